using System.Collections;
using System.Reflection;

namespace BusRoute.Platform;

/// <summary>What a timed sequence yields to wait.</summary>
public abstract class Wait
{
    /// <summary>Resume after <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resume after this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    internal sealed class WaitSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitEndOfFrame : Wait;
}

/// <summary>A running timed sequence; keep it to stop it early.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal double ResumeAt { get; set; }
    internal bool AtEndOfFrame { get; set; }
    internal int ReadyFrame { get; set; }
    internal bool Queued { get; set; }

    /// <summary>True once it has run to its end, was stopped or was dropped with its object.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>
/// Runs timed sequences and delayed calls on the main thread. Both wait in scaled game time, so a
/// time scale of 0 holds them; both belong to their component's object and are dropped when that
/// object is deactivated or destroyed.
/// </summary>
public sealed class Scheduler
{
    // A game-time wait compares sums of float deltas with a float duration; without a little
    // slack, 150 frames of 0.02 s would fall a hair short of 3 s.
    private const double Slack = 1e-6;

    private readonly Engine _engine;
    private readonly List<Sequence> _sequences = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<Sequence> _endOfFrame = [];

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingSequenceCount => _sequences.Count + _endOfFrame.Count;
    public int PendingCallCount => _calls.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(owner, routine);
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Same as starting one on an inactive object elsewhere: it never runs.
            _engine.Log.Warning($"Sequence not started: '{owner.Owner.Name}' is inactive.");
            seq.Finished = true;
            return seq;
        }
        Advance(seq);
        return seq;
    }

    internal void Stop(Sequence sequence)
    {
        sequence.Finished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (Sequence s in _sequences)
        {
            if (s.Owner == owner)
            {
                s.Finished = true;
            }
        }
        foreach (Sequence s in _endOfFrame)
        {
            if (s.Owner == owner)
            {
                s.Finished = true;
            }
        }
    }

    internal void Invoke(Component owner, string operation, float delay)
    {
        MethodInfo method = owner.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(owner.GetType().Name, operation);
        _calls.Add(new DelayedCall(owner, operation, method, _engine.Time.TimeAsDouble + Math.Max(0, delay)));
    }

    internal void CancelInvokes(Component owner, string? operation)
    {
        foreach (DelayedCall c in _calls)
        {
            if (c.Owner == owner && (operation == null || c.Name == operation))
            {
                c.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string operation)
    {
        foreach (DelayedCall c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == operation)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops everything owned by components of <paramref name="obj"/> (deactivated or destroyed).</summary>
    internal void DropOwnedBy(SceneObject obj)
    {
        foreach (Sequence s in _sequences)
        {
            if (s.Owner.Owner == obj)
            {
                s.Finished = true;
            }
        }
        foreach (Sequence s in _endOfFrame)
        {
            if (s.Owner.Owner == obj)
            {
                s.Finished = true;
            }
        }
        foreach (DelayedCall c in _calls)
        {
            if (c.Owner.Owner == obj)
            {
                c.Cancelled = true;
            }
        }
    }

    internal void Clear()
    {
        foreach (Sequence s in _sequences)
        {
            s.Finished = true;
        }
        foreach (Sequence s in _endOfFrame)
        {
            s.Finished = true;
        }
        _sequences.Clear();
        _endOfFrame.Clear();
        _calls.Clear();
    }

    /// <summary>The per-frame pass: resumes due sequences, then runs due delayed calls.</summary>
    internal void RunFrame()
    {
        double now = _engine.Time.TimeAsDouble;
        int frame = _engine.Time.FrameCount;
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _sequences[i];
            if (s.Finished || s.ReadyFrame > frame || now + Slack < s.ResumeAt)
            {
                continue;
            }
            Advance(s);
        }
        _sequences.RemoveAll(LeavesQueue);

        count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            DelayedCall c = _calls[i];
            if (c.Cancelled || now + Slack < c.DueAt)
            {
                continue;
            }
            c.Cancelled = true;
            if (c.Owner.IsDestroyed || !c.Owner.Owner.ActiveInHierarchy)
            {
                continue;
            }
            _engine.Guard(c.Owner, c.Name, () => c.Method.Invoke(c.Owner, null));
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }
        Sequence[] due = [.. _endOfFrame];
        _endOfFrame.Clear();
        foreach (Sequence s in due)
        {
            if (!s.Finished)
            {
                s.AtEndOfFrame = false;
                Advance(s);
            }
        }
    }

    private void Advance(Sequence s)
    {
        bool moved = false;
        _engine.Guard(s.Owner, "sequence", () => moved = s.Routine.MoveNext());
        if (!moved || s.Finished)
        {
            s.Finished = true;
            return;
        }
        switch (s.Routine.Current)
        {
            case Wait.WaitSeconds w:
                s.ResumeAt = _engine.Time.TimeAsDouble + Math.Max(0f, w.Duration);
                s.ReadyFrame = _engine.Time.FrameCount + 1;
                Enqueue(s);
                break;
            case Wait.WaitEndOfFrame:
                s.AtEndOfFrame = true;
                _endOfFrame.Add(s);
                break;
            default:
                // null or anything else: the next frame.
                s.ResumeAt = 0;
                s.ReadyFrame = _engine.Time.FrameCount + 1;
                Enqueue(s);
                break;
        }
    }

    private static bool LeavesQueue(Sequence s)
    {
        if (s.Finished || s.AtEndOfFrame)
        {
            s.Queued = false;
            return true;
        }
        return false;
    }

    private void Enqueue(Sequence s)
    {
        s.AtEndOfFrame = false;
        if (!s.Queued)
        {
            s.Queued = true;
            _sequences.Add(s);
        }
    }

    private sealed class DelayedCall(Component owner, string name, MethodInfo method, double dueAt)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double DueAt { get; } = dueAt;
        public bool Cancelled { get; set; }
    }
}
