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
        Engine engine = ReplayRun.CreateHost(run).Engine;
        var sampler = new Sampler(engine);
        ReplayRun.Play(engine, run, 0, afterFrame: sampler.Sample);
        // The run's scene goes, and with it whatever it hooked up.
        engine.LoadSceneNow("Ghost done", _ => { });
        return sampler.Finish();
    }

    /// <summary>
    /// Notes a gameplay scene's bus after each frame, as <see cref="Record"/> does for a replay:
    /// a run driven live gives the very track its replay would, with no second playing.
    /// </summary>
    public sealed class Sampler
    {
        private readonly Engine _engine;
        private readonly List<Sample> _samples;
        private double _clock;
        private double[]? _stops;
        private LevelContent? _content;
        private SceneObject? _bus;
        private Scene? _scene;

        /// <param name="engine">The engine whose gameplay scene is noted.</param>
        /// <param name="capacity">Room for the samples, taken now so that noting a drive allocates nothing.</param>
        public Sampler(Engine engine, int capacity = 0)
        {
            _engine = engine ?? throw new ArgumentNullException(nameof(engine));
            _samples = new List<Sample>(capacity);
        }

        /// <summary>After each frame of the run.</summary>
        public void Sample()
        {
            Scene? scene = _engine.ActiveScene;
            if (scene == null || (_scene != null && scene != _scene))
            {
                return;
            }
            _scene = scene;
            _content ??= scene.FindComponents<LevelRoot>().FirstOrDefault()?.Content;
            _bus ??= scene.FindWithTag(Tags.Player);
            if (_content != null && _stops == null)
            {
                _stops = [.. Enumerable.Repeat(double.NaN, _content.Stops.Count)];
            }
            if (Level_Manager.timer)
            {
                _clock += _engine.Time.FrameDeltaTime;
            }
            if (_bus != null && (_samples.Count == 0 || Level_Manager.timer))
            {
                _samples.Add(new Sample(_clock, _bus.Position, _bus.Rotation));
            }
            for (int i = 0; _content != null && i < _content.Stops.Count; i++)
            {
                if (double.IsNaN(_stops![i]) && !_content.Stops[i].Volume.ActiveInHierarchy)
                {
                    _stops[i] = _clock;
                }
            }
        }

        /// <summary>The track noted so far.</summary>
        public GhostTrack Finish() => new([.. _samples], _stops is null ? [] : [.. _stops]);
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
