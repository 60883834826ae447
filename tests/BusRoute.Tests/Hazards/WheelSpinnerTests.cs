/*
 * Measures how far the three wheel spinners, rotatetyre, TyreRotation and tyrerotate, turn a wheel
 * and what makes them stand still. Build makes a car with one wheel carrying the chosen spinner,
 * and TurnOver steps the host and sums the turn that AngleAboutX reads after each frame.
 * TyreRotation obeys the static BreakONBusColision.IsCarStop, while rotatetyre obeys the walk flag
 * of the avoidtrafic on the car it is wired to.
 */
using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Hazards;

[Collection("Process-wide flags")]
public sealed class WheelSpinnerTests
{
    public WheelSpinnerTests() => SharedFlags.ResetForNewProcess();

    private static (HeadlessHost Host, SceneObject Wheel) Build(string kind)
    {
        HeadlessHost host = Fixtures.Host();
        SceneObject? wheel = null;
        host.Load("wheel fixture", s =>
        {
            // A car turned sideways: the wheel must still turn about its own x axis.
            SceneObject car = s.CreateObject("car");
            car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            // Only rotatetyre is wired to this volume, through mycar below; its walk flag is on
            // unless a test clears it.
            car.AddComponent<avoidtrafic>();
            wheel = s.CreateObject("wheel", car);
            switch (kind)
            {
                case nameof(rotatetyre):
                    wheel.AddComponent<rotatetyre>().mycar = car;
                    break;
                case nameof(TyreRotation):
                    wheel.AddComponent<TyreRotation>();
                    break;
                case nameof(tyrerotate):
                    wheel.AddComponent<tyrerotate>();
                    break;
                default:
                    throw new ArgumentException(kind);
            }
        });
        return (host, wheel!);
    }

    /// <summary>Runs frames one by one and adds up the wheel's turn about its local x axis.</summary>
    private static float TurnOver(HeadlessHost host, SceneObject wheel, int frames, float dt)
    {
        float total = 0;
        float last = AngleAboutX(wheel);
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, dt);
            float now = AngleAboutX(wheel);
            float d = now - last;
            // Removes whole turns from the difference, as the angle read jumps when it wraps.
            // Going from 355° to 365° can read as -355°: d is -710, which rounds to -2 turns, and
            // adding 720 gives the true 10°. This holds while a frame turns the wheel by less than
            // 180°.
            d -= 360f * MathF.Round(d / 360f);
            total += d;
            last = now;
        }
        return total;
    }

    private static float AngleAboutX(SceneObject wheel)
    {
        // A turn about x alone stores the sine and cosine of half the angle in X and W, hence the
        // doubled Atan2. With Y or Z off zero that reading would be meaningless, so the assert
        // comes first.
        Quaternion q = wheel.LocalRotation;
        Assert.True(MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f, $"wheel turned off its x axis: {q}");
        return 2f * MathF.Atan2(q.X, q.W) * (180f / MathF.PI);
    }

    /// <summary>
    /// The turn is a fixed step per frame, not per second: 10° for rotatetyre (600 / 60 and 300 /
    /// 30) and 5° for the other two. That is why half the frame rate gives half the angle over the
    /// same second, and why a time scale of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(rotatetyre), 60, 1f, 600f)]
    [InlineData(nameof(rotatetyre), 30, 1f, 300f)]
    [InlineData(nameof(TyreRotation), 60, 1f, 300f)]
    [InlineData(nameof(TyreRotation), 30, 1f, 150f)]
    [InlineData(nameof(tyrerotate), 60, 1f, 300f)]
    [InlineData(nameof(tyrerotate), 30, 1f, 150f)]
    [InlineData(nameof(rotatetyre), 60, 0f, 600f)]
    [InlineData(nameof(TyreRotation), 60, 0f, 300f)]
    [InlineData(nameof(tyrerotate), 60, 0f, 300f)]
    [InlineData(nameof(TyreRotation), 60, 0.00001f, 300f)]
    public void One_second_of_frames_turns_a_wheel_by_its_rate_whatever_the_time_scale(string kind, int fps, float timeScale, float degrees)
    {
        var (host, wheel) = Build(kind);
        host.Engine.Time.TimeScale = timeScale;
        float turned = TurnOver(host, wheel, fps, 1f / fps);
        Assert.True(MathF.Abs(turned - degrees) < 0.05f, $"{kind} at {fps} frames a second, scale {timeScale}: expected {degrees}°, turned {turned}°");
    }

    [Fact]
    public void A_TyreRotation_wheel_stops_only_while_the_stop_flag_is_set()
    {
        var (host, wheel) = Build(nameof(TyreRotation));
        // Held first and freed second on the same wheel, which shows that the stop does not latch.
        // Twenty frames at 5° make the 100° expected below.
        BreakONBusColision.IsCarStop = true;
        float held = TurnOver(host, wheel, 20, 0.02f);
        Assert.True(held == 0f, $"held wheel turned {held}°");

        BreakONBusColision.IsCarStop = false;
        float free = TurnOver(host, wheel, 20, 0.02f);
        Assert.True(MathF.Abs(free - 100f) < 0.05f, $"freed wheel should turn 100° in 20 frames, turned {free}°");
    }

    [Fact]
    public void A_rotatetyre_wheel_follows_its_volumes_walk_flag_not_the_stop_flag()
    {
        var (host, wheel) = Build(nameof(rotatetyre));
        // The stop flag stays set to the end, so the 30° shows that this spinner ignores it, and
        // the later standstill is due to walk alone.
        BreakONBusColision.IsCarStop = true;
        float walking = TurnOver(host, wheel, 3, 0.02f);
        Assert.True(MathF.Abs(walking - 30f) < 0.05f, $"expected 30° in 3 frames, turned {walking}°");

        wheel.GetComponent<rotatetyre>()!.mycar!.GetComponent<avoidtrafic>()!.walk = false;
        float held = TurnOver(host, wheel, 3, 0.02f);
        Assert.True(held == 0f, $"wheel of a held mover turned {held}°");
    }

    [Theory]
    [InlineData("rewired to a held mover")]
    [InlineData("volume replaced by a held one")]
    public void A_rotatetyre_wheel_follows_the_volume_it_is_wired_to_now(string how)
    {
        var (host, wheel) = Build(nameof(rotatetyre));
        rotatetyre spinner = wheel.GetComponent<rotatetyre>()!;
        // Lets the spinner run on its first volume before the swap, so one that held on to that
        // volume would be caught below.
        float walking = TurnOver(host, wheel, 3, 0.02f);
        Assert.True(MathF.Abs(walking - 30f) < 0.05f, $"expected 30° in 3 frames, turned {walking}°");

        SceneObject car = spinner.mycar!;
        avoidtrafic held;
        if (how == "rewired to a held mover")
        {
            SceneObject other = host.Scene.CreateObject("other car");
            held = other.AddComponent<avoidtrafic>();
            // This frame falls outside TurnOver, so whatever the wheel turns in it is not counted.
            host.Step(1, 0.02f);
            spinner.mycar = other;
        }
        else
        {
            car.GetComponent<avoidtrafic>()!.Destroy();
            held = car.AddComponent<avoidtrafic>();
            host.Step(1, 0.02f);
        }
        held.walk = false;
        float turned = TurnOver(host, wheel, 3, 0.02f);
        Assert.True(turned == 0f, $"{how}: the wheel should stand with its volume, turned {turned}°");

        // Walking again rules out a wheel that stood still merely because it had lost its volume.
        held.walk = true;
        turned = TurnOver(host, wheel, 3, 0.02f);
        Assert.True(MathF.Abs(turned - 30f) < 0.05f, $"{how}: expected 30° in 3 frames once its volume walks, turned {turned}°");
    }
}
