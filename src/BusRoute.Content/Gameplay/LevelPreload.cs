using System.Runtime.CompilerServices;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The part of a level's load that needs no live scene, done on a worker while the loading
/// screen shows: every level file read, and the chosen level's world built in a detached scene.
/// The gameplay scene's load then takes them instead of doing them again; the load itself still
/// happens when the loading screen ends, and what it builds is the same. Each piece is taken at
/// most once, so no two loads ever share an object. Kept per engine.
/// </summary>
public static class LevelPreload
{
    private static readonly ConditionalWeakTable<Engine, Slot> s_slots = new();

    private sealed class Slot
    {
        public readonly object Gate = new();
        public Task<LevelData[]>? Files;
        public LevelData?[] Taken = [];
        public Task<PreparedWorld>? World;
        public int Level;
        public bool Headless, Night;
    }

    /// <summary>A level's world, built and waiting in a detached scene.</summary>
    internal sealed record PreparedWorld(LevelData Data, bool Headless, bool Night, SceneObject Root, LevelLayout Layout);

    /// <summary>
    /// Starts reading the level files and building level <paramref name="level"/>'s world
    /// (with <paramref name="headless"/> and <paramref name="night"/> as the load will ask for them).
    /// Anything an earlier call left untaken is dropped.
    /// </summary>
    public static void Begin(Engine engine, int level, bool headless, bool night)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Slot slot = s_slots.GetOrCreateValue(engine);
        Task<LevelData[]> files = Task.Run(() => Enumerable.Range(1, RouteSets.LevelCount).Select(LevelData.Load).ToArray());
        Task<PreparedWorld>? world = null;
        if (level >= 1 && level <= RouteSets.LevelCount)
        {
            Scene detached = Scene.CreateDetached(engine, $"L{level} ahead");
            world = files.ContinueWith(t =>
            {
                LevelData data = t.Result[level - 1];
                SceneObject root = detached.CreateObject("World");
                // Inactive as under the level's container, so the build sees what it sees there.
                root.SetActive(false);
                LevelLayout layout = LevelWorld.Build(root, data, headless, night);
                return new PreparedWorld(data, headless, night, root, layout);
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
        Task<PreparedWorld>? dropped;
        lock (slot.Gate)
        {
            dropped = slot.World;
            slot.Files = files;
            slot.Taken = new LevelData?[RouteSets.LevelCount];
            slot.World = world;
            slot.Level = level;
            slot.Headless = headless;
            slot.Night = night;
        }
        Drop(dropped);
    }

    /// <summary>Lets an untaken world go once its build is over.</summary>
    private static void Drop(Task<PreparedWorld>? world) =>
        world?.ContinueWith(t => t.Result.Root.Scene.Discard(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>True when <see cref="Begin"/> has work for this engine that no load has taken yet.</summary>
    public static bool Pending(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!s_slots.TryGetValue(engine, out Slot? slot))
        {
            return false;
        }
        lock (slot.Gate)
        {
            return slot.Files != null || slot.World != null;
        }
    }

    /// <summary>Level <paramref name="level"/>'s data: the copy read ahead if there is one not yet taken, else read now.</summary>
    internal static LevelData Data(Engine engine, int level)
    {
        if (s_slots.TryGetValue(engine, out Slot? slot) && Files(engine, slot) is LevelData[] files && level >= 1 && level <= files.Length)
        {
            lock (slot.Gate)
            {
                // The first taker gets the copy read ahead; later loads read their own.
                if (slot.Taken[level - 1] == null)
                {
                    slot.Taken[level - 1] = files[level - 1];
                    if (slot.Taken.All(d => d != null))
                    {
                        slot.Files = null;
                    }
                    return files[level - 1];
                }
            }
        }
        return LevelData.Load(level);
    }

    private static LevelData[]? Files(Engine engine, Slot slot)
    {
        Task<LevelData[]>? files;
        lock (slot.Gate)
        {
            files = slot.Files;
        }
        if (files == null)
        {
            return null;
        }
        try
        {
            return files.Result;
        }
        catch (AggregateException e)
        {
            engine.Log.Warning($"Reading the level files ahead failed ({e.InnerException?.Message}); they are read at the load.");
            lock (slot.Gate)
            {
                slot.Files = null;
            }
            return null;
        }
    }

    /// <summary>
    /// The world built ahead for exactly this data and these choices, waiting for the build to
    /// end if it still runs; null (and the build is the caller's) when there is none.
    /// </summary>
    internal static PreparedWorld? TakeWorld(Engine engine, LevelData data, bool headless, bool night)
    {
        if (!s_slots.TryGetValue(engine, out Slot? slot))
        {
            return null;
        }
        Task<PreparedWorld>? world;
        lock (slot.Gate)
        {
            world = slot.World;
            slot.World = null;
        }
        if (world == null)
        {
            return null;
        }
        if (slot.Headless != headless || slot.Night != night || slot.Level != data.Level)
        {
            Drop(world);
            return null;
        }
        try
        {
            PreparedWorld ready = world.Result;
            // Only the very data the load goes on with: a copy read elsewhere may differ.
            if (ready.Data != data)
            {
                ready.Root.Scene.Discard();
                return null;
            }
            return ready;
        }
        catch (AggregateException e)
        {
            engine.Log.Warning($"Building level {data.Level} ahead failed ({e.InnerException?.Message}); it is built at the load.");
            return null;
        }
    }
}

/// <summary>
/// On the loading screen: once it shows, starts the level's preload for the level just chosen,
/// as the scene load will build it.
/// </summary>
public sealed class LevelPreloader : Component
{
    private bool _begun;

    public ContentOptions Options { get; set; } = new();

    protected override void OnEnable() => _begun = false;

    protected override void Update()
    {
        // The chosen level is stored just after the screen is switched on: read it a frame later.
        if (_begun)
        {
            return;
        }
        _begun = true;
        IStoredSettings settings = Engine.Settings;
        LevelPreload.Begin(Engine, settings.GetInt(StoredKeys.Levels), Options.Headless, settings.GetInt(StoredKeys.NightMode) == 3);
    }
}
