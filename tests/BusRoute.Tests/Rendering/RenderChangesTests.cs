/*
 * Builds a small street on the headless host, makes one change to it and compares the scene's two
 * running counts, Statics and Members, with what they were before. Street.Build makes the scene
 * anew for a test and runs one frame, so the set-up is over before a count is read. The theory
 * looks its change up by name in the Changes table, applies it and steps a frame; the facts below
 * it read the counts straight after the assignment, with no frame between. A change to something
 * static and shown moves both counts, while a lamp, the lighting or the car's presence moves
 * Members alone.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Rendering;

/// <summary>How a scene tells its renderer what changed: the counts its components bump, so nothing need be walked each frame.</summary>
public sealed class RenderChangesTests
{
    /// <summary>
    /// A street: a house (static, under a block), a hidden route with a static stop, a car that
    /// moves (with a blob shadow), a lamp and the scene's lighting.
    /// </summary>
    private sealed class Street
    {
        public required Platform.Hosting.HeadlessHost Host;
        public required Scene Scene;
        public required MeshRenderer House, Stop, Car;
        public required SceneObject Block, Route;
        public required PointLight Lamp;

        public static Street Build()
        {
            var host = Fixtures.Host();
            MeshRenderer? house = null, stop = null, car = null;
            SceneObject? block = null, route = null;
            PointLight? lamp = null;
            Scene scene = host.Load("street", s =>
            {
                // The lighting, the lamp and the car's blob shadow are here because switching off
                // any of them has to move the member count while the static count stays put.
                s.CreateObject("Light").AddComponent<SceneLighting>();
                block = s.CreateObject("Block");
                // The house hangs under the block so that moving the block alone changes where the
                // house stands, which has to count as a static change too.
                house = Renderer(s, "House", block, isStatic: true);
                route = s.CreateObject("Route 2");
                stop = Renderer(s, "Stop", route, isStatic: true);
                // Hidden before the first frame, so the stop is static yet not shown when a test
                // reads its starting counts.
                route.SetActive(false);
                car = Renderer(s, "Car", null, isStatic: false);
                car.CastsBlobShadow = true;
                lamp = s.CreateObject("Lamp").AddComponent<PointLight>();
            });
            // Counts are compared as before and after, so whatever this first frame bumps must be
            // done before a test takes its starting values.
            host.Step();
            // The locals are filled in by the callback, which has run by the time Load returns;
            // the compiler can't see that, hence the null-forgiving marks.
            return new Street { Host = host, Scene = scene, House = house!, Stop = stop!, Car = car!, Block = block!, Route = route!, Lamp = lamp! };
        }

        private static MeshRenderer Renderer(Scene s, string name, SceneObject? parent, bool isStatic)
        {
            SceneObject o = s.CreateObject(name, parent);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(2, 2, 2);
            r.IsStatic = isStatic;
            return r;
        }
    }

    /// <summary>
    /// An attribute can carry only constants, not delegates, so the theory's rows pass a key and
    /// the action is found here. A row whose text differs from its key by one letter fails with a
    /// KeyNotFoundException, not with an assertion.
    /// </summary>
    private static readonly Dictionary<string, Action<Street>> Changes = new()
    {
        ["the house's mesh"] = t => t.House.Mesh = MeshFactory.Box(3, 3, 3),
        ["the house's far stand-in"] = t => t.House.FarMesh = MeshFactory.Box(1, 1, 1),
        ["the house's distant stand-in"] = t => t.House.DistantMesh = MeshFactory.Box(1, 1, 1),
        ["the house's colour"] = t => t.House.Color = new Color(1, 0, 0),
        ["the house's reach"] = t => t.House.DrawDistance = 80f,
        ["the house's static flag"] = t => t.House.IsStatic = false,
        ["the house moved"] = t => t.House.Owner.LocalPosition += Vector3.UnitX,
        ["the house's block moved"] = t => t.Block.LocalPosition += Vector3.UnitZ,
        ["the house switched off"] = t => t.House.Enabled = false,
        ["the house destroyed"] = t => t.House.Owner.Destroy(),
        ["a static renderer added"] = t => t.Scene.CreateObject("Shed").AddComponent<MeshRenderer>().IsStatic = true,
        ["the route shown"] = t => t.Route.SetActive(true),
        ["the car made static"] = t => t.Car.IsStatic = true,
        ["the car switched off"] = t => t.Car.Enabled = false,
        ["the car's blob shadow"] = t => t.Car.CastsBlobShadow = false,
        ["the lamp switched off"] = t => t.Lamp.Enabled = false,
        ["the lighting switched off"] = t => t.Scene.FindComponents<SceneLighting>()[0].Enabled = false,
        ["the house given its own colour again"] = t => t.House.Color = t.House.Color,
        ["the house given its own mesh again"] = t => t.House.Mesh = t.House.Mesh,
        ["the car moved"] = t => t.Car.Owner.LocalPosition += Vector3.UnitX,
        ["the car's colour"] = t => t.Car.Color = new Color(0, 0, 1),
        ["the car's mesh"] = t => t.Car.Mesh = MeshFactory.Box(4, 2, 2),
        ["the hidden stop's colour"] = t => t.Stop.Color = new Color(0, 1, 0),
        ["the hidden stop moved"] = t => t.Stop.Owner.LocalPosition += Vector3.UnitX,
        ["a frame with nothing changed"] = t => t.Host.Step(),
    };

    /// <summary>
    /// The two flags say whether each count must differ afterwards, not by how much. A row with
    /// statics true has members true as well; the reverse doesn't hold, as with the lamp (false,
    /// true). Setting the house's colour to the value it has expects (false, false), so a setter
    /// that bumps without comparing fails.
    /// </summary>
    [Theory]
    [InlineData("the house's mesh", true, true)]
    [InlineData("the house's far stand-in", true, true)]
    [InlineData("the house's distant stand-in", true, true)]
    [InlineData("the house's colour", true, true)]
    [InlineData("the house's reach", true, true)]
    [InlineData("the house's static flag", true, true)]
    [InlineData("the house moved", true, true)]
    [InlineData("the house's block moved", true, true)]
    [InlineData("the house switched off", true, true)]
    [InlineData("the house destroyed", true, true)]
    [InlineData("a static renderer added", true, true)]
    [InlineData("the route shown", true, true)]
    [InlineData("the car made static", true, true)]
    [InlineData("the car switched off", false, true)]
    [InlineData("the car's blob shadow", false, true)]
    [InlineData("the lamp switched off", false, true)]
    [InlineData("the lighting switched off", false, true)]
    [InlineData("the house given its own colour again", false, false)]
    [InlineData("the house given its own mesh again", false, false)]
    [InlineData("the car moved", false, false)]
    [InlineData("the car's colour", false, false)]
    [InlineData("the car's mesh", false, false)]
    [InlineData("the hidden stop's colour", false, false)]
    [InlineData("a frame with nothing changed", false, false)]
    public void A_change_is_told_to_the_renderer_exactly_when_it_changes_what_is_drawn(string change, bool statics, bool members)
    {
        Street street = Street.Build();
        // Held once and read again after the change, which works only as long as this is the
        // scene's live object and not a snapshot.
        RenderChanges counts = street.Scene.RenderChanges;
        (int s0, int m0) = (counts.Statics, counts.Members);
        Changes[change](street);
        // Destroys are carried out at the end of the frame.
        street.Host.Step();
        Assert.True((counts.Statics != s0) == statics, $"{change}: static count {s0} → {counts.Statics}");
        Assert.True((counts.Members != m0) == members, $"{change}: member count {m0} → {counts.Members}");
    }

    [Fact]
    public void A_static_renderer_that_moved_while_hidden_is_told_when_it_shows()
    {
        Street street = Street.Build();
        RenderChanges counts = street.Scene.RenderChanges;
        int before = counts.Statics;
        // The hidden stop's move is no one's news until its route shows.
        street.Stop.Owner.LocalPosition += Vector3.UnitX;
        // No frame has run since the move, so this pins the moment of the assignment; the showing
        // below must then move the count by itself.
        Assert.Equal(before, counts.Statics);
        street.Route.SetActive(true);
        Assert.True(counts.Statics > before, "the route shown with its moved stop");
    }

    [Fact]
    public void A_renderer_no_longer_static_no_longer_tells_of_its_moves()
    {
        Street street = Street.Build();
        RenderChanges counts = street.Scene.RenderChanges;
        street.House.IsStatic = false;
        // Read after the flag is cleared, because clearing it is itself a static change (see the
        // theory's row) and would hide what the move does.
        int before = counts.Statics;
        street.House.Owner.LocalPosition += Vector3.UnitX;
        Assert.True(counts.Statics == before, $"a moving house's move counted as a static change ({before} → {counts.Statics})");
    }

    [Fact]
    public void A_renderer_set_up_before_it_is_added_is_counted_once_added()
    {
        Street street = Street.Build();
        RenderChanges counts = street.Scene.RenderChanges;
        // The setters run here while the renderer has no owner and no scene to tell, so they must
        // cope with that, and the adding must make up for it.
        var shed = new MeshRenderer { Mesh = MeshFactory.Box(1, 1, 1), IsStatic = true, Color = new Color(1, 1, 0) };
        int before = counts.Statics;
        SceneObject o = street.Scene.CreateObject("Shed");
        o.AddComponent(shed);
        Assert.True(counts.Statics > before, "a static renderer added to the scene");
        // Taken afresh, or the bump from the adding would satisfy the next assertion without the
        // move being counted.
        before = counts.Statics;
        o.LocalPosition = new Vector3(5, 0, 5);
        Assert.True(counts.Statics > before, "the added static renderer moved");
    }
}
