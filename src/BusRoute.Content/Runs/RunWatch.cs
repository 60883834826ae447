using BusRoute.Content.Gameplay;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>
/// Watches a gameplay scene from its first frame for the end of the level (paid, failed by
/// traffic or water, or out of time) and gives the run's result, the same for a headless run,
/// a replay and a run in the window.
/// </summary>
public sealed class RunWatch
{
    private readonly Engine _engine;
    private readonly Scene _scene;
    private readonly int _level;
    private readonly int _coinsBefore;
    private readonly SortedDictionary<string, int> _tags;
    private readonly Level_Manager? _manager;
    private readonly LevelContent? _content;
    private List<LevelComplete> _finishes;
    private List<Bus_Colliders> _buses;
    private string? _reason;
    private bool _completed;

    /// <summary>Starts watching; call it before the scene's first frame.</summary>
    public RunWatch(Engine engine, Scene scene, int level, int coinsBefore)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _level = level;
        _coinsBefore = coinsBefore;
        StartTime = engine.Time.TimeAsDouble;
        _tags = LevelRun.CountTags(scene);
        _manager = scene.FindComponents<Level_Manager>().FirstOrDefault();
        _content = scene.FindComponents<LevelRoot>().FirstOrDefault()?.Content;
        // The watched components are all built with the scene: they are looked up once (live
        // or not) rather than every frame, since the search walks every component of the scene
        // and would be counted in the measured speed. Each frame asks the same as a fresh search
        // would: the live ones only. Should one be destroyed, the search is made again.
        _finishes = scene.FindAllComponents<LevelComplete>();
        _buses = scene.FindAllComponents<Bus_Colliders>();
    }

    /// <summary>The game clock when the watch began.</summary>
    public double StartTime { get; }

    /// <summary>True once the level has ended (it stays ended).</summary>
    public bool Ended { get; private set; }

    /// <summary>Looks at the scene after a frame; true once the level has ended.</summary>
    public bool Check()
    {
        if (Ended)
        {
            return true;
        }
        if (_finishes.Exists(static c => c.IsDestroyed) || _buses.Exists(static c => c.IsDestroyed))
        {
            _finishes = _scene.FindAllComponents<LevelComplete>();
            _buses = _scene.FindAllComponents<Bus_Colliders>();
        }
        if (_finishes.Exists(static c => c.IsActiveAndEnabled && c.Paid))
        {
            _completed = true;
        }
        else if (_buses.Find(static c => c.IsActiveAndEnabled)?.FailureReason is { } why)
        {
            _reason = why;
        }
        else if (_manager?.FailPenal is { ActiveInHierarchy: true })
        {
            _reason = "timeout";
        }
        else if (_engine.ActiveScene == _scene)
        {
            return false;
        }
        else
        {
            // Another scene took over before the level came to an end: the player left it.
            _reason = Quit;
        }
        Ended = true;
        return true;
    }

    /// <summary>The reason of a run the player left (restart, menu, a closed window) before its level ended.</summary>
    public const string Quit = "quit";

    /// <summary>The run is being left now (its scene unloads, the window closes): unless its level ended, it ends as quit.</summary>
    public void Leave()
    {
        if (!Check())
        {
            _reason = Quit;
            Ended = true;
        }
    }

    /// <summary>The result as the scene stands now; a run that has not ended counts as timed out.</summary>
    public LevelRunResult Result(double wallSeconds)
    {
        if (_content != null)
        {
            foreach (string intruder in _content.Service.Names)
            {
                _engine.Log.Warning($"Not the bus in a service volume: {intruder}");
            }
        }
        int pickups = 0, dropoffs = 0;
        if (_content != null)
        {
            foreach (StopMark s in _content.Stops)
            {
                bool fired = !s.Volume.ActiveInHierarchy;
                if (s.Stop.EndsLevel)
                {
                    dropoffs += fired ? 1 : 0;
                }
                else
                {
                    pickups += fired ? 1 : 0;
                }
            }
        }
        Bus_Colliders? bus = _scene.FindAllComponents<Bus_Colliders>().FirstOrDefault(b => b.Owner.ActiveInHierarchy);
        return new LevelRunResult
        {
            Level = _level,
            Completed = _completed,
            Failed = !_completed,
            Reason = _completed ? null : _reason ?? "timeout",
            TimeLeft = _manager?.time ?? 0f,
            Hits = bus?.DamagingHits ?? 0,
            Pickups = pickups,
            Dropoffs = dropoffs,
            ServiceIntruders = _content?.Service.Intruders ?? 0,
            CoinsBefore = _coinsBefore,
            CoinsAfter = _engine.Settings.GetInt(StoredKeys.TotalCoins),
            SimSeconds = Math.Round(_engine.Time.TimeAsDouble - StartTime, 2),
            WallSeconds = Math.Round(wallSeconds, 3),
            Tags = _tags,
        };
    }
}
