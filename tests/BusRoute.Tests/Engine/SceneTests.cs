/*
 * Checks the scene layer without physics: loading scenes, searching by name and tag, the order of
 * component callbacks, and world poses under parents. Much of it turns on timing: LoadScene and
 * Destroy only take effect in the next host.Step, so several tests assert both before and after
 * that step. The pose tests compare PoseVersion, which must change for an object and its children
 * when a pose is written with a new value. Static flags and the static call list outlive a test,
 * so they are reset before use.
 */
using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Engine;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// flags used here are static and shared by the whole process.
/// </summary>
[Collection("Process-wide flags")]
public sealed class SceneTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so this runs ahead of every
    /// one of them.
    /// </summary>
    public SceneTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Writes its lifecycle callbacks to one static list, so the order across several objects can
    /// be read from a single sequence. The list outlives a test, and whoever uses it must clear it
    /// first.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> Calls { get; } = [];

        /// <summary>
        /// Set after AddComponent returns. It still shows in the "creation" entry only because
        /// Awake waits until the builder is done.
        /// </summary>
        public string Label = "";

        protected override void Awake() => Calls.Add($"{Label} creation");

        protected override void OnEnable() => Calls.Add($"{Label} on");

        protected override void Start() => Calls.Add($"{Label} start");

        protected override void OnDisable() => Calls.Add($"{Label} off");

        protected override void OnDestroy() => Calls.Add($"{Label} destroy");
    }

    [Fact]
    public void A_process_wide_flag_survives_a_scene_load_while_objects_do_not()
    {
        var host = Fixtures.Host();
        SceneObject? bus = null;
        host.Engine.RegisterScene(0, "first", s => bus = s.CreateObject("bus"));
        host.Engine.RegisterScene(1, "second", s => s.CreateObject("other"));
        host.Load(0);
        // These are static fields on game classes, not held by an object in the scene, so
        // replacing the scene must leave them as set.
        Level_Manager.timer = true;
        BreakONBusColision.IsCarStop = true;
        host.Engine.LoadScene("second");
        // LoadScene only asks for the change: the old scene and its bus stay until the step below.
        Assert.NotNull(host.Scene.Find("bus"));
        host.Step();
        Assert.Equal("second", host.Scene.Name);
        Assert.Null(host.Scene.Find("bus"));
        // The test's own reference outlives the scene, so the object must say for itself that it
        // is gone.
        Assert.True(bus!.IsDestroyed);
        Assert.True(Level_Manager.timer);
        Assert.True(BreakONBusColision.IsCarStop);
    }

    [Fact]
    public void A_scene_loads_by_index_and_by_name_at_the_end_of_the_frame()
    {
        var host = Fixtures.Host();
        host.Engine.RegisterScene(0, "Boot", s => s.CreateObject("boot"));
        // Indices 0 and 2 with none between: a scene is found by the index it was registered with,
        // not by its position in the order of registering.
        host.Engine.RegisterScene(2, Scenes.GameplayName, s => s.CreateObject("game"));
        host.Load(0);
        host.Engine.LoadScene(Scenes.GameplayName);
        Assert.Equal(0, host.Scene.BuildIndex);
        host.Step();
        Assert.Equal(2, host.Scene.BuildIndex);
        host.Engine.LoadScene(0);
        host.Step();
        Assert.Equal("Boot", host.Scene.Name);
    }

    [Fact]
    public void Search_by_tag_skips_inactive_objects_and_keeps_creation_order()
    {
        var host = Fixtures.Host();
        host.Load("fixture", s =>
        {
            s.CreateObject("a").Tag = "Traffic";
            SceneObject hidden = s.CreateObject("b");
            hidden.Tag = "Traffic";
            hidden.SetActive(false);
            SceneObject parent = s.CreateObject("parent");
            parent.SetActive(false);
            // Active in itself but hidden by its parent, so the search has to go by the whole
            // chain above an object and not by its own switch alone.
            s.CreateObject("under inactive parent", parent).Tag = "Traffic";
            s.CreateObject("c").Tag = "Traffic";
        });
        Assert.Equal(new[] { "a", "c" }, host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
        Assert.Equal("a", host.Scene.FindWithTag("Traffic")!.Name);
        // Search by name skips inactive objects too; only the method on the next line finds them.
        Assert.Null(host.Scene.Find("b"));
        Assert.NotNull(host.Scene.FindIncludingInactive("b"));
    }

    [Fact]
    public void Search_by_tag_follows_retagging_and_destruction_in_creation_order()
    {
        var host = Fixtures.Host();
        SceneObject? a = null, b = null, c = null;
        host.Load("fixture", s =>
        {
            // Left untagged for now, so that the oldest object is the last to receive the tag.
            a = s.CreateObject("a");
            b = s.CreateObject("b");
            b.Tag = "Traffic";
            c = s.CreateObject("c");
            c.Tag = "Traffic";
        });
        // An older object tagged later still comes first; one tagged away is gone from the old tag.
        a!.Tag = "Traffic";
        b!.Tag = "Player";
        Assert.Equal(["a", "c"], host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
        Assert.Same(b, host.Scene.FindWithTag("Player"));
        // Back and forth: filed once, in its place.
        b.Tag = "Traffic";
        b.Tag = "Traffic";
        Assert.Equal(["a", "b", "c"], host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
        Assert.Null(host.Scene.FindWithTag("Player"));
        // Untagged again: found with the untagged, as every object without a tag is.
        c!.Tag = Scene.Untagged;
        Assert.Equal(["a", "b"], host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
        Assert.Same(c, host.Scene.FindWithTag(Scene.Untagged));

        a.Destroy();
        // Destruction happens within the step, so the search is tried only after it.
        host.Step();
        Assert.Equal(["b"], host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
        // A destroyed object retagged finds no way back into the searches.
        a.Tag = "Traffic";
        Assert.Equal(["b"], host.Scene.FindAllWithTag("Traffic").Select(o => o.Name));
    }

    [Fact]
    public void Tags_are_compared_exactly()
    {
        var host = Fixtures.Host();
        host.Load("fixture", s =>
        {
            // The two tags differ only in the case of one letter, and "PLAYER" below matches
            // neither.
            s.CreateObject("bus").Tag = "Player";
            s.CreateObject("walker").Tag = "player";
        });
        Assert.Equal("bus", host.Scene.FindWithTag("Player")!.Name);
        Assert.Equal("walker", host.Scene.FindWithTag("player")!.Name);
        Assert.Single(host.Scene.FindAllWithTag("Player"));
        Assert.Null(host.Scene.FindWithTag("PLAYER"));
    }

    [Fact]
    public void Lifecycle_calls_come_after_the_builder_in_creation_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        // Drops what an earlier test may have left in the static list.
        Recorder.Calls.Clear();
        var host = Fixtures.Host();
        SceneObject? late = null;
        host.Load("fixture", s =>
        {
            s.CreateObject("one").AddComponent<Recorder>().Label = "one";
            late = s.CreateObject("two");
            late.AddComponent<Recorder>().Label = "two";
            // Switched off before the builder ends, so "two" gets no callback until it is first
            // activated.
            late.SetActive(false);
            // Asserted inside the builder: adding a component must not call it yet.
            Assert.Empty(Recorder.Calls);
        });
        // Start is missing here on purpose: it comes with the first step, while creation and
        // enabling are done by the time Load returns.
        Assert.Equal(new[] { "one creation", "one on" }, Recorder.Calls);
        host.Step();
        // The first activation brings the whole sequence for "two": creation, on, start. "one"
        // must not be started again.
        late!.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "one creation", "one on", "one start", "two creation", "two on", "two start" }, Recorder.Calls);

        Recorder.Calls.Clear();
        late.Destroy();
        // Destroy only marks the object. Until the step it can still be found and has received no
        // callback.
        Assert.False(late.IsDestroyed);
        Assert.NotNull(host.Scene.Find("two"));
        host.Step();
        Assert.True(late.IsDestroyed);
        Assert.Null(host.Scene.Find("two"));
        // An active object is switched off before it is destroyed, so OnDisable comes ahead of
        // OnDestroy.
        Assert.Equal(new[] { "two off", "two destroy" }, Recorder.Calls);
    }

    [Fact]
    public void A_component_switched_off_stops_getting_frames_but_its_object_stays_active()
    {
        var host = Fixtures.Host();
        FrameCounter? c = null;
        host.Load("fixture", s => c = s.CreateObject("c").AddComponent<FrameCounter>());
        host.Step(3);
        c!.Enabled = false;
        host.Step(3);
        // Three frames before the switch and three after: the count stays at 3.
        Assert.Equal(3, c.Frames);
        Assert.True(c.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// Adds one for each frame in which the component is updated, so three steps give exactly 3.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    [Fact]
    public void World_pose_follows_the_parent_and_survives_reparenting()
    {
        var host = Fixtures.Host();
        SceneObject? parent = null, child = null;
        host.Load("fixture", s =>
        {
            parent = s.CreateObject("parent");
            parent.LocalPosition = new Vector3(10, 0, 0);
            parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            child = s.CreateObject("child", parent);
            child.LocalPosition = new Vector3(0, 0, -2);
        });
        // A quarter turn left about +Y turns the child's −Z offset towards −X.
        AssertNear(new Vector3(8, 0, 0), child!.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Forward);
        // Called without keepWorldPose, this must still leave the child where it stands in the
        // world.
        child.SetParent(null);
        AssertNear(new Vector3(8, 0, 0), child.Position);
        // The way back: world (8, 0, 0) lies 2 m from the parent at (10, 0, 0) towards its
        // forward, which gives the first local offset (0, 0, -2) again.
        child.SetParent(parent, keepWorldPose: true);
        AssertNear(new Vector3(0, 0, -2), child.LocalPosition);
    }

    [Fact]
    public void Rotating_about_local_x_spins_a_wheel_in_place()
    {
        var host = Fixtures.Host();
        SceneObject? wheel = null;
        host.Load("fixture", s =>
        {
            wheel = s.CreateObject("wheel");
            // A turn about Y first, so the wheel's own X axis differs from the world's.
            wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        });
        Vector3 axis = wheel!.Right;
        // 36 turns of 10° make a full circle, so Forward must end where it began. Right is the
        // axis of the spin and must not drift through rounding in the many small turns.
        for (int i = 0; i < 36; i++)
        {
            wheel.RotateLocalX(10f);
        }
        AssertNear(axis, wheel.Right);
        AssertNear(Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)), wheel.Forward);
    }

    [Theory]
    [InlineData("position", false)]
    [InlineData("rotation", false)]
    [InlineData("scale", false)]
    [InlineData("world pose", false)]
    [InlineData("position", true)]
    [InlineData("rotation", true)]
    [InlineData("scale", true)]
    [InlineData("world pose", true)]
    [InlineData("zero's sign", true)]
    public void Writing_a_transform_reports_a_move_to_the_subtree_only_when_the_value_changes(string what, bool change)
    {
        var host = Fixtures.Host();
        SceneObject? parent = null, child = null;
        host.Load("fixture", s =>
        {
            parent = s.CreateObject("parent");
            // With change false the cases below write these same values again, so the numbers
            // there must be kept equal to these.
            parent.LocalPosition = new Vector3(4, 0, 1);
            parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            parent.LocalScale = new Vector3(2, 2, 2);
            child = s.CreateObject("child", parent);
            child.LocalPosition = new Vector3(0, 1, -3);
        });
        Vector3 before = child!.Position;
        // Only a difference in the versions matters, not by how much they rise.
        int parentVersion = parent!.PoseVersion, childVersion = child.PoseVersion;
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        switch (what)
        {
            case "position":
                parent.LocalPosition = change ? new Vector3(5, 0, 1) : new Vector3(4, 0, 1);
                break;
            case "rotation":
                parent.LocalRotation = change ? turned : Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                break;
            case "scale":
                parent.LocalScale = change ? Vector3.One : new Vector3(2, 2, 2);
                break;
            case "world pose":
                // Without a change the parent is given its own present pose. It has no parent
                // itself, so world and local values are the same.
                parent.SetPose(change ? new Vector3(4, 3, 1) : parent.Position, parent.Rotation);
                break;
            default:
                // The same number to ==, yet not the same bits: written like any other change.
                parent.LocalPosition = new Vector3(4, -0f, 1);
                break;
        }
        Assert.True((parent.PoseVersion != parentVersion) == change, $"{what}: parent pose version {parentVersion} -> {parent.PoseVersion}");
        Assert.True((child.PoseVersion != childVersion) == change, $"{what}: child pose version {childVersion} -> {child.PoseVersion}");
        // Worked out afresh from the parent, so a child still holding its old world pose is
        // caught.
        Vector3 expected = parent.TransformPoint(new Vector3(0, 1, -3));
        AssertNear(expected, child.Position);
        if (!change)
        {
            // Exact equality, with no tolerance: a write that changes nothing may not shift the
            // child at all.
            Assert.Equal(before, child.Position);
        }
        else if (what != "zero's sign")
        {
            Assert.True(Vector3.Distance(before, child.Position) > 0.1f, $"{what}: the child should have followed its parent, stayed at {child.Position}");
        }
    }

    [Fact]
    public void SetPose_lands_an_object_exactly_where_setting_rotation_then_position_does()
    {
        var host = Fixtures.Host();
        var pairs = new List<(SceneObject ByPose, SceneObject BySetters)>();
        host.Load("fixture", s =>
        {
            SceneObject parent = s.CreateObject("parent");
            parent.LocalPosition = new Vector3(3.3f, -1, 7);
            parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f);
            parent.LocalScale = new Vector3(1.5f, 0.5f, 2);
            // Once with no parent, where world and local poses agree, and once under a parent that
            // is moved, turned and unevenly scaled, so the conversion to local values is tested
            // too.
            foreach (SceneObject? under in new[] { null, parent })
            {
                SceneObject a = s.CreateObject("by pose", under), b = s.CreateObject("by setters", under);
                // A child for each posed object, to check that SetPose passes the move on to what
                // hangs below.
                s.CreateObject("wheel", a).LocalPosition = new Vector3(1, 0, 0);
                pairs.Add((a, b));
            }
        });
        // A fixed seed, so a failing pose comes up again on the next run.
        var rnd = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var at = new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 4, rnd.NextSingle() * 40 - 20);
            // The second factor multiplies all four components by 1.0001, so the rotation is not
            // quite of unit length and both ways must deal with that alike.
            Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.NextSingle() * 7f) * new Quaternion(0, 0, 0, 1.0001f);
            foreach ((SceneObject byPose, SceneObject bySetters) in pairs)
            {
                // Read anew before each SetPose, since the version has moved on with the previous
                // pose.
                int version = byPose.Children[0].PoseVersion;
                byPose.SetPose(at, facing);
                // Rotation first and position second, the order that SetPose has to match.
                bySetters.Rotation = facing;
                bySetters.Position = at;
                // Compared exactly, component by component: two results that are merely close
                // would fail.
                Assert.True(byPose.LocalPosition.Equals(bySetters.LocalPosition) && byPose.LocalRotation.Equals(bySetters.LocalRotation),
                    $"under {byPose.Parent?.Name ?? "no parent"}: {byPose.LocalPosition} {byPose.LocalRotation} against {bySetters.LocalPosition} {bySetters.LocalRotation}");
                Assert.True(byPose.Children[0].PoseVersion != version, "the child hears its parent moved");
                AssertNear(byPose.TransformPoint(new Vector3(1, 0, 0)), byPose.Children[0].Position);
            }
        }
    }

    /// <summary>
    /// Compares by the distance between the points and not axis by axis; the default allows less
    /// than 0.1 mm when units are metres.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
