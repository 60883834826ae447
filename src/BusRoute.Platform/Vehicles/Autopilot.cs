using System.Numerics;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform.Vehicles;

/// <summary>
/// Drives a <see cref="VehicleController"/> along a route through its inputs only (steer,
/// throttle, brake, handbrake); it never moves the body. Steering is pure pursuit about the rear
/// axle; the speed plan slows for corners (a lateral-acceleration budget on the route's
/// curvature) and for stops (a braking curve to each stop point).
/// <para>
/// Stops: the bus comes to rest with its origin at each <see cref="StopPoints"/> entry in turn
/// (projected onto the route) and holds there on the handbrake. If the game freezes the bus
/// (its body made kinematic, as a stop's trigger does) the autopilot waits for as long as it
/// stays frozen and drives on once released; a stop that freezes nothing is left after
/// <see cref="StopWait"/> seconds. The route end is a stop too when <see cref="StopAtEnd"/>.
/// </para>
/// <para>
/// Everything runs per physics step on the step's own numbers, so a run is reproducible. The
/// route is resampled once, when the component starts; change <see cref="Route"/> later through
/// <see cref="SetRoute"/>.
/// </para>
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>The vehicle driven; the controller on this object when null.</summary>
    public VehicleController? Vehicle;

    /// <summary>The route's centre line in world space, in driving order.</summary>
    public Vector3[] Route = [];

    /// <summary>The route is closed: after the last point it goes on at the first.</summary>
    public bool Loop;

    /// <summary>Where to stop, in route order (for instance the centres of stop volumes beside the road).</summary>
    public Vector3[] StopPoints = [];

    /// <summary>Come to rest at the end of an open route (otherwise drive on straight past it).</summary>
    public bool StopAtEnd = true;

    public float CruiseSpeedKmh = 65f;

    /// <summary>Sideways acceleration allowed in corners, m/s².</summary>
    public float CornerAcceleration = 2.2f;

    /// <summary>Deceleration planned for corners and stops, m/s².</summary>
    public float PlannedDeceleration = 2.0f;

    /// <summary>Pure-pursuit look-ahead: <see cref="LookAheadMin"/> plus this many seconds of travel.</summary>
    public float LookAheadTime = 0.7f;

    public float LookAheadMin = 7f;

    /// <summary>How close (m, along the route) the bus must come to rest to count as at a stop.</summary>
    public float StopTolerance = 2.5f;

    /// <summary>Seconds held at a stop that does not freeze the bus before moving on.</summary>
    public float StopWait = 2f;

    /// <summary>A freeze this close before a stop (m, along the route) is taken as that stop's.</summary>
    public float StopCatchDistance = 25f;

    /// <summary>Spacing of the resampled route, metres.</summary>
    public float SampleSpacing = 1f;

    public enum Mode
    {
        Driving,
        AtStop,
        Frozen,
        Finished,
    }

    public Mode State { get; private set; } = Mode.Driving;

    /// <summary>Distance along the route of the bus's rear axle, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>Length of the resampled route, metres.</summary>
    public float RouteLength { get; private set; }

    /// <summary>Index into <see cref="StopPoints"/> of the stop ahead; equal to its length when all are served.</summary>
    public int NextStop { get; private set; }

    /// <summary>Stops served so far (counting every pass of a loop).</summary>
    public int StopsServed { get; private set; }

    /// <summary>Times the bus was frozen and released again.</summary>
    public int Releases { get; private set; }

    public float TargetSpeed { get; private set; }

    /// <summary>The inputs this autopilot writes; the vehicle reads them while it is switched on.</summary>
    public DriveInput Output { get; } = new();

    private Vector3[] _samples = [];
    private float[] _speedLimit = [];
    private float[] _stopAt = [];
    private float _spacing = 1f;
    private int _index;
    private bool _ready;
    private bool _frozen;
    private float _waited;
    private float _departedFrom = float.NaN;
    private DriveInput? _previousInput;
    private VehicleController? _driven;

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

    protected internal override void OnEnable()
    {
        Connect();
        Engine.Input.DrivenByAutopilot = true;
    }

    protected internal override void OnDisable()
    {
        Disconnect();
        Output.Clear();
    }

    /// <summary>Takes over the vehicle's inputs (a builder may wire <see cref="Vehicle"/> after adding the component).</summary>
    private void Connect()
    {
        VehicleController? wanted = Vehicle ?? Owner.GetComponent<VehicleController>();
        if (wanted == _driven && (wanted == null || wanted.Input == Output))
        {
            return;
        }
        Disconnect();
        _driven = wanted;
        if (_driven != null)
        {
            _previousInput = _driven.Input;
            _driven.Input = Output;
            _ready = false;
        }
    }

    private void Disconnect()
    {
        if (_driven != null && _driven.Input == Output)
        {
            _driven.Input = _previousInput;
        }
        _driven = null;
    }

    protected internal override void Start() => Prepare();

    protected internal override void FixedUpdate()
    {
        Connect();
        VehicleController? vc = _driven;
        if (vc == null || vc.IsDestroyed)
        {
            return;
        }
        if (!_ready)
        {
            Prepare();
        }
        if (_samples.Length < 2)
        {
            Hold();
            return;
        }
        Rigidbody? rb = vc.Owner.GetComponent<Rigidbody>();
        if (rb is { IsKinematic: true })
        {
            _frozen = true;
            State = Mode.Frozen;
            Hold();
            return;
        }

        SceneObject bus = vc.Owner;
        float wheelbase = MathF.Max(vc.Wheelbase, 1f);
        Vector3 rear = RearAxle(vc);
        TrackProgress(rear);

        if (_frozen)
        {
            _frozen = false;
            Releases++;
            if (NextStop < _stopAt.Length && OriginAheadOf(_stopAt[NextStop]) < StopCatchDistance)
            {
                ServeStop();
            }
            State = Mode.Driving;
        }

        if (State == Mode.Finished)
        {
            Hold();
            return;
        }

        float speed = vc.Speed;
        float stopDistance = DistanceToStop(out bool endStop);

        if (State == Mode.AtStop)
        {
            _waited += Time.DeltaTime;
            Hold();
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
            Hold();
            return;
        }

        // Steering: pure pursuit on a point ahead of the rear axle.
        float lookAhead = LookAheadMin + LookAheadTime * MathF.Max(speed, 0f);
        Vector3 aim = PointAt(Progress + lookAhead);
        Vector3 toAim = aim - rear;
        Vector3 local = bus.InverseTransformDirection(toAim);
        float alpha = MathF.Atan2(local.X, -local.Z);
        float distance = MathF.Max(MathF.Sqrt(local.X * local.X + local.Z * local.Z), 1f);
        float wheelAngle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / distance) * 180f / MathF.PI;
        Output.Steer = Math.Clamp(wheelAngle / MathF.Max(vc.CurrentMaxSteerAngle, 1f), -1f, 1f);

        // Speed: the corner plan a little ahead, and the braking curve to the next stop.
        float target = SpeedLimitAt(Progress + MathF.Max(speed, 0f) * 0.5f);
        target = MathF.Min(target, SpeedLimitAt(Progress + wheelbase));
        if (stopDistance < float.PositiveInfinity)
        {
            target = MathF.Min(target, MathF.Sqrt(2f * PlannedDeceleration * MathF.Max(stopDistance - 0.5f, 0f)));
        }
        TargetSpeed = target;
        float error = target - speed;
        Output.Handbrake = 0;
        if (error >= -0.3f)
        {
            Output.Throttle = Math.Clamp(error * 0.6f + target * 0.02f, 0f, 1f);
            Output.Brake = 0;
        }
        else
        {
            Output.Throttle = 0;
            Output.Brake = Math.Clamp(-error * 0.35f, 0f, 1f);
            if (speed < 1f)
            {
                // A brake held at a standstill would select reverse: hold with the handbrake.
                Output.Brake = 0;
                Output.Handbrake = 1;
            }
        }
    }

    private void Hold()
    {
        Output.Throttle = 0;
        Output.Brake = 0;
        Output.Steer = 0;
        Output.Handbrake = 1;
        TargetSpeed = 0;
    }

    private void ServeStop()
    {
        if (NextStop < _stopAt.Length)
        {
            _departedFrom = _stopAt[NextStop];
        }
        StopsServed++;
        NextStop++;
        if (NextStop >= _stopAt.Length && Loop)
        {
            NextStop = 0;
        }
        _waited = 0;
    }

    private static Vector3 RearAxle(VehicleController vc)
    {
        float rearZ = float.MinValue;
        foreach (Wheel w in vc.Wheels)
        {
            rearZ = MathF.Max(rearZ, w.LocalPosition.Z);
        }
        if (vc.Wheels.Count == 0)
        {
            rearZ = 0;
        }
        return vc.Owner.TransformPoint(new Vector3(0, 0, rearZ));
    }

    /// <summary>
    /// Distance along the route from the bus's origin to the next stop (∞ when none). Stops
    /// left more than a few metres behind are skipped; the stop just served is ignored until
    /// the bus has pulled away from it, so a loop with one stop serves it once a lap.
    /// </summary>
    private float DistanceToStop(out bool endStop)
    {
        endStop = false;
        float behind = StopTolerance + 2f;
        for (int guard = 0; guard < _stopAt.Length && NextStop < _stopAt.Length; guard++)
        {
            float s = _stopAt[NextStop];
            float d = OriginAheadOf(s);
            if (!float.IsNaN(_departedFrom))
            {
                float since = -OriginAheadOf(_departedFrom);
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
            if (d >= -behind || Loop)
            {
                return Loop && d < -behind ? d + RouteLength : d;
            }
            // Passed without stopping (the route began beyond it): skip it.
            NextStop++;
        }
        if (!Loop && StopAtEnd)
        {
            endStop = true;
            return RouteLength - Progress - RearAxleDistance();
        }
        return float.PositiveInfinity;
    }

    /// <summary>Route distance from the bus's origin ahead to a route position; negative once passed (wrapped on a loop).</summary>
    private float OriginAheadOf(float s) => AheadOf(s) - RearAxleDistance();

    // Progress is measured at the rear axle; stops are where the bus's origin should come to rest.
    private float RearAxleDistance()
    {
        float rearZ = 0;
        if (_driven != null)
        {
            foreach (Wheel w in _driven.Wheels)
            {
                rearZ = MathF.Max(rearZ, w.LocalPosition.Z);
            }
        }
        return rearZ;
    }

    /// <summary>Route distance from the rear axle ahead to a route position; negative once passed (wrapped on a loop).</summary>
    private float AheadOf(float s)
    {
        float d = s - Progress;
        if (Loop && RouteLength > 0)
        {
            if (d < -RouteLength * 0.5f)
            {
                d += RouteLength;
            }
            else if (d > RouteLength * 0.5f)
            {
                d -= RouteLength;
            }
        }
        return d;
    }

    private void TrackProgress(Vector3 at)
    {
        int n = _samples.Length;
        int best = _index;
        float bestSq = float.MaxValue;
        int back = (int)(10f / _spacing) + 1, ahead = (int)(40f / _spacing) + 1;
        for (int k = -back; k <= ahead; k++)
        {
            int i = _index + k;
            if (Loop)
            {
                i = ((i % n) + n) % n;
            }
            else if (i < 0 || i >= n)
            {
                continue;
            }
            float dx = _samples[i].X - at.X, dz = _samples[i].Z - at.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        if (bestSq > 15f * 15f)
        {
            // Far from where it was: the bus was placed elsewhere (a level start marker). Look everywhere.
            best = NearestAlong(at, _driven!.Owner.Forward);
        }
        _index = best;
        // Refine on the better of the two segments either side of the nearest sample.
        float here = best;
        float bestSeg = float.MaxValue;
        for (int side = -1; side <= 0; side++)
        {
            int i0 = best + side, i1 = best + side + 1;
            if (Loop)
            {
                i0 = (i0 + n) % n;
                i1 %= n;
            }
            else if (i0 < 0 || i1 >= n)
            {
                continue;
            }
            Vector2 a = new(_samples[i0].X, _samples[i0].Z), b = new(_samples[i1].X, _samples[i1].Z), p = new(at.X, at.Z);
            Vector2 ab = b - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float sq = Vector2.DistanceSquared(a + ab * t, p);
            if (sq < bestSeg)
            {
                bestSeg = sq;
                here = best + side + t;
            }
        }
        Progress = Wrap(here * _spacing);
        if (!Loop && best == n - 1)
        {
            // Past the end: keep counting along the last heading.
            Vector3 dir = Vector3.Normalize(_samples[n - 1] - _samples[n - 2]);
            Vector3 beyond = at - _samples[n - 1];
            Progress = RouteLength + MathF.Max(0f, beyond.X * dir.X + beyond.Z * dir.Z);
        }
    }

    private float Wrap(float s)
    {
        if (!Loop || RouteLength <= 0)
        {
            return s;
        }
        s %= RouteLength;
        return s < 0 ? s + RouteLength : s;
    }

    /// <summary>The route point at a distance along it; beyond an open route's end, straight on.</summary>
    private Vector3 PointAt(float s)
    {
        int n = _samples.Length;
        if (Loop)
        {
            s = Wrap(s);
            float f = s / _spacing;
            int i = Math.Min((int)f, n - 1);
            return Vector3.Lerp(_samples[i], _samples[(i + 1) % n], f - i);
        }
        if (s >= RouteLength)
        {
            Vector3 dir = Vector3.Normalize(_samples[n - 1] - _samples[n - 2]);
            return _samples[n - 1] + dir * (s - RouteLength);
        }
        float g = MathF.Max(s, 0f) / _spacing;
        int j = Math.Min((int)g, n - 2);
        return Vector3.Lerp(_samples[j], _samples[j + 1], g - j);
    }

    private float SpeedLimitAt(float s)
    {
        int n = _speedLimit.Length;
        if (!Loop && s >= RouteLength)
        {
            return _speedLimit[n - 1];
        }
        int i = (int)(Wrap(MathF.Max(s, Loop ? s : 0f)) / _spacing);
        i = Loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        return _speedLimit[i];
    }

    // ---- Planning, once per route -----------------------------------------------------------

    private void Prepare()
    {
        _ready = true;
        Resample();
        int n = _samples.Length;
        NextStop = 0;
        State = Mode.Driving;
        if (n < 2)
        {
            return;
        }
        PlanSpeeds();
        _stopAt = new float[StopPoints.Length];
        for (int k = 0; k < StopPoints.Length; k++)
        {
            _stopAt[k] = Nearest(StopPoints[k]) * _spacing;
        }
        _index = 0;
        _departedFrom = float.NaN;
        if (_driven != null)
        {
            _index = NearestAlong(RearAxle(_driven), _driven.Owner.Forward);
        }
        Progress = _index * _spacing;
        if (Loop)
        {
            // Start with the first stop ahead, wherever on the loop the bus stands.
            float behind = StopTolerance + 2f, nearest = float.MaxValue;
            for (int k = 0; k < _stopAt.Length; k++)
            {
                float d = OriginAheadOf(_stopAt[k]);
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

    /// <summary>The nearest sample where the route runs the way the bus faces (so a crossing is not mistaken), else the nearest.</summary>
    private int NearestAlong(Vector3 p, Vector3 heading)
    {
        int n = _samples.Length, best = -1;
        float bestSq = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int next = Loop ? (i + 1) % n : Math.Min(i + 1, n - 1);
            int prev = next == i ? i - 1 : i;
            Vector3 dir = _samples[next] - _samples[prev];
            if (dir.X * heading.X + dir.Z * heading.Z <= 0f)
            {
                continue;
            }
            float dx = _samples[i].X - p.X, dz = _samples[i].Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        return best >= 0 ? best : Nearest(p);
    }

    private int Nearest(Vector3 p)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _samples.Length; i++)
        {
            float dx = _samples[i].X - p.X, dz = _samples[i].Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        return best;
    }

    private void Resample()
    {
        Vector3[] pts = Route;
        int count = pts.Length;
        if (count < 2)
        {
            _samples = count == 1 ? [pts[0]] : [];
            RouteLength = 0;
            return;
        }
        int segments = Loop ? count : count - 1;
        float total = 0;
        for (int i = 0; i < segments; i++)
        {
            total += Vector3.Distance(pts[i], pts[(i + 1) % count]);
        }
        float wanted = MathF.Max(SampleSpacing, 0.1f);
        int n = Math.Max(2, (int)MathF.Round(total / wanted));
        _spacing = total / (Loop ? n : n - 1);
        RouteLength = total;
        _samples = new Vector3[n];
        int seg = 0;
        float segStart = 0, segLength = Vector3.Distance(pts[0], pts[1 % count]);
        for (int k = 0; k < n; k++)
        {
            float s = k * _spacing;
            while (seg < segments - 1 && s > segStart + segLength)
            {
                segStart += segLength;
                seg++;
                segLength = Vector3.Distance(pts[seg], pts[(seg + 1) % count]);
            }
            float t = segLength > 1e-6f ? Math.Clamp((s - segStart) / segLength, 0f, 1f) : 0f;
            _samples[k] = Vector3.Lerp(pts[seg], pts[(seg + 1) % count], t);
        }
    }

    private void PlanSpeeds()
    {
        int n = _samples.Length;
        float cruise = CruiseSpeedKmh / 3.6f;
        _speedLimit = new float[n];
        int k = Math.Max(1, (int)MathF.Round(6f / _spacing));
        for (int i = 0; i < n; i++)
        {
            int a = i - k, b = i + k;
            if (Loop)
            {
                a = ((a % n) + n) % n;
                b %= n;
            }
            else
            {
                a = Math.Max(a, 0);
                b = Math.Min(b, n - 1);
            }
            float curvature = Curvature(_samples[a], _samples[i], _samples[b]);
            float v = curvature > 1e-5f ? MathF.Sqrt(CornerAcceleration / curvature) : cruise;
            _speedLimit[i] = MathF.Min(v, cruise);
        }
        // Brake ahead of each corner: no limit may be above what the planned deceleration reaches from the next.
        float twoA = 2f * PlannedDeceleration * _spacing;
        int passes = Loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                int next = i + 1;
                if (next >= n)
                {
                    if (!Loop)
                    {
                        continue;
                    }
                    next = 0;
                }
                _speedLimit[i] = MathF.Min(_speedLimit[i], MathF.Sqrt(_speedLimit[next] * _speedLimit[next] + twoA));
            }
        }
    }

    /// <summary>1 / radius of the circle through three points, on the ground plane.</summary>
    private static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z, bcx = c.X - b.X, bcz = c.Z - b.Z, cax = a.X - c.X, caz = a.Z - c.Z;
        float cross = MathF.Abs(abx * bcz - abz * bcx);
        float la = MathF.Sqrt(abx * abx + abz * abz), lb = MathF.Sqrt(bcx * bcx + bcz * bcz), lc = MathF.Sqrt(cax * cax + caz * caz);
        float denom = la * lb * lc;
        return denom > 1e-9f ? 2f * cross / denom : 0f;
    }
}
