using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Hazards;

/// <summary>
/// A bus with its contact handler and trigger volume at the origin, its failure panel, warning
/// sign and health bar, and visitors (kinematic boxes) parked far away that a test moves into
/// the bus's volume and back out.
/// </summary>
internal sealed class BusRig
{
    private readonly Dictionary<SceneObject, Vector3> _parking = [];

    private BusRig(HeadlessHost host, CountingVibration vibration, MemoryLog log)
    {
        Host = host;
        Vibration = vibration;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public CountingVibration Vibration { get; }
    public MemoryLog Log { get; }
    public SceneObject Bus { get; private set; } = null!;
    public Bus_Colliders Colliders { get; private set; } = null!;
    public VehicleController Controller { get; private set; } = null!;
    public SceneObject FailPanel { get; private set; } = null!;
    public SceneObject Warning { get; private set; } = null!;
    public Slider Health { get; private set; } = null!;
    public Dictionary<string, SceneObject> Visitors { get; } = [];

    public float TimeScale => Host.Engine.Time.TimeScale;

    /// <summary>Builds the rig with one visitor per (name, tag) and runs the first frame.</summary>
    public static BusRig Build(Action<Scene, BusRig>? extra, params (string Name, string Tag)[] visitors)
    {
        var vibration = new CountingVibration();
        var log = new MemoryLog();
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = new MemorySettings(), Vibration = vibration });
        host.Engine.RethrowFaults = true;
        var rig = new BusRig(host, vibration, log);
        host.Load("bus fixture", s =>
        {
            rig.Bus = s.CreateObject("Bus");
            rig.Bus.Tag = "Player";
            Rigidbody body = rig.Bus.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            BoxCollider volume = rig.Bus.AddComponent<BoxCollider>();
            volume.Size = new Vector3(3, 3, 8);
            volume.IsTrigger = true;
            rig.Controller = rig.Bus.AddComponent<VehicleController>();
            rig.Controller.SteeringWheel = true;

            rig.FailPanel = s.CreateObject("FailPenal");
            rig.FailPanel.SetActive(false);
            rig.Warning = s.CreateObject("Warning");
            rig.Warning.SetActive(false);
            rig.Health = s.CreateObject("HealthBar").AddComponent<Slider>();
            rig.Health.MaxValue = 100;

            rig.Colliders = rig.Bus.AddComponent<Bus_Colliders>();
            rig.Colliders.Fail_panel = rig.FailPanel;
            rig.Colliders.Warning = rig.Warning;
            rig.Colliders.car = rig.Bus;
            rig.Colliders.sliderhealth = rig.Health;

            for (int i = 0; i < visitors.Length; i++)
            {
                var parking = new Vector3(100 + (20 * i), 0, 0);
                SceneObject v = Fixtures.Body(s, visitors[i].Name, parking, kinematic: true, tag: visitors[i].Tag);
                rig._parking[v] = parking;
                rig.Visitors[visitors[i].Name] = v;
            }
            extra?.Invoke(s, rig);
        });
        host.Step();
        return rig;
    }

    public SceneObject this[string visitor] => Visitors[visitor];

    /// <summary>Moves the visitor into the bus's volume; the enter arrives in this frame's physics step.</summary>
    public void Enter(SceneObject visitor)
    {
        visitor.Position = Bus.Position;
        Host.Step();
    }

    public void Leave(SceneObject visitor)
    {
        visitor.Position = _parking[visitor];
        Host.Step();
    }

    public void Touch(SceneObject visitor)
    {
        Enter(visitor);
        Leave(visitor);
    }
}

/// <summary>Records, when its object is switched on, what the game state was at that moment.</summary>
internal sealed class SwitchOnProbe : Component
{
    public float TimeScaleAtSwitchOn = -1;
    public int LogLinesAtSwitchOn = -1;
    public int SwitchOns;

    protected override void OnEnable()
    {
        SwitchOns++;
        TimeScaleAtSwitchOn = Time.TimeScale;
        LogLinesAtSwitchOn = (Engine.Log as MemoryLog)?.Lines.Count ?? -1;
    }
}
