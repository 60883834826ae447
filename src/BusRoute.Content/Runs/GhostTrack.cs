using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>
/// Where the bus of a recorded run was at each moment of its countdown, and when it served each
/// stop: what the ghost drives and the HUD compares against. The clock is the countdown's own
/// running time, so a ghost starts when the player presses OK, whenever that is.
/// </summary>
public sealed class GhostTrack
{
    public readonly record struct Sample(double Clock, Vector3 Position, Quaternion Rotation);

    public IReadOnlyList<Sample> Samples { get; }

    /// <summary>The countdown clock at which the run served each stop, by the stop's place in the level (NaN: never).</summary>
    public IReadOnlyList<double> StopClocks { get; }

    public GhostTrack(IReadOnlyList<Sample> samples, IReadOnlyList<double> stopClocks)
    {
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        StopClocks = stopClocks ?? throw new ArgumentNullException(nameof(stopClocks));
    }

    /// <summary>Plays the run headless once, at full speed, noting the bus's pose each frame the countdown runs.</summary>
    public static GhostTrack Record(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var samples = new List<Sample>();
        double clock = 0;
        double[]? stops = null;
        Engine engine = ReplayRun.CreateHost(run).Engine;
        LevelContent? content = null;
        SceneObject? bus = null;
        ReplayRun.Play(engine, run, 0, afterFrame: () =>
        {
            Scene? scene = engine.ActiveScene;
            if (scene == null)
            {
                return;
            }
            content ??= scene.FindComponents<LevelRoot>().FirstOrDefault()?.Content;
            bus ??= scene.FindWithTag(Tags.Player);
            if (content != null && stops == null)
            {
                stops = [.. Enumerable.Repeat(double.NaN, content.Stops.Count)];
            }
            if (Level_Manager.timer)
            {
                clock += engine.Time.FrameDeltaTime;
            }
            if (bus != null && (samples.Count == 0 || Level_Manager.timer))
            {
                samples.Add(new Sample(clock, bus.Position, bus.Rotation));
            }
            for (int i = 0; content != null && i < content.Stops.Count; i++)
            {
                if (double.IsNaN(stops![i]) && !content.Stops[i].Volume.ActiveInHierarchy)
                {
                    stops[i] = clock;
                }
            }
        });
        // The run's scene goes, and with it whatever it hooked up.
        engine.LoadSceneNow("Ghost done", _ => { });
        return new GhostTrack(samples, stops ?? []);
    }

    /// <summary>The pose at a countdown clock, between the two samples about it; held at the ends.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(double clock)
    {
        if (Samples.Count == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }
        int lo = 0, hi = Samples.Count - 1;
        if (clock <= Samples[0].Clock)
        {
            return (Samples[0].Position, Samples[0].Rotation);
        }
        if (clock >= Samples[hi].Clock)
        {
            return (Samples[hi].Position, Samples[hi].Rotation);
        }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Samples[mid].Clock <= clock)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        Sample a = Samples[lo], b = Samples[hi];
        float t = b.Clock > a.Clock ? (float)((clock - a.Clock) / (b.Clock - a.Clock)) : 1f;
        return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
