/*
 * Tests the end of a route. When a body tagged as the player arrives, the bus is moved to
 * Pick_Position and frozen, and the doors, cameras and passenger figure change over. After 15
 * seconds of game time the completion panel opens and the bus is released. Load wires the stop and
 * a bus driving at 4 units per second, and Arrive runs the host up to the arrival, from which the
 * tests measure. One test puts LevelComplete on the panel to check that two arrivals pay once.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Tests.Passengers;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class Level_CompleteTests
{
    /// <summary>
    /// Position and facing both differ from the defaults, so a bus found with them has been placed
    /// there by the arrival.
    /// </summary>
    private static readonly Vector3 ParkAt = new(12, 0, 4);
    private static readonly Quaternion ParkFacing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);

    public Level_CompleteTests() => SharedFlags.ResetForNewProcess();

    private sealed record EndScene(HeadlessHost Host, Level_Complete End, SceneObject Bus, SceneObject Panel)
    {
        public Rigidbody BusBody => Bus.GetComponent<Rigidbody>()!;
    }

    private static EndScene Load(string busTag = Tags.Player)
    {
        HeadlessHost host = Fixtures.Host();
        Level_Complete? end = null;
        SceneObject? bus = null, panel = null;
        host.Load("route end", s =>
        {
            bus = StopScene.MovingBody(s, "bus", Vector3.Zero, busTag, speed: 4f);
            // Objects that the arrival must switch on are made with this helper. Those it must
            // switch off, rccCam and Door1, are created active, so each check below sees a real
            // change.
            SceneObject Inactive(string name)
            {
                SceneObject o = s.CreateObject(name);
                o.SetActive(false);
                return o;
            }
            panel = Inactive("Level_Complete panel");
            SceneObject marker = s.CreateObject("Pick_Position");
            marker.LocalPosition = ParkAt;
            marker.LocalRotation = ParkFacing;
            end = StopScene.Stop<Level_Complete>(s);
            end.player = bus;
            end.pessenger1 = Inactive("pessenger1");
            end.rccCam = s.CreateObject("rccCam");
            end.PessengerCam = Inactive("PessengerCam");
            end.LevelCompletePanel = panel;
            end.Pick_Position = marker;
            end.Door1 = s.CreateObject("Door1");
            end.door2 = Inactive("door2");
        });
        return new EndScene(host, end!, bus!, panel!);
    }

    /// <summary>
    /// The passenger figure turning active marks the arrival. The condition ends the run as soon as
    /// it holds, so frames stepped afterwards count from the arrival. At 0.02 s a frame, 500 frames
    /// allow 10 seconds for the approach.
    /// </summary>
    private static void Arrive(EndScene e) => e.Host.RunUntil(() => e.End.pessenger1!.ActiveSelf, maxFrames: 500);

    [Fact]
    public void The_bus_arriving_is_parked_frozen_and_the_final_scene_shows()
    {
        EndScene e = Load();
        Arrive(e);

        Assert.True(e.End.pessenger1!.ActiveSelf, "passenger figure shown");
        Assert.False(e.End.Door1!.ActiveSelf, "closed door hidden");
        Assert.True(e.End.door2!.ActiveSelf, "open door shown");
        Assert.Equal(ParkAt, e.Bus.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared; near 1 means the same facing.
        Assert.True(MathF.Abs(Quaternion.Dot(ParkFacing, e.Bus.Rotation)) > 0.99999f, "bus faces as the marker");
        Assert.True(e.End.PessengerCam!.ActiveSelf && !e.End.rccCam!.ActiveSelf, "passenger camera instead of the driving rig");
        Assert.True(e.BusBody.IsKinematic, "bus frozen");
        string[] lines = [.. e.Host.Log!.Messages(LogLevel.Info)];
        // The whole list is compared, so the arrival must log just these two lines, in this order,
        // and nothing else may log at Info level.
        Assert.Equal(new[] { "Bushdhdhd", "Move" }, lines);
        // At its approach speed of 4 units per second an unfrozen bus would be 20 units away by
        // the end of this.
        e.Host.StepSeconds(5f);
        Assert.Equal(ParkAt, e.Bus.Position);
    }

    [Fact]
    public void The_panel_opens_after_exactly_fifteen_seconds_of_game_time()
    {
        EndScene e = Load();
        Arrive(e);

        // t = 0 arrival; frames of 0.02 s: 749 frames is 14.98 s, 750 is 15 s.
        e.Host.Step(749);
        Assert.False(e.Panel.ActiveSelf, "not yet at 14.98 s");
        Assert.True(e.BusBody.IsKinematic);
        e.Host.Step();
        Assert.True(e.Panel.ActiveSelf, "open at 15 s");
        // The bus is kinematic through the wait and stops being so in the same frame that opens
        // the panel.
        Assert.False(e.BusBody.IsKinematic, "bus released with the panel");
        Assert.True(e.End.PessengerCam!.ActiveSelf && !e.End.rccCam!.ActiveSelf, "the final scene stays behind the panel");
    }

    [Fact]
    public void Pausing_during_the_final_scene_lengthens_it_in_real_time()
    {
        EndScene e = Load();
        Arrive(e);
        double arrivedGame = e.Host.Engine.Time.TimeAsDouble;
        double arrivedReal = e.Host.Engine.Time.RealTime;

        e.Host.StepSeconds(5f);
        e.Host.Engine.Time.TimeScale = GameTime.PausedScale;
        // The wait runs on scaled time, so these 60 real seconds, taken in coarse frames of 0.25
        // s, add next to nothing to it.
        e.Host.StepSeconds(60f, 0.25f);
        Assert.False(e.Panel.ActiveSelf, "held while paused");
        e.Host.Engine.Time.TimeScale = 1f;
        e.Host.RunUntil(() => e.Panel.ActiveSelf, maxFrames: 2000);

        double game = e.Host.Engine.Time.TimeAsDouble - arrivedGame;
        double real = e.Host.Engine.Time.RealTime - arrivedReal;
        Assert.InRange(game, 14.99, 15.02);
        // The real time is 5 seconds before the pause, 60 during it and about 10 after it, 75 in
        // all, while the game time stays at 15.
        Assert.InRange(real, 74.99, 75.1);
    }

    [Fact]
    public void A_second_arrival_reopens_the_panel_but_the_level_pays_once()
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, 4);
        HeadlessHost host = Fixtures.Host(settings);
        EndScene? e = null;
        host.Load("route end", s =>
        {
            Level_Complete end = StopScene.Stop<Level_Complete>(s);
            SceneObject panel = s.CreateObject("complete panel");
            panel.Tag = Tags.Complete;
            panel.SetActive(false);
            // Opening the panel does the bookkeeping by itself, so each end of a wait is a new
            // chance to be paid.
            panel.AddComponent<LevelComplete>().RunOnShow = true;
            SceneObject bus = StopScene.MovingBody(s, "bus", Vector3.Zero, Tags.Player, speed: 4f);
            // A second collider tagged "Player" arrives 2 s later: a second arrival, a second wait.
            StopScene.MovingBody(s, "bus trailer", new Vector3(-8, 0, 2), Tags.Player, speed: 4f);
            end.player = bus;
            end.pessenger1 = s.CreateObject("pessenger1");
            end.rccCam = s.CreateObject("rccCam");
            end.PessengerCam = s.CreateObject("PessengerCam");
            end.LevelCompletePanel = panel;
            end.Pick_Position = s.CreateObject("Pick_Position");
            end.Pick_Position.LocalPosition = new Vector3(30, 0, -10);
            end.Door1 = s.CreateObject("Door1");
            end.door2 = s.CreateObject("door2");
            e = new EndScene(host, end, bus, panel);
        });

        host.RunUntil(() => e!.Panel.ActiveSelf, maxFrames: 2000);
        Assert.Equal(899, settings.GetInt(StoredKeys.TotalCoins));
        // The bookkeeping froze time as the panel opened, so the second wait stands still with
        // about 2 seconds left.
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        // The player closes the panel and pauses and resumes: time runs, the second wait ends.
        e!.Panel.SetActive(false);
        // Game time must run again or the second wait would never finish and the next run would
        // use up its frames.
        host.Engine.Time.TimeScale = 1f;
        host.RunUntil(() => e.Panel.ActiveSelf, maxFrames: 2000);

        Assert.True(e.Panel.ActiveSelf, "the second wait reopened the panel");
        // Two log lines confirm that both bodies arrived, so the unchanged 899 below comes from
        // the pay-once rule and not from a missing second arrival.
        Assert.Equal(2, host.Log!.Messages(LogLevel.Info).Count(m => m == "Bushdhdhd"));
        Assert.Equal(899, settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(4, settings.GetInt(StoredKeys.Unlock));
    }

    [Theory]
    [InlineData(Tags.LowerPlayer)]
    [InlineData(Tags.Traffic)]
    public void Another_collider_does_nothing(string tag)
    {
        EndScene e = Load(busTag: tag);
        // Twenty seconds outlast the 15-second wait, so a panel opened late by the wrong body
        // would also be caught.
        e.Host.StepSeconds(20f);

        Assert.False(e.End.pessenger1!.ActiveSelf);
        Assert.False(e.BusBody.IsKinematic);
        Assert.False(e.Panel.ActiveSelf);
        // An accepted arrival would have left the bus parked at x = 12, so a position beyond 20
        // shows that it was neither moved nor stopped.
        Assert.True(e.Bus.Position.X > 20, "drove through");
    }
}
