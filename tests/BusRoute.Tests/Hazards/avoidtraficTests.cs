/*
 * Tests a trigger volume that holds a path-following mover while a body tagged "Player" is inside
 * it, and that sounds a horn on each entry. Build wires the volume at the origin to the mover, a
 * horn object and a wheel, with the bus parked well outside. The tests then move the bus with
 * DriveIn and DriveOut, each of which steps the host once so the overlap change can take effect,
 * and read the horn's one-shots, the mover's pause state and the walk flag.
 */
using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;

namespace BusRoute.Tests.Hazards;

public sealed class avoidtraficTests
{
    private static readonly Vector3 BusParking = new(0, 0, -50);

    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public SceneObject Bus = null!;
        public avoidtrafic Volume = null!;
        public PathFollower Mover = null!;
        public AudioSource HornSource = null!;
        public AudioClip HornClip = null!;
        public SceneObject Horn = null!;
        public SceneObject Wheel = null!;

        public void DriveIn()
        {
            // The bus is placed straight at the volume's centre instead of being driven there, so
            // one step is enough to produce the entry.
            Bus.Position = Volume.Owner.Position;
            Host.Step();
        }

        public void DriveOut()
        {
            Bus.Position = BusParking;
            Host.Step();
        }
    }

    private static Rig Build()
    {
        var rig = new Rig { Host = Fixtures.Host() };
        rig.Host.Load("horn fixture", s =>
        {
            // The volume is not given this object here: its horn field is null after Build and
            // holds this object after the first entry.
            rig.Horn = s.CreateObject("horn");
            rig.HornSource = rig.Horn.AddComponent<AudioSource>();
            rig.HornClip = new AudioClip("horn", new float[800], 8000);
            playhorn player = rig.Horn.AddComponent<playhorn>();
            player.audio = rig.HornSource;
            player.impact = rig.HornClip;

            SceneObject mover = s.CreateObject("mover");
            mover.LocalPosition = new Vector3(0, 0, 20);
            rig.Mover = mover.AddComponent<PathFollower>();

            rig.Volume = Fixtures.Volume(s, "crossing", Vector3.Zero, new Vector3(6, 3, 6)).AddComponent<avoidtrafic>();
            rig.Volume.car = mover;

            // The wheel hangs under the mover, so its LocalRotation shows only its own spin. Its
            // mycar is the volume's object, not the mover.
            rig.Wheel = s.CreateObject("wheel", mover);
            rig.Wheel.AddComponent<rotatetyre>().mycar = rig.Volume.Owner;

            rig.Bus = Fixtures.Body(s, "Bus", BusParking, kinematic: true, tag: "Player");
        });
        rig.Host.Step();
        return rig;
    }

    [Fact]
    public void The_mover_walks_from_the_start()
    {
        Rig rig = Build();
        Assert.True(rig.Volume.walk);
        Assert.False(rig.Mover.IsPaused);
        Assert.Null(rig.Volume.horn);
    }

    [Fact]
    public void The_bus_driving_through_sounds_one_horn_stops_the_mover_and_lets_it_go_on_leaving()
    {
        Rig rig = Build();
        rig.DriveIn();
        Assert.Equal(new[] { (rig.HornClip, 0.7f) }, rig.HornSource.OneShots);
        Assert.Same(rig.Horn, rig.Volume.horn);
        Assert.True(rig.Mover.IsPaused);
        Assert.False(rig.Volume.walk);

        // The bus stays inside for 30 more steps, so a horn tied to being inside, and not to
        // entering, would push the count above one.
        rig.Host.Step(30);
        Assert.True(1 == rig.HornSource.OneShots.Count, $"one horn per entry, heard {rig.HornSource.OneShots.Count}");

        rig.DriveOut();
        Assert.False(rig.Mover.IsPaused, "the mover moves on the moment the bus is out");
        Assert.True(rig.Volume.walk);
        Assert.True(1 == rig.HornSource.OneShots.Count, "leaving sounds no horn");
    }

    [Fact]
    public void Every_entry_sounds_the_horn_again()
    {
        Rig rig = Build();
        for (int i = 0; i < 3; i++)
        {
            // Entry and exit must alternate, because a bus that stays inside does not enter again.
            // OneShots keeps growing, so three rounds leave three entries.
            rig.DriveIn();
            rig.DriveOut();
        }
        Assert.True(3 == rig.HornSource.OneShots.Count, $"three entries, heard {rig.HornSource.OneShots.Count} horns");
        Assert.All(rig.HornSource.OneShots, shot => Assert.Equal(0.7f, shot.VolumeScale));
    }

    [Fact]
    public void The_movers_wheel_stops_while_the_bus_is_inside_and_spins_again_when_it_leaves()
    {
        Rig rig = Build();
        rig.DriveIn();
        Quaternion held = rig.Wheel.LocalRotation;
        rig.Host.Step(10);
        Assert.Equal(held, rig.Wheel.LocalRotation);

        rig.DriveOut();
        Assert.NotEqual(held, rig.Wheel.LocalRotation);
    }

    [Fact]
    public void Only_the_bus_triggers_the_horn()
    {
        Rig rig = Build();
        // The tag changes before the bus moves, so the body and its path are the same as in the
        // other tests and only the tag can make the difference.
        rig.Bus.Tag = "Traffic2";
        rig.DriveIn();
        Assert.Empty(rig.HornSource.OneShots);
        Assert.False(rig.Mover.IsPaused);
        Assert.True(rig.Volume.walk);
    }

    [Fact]
    public void Stop_and_play_bound_to_controls_hold_and_release_the_mover()
    {
        Rig rig = Build();
        rig.Volume.stop1();
        Assert.True(rig.Mover.IsPaused);
        Assert.False(rig.Volume.walk);
        // Leaving the volume sets walk back to true, but play1 only releases the mover, so after
        // this pair the mover runs while walk is still false.
        rig.Volume.play1();
        Assert.False(rig.Mover.IsPaused);
        Assert.False(rig.Volume.walk, "play1 leaves walk alone");
    }
}
