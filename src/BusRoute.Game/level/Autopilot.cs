using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Level;

/// <summary>
/// Drives the bus along its route and serves the stops on it, through the vehicle's inputs only
/// (the engine's <see cref="PathDriver"/> steers and keeps the pace; this decides where to stop
/// and when to go on).
/// <para>
/// Stops: the bus comes to rest with its origin at each <see cref="StopPoints"/> entry in turn
/// (projected onto the route) and holds there on the handbrake. If the game freezes the bus
/// (its body made kinematic, as a stop's trigger does) the autopilot waits for as long as it
/// stays frozen and drives on once released; a stop that freezes nothing is left after
/// <see cref="StopWait"/> seconds. The route end is a stop too when <see cref="StopAtEnd"/>.
/// </para>
/// <para>
/// Everything runs per physics step on the step's own numbers, so a run is reproducible. The
/// route is planned once, when the component starts; change <see cref="Route"/> later through
/// <see cref="SetRoute"/>.
/// </para>
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>The bus driven; the controller on this object when null.</summary>
    public VehicleController? Vehicle;

    /// <summary>The route's centre line in world space, in driving order.</summary>
    public Vector3[] Route = [];

    /// <summary>The route is closed: after the last point it goes on at the first.</summary>
    public bool Loop;

    /// <summary>Where to stop, in route order (for instance the centres of stop volumes beside the road).</summary>
    public Vector3[] StopPoints = [];

    /// <summary>Come to rest at the end of an open route (otherwise drive on straight past it).</summary>
    public bool StopAtEnd = true;

    /// <summary>How close (m, along the route) the bus must come to rest to count as at a stop.</summary>
    public float StopTolerance = 2.5f;

    /// <summary>Seconds held at a stop that does not freeze the bus before moving on.</summary>
    public float StopWait = 2f;

    /// <summary>A freeze this close before a stop (m, along the route) is taken as that stop's.</summary>
    public float StopCatchDistance = 25f;

    /// <summary>The pace and the steering between stops: cruise speed, cornering, look-ahead.</summary>
    public PathDriver Driver { get; } = new();

    public enum Mode
    {
        Driving,
        AtStop,
        Frozen,
        Finished,
    }

    public Mode State { get; private set; } = Mode.Driving;

    /// <summary>Distance along the route of the bus's rear axle, metres.</summary>
    public float Progress => Driver.Progress;

    /// <summary>Length of the planned route, metres.</summary>
    public float RouteLength => Driver.Length;

    /// <summary>Index into <see cref="StopPoints"/> of the stop ahead; equal to its length when all are served.</summary>
    public int NextStop { get; private set; }

    /// <summary>Stops served so far (counting every pass of a loop).</summary>
    public int StopsServed { get; private set; }

    /// <summary>Times the bus was frozen and released again.</summary>
    public int Releases { get; private set; }

    public float TargetSpeed => Driver.TargetSpeed;

    /// <summary>The inputs this autopilot writes; the vehicle reads them while it is switched on.</summary>
    public DriveInput Output { get; } = new();

    private float[] _stopAt = [];
    private bool _ready;
    private bool _frozen;
    private float _waited;
    private float _departedFrom = float.NaN;
    private DriveInput? _previousInput;

    /// <summary>Gives a new route and stops; planning starts again from the nearest point.</summary>
    public void SetRoute(Vector3[] route, bool loop, Vector3[]? stops = null)
    {
        Route = route;
        Loop = loop;
        StopPoints = stops ?? [];
        _ready = false;
        if (IsActiveAndEnabled)
        {
            Prepare();
        }
    }

    protected override void OnEnable()
    {
        Connect();
        Engine.Input.DrivenByAutopilot = true;
    }

    protected override void OnDisable()
    {
        Disconnect();
        Output.Clear();
    }

    /// <summary>Takes over the vehicle's inputs (a builder may wire <see cref="Vehicle"/> after adding the component).</summary>
    private void Connect()
    {
        VehicleController? wanted = Vehicle ?? Owner.GetComponent<VehicleController>();
        if (wanted == Driver.Vehicle && (wanted == null || wanted.Input == Output))
        {
            return;
        }
        Disconnect();
        Driver.Vehicle = wanted;
        if (wanted != null)
        {
            _previousInput = wanted.Input;
            wanted.Input = Output;
            _ready = false;
        }
    }

    private void Disconnect()
    {
        if (Driver.Vehicle is { } driven && driven.Input == Output)
        {
            driven.Input = _previousInput;
        }
        Driver.Vehicle = null;
    }

    protected override void Start() => Prepare();

    protected override void FixedUpdate()
    {
        Connect();
        VehicleController? vc = Driver.Vehicle;
        if (vc == null || vc.IsDestroyed)
        {
            return;
        }
        if (!_ready)
        {
            Prepare();
        }
        if (!Driver.HasPath)
        {
            Driver.Hold(Output);
            return;
        }
        Rigidbody? rb = vc.Owner.GetComponent<Rigidbody>();
        if (rb is { IsKinematic: true })
        {
            _frozen = true;
            State = Mode.Frozen;
            Driver.Hold(Output);
            return;
        }

        Driver.Track();

        if (_frozen)
        {
            _frozen = false;
            Releases++;
            if (NextStop < _stopAt.Length && Driver.OriginAheadOf(_stopAt[NextStop]) < StopCatchDistance)
            {
                ServeStop();
            }
            State = Mode.Driving;
        }

        if (State == Mode.Finished)
        {
            Driver.Hold(Output);
            return;
        }

        float speed = vc.Speed;
        float stopDistance = DistanceToStop(out bool endStop);

        if (State == Mode.AtStop)
        {
            _waited += Time.DeltaTime;
            Driver.Hold(Output);
            if (_waited >= StopWait)
            {
                ServeStop();
                State = Mode.Driving;
            }
            return;
        }
        if (stopDistance < StopTolerance && MathF.Abs(speed) < 0.3f)
        {
            if (endStop)
            {
                State = Mode.Finished;
            }
            else
            {
                State = Mode.AtStop;
                _waited = 0;
            }
            Driver.Hold(Output);
            return;
        }

        Driver.Drive(Output, stopDistance);
    }

    private void ServeStop()
    {
        if (NextStop < _stopAt.Length)
        {
            _departedFrom = _stopAt[NextStop];
        }
        StopsServed++;
        NextStop++;
        if (NextStop >= _stopAt.Length && Driver.Loop)
        {
            NextStop = 0;
        }
        _waited = 0;
    }

    /// <summary>
    /// Distance along the route from the bus's origin to the next stop (∞ when none). Stops
    /// left more than a few metres behind are skipped; the stop just served is ignored until
    /// the bus has pulled away from it, so a loop with one stop serves it once a lap.
    /// </summary>
    private float DistanceToStop(out bool endStop)
    {
        endStop = false;
        bool loop = Driver.Loop;
        float behind = StopTolerance + 2f;
        for (int guard = 0; guard < _stopAt.Length && NextStop < _stopAt.Length; guard++)
        {
            float s = _stopAt[NextStop];
            float d = Driver.OriginAheadOf(s);
            if (!float.IsNaN(_departedFrom))
            {
                float since = -Driver.OriginAheadOf(_departedFrom);
                // Served early (frozen short of the point) counts until the bus is past it.
                if (since < behind)
                {
                    if (MathF.Abs(s - _departedFrom) < 1f)
                    {
                        return float.PositiveInfinity;
                    }
                }
                else
                {
                    _departedFrom = float.NaN;
                }
            }
            if (d >= -behind || loop)
            {
                return loop && d < -behind ? d + RouteLength : d;
            }
            // Passed without stopping (the route began beyond it): skip it.
            NextStop++;
        }
        if (!loop && StopAtEnd)
        {
            endStop = true;
            return Driver.OriginToEnd;
        }
        return float.PositiveInfinity;
    }

    private void Prepare()
    {
        _ready = true;
        Driver.Plan(Route, Loop);
        NextStop = 0;
        State = Mode.Driving;
        if (!Driver.HasPath)
        {
            return;
        }
        _stopAt = new float[StopPoints.Length];
        for (int k = 0; k < StopPoints.Length; k++)
        {
            _stopAt[k] = Driver.DistanceAlong(StopPoints[k]);
        }
        _departedFrom = float.NaN;
        Driver.Locate();
        if (Driver.Loop)
        {
            // Start with the first stop ahead, wherever on the loop the bus stands.
            float behind = StopTolerance + 2f, nearest = float.MaxValue;
            for (int k = 0; k < _stopAt.Length; k++)
            {
                float d = Driver.OriginAheadOf(_stopAt[k]);
                if (d < -behind)
                {
                    d += RouteLength;
                }
                if (d < nearest)
                {
                    nearest = d;
                    NextStop = k;
                }
            }
        }
    }
}
