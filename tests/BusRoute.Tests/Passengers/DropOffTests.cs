/*
 * Drives physics bodies into a droppassangers trigger and checks which effects come at the entry
 * and which wait three seconds. Load adds the stop, its sound and two bodies to StopScene's
 * content and returns a DropScene, through which the tests read everything they check. A test runs
 * the host until Entered reports a collider, then counts steps or seconds from that frame; the
 * stop's own object going inactive marks the alighting. Level_Manager.timer is static, so the
 * constructor resets the shared flags first, and tests that need the countdown switch it on after
 * loading.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Passengers;

/// <summary>
/// Tests of one xUnit collection run one after another, which keeps classes under this name from
/// changing the static flags while another test reads them.
/// </summary>
[Collection("Process-wide flags")]
public sealed class DropOffTests
{
    public DropOffTests() => SharedFlags.ResetForNewProcess();

    private sealed record DropScene(HeadlessHost Host, StopScene Content, droppassangers Stop, AudioSource Sound, List<SceneObject> Bodies)
    {
        public SceneObject Door => Content.Doors[Tags.Door2];
        /// <summary>
        /// The list made while building the scene, inactive walkers included, so it can be compared
        /// with the ones the stop collected by itself.
        /// </summary>
        public List<SceneObject> Walkers => Content.Walkers[Tags.DropPassanger];
        public MemoryLog Log => Host.Log!;
    }

    /// <summary>
    /// The callback passed as more runs last inside the scene load, once content, stop, sound and
    /// bodies exist, so a test can move, hide or add objects before it steps the host. The locals
    /// are filled only by that load callback, hence the null-forgiving operators afterwards.
    /// </summary>
    private static DropScene Load(Action<Scene, StopScene>? more = null)
    {
        HeadlessHost host = Fixtures.Host();
        StopScene? content = null;
        droppassangers? stop = null;
        AudioSource? sound = null;
        var bodies = new List<SceneObject>();
        host.Load("drop-off", s =>
        {
            content = StopScene.Build(s);
            stop = StopScene.Stop<droppassangers>(s);
            sound = StopScene.StopSound(stop.Owner);
            bodies.Add(StopScene.DropMesh(s, "body 0"));
            bodies.Add(StopScene.DropMesh(s, "body 1"));
            more?.Invoke(s, content);
        });
        return new DropScene(host, content!, stop!, sound!, bodies);
    }

    /// <summary>
    /// OtherCollider is null until something enters the volume, and it is set for any tag, so this
    /// also turns true for a car.
    /// </summary>
    private static bool Entered(DropScene d) => d.Stop.OtherCollider != null;

    [Fact]
    public void The_bus_stops_the_countdown_freezes_and_three_seconds_later_the_passengers_alight()
    {
        DropScene d = Load();
        Level_Manager.timer = true;

        // t = 0 entry: countdown off, sound on, bus frozen, dummy camera on.
        d.Host.RunUntil(() => Entered(d), maxFrames: 500);
        Assert.False(Level_Manager.timer, "countdown stopped");
        Assert.True(d.Log.Contains(LogLevel.Info, "Timer False"));
        Assert.True(d.Sound.Enabled, "stop sound switched on");
        Assert.Equal(1, d.Sound.PlayCount);
        Assert.True(d.Content.BusBody.IsKinematic, "bus frozen");
        Assert.True(d.Content.DummyCam.Enabled && !d.Content.MainCam.Enabled, "view cut");
        Assert.Equal(d.Walkers, d.Stop.passangers);
        Assert.Equal(Tags.Player, d.Stop.OtherCollider!.Tag);

        // Just before 3 s nothing has started.
        d.Host.Step(149);
        // The 149 steps of 0.02 s make 2.98 s; the single step further down is the 150th and lands
        // on 3 s.
        Assert.False(StopScene.AnimationOn(d.Door), "door still shut at 2.98 s");
        Assert.All(d.Walkers, w => Assert.False(StopScene.IsStarted(w)));
        Assert.True(d.Stop.Owner.ActiveSelf);

        // t = 3 s: door, walkers, bodies, stop off.
        d.Host.Step();
        Assert.True(StopScene.AnimationOn(d.Door), "door opens at 3 s");
        Assert.All(d.Walkers, w => Assert.True(StopScene.IsStarted(w), $"{w.Name} walks"));
        Assert.All(d.Bodies, b => Assert.True(b.GetComponent<MeshRenderer>()!.Enabled, $"{b.Name} shown"));
        Assert.False(d.Stop.Owner.ActiveSelf, "stop spent");
        Assert.False(d.Sound.IsPlaying, "its sound goes with it");

        // Afterwards the bus stays frozen and the dummy camera stays on.
        d.Host.StepSeconds(5f);
        Assert.True(d.Content.BusBody.IsKinematic);
        Assert.True(d.Content.DummyCam.Enabled && !d.Content.MainCam.Enabled);
        Assert.False(StopScene.AnimationOn(d.Content.Doors[Tags.Door]), "pick-up doors untouched");
        Assert.All(d.Content.Walkers[Tags.PickPassangers], w => Assert.False(StopScene.IsStarted(w)));
    }

    /// <summary>
    /// Splits the entry's effects by tag: freeze, sound and camera cut happen for a Traffic body
    /// too, while the countdown, the log line and the alighting depend on Player.
    /// </summary>
    [Fact]
    public void Another_collider_is_frozen_and_watched_but_the_countdown_runs_on_and_nobody_alights()
    {
        SceneObject? car = null;
        DropScene d = Load((s, content) =>
        {
            // Keeps the bus out of the result. It needs 34.5 m to touch the volume, over 8 s at 4
            // m/s, while the test ends about 6 s in, after the car's entry and five more seconds.
            content.Bus.LocalPosition = new Vector3(-30, 0, 0);
            car = StopScene.MovingBody(s, "car", Vector3.Zero, Tags.Traffic, speed: 4f);
        });
        Level_Manager.timer = true;

        d.Host.RunUntil(() => Entered(d), maxFrames: 500);
        Vector3 frozenAt = car!.Position;
        d.Host.StepSeconds(5f);

        Assert.True(Level_Manager.timer, "countdown still runs");
        Assert.False(d.Log.Contains(LogLevel.Info, "Timer False"));
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic, "the car is frozen");
        Assert.Equal(frozenAt, car.Position);
        Assert.True(d.Sound.Enabled, "sound on");
        Assert.True(d.Content.DummyCam.Enabled && !d.Content.MainCam.Enabled, "view cut");
        Assert.False(StopScene.AnimationOn(d.Door), "no door");
        Assert.All(d.Walkers, w => Assert.False(StopScene.IsStarted(w)));
        Assert.True(d.Stop.Owner.ActiveSelf, "stop still armed");
    }

    /// <summary>
    /// Each Player entry begins its own wait. The second body starts 4 m behind the bus at the same
    /// speed, so it enters a second later, and its wait is still pending when the first one ends
    /// and switches the stop off.
    /// </summary>
    [Fact]
    public void Two_Player_entries_start_the_door_and_the_walkers_once()
    {
        SceneObject? second = null;
        DropScene d = Load((s, _) => second = StopScene.MovingBody(s, "second", new Vector3(-4, 0, 3), Tags.Player, speed: 4f));

        d.Host.RunUntil(() => second!.GetComponent<Rigidbody>()!.IsKinematic, maxFrames: 500);
        // Both waits must be pending here, or the later checks would pass without a second
        // alighting ever having been due.
        Assert.Equal(2, d.Host.Engine.Scheduler.PendingSequenceCount);
        d.Host.RunUntil(() => !d.Stop.Owner.ActiveSelf, maxFrames: 500);
        AnimationController door = d.Door.GetComponent<AnimationController>()!;
        // The door clip ends and the scene switches it off; a second alighting would start it again.
        door.Enabled = false;
        d.Host.StepSeconds(5f);

        Assert.Equal(0, d.Host.Engine.Scheduler.PendingSequenceCount);
        Assert.False(door.Enabled, "the second wait was dropped with the stop");
        Assert.Equal(new[] { "open" }, door.PlayedStates);
        Assert.All(d.Walkers, w => Assert.Equal(new[] { AnimationNames.Walk }, w.GetComponent<AnimationController>()!.PlayedStates));
    }

    /// <summary>
    /// The two lookups happen at different times: walkers are collected at the entry, bodies when
    /// the wait ends. Both late objects are shown one second into the wait, so only the body is
    /// found.
    /// </summary>
    [Fact]
    public void Walkers_are_taken_at_entry_and_bodies_at_three_seconds()
    {
        SceneObject? lateWalker = null, lateBody = null;
        DropScene d = Load((s, _) =>
        {
            lateWalker = StopScene.Walker(s, "late walker", Tags.DropPassanger);
            lateWalker.SetActive(false);
            lateBody = StopScene.DropMesh(s, "late body");
            lateBody.SetActive(false);
        });

        d.Host.RunUntil(() => Entered(d), maxFrames: 500);
        d.Host.StepSeconds(1f);
        lateWalker!.SetActive(true);
        lateBody!.SetActive(true);
        d.Host.RunUntil(() => !d.Stop.Owner.ActiveSelf, maxFrames: 500);

        Assert.False(StopScene.IsStarted(lateWalker), "a walker shown after the entry does not walk");
        Assert.True(lateBody.GetComponent<MeshRenderer>()!.Enabled, "a body shown during the wait is shown");
        // Two bodies from Load plus the late one.
        Assert.Equal(3, d.Stop.skinnedmesh.Length);
    }

    /// <summary>
    /// Lookups that find nothing yield empty arrays, and the sequence still opens the door and
    /// switches the stop off.
    /// </summary>
    [Fact]
    public void With_no_walkers_or_bodies_the_stop_still_switches_off_at_three_seconds()
    {
        DropScene d = Load((_, content) =>
        {
            foreach (SceneObject w in content.Walkers[Tags.DropPassanger])
            {
                w.SetActive(false);
            }
        });
        foreach (SceneObject b in d.Bodies)
        {
            b.SetActive(false);
        }

        d.Host.RunUntil(() => Entered(d), maxFrames: 500);
        // A little over 3 s, so the check does not hang on the exact frame.
        d.Host.StepSeconds(3.1f);

        Assert.False(d.Stop.Owner.ActiveSelf);
        Assert.True(StopScene.AnimationOn(d.Door));
        Assert.Empty(d.Stop.passangers);
        Assert.Empty(d.Stop.skinnedmesh);
    }
}
