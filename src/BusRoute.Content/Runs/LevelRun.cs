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

    /// <summary>null, "timeout", "traffic", "water", or "quit" for a run left before its level ended.</summary>
    [JsonPropertyName("reason")] public string? Reason { get; init; }

    [JsonPropertyName("timeLeft")] public float TimeLeft { get; init; }
    [JsonPropertyName("hits")] public int Hits { get; init; }
    [JsonPropertyName("pickups")] public int Pickups { get; init; }
    [JsonPropertyName("dropoffs")] public int Dropoffs { get; init; }
    /// <summary>Colliders other than the bus's that entered a pick-up, drop-off or route-end volume.</summary>
    [JsonPropertyName("serviceIntruders")] public int ServiceIntruders { get; init; }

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
    /// <summary>Real seconds per frame of the run unless told otherwise; one physics step a frame.</summary>
    public const float FrameDelta = 0.02f;

    /// <param name="engine">An engine with the game's scenes registered (or none: they are registered with the autopilot on).</param>
    /// <param name="level">Level number 1–20.</param>
    /// <param name="maxSimSeconds">Game seconds after which an unfinished run counts as timed out.</param>
    /// <param name="frameDelta">Real seconds of each frame.</param>
    /// <param name="driver">Called before each frame with the scene, for runs that drive by script instead of the autopilot.</param>
    public static LevelRunResult Play(Engine engine, int level, float maxSimSeconds = 420f, float frameDelta = FrameDelta, Action<Scene>? driver = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Settings.SetInt(StoredKeys.Levels, level);
        if (!engine.SceneNames.ContainsKey(Scenes.GameplayName))
        {
            GameScenes.Register(engine, new ContentOptions { Headless = true, Autopilot = true });
        }
        var wall = Stopwatch.StartNew();
        int coinsBefore = engine.Settings.GetInt(StoredKeys.TotalCoins);
        Scene scene = engine.LoadSceneNow(Scenes.Gameplay);
        return PlayLoaded(engine, scene, level, coinsBefore, wall, maxSimSeconds, _ => frameDelta, null,
            driver == null ? null : () => driver(scene));
    }

    /// <summary>Plays the gameplay scene that is loaded (and not yet stepped) to its end, as <see cref="Play"/> does.</summary>
    public static LevelRunResult PlayLoaded(Engine engine, Scene scene, int level, int coinsBefore, Stopwatch wall, float maxSimSeconds = 420f, float frameDelta = FrameDelta) =>
        PlayLoaded(engine, scene, level, coinsBefore, wall, maxSimSeconds, _ => frameDelta, null);

    /// <summary>
    /// As above, with the real delta of each frame given by its number (uneven frames, stalls)
    /// and a check run after each frame.
    /// </summary>
    public static LevelRunResult PlayLoaded(Engine engine, Scene scene, int level, int coinsBefore, Stopwatch wall, float maxSimSeconds,
        Func<int, float> deltaOfFrame, Action? afterFrame, Action? beforeFrame = null) =>
        PlayLoaded(engine, scene, level, coinsBefore, wall, maxSimSeconds, deltaOfFrame, afterFrame, beforeFrame, pressOk: true, maxFrames: int.MaxValue);

    /// <summary>As above; <paramref name="pressOk"/> false leaves the instruction panel to the input, and the run stops after <paramref name="maxFrames"/> frames.</summary>
    public static LevelRunResult PlayLoaded(Engine engine, Scene scene, int level, int coinsBefore, Stopwatch wall, float maxSimSeconds,
        Func<int, float> deltaOfFrame, Action? afterFrame, Action? beforeFrame, bool pressOk, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(deltaOfFrame);
        int frame = 0;
        void Frame()
        {
            beforeFrame?.Invoke();
            engine.Frame(deltaOfFrame(frame++));
            afterFrame?.Invoke();
        }

        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(wall);
        var watch = new RunWatch(engine, scene, level, coinsBefore);
        Frame();
        if (pressOk)
        {
            PressOk(scene);
        }
        while (frame < maxFrames && engine.Time.TimeAsDouble - watch.StartTime < maxSimSeconds)
        {
            Frame();
            if (watch.Check())
            {
                break;
            }
        }
        if (!pressOk && !watch.Ended && frame >= maxFrames && engine.Time.TimeAsDouble - watch.StartTime < maxSimSeconds)
        {
            // A player's run (its own input pressed OK) whose frames ran out with the level still
            // going: the player left it there. A runner's run only stops short on its time budget.
            watch.Leave();
        }
        wall.Stop();
        return watch.Result(wall.Elapsed.TotalSeconds);
    }

    /// <summary>Presses the OK of the instruction panel, which starts the countdown.</summary>
    public static void PressOk(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject? panel = scene.Find("I_Penal");
        panel?.FindChild("OK")?.GetComponent<Button>()?.Click();
    }

    internal static SortedDictionary<string, int> CountTags(Scene scene)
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
