/*
 * Follows level features from JSON rows to typed objects, then through the lint into the built
 * world. Level joins a fixed route with the rows under test, so each case spells out only its own
 * feature. PondFeature, declared at the end, acts as a kind added from outside and is registered
 * by the tests that use it. FeatureKinds is static and shared between tests, so a registered kind
 * can still be there when another test runs.
 */
using System.Numerics;
using System.Text.Json;
using BusRoute.Content;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Content;

/// <summary>Level features are read by their kind into types of their own, and a new kind plugs in as one type.</summary>
public sealed class LevelFeatureTests
{
    /// <summary>
    /// The route runs straight from (0, 0) to (0, −400), and the pond tests rely on that. The
    /// spaces at both ends of the raw string keep its own quotes apart from the three that delimit
    /// it.
    /// </summary>
    private const string Route = """ "level": 3, "set": "city", "waypoints": [[0,0],[0,-400]] """;

    private static LevelData Level(string rows) => LevelData.Parse("{" + Route + ", " + rows + "}");

    /// <summary>
    /// Besides the named kinds, this fixes what a row gets when it leaves things out: a stop
    /// becomes a pickup with 2 walkers, traffic a loop of 1 car at speed 8, and water a lake of 20
    /// by 20. The kind need not come first in its row, and its field name may be in capitals.
    /// </summary>
    public static TheoryData<string, Type, string> Rows => new()
    {
        { """ "stops": [{"kind":"pickup","at":120,"walkers":3}] """, typeof(PickUpFeature), "At 120, walkers 3" },
        { """ "stops": [{"kind":"pickup2","at":140,"walkers":1}] """, typeof(SecondPickUpFeature), "At 140, walkers 1" },
        { """ "stops": [{"at":150,"kind":"dropoff","walkers":4}] """, typeof(DropOffFeature), "At 150, walkers 4" },
        { """ "stops": [{"at":160}] """, typeof(PickUpFeature), "At 160, walkers 2" },
        { """ "traffic": [{"kind":"loop","cars":2,"speed":7,"path":[[1,2],[3,4],[5,6]]}] """, typeof(LoopTrafficFeature), "cars 2, speed 7, 3 points" },
        { """ "traffic": [{"kind":"yielding","path":[[1,2],[3,4],[5,6],[7,8]]}] """, typeof(YieldingTrafficFeature), "cars 1, speed 8, 4 points" },
        { """ "traffic": [{"kind":"crossing","at":535,"length":46,"path":[[1,2],[3,4],[5,6]]}] """, typeof(CrossingTrafficFeature), "cars 1, speed 8, 3 points, at 535 over 46" },
        { """ "traffic": [{"path":[[1,2],[3,4],[5,6]]}] """, typeof(LoopTrafficFeature), "cars 1, speed 8, 3 points" },
        { """ "water": [{"kind":"lake","center":[-45,-165],"radius":[24,38]}] """, typeof(LakeFeature), "lake at -45,-165 of 24x38" },
        { """ "water": [{"center":[5,6]}] """, typeof(LakeFeature), "lake at 5,6 of 20x20" },
        { """ "water": [{"kind":"river","width":18,"bridgeAt":300,"line":[[0,1],[2,3]]}] """, typeof(RiverFeature), "river of 2 points, 18 wide, bridged at 300" },
        { """ "water": [{"KIND":"river","line":[[0,1],[2,3],[4,5]]}] """, typeof(RiverFeature), "river of 3 points, 14 wide, bridged at none" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_is_read_as_the_type_its_kind_names_with_its_fields(string rows, Type type, string fields)
    {
        LevelData level = Level(rows);
        LevelFeature feature = Assert.Single(level.Features);
        // IsType accepts the exact type only, so a derived or a base feature would not pass for
        // the one expected.
        Assert.IsType(type, feature);
        // Crossing traffic is also TrafficData, so its arm has to come before the general one,
        // which would otherwise take it and drop the distance and length.
        string read = feature switch
        {
            StopData s => $"At {s.At}, walkers {s.Walkers}",
            CrossingTrafficFeature c => $"cars {c.Cars}, speed {c.Speed}, {c.Path.Length} points, at {c.At} over {c.Length}",
            TrafficData t => $"cars {t.Cars}, speed {t.Speed}, {t.Path.Length} points",
            LakeFeature l => $"lake at {l.Center[0]},{l.Center[1]} of {l.Radius[0]}x{l.Radius[1]}",
            RiverFeature r => $"river of {r.Line.Length} points, {r.Width} wide, bridged at {r.BridgeAt?.ToString() ?? "none"}",
            _ => "?",
        };
        Assert.Equal(fields, read);
    }

    [Fact]
    public void Every_shipped_level_reads_its_features_as_the_kinds_its_file_names()
    {
        for (int n = 1; n <= 20; n++)
        {
            LevelData level = LevelData.Load(n);
            Assert.True(level.Stops.Length > 0 && level.Traffic.Length > 0, $"level {n}: {level.Stops.Length} stops, {level.Traffic.Length} traffic rows");
            Assert.All(level.Features, f => Assert.False(f.GetType().IsAbstract, $"level {n}: {f.Kind}"));
            // Exactly one stop per level may end it; with none the level could not be finished at
            // a stop, and two would make the end ambiguous.
            Assert.Single(level.Stops, s => s.EndsLevel);
        }
    }

    /// <summary>
    /// Positions count from zero, so the second stop is stops[1]. "lake" is a valid kind of water
    /// but is refused for traffic, because each family knows only its own kinds.
    /// </summary>
    public static TheoryData<string, string> Unknown => new()
    {
        { """ "stops": [{"kind":"pickup","at":100},{"kind":"pickupp","at":200}] """, "'stops[1].kind' is 'pickupp', not one of dropoff, pickup, pickup2." },
        { """ "traffic": [{"kind":"lake","path":[]}] """, "'traffic[0].kind' is 'lake', not one of crossing, loop, yielding." },
        { """ "water": [{"kind":"pool"}] """, "'water[0].kind' is 'pool', not one of lake, river" },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void An_unknown_kind_is_refused_in_a_sentence_naming_the_field(string rows, string sentence)
    {
        // ThrowsAny also accepts types derived from JsonException, so the test depends on the
        // sentence and not on the exact exception class.
        var e = Assert.ThrowsAny<JsonException>(() => Level(rows));
        Assert.Contains(sentence, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_level_file_is_named_in_the_sentence()
    {
        var e = Assert.ThrowsAny<JsonException>(() => LevelData.Parse("{" + Route + """, "stops": [{"kind":"bus-stop"}] }""", "level03.json"));
        Assert.StartsWith("level03.json: 'stops[0].kind' is 'bus-stop'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_of_another_kind_is_refused_as_an_unknown_field()
    {
        // A lake has no bridge: the row is read as the kind it names, not as every kind at once.
        Assert.ThrowsAny<JsonException>(() => Level(""" "water": [{"kind":"lake","bridgeAt":100}] """));
    }

    [Fact]
    public void A_new_kind_is_one_type_and_its_rows_and_the_lint_world_and_scene_take_it_in()
    {
        // The next test registers the same type again in the same process, so a repeated
        // registration of one type has to be accepted.
        FeatureKinds.Register(typeof(PondFeature));
        // A pond far out to the east, off the route: the world grows to take it in.
        const string rows = """ "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "water": [{"kind":"fixture-pond","center":[600,-200],"side":10}] """;
        LevelData level = Level(rows);
        PondFeature pond = Assert.IsType<PondFeature>(Assert.Single(level.Water));
        Assert.Contains("fixture-pond", FeatureKinds.Of<WaterData>());
        Assert.Empty(LevelLint.Check(level));

        // Its own check speaks through the lint.
        LevelData wet = Level(rows.Replace("[600,-200]", "[0,-200]", StringComparison.Ordinal));
        // The pond now lies at (0, −200), in the middle of the route. The lint counts rows from 1,
        // whereas the volume's name below counts from 0.
        Assert.Contains(LevelLint.Check(wet), p => p == "level 3: water 1 (fixture-pond): on the route.");

        // Its geometry goes into the world: one Water volume, the size the row gives.
        var host = Fixtures.Host();
        LevelLayout? layout = null;
        Scene scene = host.Load("pond", s => layout = LevelWorld.Build(s.CreateObject("Level"), level, headless: true));
        SceneObject volume = Assert.Single(layout!.WaterVolumes);
        Assert.Equal(Tags.Water, volume.Tag);
        Assert.Equal("Pond0", volume.Name);
        // The height is taken from the volume itself, so only the position on the ground is
        // compared.
        Assert.True(Vector3.Distance(volume.Position, new Vector3(600, volume.Position.Y, -200)) < 0.01f, $"pond volume at {volume.Position}");
        Assert.Equal(new Vector3(10, 3, 10), volume.GetComponent<BoxCollider>()!.Size);
        // The centre at 600 plus half the side of 10 puts the far edge at 605.
        Assert.True(layout.BoundsMax.X >= 605, $"the world reaches {layout.BoundsMax.X} m east, short of the pond's far side");
        Assert.Same(volume, Assert.Single(scene.FindAllWithTag(Tags.Water)));
    }

    [Fact]
    public void A_new_kind_in_a_playable_level_is_built_into_its_gameplay_scene()
    {
        FeatureKinds.Register(typeof(PondFeature));
        LevelData level = LevelData.Load(1);
        // The web defaults write camel-case names without spaces, and the text replaced below
        // depends on that exact form. The inserted row ends in a comma because the level's own
        // water rows follow it.
        string json = JsonSerializer.Serialize(level, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        // Level 1 as shipped, with a pond in a corner of the town.
        LevelData withPond = LevelData.Parse(json.Replace("\"water\":[", "\"water\":[{\"kind\":\"fixture-pond\",\"center\":[-200,60],\"side\":6},", StringComparison.Ordinal));
        // Replace returns the text unchanged if it finds nothing, so this count shows that the
        // pond really went in before the scene is built.
        Assert.Equal(level.Water.Length + 1, withPond.Water.Length);

        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        host.Engine.Settings.SetInt(StoredKeys.Levels, 1);
        // Hands over the changed level for number 1 and null for any other. The scenes must be
        // registered before the gameplay scene is loaded by name.
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true, LevelFile = n => n == 1 ? withPond : null });
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        SceneObject[] water = scene.FindAllWithTag(Tags.Water);
        Assert.Contains(water, v => v.Name == "Pond0" && v.ActiveInHierarchy);
        // The shipped lake's volumes come after the pond, numbered on from it.
        Assert.Contains(water, v => v.Name == "Lake1");
    }
}

/// <summary>Registering a kind from outside the game's assembly.</summary>
public sealed class FeatureKindsTests
{
    /// <summary>
    /// One type for each reason to refuse: a name already taken, no attribute, and an attribute on
    /// a class that is no level feature.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(SecondLake), "Kind 'lake' is already LakeFeature." },
        { typeof(Unnamed), "Unnamed has no [FeatureKind]." },
        { typeof(NotAFeature), "NotAFeature is not a level feature that can be made." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_kind_that_would_shadow_another_or_cannot_be_read_is_refused(Type type, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => FeatureKinds.Register(type));
        // Only the start is compared, because an ArgumentException with a parameter name appends
        // it to the message.
        Assert.StartsWith(why, e.Message, StringComparison.Ordinal);
        // The shipped kind still reads as itself.
        Assert.IsType<LakeFeature>(FeatureKinds.Create<WaterData>("lake"));
    }

    [Fact]
    public void A_kind_is_made_only_within_its_own_family()
    {
        Assert.IsType<CrossingTrafficFeature>(FeatureKinds.Create<TrafficData>("crossing"));
        // A kind from another family gives the same null as a name nobody registered, so a caller
        // cannot tell the two apart.
        Assert.Null(FeatureKinds.Create<StopData>("crossing"));
        Assert.Null(FeatureKinds.Create<TrafficData>("no-such-kind"));
        // Kinds whose names start with "fixture" are left out, as tests add those to the shared
        // registry. The rest must come in alphabetical order.
        Assert.Equal(["dropoff", "pickup", "pickup2"], FeatureKinds.Of<StopData>().Where(k => !k.StartsWith("fixture", StringComparison.Ordinal)));
    }

    [FeatureKind("lake")]
    private sealed class SecondLake : LakeLike;

    private sealed class Unnamed : LakeLike;

    [FeatureKind("fixture-not-a-feature")]
    private sealed class NotAFeature;

    /// <summary>
    /// Implements the abstract members of WaterData with empty answers, so SecondLake and Unnamed
    /// are proper water types and can be refused only for their kind.
    /// </summary>
    private abstract class LakeLike : WaterData
    {
        internal override float? ShoreDistance(Vector2 p) => null;

        internal override bool Wets(Vector2 p, float pad) => false;

        internal override void MarkOccupied(Occupancy occupied, float pad)
        {
        }

        internal override void BuildWorld(WaterBuild build)
        {
        }
    }
}

/// <summary>A square pond: all a new kind of water needs, in one type.</summary>
[FeatureKind("fixture-pond")]
public sealed class PondFeature : WaterData
{
    /// <summary>
    /// World x and then z in metres, so it needs two entries.
    /// </summary>
    public float[] Center { get; set; } = [0, 0];

    public float Side { get; set; } = 8f;

    /// <summary>
    /// The vector's Y holds the world z, as in the other ground-plane vectors here.
    /// </summary>
    private Vector2 C => new(Center[0], Center[1]);

    /// <summary>
    /// Half a side each way: a side of 10 around (600, −200) gives 595 to 605 by −205 to −195. The
    /// world's bounds grow to include this.
    /// </summary>
    internal override (Vector2 Min, Vector2 Max)? Bounds => (C - new Vector2(Side / 2), C + new Vector2(Side / 2));

    /// <summary>
    /// Negative inside, zero on the edge and positive outside, taken from the larger of the two
    /// axis distances. With side 10, a point 8 m off on both axes gets 8 − 5 = 3, less than the
    /// straight line to the corner.
    /// </summary>
    internal override float? ShoreDistance(Vector2 p) => MathF.Max(MathF.Abs(p.X - C.X), MathF.Abs(p.Y - C.Y)) - Side / 2;

    /// <summary>
    /// Strictly less, so with a pad of 0 a point on the very edge is dry.
    /// </summary>
    internal override bool Wets(Vector2 p, float pad) => ShoreDistance(p) < pad;

    internal override void MarkOccupied(Occupancy occupied, float pad) => occupied.MarkDisc(C, Side / 2 + pad);

    /// <summary>
    /// The box is 3 high and centred 1.5 above Bottom, so it stands on Bottom.
    /// </summary>
    internal override void BuildWorld(WaterBuild build) =>
        build.Volume($"Pond{build.Index}", new Vector3(C.X, build.Bottom + 1.5f, C.Y), new Vector3(Side, 3, Side), 0);

    internal override void Lint(FeatureLint lint, string what)
    {
        // Tests points along the whole route, 2 m apart, with half the road's width as the pad, so
        // water that reaches the road's edge counts and not just water on the centre line.
        if (lint.Route.Sample(0, lint.Route.Length, 2f).Any(p => Wets(p, lint.Level.RoadWidth / 2)))
        {
            lint.Fail($"{what}: on the route.");
        }
    }
}
