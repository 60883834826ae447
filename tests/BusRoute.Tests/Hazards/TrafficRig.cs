using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Hazards;

/// <summary>
/// Yielding cars in a row (each a "Traffic2" kinematic body with a sensing trigger, a path
/// follower and <see cref="BreakONBusColision"/>) and a kinematic "Player" bus parked away from
/// them that a test drives into a car's volume and back out.
/// </summary>
internal sealed class TrafficRig
{
    private static readonly Vector3 BusParking = new(0, 0, -50);

    private TrafficRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public SceneObject Bus { get; private set; } = null!;
    public List<SceneObject> Cars { get; } = [];

    public IEnumerable<PathFollower> Followers => Cars.Select(c => c.GetComponent<PathFollower>()!);

    public PathFollower FollowerOf(int car) => Cars[car].GetComponent<PathFollower>()!;

    /// <summary>Builds the scene in a fresh host, or loads it into <paramref name="host"/> as a new scene.</summary>
    public static TrafficRig Build(int cars = 3, HeadlessHost? host = null)
    {
        var rig = new TrafficRig(host ?? Fixtures.Host());
        rig.Host.Load("traffic fixture", s =>
        {
            for (int i = 0; i < cars; i++)
            {
                SceneObject car = s.CreateObject($"car{i}");
                car.Tag = "Traffic2";
                car.LocalPosition = new Vector3(30 * i, 0, 0);
                car.AddComponent<Rigidbody>().IsKinematic = true;
                BoxCollider sensing = car.AddComponent<BoxCollider>();
                sensing.Size = new Vector3(4, 2, 10);
                sensing.IsTrigger = true;
                car.AddComponent<PathFollower>();
                car.AddComponent<BreakONBusColision>();
                rig.Cars.Add(car);
            }
            rig.Bus = Fixtures.Body(s, "Bus", BusParking, kinematic: true, tag: "Player");
        });
        return rig;
    }

    public void DriveInto(int car)
    {
        Bus.Position = Cars[car].Position;
        Host.Step();
    }

    public void DriveOut()
    {
        Bus.Position = BusParking;
        Host.Step();
    }

    public string PausedPattern() => string.Concat(Followers.Select(f => f.IsPaused ? 'P' : '-'));
}
