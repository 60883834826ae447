/*
 * Builds a tree of objects in a scene detached from play and checks what happens when Scene.Adopt
 * moves it into the loaded one. Tree makes the same four objects for each adoption test, with a
 * Counter that logs its lifecycle calls, so a test can tell when the tree comes alive. The tests
 * cover ids, order, tags and physics after adoption, the silence of inactive trees, the refusal of
 * wrong arguments, and discarding. A tree has to be complete under one root before it is adopted,
 * because only a root is accepted.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

public sealed class DetachedSceneTests
{
    /// <summary>
    /// Logs lifecycle calls in the order they arrive, so one list comparison proves both their
    /// order and that none came twice.
    /// </summary>
    private sealed class Counter : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("creation");

        protected override void OnEnable() => Calls.Add("on");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("frame");
    }

    /// <summary>A small tree built in a detached scene: root, a child with a grandchild, a second child.</summary>
    private static (Scene Detached, SceneObject Root, Counter Counter) Tree(Platform.Engine engine, bool inactiveRoot)
    {
        Scene detached = Scene.CreateDetached(engine, "ahead");
        SceneObject root = detached.CreateObject("World");
        if (inactiveRoot)
        {
            // Done before any component is added, so that nothing below the root is ever active
            // while the tree is being built.
            root.SetActive(false);
        }
        SceneObject a = detached.CreateObject("A", root);
        a.LocalPosition = new Vector3(5, 0, 0);
        Counter counter = a.AddComponent<Counter>();
        SceneObject b = detached.CreateObject("B", root);
        b.Tag = "Water";
        b.AddComponent<BoxCollider>().IsTrigger = true;
        SceneObject a1 = detached.CreateObject("A1", a);
        a1.LocalPosition = new Vector3(0, 2, 0);
        // A later component on an earlier object: the scene's order is the order of adding.
        a.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return (detached, root, counter);
    }

    [Fact]
    public void Adopted_objects_take_ids_and_order_as_if_created_at_that_moment()
    {
        var host = Fixtures.Host();
        SceneObject? parent = null;
        host.Load("fixture", s =>
        {
            s.CreateObject("first");
            parent = s.CreateObject("Content");
            parent.LocalPosition = new Vector3(0, 0, 10);
        });
        (Scene detached, SceneObject root, Counter counter) = Tree(host.Engine, inactiveRoot: false);
        int before = host.Scene.Objects.Count;

        host.Scene.Adopt(root, parent!);

        Assert.Equal(["first", "Content", "World", "A", "B", "A1"], host.Scene.Objects.Select(o => o.Name));
        // Two objects were there before and four join, so the ids must run 0 to 5 without a gap:
        // the list position and the id stay equal.
        Assert.Equal(Enumerable.Range(0, before + 4), host.Scene.Objects.Select(o => o.Id));
        Assert.All(host.Scene.Objects, o => Assert.Same(host.Scene, o.Scene));
        Assert.Same(parent, root.Parent);
        Assert.DoesNotContain(root, host.Scene.Roots);
        // A1 sums the offsets down its chain: Content (0, 0, 10), A (5, 0, 0) and its own (0, 2,
        // 0). The root keeps its local pose under the new parent.
        Assert.Equal(new Vector3(5, 2, 10), host.Scene.Find("A1")!.Position);
        Assert.Same(host.Scene.Find("B"), host.Scene.FindWithTag("Water"));
        // The tag lookup must move along with the object: found in the new scene, gone from the
        // old.
        Assert.Empty(detached.FindAllWithTag("Water"));
        // Counter, trigger, solid box: the order the components were added in.
        Assert.Equal([typeof(Counter), typeof(BoxCollider), typeof(BoxCollider)], host.Scene.FindAllComponents<Component>().Select(c => c.GetType()));
        Assert.True(detached.IsUnloaded, "an emptied detached scene is let go");
        // Adopted under an active parent during play: created and switched on at once, started next frame.
        Assert.Equal(["creation", "on"], counter.Calls);
        host.Step();
        Assert.Equal(["creation", "on", "start", "frame"], counter.Calls);
    }

    [Fact]
    public void Nothing_runs_in_a_detached_scene_nor_under_an_inactive_parent_until_it_is_switched_on()
    {
        var host = Fixtures.Host();
        SceneObject? container = null;
        host.Load("fixture", s =>
        {
            container = s.CreateObject("Content");
            container.SetActive(false);
        });
        (Scene _, SceneObject root, Counter counter) = Tree(host.Engine, inactiveRoot: true);
        Assert.Empty(counter.Calls);

        host.Scene.Adopt(root, container!);
        // The root is now active itself but its container is not, so the tree must stay silent
        // through the three steps, and the tag search must not find B either.
        root.SetActive(true);
        host.Step(3);
        Assert.Empty(counter.Calls);
        Assert.Null(host.Scene.FindWithTag("Water"));

        container!.SetActive(true);
        host.Step();
        Assert.Equal(["creation", "on", "start", "frame"], counter.Calls);
        // The adopted trigger is in this scene's physics now.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20, out RaycastHit hit), "the adopted solid box is hit");
        // A stands at x = 5 with a box 2 m wide, right under the ray. B's trigger sits at the
        // origin, out of the ray's way.
        Assert.Equal("A", hit.Collider.Owner.Name);
    }

    /// <summary>
    /// These strings are also the keys of the switch in the test. One that matches no arm falls to
    /// the default, the parent from another scene, so a text changed in one place alone would
    /// quietly test the wrong case.
    /// </summary>
    public static TheoryData<string> Misuses => ["a loaded scene's object", "a child, not a root", "a parent of another scene", "a discarded scene's root"];

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Only_a_root_of_a_detached_scene_joins_and_only_under_this_scenes_objects(string misuse)
    {
        var host = Fixtures.Host();
        SceneObject? parent = null, own = null;
        host.Load("fixture", s =>
        {
            parent = s.CreateObject("Content");
            own = s.CreateObject("own");
        });
        (Scene detached, SceneObject root, Counter _) = Tree(host.Engine, inactiveRoot: true);
        // Must come before the arguments are picked and Adopt is called, as this case is about a
        // root whose scene has already been let go.
        if (misuse == "a discarded scene's root")
        {
            detached.Discard();
        }
        (SceneObject obj, SceneObject under) = misuse switch
        {
            "a loaded scene's object" => (own!, parent!),
            "a child, not a root" => (root.Children[0], parent!),
            "a discarded scene's root" => (root, parent!),
            _ => (root, detached.CreateObject("elsewhere")),
        };
        Assert.Throws<InvalidOperationException>(() => host.Scene.Adopt(obj, under));
        // A refused adoption must change nothing: the detached scene is unloaded only where the
        // test discarded it, the root still belongs to it, and the host's object list is as
        // loaded.
        Assert.Equal(misuse == "a discarded scene's root", detached.IsUnloaded);
        Assert.Same(detached, root.Scene);
        Assert.Equal(["Content", "own"], host.Scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Only_a_detached_scene_can_be_discarded()
    {
        var host = Fixtures.Host();
        host.Load("fixture", s => s.CreateObject("x"));
        Scene detached = Scene.CreateDetached(host.Engine, "ahead");
        detached.CreateObject("left over");
        detached.Discard();
        Assert.True(detached.IsUnloaded);
        // The host's scene was loaded, not detached, so it refuses.
        Assert.Throws<InvalidOperationException>(() => host.Scene.Discard());
    }
}
