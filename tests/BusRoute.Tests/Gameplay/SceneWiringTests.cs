/*
 * Builds the game's scenes headless and not, and asks Wiring which required references are still
 * empty on their components. Build stores the level, loads the scene through a fresh host and
 * hands it to the main test, which walks the objects and gathers the gaps. The other tests check
 * the checker: a small scene with the Wired component shows what gets reported, and a built level
 * with one reference removed shows that a real gap is caught.
 */
using BusRoute.Content;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;
using BusRoute.Tests.Content;

namespace BusRoute.Tests.Gameplay;

/// <summary>
/// Every scene the game builds has every reference its components declare required, so a
/// missing wire fails here rather than when its callback first runs mid-level.
/// </summary>
[Collection("Process-wide flags")]
public sealed class SceneWiringTests
{
    /// <summary>
    /// xUnit runs the constructor before each test case, so no scene is built with flags left by an
    /// earlier one.
    /// </summary>
    public SceneWiringTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Rows are scene, level and headless. Boot and menu carry level 0, meaning none, and the
    /// gameplay scene appears once per level, all of it doubled for the two headless settings.
    /// </summary>
    public static TheoryData<int, int, bool> BuiltScenes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (bool headless in new[] { true, false })
        {
            data.Add(Scenes.Boot, 0, headless);
            data.Add(Scenes.Menu, 0, headless);
            foreach (int level in LevelFileTests.AllLevels())
            {
                data.Add(Scenes.Gameplay, level, headless);
            }
        }
        return data;
    }

    private static Scene Build(int scene, int level, bool headless)
    {
        HeadlessHost host = Fixtures.Host();
        GameScenes.Register(host.Engine, new ContentOptions { Headless = headless });
        if (level > 0)
        {
            // Must come before the load, since the scene reads its level as it is built. For level
            // 0 the setting stays untouched.
            host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        }
        return host.Engine.LoadSceneNow(scene);
    }

    // Components that must be found in each kind of scene: were the builder to stop adding one,
    // the check below would have nothing of it to look at.
    private static readonly Dictionary<int, Type[]> Expected = new()
    {
        [Scenes.Boot] = [],
        [Scenes.Menu] = [typeof(Main_Menu), typeof(LevelSelect), typeof(LevelHandler)],
        [Scenes.Gameplay] = [typeof(Level_Manager), typeof(Game_UI), typeof(Level_Complete), typeof(Bus_Colliders), typeof(Bus_Activation), typeof(nnn), typeof(hornsound)],
    };

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void Every_required_reference_of_every_component_is_wired(int scene, int level, bool headless)
    {
        Scene built = Build(scene, level, headless);
        var unwired = new List<string>();
        var seen = new HashSet<Type>();
        // Counts the references looked at, because an empty list of gaps would also come from a
        // check that found nothing to check.
        int required = 0;
        // Dormant objects too: the route roots of the other levels and the hidden panels are
        // wired as much as the live ones.
        foreach (SceneObject o in built.Objects)
        {
            foreach (Component c in o.Components)
            {
                // Records the exact runtime type, so a subclass would not count as the expected
                // component.
                seen.Add(c.GetType());
                required += Wiring.RequiredFields(c.GetType()).Count();
                unwired.AddRange(Wiring.Unwired(c).Select(field => $"'{o.Name}' {c.GetType().Name}.{field}"));
            }
        }

        // The message names at most 20 gaps, though the count in front covers them all.
        Assert.True(unwired.Count == 0, $"{unwired.Count} required references left unwired: {string.Join("; ", unwired.Take(20))}");
        Type[] missing = [.. Expected[scene].Where(t => !seen.Contains(t))];
        Assert.True(missing.Length == 0, $"the scene has no {string.Join(", ", missing.Select(t => t.Name))}");
        // Boot is exempt, as no component is expected there.
        Assert.True(scene == Scenes.Boot || required > 0, "no component of the scene declares a required reference: the check saw nothing");
    }

    [Fact]
    public void The_check_names_each_unwired_field_and_each_empty_or_destroyed_entry_of_a_list()
    {
        HeadlessHost host = Fixtures.Host();
        // Assigned inside the scene builder, which runs only at LoadSceneNow; until then it is
        // null.
        Wired probe = null!;
        SceneObject doomed = null!;
        host.Engine.RegisterScene(0, "Fixture", s =>
        {
            SceneObject kept = s.CreateObject("Kept");
            doomed = s.CreateObject("Doomed");
            probe = s.CreateObject("Probe").AddComponent<Wired>();
            probe.Panels = [kept, null, doomed];
            probe.Clip = new AudioClip("horn", [0f], 44100);
        });
        host.Engine.LoadSceneNow(0);
        // The list still refers to the destroyed object, so Panels[2] is not null as a plain
        // reference and must be reported for being destroyed, while Panels[1] is reported for
        // being null.
        doomed.Destroy();
        host.Step();

        string[] found = [.. Wiring.Unwired(probe)];

        // The private source counts as much as the public fields.
        Assert.Equal(["Panel", "Panels[1]", "Panels[2]", "_source"], found.Order(StringComparer.Ordinal));
        // Clip is listed here but not among the gaps, since being required doesn't depend on being
        // set. Ordinal order puts the underscore after the capitals, hence _source at the end.
        Assert.Equal(["Clip", "Panel", "Panels", "_source"], Wiring.RequiredFields(typeof(Wired)).Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_component_with_every_required_reference_set_has_nothing_unwired()
    {
        HeadlessHost host = Fixtures.Host();
        Wired probe = null!;
        host.Engine.RegisterScene(0, "Fixture", s =>
        {
            SceneObject panel = s.CreateObject("Panel");
            probe = s.CreateObject("Probe").AddComponent<Wired>();
            probe.Panel = panel;
            probe.Panels = [panel];
            probe.Source = probe.Owner.AddComponent<AudioSource>();
            probe.Clip = new AudioClip("horn", [0f], 44100);
        });
        host.Engine.LoadSceneNow(0);

        Assert.Empty(Wiring.Unwired(probe));
    }

    [Fact]
    public void Taking_one_wire_out_of_a_built_level_is_caught()
    {
        Scene built = Build(Scenes.Gameplay, 1, headless: true);
        Level_Manager manager = built.FindComponents<Level_Manager>().Single();
        // The manager has to be complete beforehand, so that the one name reported below can only
        // come from the reference removed.
        Assert.Empty(Wiring.Unwired(manager));

        manager.FailPenal = null;

        Assert.Equal(["FailPenal"], Wiring.Unwired(manager));
    }

    /// <summary>
    /// Has one required reference of each shape the check must handle: a single object, a list, a
    /// private field and a clip.
    /// </summary>
    private sealed class Wired : Component
    {
        [RequiredReference]
        public SceneObject? Panel;

        [RequiredReference]
        public List<SceneObject?> Panels = [];

        [RequiredReference]
        private AudioSource? _source;

        [RequiredReference]
        public AudioClip? Clip;

        // Not required: left unset in both fixtures, it is never reported.
        public SceneObject? Optional { get; set; }

        /// <summary>
        /// The tests can't reach the private field of this nested class, so they set it through
        /// here.
        /// </summary>
        public AudioSource? Source { get => _source; set => _source = value; }
    }
}
