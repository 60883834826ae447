/*
 * Compares levels whose world was built by LevelPreload before the load with levels built during
 * it. Fingerprint turns a scene into text, one line per object, so two scenes can be compared and
 * the first difference named. LevelPreload.Begin must run before the load and on the same engine,
 * and WorldBuiltAhead on the level's content tells whether the load used its work. The tests cover
 * equal scenes, equal autopilot results, and loads that do not match what was prepared.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BusRoute.Content;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Gameplay;

/// <summary>The loading screen's head start: a world built ahead must load as the same scene as one built at the load.</summary>
[Collection("Process-wide flags")]
public sealed class LevelPreloadTests
{
    public LevelPreloadTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Faults are rethrown, so an exception inside the engine fails the test instead of leaving a
    /// half-built scene to compare.
    /// </summary>
    private static HeadlessHost Game(bool headless, bool night)
    {
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        host.Engine.RethrowFaults = true;
        GameScenes.Register(host.Engine, new ContentOptions { Headless = headless });
        host.Engine.Settings.SetInt(StoredKeys.NightMode, night ? 3 : 0);
        return host;
    }

    private static Scene Load(HeadlessHost host, int level)
    {
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        return host.Engine.LoadSceneNow(Scenes.Gameplay);
    }

    /// <summary>
    /// Single also insists that the scene has exactly one LevelRoot.
    /// </summary>
    private static LevelContent Content(Scene scene) =>
        scene.FindComponents<LevelRoot>().Single().Content ?? throw new InvalidOperationException("no level content");

    /// <summary>One line per object, in creation order: everything the build decides about it.</summary>
    private static List<string> Fingerprint(Scene scene)
    {
        // Numbers are written the same way whatever the machine's culture, so the lines stay
        // readable and comparable anywhere.
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        foreach (SceneObject o in scene.Objects)
        {
            var line = new StringBuilder();
            line.Append(inv, $"{o.Id} {o.Name} [{o.Tag}] parent {o.Parent?.Id} {(o.ActiveSelf ? "on" : "off")}/{(o.ActiveInHierarchy ? "live" : "dormant")}");
            line.Append(inv, $" at {o.LocalPosition} {o.LocalRotation} {o.LocalScale}");
            foreach (Component c in o.Components)
            {
                line.Append(' ').Append(c.GetType().Name);
                // Adds the values that matter for each kind of component; one without a case adds
                // only its type name. The plain Collider case stays last, as it takes the
                // colliders not matched above it.
                switch (c)
                {
                    case MeshRenderer r:
                        line.Append(inv, $"({Mesh(r.Mesh)} {Mesh(r.FarMesh)} {Mesh(r.DistantMesh)} {r.DrawDistance} {r.Color} {r.IsStatic})");
                        break;
                    case BoxCollider b:
                        line.Append(inv, $"({b.Size} {b.Center} {b.IsTrigger})");
                        break;
                    case MeshCollider m:
                        line.Append(inv, $"({m.Vertices.Length} {m.Indices.Length} {Sum(m.Vertices)})");
                        break;
                    case Collider other:
                        line.Append(inv, $"({other.Center} {other.IsTrigger})");
                        break;
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>
    /// A missing mesh gives a dash, so losing a far or distant mesh changes the line.
    /// </summary>
    private static string Mesh(Mesh? m) => m == null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{m.Name}:{m.Vertices.Length}/{m.Indices.Length}/{Sum(m.Vertices)}");

    /// <summary>
    /// Condenses the vertices into one vector to keep lines short. Adding in array order makes
    /// equal arrays give equal sums, and an empty array gives zero.
    /// </summary>
    private static Vector3 Sum(Vector3[] v)
    {
        Vector3 s = Vector3.Zero;
        foreach (Vector3 p in v)
        {
            s += p;
        }
        return s;
    }

    public static TheoryData<int, bool, bool> Builds => new()
    {
        { 5, false, false },   // a city, every mesh made
        { 12, true, false },   // off-road, colliders only
        { 17, false, true },   // off-road at night, every mesh made
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_world_built_ahead_loads_as_the_same_scene_as_one_built_at_the_load(int level, bool headless, bool night)
    {
        List<string> atLoad = Fingerprint(Load(Game(headless, night), level));

        HeadlessHost host = Game(headless, night);
        // Level, headless and night are the same as for the load below; with any other level or
        // light the work would not be used.
        LevelPreload.Begin(host.Engine, level, headless, night);
        Scene scene = Load(host, level);

        // Without this the test could compare two ordinary loads and pass without trying the
        // preload.
        Assert.True(Content(scene).WorldBuiltAhead, "the load took the world built ahead");
        Assert.False(LevelPreload.Pending(host.Engine), "everything read ahead was taken");
        List<string> ahead = Fingerprint(scene);
        // Equal counts come first, so the loop can index both lists and an extra object shows up
        // as a count.
        Assert.Equal(atLoad.Count, ahead.Count);
        for (int i = 0; i < atLoad.Count; i++)
        {
            Assert.True(atLoad[i] == ahead[i], $"object {i} differs:\n at the load: {atLoad[i]}\n built ahead: {ahead[i]}");
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    public void The_autopilot_ends_a_level_built_ahead_exactly_as_one_built_at_the_load(int level)
    {
        // Both runs share one process, so each resets the flags and makes its own host; only the
        // Begin call differs.
        static JsonObject Run(int level, bool ahead)
        {
            SharedFlags.ResetForNewProcess();
            var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
            GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
            if (ahead)
            {
                LevelPreload.Begin(host.Engine, level, headless: true, night: false);
            }
            var json = (JsonObject)JsonNode.Parse(LevelRun.Play(host.Engine, level).ToJson())!;
            // Real elapsed time differs from run to run, so it is taken out before the texts are
            // compared.
            json.Remove("wallSeconds");
            return json;
        }

        Assert.Equal(Run(level, ahead: false).ToJsonString(), Run(level, ahead: true).ToJsonString());
    }

    public static TheoryData<string> Mismatches => ["another level", "another light", "a second load"];

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_load_that_asks_for_something_else_builds_its_own_and_shares_nothing(string mismatch)
    {
        HeadlessHost host = Game(headless: true, night: false);
        // For "another light" a night world is prepared while the settings ask for day. The other
        // cases prepare the light that is loaded.
        LevelPreload.Begin(host.Engine, 3, headless: true, night: mismatch == "another light");
        LevelContent? first = null;
        if (mismatch == "a second load")
        {
            // This load uses up the prepared world, so the next load of the same level must build
            // its own.
            first = Content(Load(host, 3));
            Assert.True(first.WorldBuiltAhead);
        }
        Scene scene = Load(host, mismatch == "another level" ? 4 : 3);
        LevelContent content = Content(scene);

        Assert.False(content.WorldBuiltAhead, $"{mismatch}: the world is built at the load");
        Assert.False(LevelPreload.Pending(host.Engine), $"{mismatch}: nothing is left waiting");
        List<string> fresh = Fingerprint(Load(Game(headless: true, night: false), mismatch == "another level" ? 4 : 3));
        Assert.Equal(fresh, Fingerprint(scene));
        if (first != null)
        {
            // Equal content is expected from two loads of one level, but not the same object, or
            // one scene could change the other's layout.
            Assert.NotSame(first.Layout.Data, content.Layout.Data);
        }
    }
}
