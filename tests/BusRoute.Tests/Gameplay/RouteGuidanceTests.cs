/*
 * Tests the route guidance at two depths. RouteGuideTests feeds positions and headings straight
 * into a RouteGuide on an L-shaped route and reads its turns, distances and warnings.
 * RouteGuidanceRunTests loads real levels through its Run helper, which places the bus, steps the
 * host and reads the HUD's objects by name, so each check must follow enough steps for the readout
 * to catch up. The remaining classes check the time-out sentence and the arrow on a checkpoint's
 * board with plain calls.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Levels;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;
using BusRoute.Tests.Experience;

namespace BusRoute.Tests.Gameplay;

/// <summary>The guide on a small fixture route: north 200 m, a right turn, east 150 m.</summary>
public sealed class RouteGuideTests
{
    private const float Road = 9f;
    private const float StopAt = 260f;
    /// <summary>
    /// Metres past the stop that still don't count as missing it; the cases below stay well clear
    /// of the edge, at 0 m and at 30 m past.
    /// </summary>
    private const float Margin = 14f;

    /// <summary>
    /// North is negative z and east is positive x. The 14 m is the corner's radius: a quarter arc
    /// of 22 m replaces two 14 m tangents, which is where the missing 6 m of route comes from.
    /// </summary>
    private static RoutePath Ell() => new([new(0, 0), new(0, -200), new(150, -200)], 14f);

    /// <summary>Drives a fresh guide in 1 m steps (0.1 s each) through the points, nose along the way it moves.</summary>
    private static RouteGuide DriveThrough(params Vector2[] points)
    {
        // At least two points are needed, because the last heading is taken from the final pair.
        var guide = new RouteGuide(Ell(), Road);
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Vector2 dir = Vector2.Normalize(points[i + 1] - points[i]);
            float length = Vector2.Distance(points[i], points[i + 1]);
            // Stops short of the leg's end, so a corner is fed once, as the start of the next leg;
            // the last point gets its own update after the loop. One metre per 0.1 s makes 10 m/s.
            for (float d = 0; d < length; d += 1f)
            {
                guide.Update(points[i] + dir * d, dir, 0.1f, StopAt, Margin);
            }
        }
        Vector2 lastDir = Vector2.Normalize(points[^1] - points[^2]);
        guide.Update(points[^1], lastDir, 0.1f, StopAt, Margin);
        return guide;
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(-90f, false)]
    [InlineData(-45f, false)]
    [InlineData(35f, true)]
    public void A_bend_of_thirty_degrees_or_more_is_a_turn_to_its_own_side(float degrees, bool right)
    {
        // Positive degrees turn clockwise seen from above: to the driver's right.
        float a = degrees * MathF.PI / 180f;
        // 0 degrees gives (0, -1), straight on north; 90 gives (1, 0), east; -90 gives (-1, 0),
        // west.
        Vector2 after = new(MathF.Sin(a), -MathF.Cos(a));
        var route = new RoutePath([new(0, 0), new(0, -100), new Vector2(0, -100) + after * 100], 14f);
        RouteTurn[] turns = RouteGuide.FindTurns(route);
        Assert.True(turns.Length == 1, $"{degrees}°: {turns.Length} turns found");
        Assert.Equal(right, turns[0].Right);
        // Compares sizes only, since the side is checked through Right above; 0.02 rad is a little
        // over one degree.
        Assert.True(MathF.Abs(MathF.Abs(turns[0].Angle) - MathF.Abs(a)) < 0.02f, $"turn of {turns[0].Angle * 180 / MathF.PI:F1}° for {degrees}°");
        // The arc begins before the corner by 14 * tan(angle / 2): 14 m for 90 degrees, so at 86
        // m, and about 4.4 m for 35 degrees, so near 95.6 m.
        Assert.True(turns[0].At is > 80f and < 100f, $"the turn starts {turns[0].At:F1} m in, before the corner at 100 m");
    }

    /// <summary>
    /// Together with the 35 degree case above, these put the limit for a turn somewhere between 20
    /// and 35 degrees on the right-hand side.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(-20f)]
    public void A_kink_in_the_road_is_no_turn(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        Vector2 after = new(MathF.Sin(a), -MathF.Cos(a));
        var route = new RoutePath([new(0, 0), new(0, -100), new Vector2(0, -100) + after * 100], 14f);
        Assert.Empty(RouteGuide.FindTurns(route));
    }

    /// <summary>
    /// The arc starts 14 m before the corner, at 186 m. From 110 m up that leaves 76 m and from 126
    /// m it leaves 60 m; from 60 m it would be 126 m, too far to announce. At 195 m the bus is
    /// already inside the turn, so the distance reads 0 and doesn't go negative.
    /// </summary>
    [Theory]
    // Metres up the first leg, the turn's distance shown (null: none yet).
    [InlineData(60f, null)]
    [InlineData(110f, 76f)]
    [InlineData(126f, 60f)]
    [InlineData(180f, 6f)]
    [InlineData(195f, 0f)]
    public void The_next_turn_is_announced_from_eighty_metres_before_it(float up, float? expected)
    {
        RouteGuide guide = DriveThrough(new(0, 0), new(0, -up));
        if (expected is not float metres)
        {
            Assert.True(guide.NextTurn == null, $"{up} m in: a turn {guide.NextTurn?.Distance:F1} m ahead is announced too early");
            return;
        }
        Assert.True(guide.NextTurn is { } t && MathF.Abs(t.Distance - metres) < 1.5f && t.Turn.Right,
            $"{up} m in: expected a right turn {metres} m ahead, got {guide.NextTurn?.Distance:F1}");
    }

    [Theory]
    // Where the bus has driven to (by the corner, straight on past it, past the stop), the
    // metres the HUD should give to the stop at 260 m, and whether the stop is missed. The
    // rounded corner makes the route 6 m shorter than its legs: the stop lies at x = 66.
    [InlineData("half way up", 0f, -100f, 0f, -100f, 160f, false)]
    [InlineData("round the corner", 0f, -200f, 40f, -200f, 26f, false)]
    [InlineData("at the stop", 0f, -200f, 66f, -200f, 0f, false)]
    [InlineData("straight on 20 m past the junction", 0f, -200f, 0f, -220f, 0f, false)]
    [InlineData("straight on 60 m past the junction", 0f, -200f, 0f, -260f, 0f, false)]
    [InlineData("30 m past the stop", 0f, -200f, 96f, -200f, 30f, true)]
    public void The_distance_to_the_stop_follows_the_way_the_bus_must_go(string where, float x1, float z1, float x2, float z2, float expected, bool missed)
    {
        RouteGuide guide = DriveThrough(new(0, 0), new(x1, z1), new(x2, z2));
        // The straight-on rows don't use their expected metres. They check a lower bound instead:
        // what is left of the route from the guide's place on it, plus the distance off it, less 1
        // m of tolerance.
        if (where.StartsWith("straight on", StringComparison.Ordinal))
        {
            // Off the route, the way back to it counts: more than the way from the corner.
            Assert.False(guide.OnRoute, $"{where}: still on the route, {guide.Off:F1} m off");
            // Along is the guide's own idea of how far the bus has come on the route, so this is
            // the rest of the way once the bus is back on it.
            float fromCorner = StopAt - guide.Along;
            Assert.True(guide.ToStop > fromCorner + guide.Off - 1, $"{where}: {guide.ToStop:F1} m shown, {fromCorner:F1} m from the corner and {guide.Off:F1} m off");
        }
        else
        {
            Assert.True(MathF.Abs(guide.ToStop - expected) < 3f, $"{where}: {guide.ToStop:F1} m shown, {expected} expected");
        }
        Assert.True(guide.MissedStop == missed, $"{where}: missed {guide.MissedStop}, along {guide.Along:F1}");
    }

    [Fact]
    public void Going_straight_on_past_the_turn_the_distance_grows_every_ten_metres()
    {
        var guide = new RouteGuide(Ell(), Road);
        // Comparisons with NaN are false, so the negated test below lets the first reading through
        // and compares from the second on.
        float shown = float.NaN;
        var readings = new List<float>();
        // Starts 50 m before the corner, so the guide has followed the route before the bus leaves
        // it.
        for (float z = -150; z >= -320; z -= 1f)
        {
            guide.Update(new Vector2(0, z), new Vector2(0, -1), 0.1f, StopAt, Margin);
            // Samples z = -220, -230 and so on to -320, eleven readings, each of which must be
            // greater than the one before.
            if (z <= -220 && (int)z % 10 == 0)
            {
                Assert.True(!(guide.ToStop <= shown), $"at z {z}: {guide.ToStop:F1} m, no more than {shown:F1} m ten metres before");
                shown = guide.ToStop;
                readings.Add(shown);
            }
        }
        Assert.True(guide.WrongWay, $"driving away from the route shows the wrong way ({guide.Off:F1} m off)");
        // Makes sure the growth check inside the loop really ran.
        Assert.True(readings.Count >= 10, $"{readings.Count} readings");
    }

    [Fact]
    public void A_stop_left_behind_counts_the_way_back_and_clears_once_the_bus_is_back_before_it()
    {
        RouteGuide guide = DriveThrough(new(0, 0), new(0, -200), new(110, -200));
        Assert.True(guide.MissedStop, "36 m past the stop it is missed");
        Assert.Equal(GuidePrompt.MissedStop, guide.Prompt);
        float behind = guide.ToStop;
        // Reverse: the nose stays east, the bus moves west.
        for (float x = 110; x >= 68; x -= 0.5f)
        {
            // The guide is given only positions and a nose, so it has to tell reversing from
            // driving the wrong way by the movement running against the nose. The steps are 0.5 m
            // in 0.1 s, or 5 m/s.
            guide.Update(new Vector2(x, -200), new Vector2(1, 0), 0.1f, StopAt, Margin);
            Assert.False(guide.WrongWay, $"reversing to the stop is not the wrong way (x {x})");
        }
        Assert.True(guide.ToStop < behind - 30, $"the way back shrinks: {behind:F1} then {guide.ToStop:F1} m");
        // The last position, x = 68, is still about 2 m past the stop at x = 66, so the flag
        // clears inside the margin and the bus need not pass the mark again.
        Assert.False(guide.MissedStop, "back before the stop, it is no longer missed");
    }

    [Theory]
    // From 100 m up the first leg, 3 s of: moving dx, dz a second with the nose along nx, nz.
    [InlineData("nose first against the route", 0f, 8f, 0f, 1f, true)]
    [InlineData("reversing with the nose along the route", 0f, 3f, 0f, -1f, false)]
    [InlineData("driving on along the route", 0f, -8f, 0f, -1f, false)]
    [InlineData("standing still turned round", 0f, 0f, 0f, 1f, false)]
    public void Wrong_way_shows_only_when_the_bus_drives_against_the_route(string how, float dx, float dz, float nx, float nz, bool wrong)
    {
        var guide = new RouteGuide(Ell(), Road);
        // 2.25 m is a quarter of the 9 m road, the middle of the right-hand lane going north.
        Vector2 at = new(2.25f, -100), move = new(dx, dz), nose = new(nx, nz);
        for (int i = 0; i < 30; i++)
        {
            // Thirty updates of 0.1 s make the 3 s. The standing case feeds the same place each
            // time, so its turned nose alone must not raise the warning.
            guide.Update(at, nose, 0.1f, StopAt, Margin);
            at += move * 0.1f;
        }
        Assert.True(guide.WrongWay == wrong, $"{how}: wrong way {guide.WrongWay}");
    }
}

/// <summary>What the time-out panel says about the passengers.</summary>
public sealed class TimeoutSummaryTests
{
    /// <summary>
    /// A zero on either side drops that part of the sentence. The noun comes once, with the first
    /// number named, and is singular for 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "Nobody picked up: 5 passengers still waiting. Try again!")]
    [InlineData(5, 0, "5 passengers on board, and the drop-off not reached. Try again!")]
    [InlineData(2, 3, "2 passengers on board, 3 still waiting, and the drop-off not reached. Try again!")]
    [InlineData(1, 0, "1 passenger on board, and the drop-off not reached. Try again!")]
    public void The_time_out_text_says_who_is_on_board_and_who_is_waiting(int onBoard, int waiting, string expected) =>
        Assert.Equal(expected, TimeoutSummary.Say(onBoard, waiting));
}

/// <summary>Scripted drives on level 1's real scene: the prompts, the turn sign, the cut-away views.</summary>
[Collection("Process-wide flags")]
public sealed class RouteGuidanceRunTests
{
    /// <summary>
    /// One level running in a GameplayRig with the bus under the test's control. Tests move it with
    /// PlaceAt or by writing to Drive, then read the HUD through Text and Shown.
    /// </summary>
    private sealed class Run
    {
        public Run(int cameraView = 0, int level = 1)
        {
            // The camera view must be in the store before the rig is built from it; 0 leaves the
            // store untouched.
            var settings = new MemorySettings();
            if (cameraView != 0)
            {
                (new PlayerSettings() with { CameraView = cameraView }).Save(settings);
            }
            Data = LevelData.Load(level);
            Route = Data.BuildRoute();
            Rig = new GameplayRig(settings, level);
            // OK is pressed and a few frames run before the bus is looked up and its input
            // replaced, so the scene is under way when the test takes the wheel.
            LevelRun.PressOk(Rig.Scene);
            Rig.Host.Step(5);
            Bus = Rig.Scene.FindWithTag(Tags.Player)!;
            Vehicle = Bus.GetComponent<VehicleController>()!;
            // The vehicle keeps this one object for the whole run, so writing to Drive is enough
            // to steer it.
            Vehicle.Input = Drive;
        }

        public GameplayRig Rig { get; }
        public LevelData Data { get; }
        public RoutePath Route { get; }
        public SceneObject Bus { get; }
        public VehicleController Vehicle { get; }
        public DriveInput Drive { get; } = new();
        public HudReadout Hud => Rig.One<HudReadout>();

        /// <summary>
        /// Finds hidden objects too, so a test can read a label whether or not it is showing; a
        /// wrong name fails with a null reference.
        /// </summary>
        public string Text(string name) => Rig.Scene.FindIncludingInactive(name)!.GetComponent<Text>()!.text;

        /// <summary>
        /// Asks for the whole chain of parents, so an object that is on under a hidden panel counts
        /// as hidden.
        /// </summary>
        public bool Shown(string name) => Rig.Scene.FindIncludingInactive(name)!.ActiveInHierarchy;

        /// <summary>Sets the bus on its lane at a distance along the route, facing along it (or back).</summary>
        public void PlaceAt(float along, bool facingBack = false, float? side = null)
        {
            // A quarter of the road's width is the middle of a lane. Positive offsets lie right of
            // the route's direction, so a bus facing back gets the negative one and is on its own
            // right-hand side.
            float lane = Data.RoadWidth / 4;
            Vector2 p = Route.OffsetAt(along, side ?? (facingBack ? -lane : lane));
            Vector2 t = Route.TangentAt(along) * (facingBack ? -1 : 1);
            // The scene may hold level roots without content, so the first one that has it
            // supplies the ground height.
            float ground = Rig.Scene.FindAllComponents<LevelRoot>().First(r => r.Content != null).Content!.Layout.HeightAt(p);
            Bus.SetPose(new Vector3(p.X, ground + 0.9f, p.Y), RoutePath.Facing(t));
            Rigidbody body = Bus.GetComponent<Rigidbody>()!;
            // The pose alone would leave the old speed and spin on the body, and the bus would
            // drift off from its new place.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // Gives the scene two frames at the new place before the caller drives or reads
            // anything.
            Rig.Host.Step(2);
        }

        public void ClearTraffic()
        {
            foreach (string tag in new[] { Tags.Traffic, Tags.Traffic2 })
            {
                foreach (SceneObject car in Rig.Scene.FindAllWithTag(tag))
                {
                    car.SetActive(false);
                }
            }
        }

        /// <summary>Rolls the bus into the first pick-up's line from 12 m before it.</summary>
        public StopMark ReachFirstStop()
        {
            StopMark first = Stops(this)[0];
            PlaceAt(first.At - 12f);
            // Drives in quarter-second bursts for at most 15 s and stops once the stop's volume
            // goes inactive, which is how these tests tell that it was served.
            for (int i = 0; i < 60 && first.Volume.ActiveInHierarchy; i++)
            {
                DriveFor(0.25f, throttle: 0.4f);
            }
            Assert.False(first.Volume.ActiveInHierarchy, "the bus reached the stop");
            return first;
        }

        /// <summary>Steps until the driving camera draws again (a boarding's end).</summary>
        public void AwaitDrivingView()
        {
            Camera main = Rig.One<CameraViews>().Owner.GetComponent<Camera>()!;
            Rig.Host.RunUntil(() => Camera.Current(Rig.Scene) == main, 0.02f, 3000);
            Rig.Host.Step(2);
        }

        public void DriveFor(float seconds, float throttle = 0, float brake = 0)
        {
            Drive.Throttle = throttle;
            Drive.Brake = brake;
            Rig.Host.StepSeconds(seconds);
            // Releases the controls, so a later Step by the caller runs without throttle or brake.
            Drive.Clear();
        }
    }

    [Fact]
    public void Stopping_past_a_stop_asks_to_reverse_and_reversing_into_it_serves_it_and_moves_on()
    {
        var run = new Run();
        StopMark first = Stops(run)[0];
        // t = 0 the bus stands 20 m past the first pick-up's mark, on its lane, never having crossed its line.
        run.PlaceAt(first.At + HudReadout.MissedMargin + 6f);
        run.DriveFor(1.5f, brake: 0.3f);
        Assert.Equal(HudReadout.MissedStopText, run.Text("Prompt"));
        Assert.True(run.Shown("PromptBack"), "the prompt shows");
        Assert.Contains("BEHIND", run.Text("NextStop"), StringComparison.Ordinal);
        Assert.False(run.Shown("TurnBack"), "no turn sign while the prompt asks to reverse");

        // Brake held at a stand selects reverse: back up until the stop fires.
        for (int i = 0; i < 40 && first.Volume.ActiveInHierarchy; i++)
        {
            run.DriveFor(0.5f, brake: 1f);
        }
        Assert.False(first.Volume.ActiveInHierarchy, "reversing into the stop serves it");
        run.Rig.Host.Step(3);
        Assert.False(run.Shown("PromptBack"), "the prompt goes once the stop is served");
        Assert.StartsWith("PICK-UP IN ", run.Text("NextStop"), StringComparison.Ordinal);
        // The guide has to aim at the next stop by now; the one just served would be only metres
        // away.
        Assert.True(run.Hud.Guide!.ToStop > 50, $"the readout moved on to the next stop: {run.Hud.Guide.ToStop:F0} m");
    }

    [Fact]
    public void Going_straight_on_at_level_ones_first_turn_the_stop_distance_grows_and_says_wrong_way()
    {
        var run = new Run();
        // The first pick-up lies before the turn, so it is served first and the distance then
        // leads to a stop beyond the junction.
        run.ReachFirstStop();
        run.AwaitDrivingView();
        RouteTurn turn = RouteGuide.FindTurns(run.Route)[0];
        // The junction's cross traffic would meet the bus at a time that hangs on how it drives; the readout is what is tried here.
        run.ClearTraffic();
        run.PlaceAt(turn.At - 20f);
        // PlaceAt has zeroed the speed, so the bus is given 9 m/s, about 32 km/h, to cross the
        // junction without a slow start.
        run.Bus.GetComponent<Rigidbody>()!.Velocity = run.Bus.Forward * 9f;
        // Straight on through the junction: the street north carries on where the route turns right.
        var shown = new List<string>();
        // Lets the first reading pass. It is updated on the route as well, so the first reading
        // off the route must already exceed the last one on it.
        float last = float.NegativeInfinity;
        int offRoute = 0;
        for (int i = 0; i < 20; i++)
        {
            // Set directly and not through DriveFor, which would clear the controls after each
            // half second; the loop covers 10 s.
            run.Drive.Throttle = 0.4f;
            run.Rig.Host.StepSeconds(0.5f);
            RouteGuide guide = run.Hud.Guide!;
            shown.Add(run.Text("NextStop"));
            // On the route the distance may shrink as the bus nears the stop, so growth is asked
            // for only off it.
            if (!guide.OnRoute)
            {
                offRoute++;
                Assert.True(guide.ToStop > last, $"the way to the stop did not grow off the route: {string.Join(" | ", shown)}");
            }
            last = guide.ToStop;
        }
        // Guards the check in the loop: the bus must have spent at least 4 s off the route.
        Assert.True(offRoute >= 8, $"{offRoute} half-seconds off the route: {string.Join(" | ", shown)}");
        Assert.True(shown.Distinct().Count() >= 4, $"the readout stuck: {string.Join(" | ", shown)}");
        Assert.Equal(HudReadout.WrongWayText, run.Text("Prompt"));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(11, 0f)]
    [InlineData(11, 7.5f)]
    public void A_stop_passed_on_the_lane_or_beside_its_box_asks_to_reverse(int level, float beside)
    {
        var run = new Run(level: level);
        StopMark first = Stops(run)[0];
        float lane = run.Data.RoadWidth / 4;
        // The offset is added to the lane's own, so 7.5 puts the bus that much further right,
        // where it goes by the stop to one side.
        run.PlaceAt(first.At + HudReadout.MissedMargin + 6f, side: lane + beside);
        run.DriveFor(1.5f, brake: 0.3f);
        // A served stop would move the readout on to the next one, and the texts below would be
        // about another stop.
        Assert.True(first.Volume.ActiveInHierarchy, "the stop was not served");
        Assert.Equal(HudReadout.MissedStopText, run.Text("Prompt"));
        Assert.Matches("^PICK-UP [0-9]+ m BEHIND$", run.Text("NextStop"));
    }

    [Fact]
    public void Far_past_a_missed_stop_the_prompt_says_to_turn_back()
    {
        var run = new Run();
        StopMark first = Stops(run)[0];
        // Beyond the margin plus ReverseReach the prompt changes from reversing to turning back;
        // this is 20 m past that point, and the second placing, 10 m past the margin, is inside it
        // again.
        run.PlaceAt(first.At + HudReadout.MissedMargin + HudReadout.ReverseReach + 20f);
        run.DriveFor(1.5f, brake: 0.3f);
        Assert.Equal(HudReadout.MissedStopFarText, run.Text("Prompt"));
        run.PlaceAt(first.At + HudReadout.MissedMargin + 10f);
        run.DriveFor(1f, brake: 0.3f);
        Assert.Equal(HudReadout.MissedStopText, run.Text("Prompt"));
    }

    [Fact]
    public void Driving_nose_first_back_down_the_route_says_wrong_way_and_turning_round_clears_it()
    {
        var run = new Run();
        // Facing back puts the bus in the other lane, so only its direction against the route can
        // bring up the prompt.
        run.PlaceAt(80f, facingBack: true);
        run.DriveFor(3f, throttle: 0.5f);
        Assert.True(run.Shown("PromptBack"), $"no prompt after 3 s the wrong way at {run.Vehicle.SpeedKmh:F0} km/h");
        Assert.Equal(HudReadout.WrongWayText, run.Text("Prompt"));

        run.PlaceAt(60f);
        run.DriveFor(2f, throttle: 0.5f);
        Assert.False(run.Shown("PromptBack"), "driving the right way clears the prompt");
    }

    [Fact]
    public void The_turn_sign_shows_sixty_metres_before_the_first_turn_and_points_right()
    {
        var run = new Run();
        // The first pick-up lies 70 m before the turn: served first, as a player would.
        run.ReachFirstStop();
        run.AwaitDrivingView();
        RouteTurn turn = RouteGuide.FindTurns(run.Route)[0];
        // With the first pick-up served, the sign reads the turn's start and not the corner, so
        // placing the bus 60 m before turn.At must show exactly 60 m.
        run.PlaceAt(turn.At - 60f);
        run.Rig.Host.Step(3);
        Assert.True(run.Shown("TurnBack"), "the turn sign shows");
        Assert.Equal("60 m", run.Text("TurnDistance"));
        Assert.Equal(ArrowShape.Right, run.Rig.One<TurnArrowIcon>().Shape);

        run.PlaceAt(turn.At - 120f);
        run.Rig.Host.Step(3);
        Assert.False(run.Shown("TurnBack"), "120 m before the turn it is not announced yet");
    }

    [Fact]
    public void The_boarding_cut_away_shows_the_whole_bus_and_no_controls_with_the_cockpit_view_stored()
    {
        var run = new Run(cameraView: (int)DriveView.Cockpit);
        CameraViews views = run.Rig.One<CameraViews>();
        // The view is checked only after a second of play, when the stored setting has had time to
        // take effect.
        run.Rig.Host.StepSeconds(1f);
        Assert.Equal(DriveView.Cockpit, views.View);
        Assert.False(views.Body!.Enabled, "driving from the seat, the body is hidden");
        Assert.True(run.Shown("TouchControls"), "the controls show while driving");

        // Serving the stop starts the boarding, and with it the switch to the camera tagged
        // DummyCam.
        run.ReachFirstStop();
        run.Rig.Host.Step(2);
        Camera drawing = Camera.Current(run.Rig.Scene)!;
        Assert.Equal(Tags.DummyCam, drawing.Owner.Tag);
        Assert.True(views.Body.Enabled, "the cut-away sees the bus's body");
        Assert.False(views.CockpitProps!.ActiveSelf, "the dashboard does not float beside the bus");
        Assert.False(run.Shown("TouchControls"), "no on-screen controls in the cut-away");
        Assert.False(run.Shown("HornButton"), "no horn button in the cut-away");

        // The boarding ends: back in the seat, body hidden, controls back.
        run.AwaitDrivingView();
        Assert.False(views.Body.Enabled, "back in the seat the body hides again");
        Assert.True(run.Shown("TouchControls"), "the controls come back after the cut-away");
    }

    [Theory]
    [InlineData("FailPenal")]
    [InlineData("Fail_panel")]
    [InlineData("Level_Complete")]
    public void An_end_panel_hides_the_on_screen_controls(string panel)
    {
        var run = new Run();
        // Checked before the panel opens, so that their being hidden afterwards can only follow
        // from it.
        Assert.True(run.Shown("TouchControls"), "the controls show while driving");
        // Switches the panel on directly; no run has to be lost or won to reach it.
        run.Rig.Scene.FindIncludingInactive(panel)!.SetActive(true);
        run.Rig.Host.Step(2);
        Assert.False(run.Shown("TouchControls"), $"the controls stay up beside {panel}");
    }

    [Fact]
    public void The_time_out_panel_counts_the_passengers_on_board()
    {
        var run = new Run();
        run.ReachFirstStop();
        run.AwaitDrivingView();
        run.Rig.Scene.FindIncludingInactive("FailPenal")!.SetActive(true);
        run.Rig.Host.Step(1);
        // Two passengers board at level 1's first stop and three are left, so the panel should
        // give the same sentence as the 2 and 3 case of TimeoutSummary.
        Assert.Equal(TimeoutSummary.Say(2, 3), run.Rig.Scene.FindIncludingInactive("FailPenal")!.FindChild("Detail")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Driving_into_the_lake_says_so_on_the_failure_panel()
    {
        var host = new BusRoute.Platform.Hosting.HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        BusRoute.Content.GameScenes.Register(host.Engine, new BusRoute.Content.ContentOptions { Headless = true, Autopilot = false });
        bool placed = false;
        // The driver is called again and again during the run, so the placed flag keeps the bus
        // from being set back to its start each time, while the throttle is held on every call.
        LevelRunResult r = LevelRun.Play(host.Engine, 1, 60f, driver: scene =>
        {
            SceneObject bus = scene.FindWithTag(Tags.Player)!;
            VehicleController vc = bus.GetComponent<VehicleController>()!;
            // Only fills in an input when the vehicle has none; an existing one is kept and
            // written to.
            vc.Input ??= new DriveInput();
            if (!placed)
            {
                // Level 1's park lake (centre x -45, z -165) lies west of the first street: at it from 26 m east.
                bus.SetPose(new Vector3(-19f, 0.9f, -165f), RoutePath.Facing(new Vector2(-1, 0)));
                placed = true;
            }
            vc.Input.Throttle = 1f;
        });
        Assert.True(r.Failed && r.Reason == "water", r.ToJson());
        // The host's scene is still there after Play returns, so the panel can be read as the
        // player would see it.
        SceneObject panel = host.Scene.FindIncludingInactive("Fail_panel")!;
        Assert.True(panel.ActiveInHierarchy, "the failure panel shows");
        Assert.Equal("The bus went into the water.", panel.FindChild("Detail")!.GetComponent<Text>()!.text);
        Assert.False(host.Scene.FindIncludingInactive("TouchControls")!.ActiveInHierarchy, "no on-screen controls beside the failure panel");
    }

    [Fact]
    public void The_map_setting_turns_the_map_with_the_bus()
    {
        var run = new Run();
        Minimap map = run.Rig.One<Minimap>();
        Assert.False(map.HeadingUp, "north is up by default");
        run.PlaceAt(300f);
        run.Rig.Host.Step(2);
        // On level 1's second leg the bus heads east: north up, a point ahead of it is right of centre.
        Vector2 ahead = new Vector2(run.Bus.Position.X, run.Bus.Position.Z) + new Vector2(run.Bus.Forward.X, run.Bus.Forward.Z) * 50;
        // Map points are measured from the centre, here at about one unit per metre: 50 m east
        // should come out near (50, 0), and near (0, 50) once the heading is up.
        Vector2 northUp = map.ToMap(ahead, 1f);
        Assert.True(northUp.X > 45 && MathF.Abs(northUp.Y) < 5, $"north up, 50 m ahead lies at {northUp}");

        SettingsPanel panel = run.Rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        // Setting the toggle must do both jobs: store the choice, which is read back from the
        // settings, and turn the map that is already open.
        panel.MapHeadingUp!.isOn = true;
        Assert.True(PlayerSettings.Load(run.Rig.Settings).MapHeadingUp, "the choice is stored");
        run.Rig.Host.Step(2);
        Assert.True(map.HeadingUp, "the map follows the setting at once");
        Vector2 headingUp = map.ToMap(ahead, 1f);
        Assert.True(headingUp.Y > 45 && MathF.Abs(headingUp.X) < 5, $"heading up, 50 m ahead lies at {headingUp}");
    }

    /// <summary>
    /// In the order the level lists them; the tests take index 0 as the first pick-up. First throws
    /// if no level root has content.
    /// </summary>
    private static List<StopMark> Stops(Run run) =>
        run.Rig.Scene.FindAllComponents<LevelRoot>().First(r => r.Content != null).Content!.Stops;
}

/// <summary>Which way a checkpoint's board points.</summary>
public sealed class CheckpointBoardTests
{
    /// <summary>
    /// A right turn from 236 m to 258 m and a left one from 400 m to 422 m; a positive angle is a
    /// right turn.
    /// </summary>
    private static readonly RouteTurn[] Turns = [new(236f, 258f, MathF.PI / 2), new(400f, 422f, -MathF.PI / 2)];

    /// <summary>
    /// At 150 m the first turn is 86 m ahead and counts, at 140 m it is 96 m ahead and doesn't. At
    /// 250 m the board stands inside the first turn and still points right, at 330 m the left turn
    /// is 70 m ahead, and at 440 m both turns are behind.
    /// </summary>
    [Theory]
    [InlineData(230f, ArrowShape.Right)]
    [InlineData(150f, ArrowShape.Right)]
    [InlineData(140f, ArrowShape.Straight)]
    [InlineData(250f, ArrowShape.Right)]
    [InlineData(330f, ArrowShape.Left)]
    [InlineData(440f, ArrowShape.Straight)]
    public void A_board_points_into_a_turn_within_ninety_metres_and_straight_on_otherwise(float at, ArrowShape expected) =>
        Assert.Equal(expected, LevelContent.GantryTurn(at, Turns));

    [Fact]
    public void Level_ones_first_checkpoint_points_into_its_first_right_turn()
    {
        LevelData data = LevelData.Load(1);
        // Ties the two halves together on real data: the turns come from the guide's own search,
        // not from a hand-written table.
        Assert.Equal(ArrowShape.Right, LevelContent.GantryTurn(data.Checkpoints[0], RouteGuide.FindTurns(data.BuildRoute())));
    }
}
