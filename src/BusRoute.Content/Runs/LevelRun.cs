using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Runs;

/// <summary>How one headless level run ended; written as one JSON line.</summary>
public sealed record LevelRunResult
{
    [JsonPropertyName("level")] public int Level { get; init; }
    [JsonPropertyName("completed")] public bool Completed { get; init; }
    [JsonPropertyName("failed")] public bool Failed { get; init; }

    /// <summary>null, "timeout", "traffic" or "water".</summary>
    [JsonPropertyName("reason")] public string? Reason { get; init; }

    [JsonPropertyName("timeLeft")] public float TimeLeft { get; init; }
    [JsonPropertyName("hits")] public int Hits { get; init; }
    [JsonPropertyName("pickups")] public int Pickups { get; init; }
    [JsonPropertyName("dropoffs")] public int Dropoffs { get; init; }
    [JsonPropertyName("coinsBefore")] public int CoinsBefore { get; init; }
    [JsonPropertyName("coinsAfter")] public int CoinsAfter { get; init; }
    [JsonPropertyName("simSeconds")] public double SimSeconds { get; init; }
    [JsonPropertyName("wallSeconds")] public double WallSeconds { get; init; }
    [JsonPropertyName("tags")] public SortedDictionary<string, int> Tags { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

/// <summary>
/// Plays a level on an engine with no window: stores the level number, loads the gameplay
/// scene with the autopilot at the wheel, presses the instruction panel's OK as a player
/// would, and steps physics frames as fast as the CPU allows until the level is completed or
/// failed, or the time budget is spent.
/// </summary>
public static class LevelRun
{
    /// <summary>Real seconds per frame of the run; one physics step a frame.</summary>
    public const float FrameDelta = 0.02f;

    /// <summary>
    /// Plays <paramref name="level"/> to its end. <paramref name="frameDelta"/> is the real time
    /// of each frame: the default steps physics once a frame; larger deltas (up to the engine's
    /// cap) run several steps a frame and the per-frame work less often.
    /// </summary>
    public static LevelRunResult Play(Engine engine, int level, float maxSimSeconds = 420f, float frameDelta = FrameDelta)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameDelta);
        engine.Settings.SetInt(StoredKeys.Levels, level);
        if (!engine.SceneNames.ContainsKey(Scenes.GameplayName))
        {
            GameScenes.Register(engine, new ContentOptions { Headless = true, Autopilot = true });
        }
        var wall = Stopwatch.StartNew();
        Scene scene = engine.LoadSceneNow(Scenes.Gameplay);
        double startTime = engine.Time.TimeAsDouble;
        var tags = CountTags(scene);
        int coinsBefore = engine.Settings.GetInt(StoredKeys.TotalCoins);

        Level_Manager? manager = scene.FindComponents<Level_Manager>().FirstOrDefault();
        LevelContent? content = scene.FindComponents<LevelRoot>().FirstOrDefault()?.Content;
        engine.Frame(frameDelta);
        PressOk(scene);

        string? reason = null;
        bool completed = false;
        while (engine.Time.TimeAsDouble - startTime < maxSimSeconds)
        {
            engine.Frame(frameDelta);
            if (scene.FindComponents<LevelComplete>().Any(c => c.Paid))
            {
                completed = true;
                break;
            }
            Bus_Colliders? contacts = scene.FindComponents<Bus_Colliders>().FirstOrDefault();
            if (contacts?.FailureReason is { } why)
            {
                reason = why;
                break;
            }
            if (manager?.FailPenal is { ActiveInHierarchy: true })
            {
                reason = "timeout";
                break;
            }
            if (engine.ActiveScene != scene)
            {
                break;
            }
        }
        if (!completed && reason == null)
        {
            reason = "timeout";
        }
        wall.Stop();

        int pickups = 0, dropoffs = 0;
        if (content != null)
        {
            foreach (StopMark s in content.Stops)
            {
                bool fired = !s.Volume.ActiveInHierarchy;
                if (s.Kind == "dropoff")
                {
                    dropoffs += fired ? 1 : 0;
                }
                else
                {
                    pickups += fired ? 1 : 0;
                }
            }
        }
        Bus_Colliders? bus = scene.FindAllComponents<Bus_Colliders>().FirstOrDefault(b => b.Owner.ActiveInHierarchy);
        return new LevelRunResult
        {
            Level = level,
            Completed = completed,
            Failed = !completed,
            Reason = completed ? null : reason,
            TimeLeft = manager?.time ?? 0f,
            Hits = bus?.DamagingHits ?? 0,
            Pickups = pickups,
            Dropoffs = dropoffs,
            CoinsBefore = coinsBefore,
            CoinsAfter = engine.Settings.GetInt(StoredKeys.TotalCoins),
            SimSeconds = Math.Round(engine.Time.TimeAsDouble - startTime, 2),
            WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
            Tags = tags,
        };
    }

    /// <summary>Presses the OK of the instruction panel, which starts the countdown.</summary>
    public static void PressOk(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject? panel = scene.Find("I_Penal");
        panel?.FindChild("OK")?.GetComponent<Button>()?.Click();
    }

    private static SortedDictionary<string, int> CountTags(Scene scene)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (SceneObject o in scene.Objects)
        {
            if (o.ActiveInHierarchy && o.Tag != Tags.Untagged)
            {
                counts[o.Tag] = counts.GetValueOrDefault(o.Tag) + 1;
            }
        }
        return counts;
    }
}
