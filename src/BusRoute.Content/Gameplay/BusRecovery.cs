using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Gets a stuck bus going again. The reset key (R unless rebound, the pad's Back button) puts the
/// bus on its lane at the nearest point of the route, upright, facing along the route, at rest.
/// After <see cref="StuckSeconds"/> of the driving pedal held with the bus standing, or of the
/// bus tipped past <see cref="TipDegrees"/>, the HUD offers it.
/// <para>
/// A reset never gains the player anything: the bus is put no further along the route than it
/// has driven on the road itself, so no stop, gate or checkpoint across the road is passed
/// over, and never onto a car, a walker, water or anything solid, so it neither counts a hit
/// nor sets off a volume the bus did not drive into.
/// </para>
/// </summary>
public sealed class BusRecovery : Component
{
    public const float StuckSeconds = 5f;
    public const float TipDegrees = 35f;

    /// <summary>Below this speed with the pedal held the bus counts as stuck, km/h.</summary>
    public const float StandKmh = 1f;

    /// <summary>A break shorter than this keeps the count going: rocking between W and S is still being stuck.</summary>
    public const float GraceSeconds = 1f;

    // How far back (and forward, up to the progress made) places are tried when the nearest is taken.
    private const float SearchStep = 4f, SearchReach = 60f;

    public VehicleController? Vehicle;
    public Rigidbody? Body;
    public ChaseCamera? Chase;
    public CameraViews? Views;

    /// <summary>The on-screen offer; clicking it resets as the key does.</summary>
    public SceneObject? Offer;

    public Text? OfferText;

    /// <summary>Seconds the bus has been stuck, counting short breaks.</summary>
    public float StuckTime { get; private set; }

    public bool Offering => Offer is { ActiveSelf: true };

    public int Resets { get; private set; }

    /// <summary>The furthest distance along the route the bus has driven on the road.</summary>
    public float FurthestAlong { get; private set; }

    private LevelLayout? _layout;
    private float _gap;
    private bool _tracking;
    private readonly List<Collider> _hits = [];

    protected override void Start()
    {
        foreach (LevelRoot root in Scene.FindComponents<LevelRoot>())
        {
            if (root.Content != null)
            {
                _layout = root.Content.Layout;
            }
        }
        Offer?.SetActive(false);
    }

    protected override void Update()
    {
        if (_layout == null || Vehicle == null || Body == null)
        {
            return;
        }
        TrackProgress();
        if (!CanReset())
        {
            // Paused, frozen at a stop, failed or finished: the count waits, the offer hides.
            Show(false);
            return;
        }
        if (Engine.Input.WasPressed(GameKey.Reset))
        {
            ResetBus();
            return;
        }
        if (IsStuck())
        {
            StuckTime += Time.DeltaTime;
            _gap = 0;
        }
        else if (StuckTime > 0)
        {
            _gap += Time.DeltaTime;
            if (_gap >= GraceSeconds)
            {
                StuckTime = 0;
                _gap = 0;
            }
        }
        Show(StuckTime >= StuckSeconds);
    }

    /// <summary>Whether a reset may happen now: driving, the countdown running, nothing frozen or paused.</summary>
    public bool CanReset() =>
        _layout != null && Vehicle is { IsActiveAndEnabled: true } && Body is { IsActiveAndEnabled: true, IsKinematic: false }
        && Level_Manager.timer && Time.TimeScale >= 1f && FailedReason() == null;

    /// <summary>The bus is tipped past <see cref="TipDegrees"/>, or stands with its driving pedal held.</summary>
    public bool IsStuck()
    {
        if (Vehicle == null)
        {
            return false;
        }
        if (Vector3.Dot(Vehicle.Owner.Up, Vector3.UnitY) < MathF.Cos(TipDegrees * MathF.PI / 180f))
        {
            return true;
        }
        DriveInput input = Vehicle.Input ?? Engine.Input.Drive;
        float pedal = Vehicle.InReverse ? input.Brake : input.Throttle;
        return pedal > 0.1f && MathF.Abs(Vehicle.SpeedKmh) < StandKmh;
    }

    /// <summary>Puts the bus back on the route (see the class summary); does nothing when <see cref="CanReset"/> says no.</summary>
    public void ResetBus()
    {
        if (!CanReset() || _layout == null || Vehicle == null || Body == null)
        {
            return;
        }
        Pose lane = PlaceFor(Shapes.Ground(Vehicle.Owner.Position));
        Pose place = OnGround(_layout, lane);
        Body.Teleport(place.Position, place.Rotation);
        Vehicle.ResetDrive();
        // A jump, not a drive: the cameras take up their places behind the bus at once.
        Chase?.Snap();
        Views?.Snap();
        StuckTime = 0;
        _gap = 0;
        Resets++;
        Show(false);
        Engine.Log.Info(FormattableString.Invariant($"Bus reset onto the route at ({place.Position.X:F0}, {place.Position.Z:F0})"));
    }

    /// <summary>The lane pose the bus would be put on from a ground point.</summary>
    public Pose PlaceFor(Vector2 from)
    {
        LevelLayout layout = _layout ?? throw new InvalidOperationException("BusRecovery has no level.");
        float limit = MathF.Min(FurthestAlong + 1f, layout.Route.Length);
        float nearest = NearestAlong(layout, from, 0f, limit, 1f);
        Pose at = layout.PoseAt(nearest, layout.LaneOffset);
        if (IsClear(at))
        {
            return at;
        }
        // Then alternately further back and ahead, never past the progress made.
        for (float step = SearchStep; step <= SearchReach; step += SearchStep)
        {
            if (nearest - step >= 0 && IsClear(layout.PoseAt(nearest - step, layout.LaneOffset)))
            {
                return layout.PoseAt(nearest - step, layout.LaneOffset);
            }
            if (nearest + step <= limit && IsClear(layout.PoseAt(nearest + step, layout.LaneOffset)))
            {
                return layout.PoseAt(nearest + step, layout.LaneOffset);
            }
        }
        // Nowhere clear near: the nearest place, as a player would expect.
        return at;
    }

    private bool IsClear(Pose pose)
    {
        if (Body == null || Vehicle == null)
        {
            return true;
        }
        // The bus's own box with a little room round it, lifted clear of the road's own surface.
        BoxCollider? shell = Vehicle.Owner.GetComponent<BoxCollider>();
        Vector3 size = (shell?.Size ?? new Vector3(BusFactory.Width, 2.85f, BusFactory.Length)) + new Vector3(1.2f, 0, 2f);
        Vector3 centre = pose.Position + new Vector3(0, BusFactory.RideHeight, 0) + Vector3.Transform(shell?.Center ?? Vector3.Zero, pose.Rotation);
        Scene.Physics.OverlapBox(centre, size, pose.Rotation, _hits, Body);
        foreach (Collider c in _hits)
        {
            bool harmless = c.IsTrigger && c.Tag is not (Tags.Traffic or Tags.Traffic2 or Tags.Water or Tags.Pessener);
            if (!harmless)
            {
                _hits.Clear();
                return false;
            }
        }
        _hits.Clear();
        return true;
    }

    private void TrackProgress()
    {
        if (_layout == null || Vehicle == null || Body == null || Body.IsKinematic)
        {
            return;
        }
        Vector2 at = Shapes.Ground(Vehicle.Owner.Position);
        if (!_tracking)
        {
            FurthestAlong = _layout.Route.Nearest(at).Along;
            _tracking = true;
            return;
        }
        // Looked for near the progress so far, so a route that comes back past itself is not mistaken for progress.
        float along = NearestAlong(_layout, at, MathF.Max(0, FurthestAlong - 20f), FurthestAlong + 30f, 1f);
        float off = Vector2.Distance(_layout.Route.PointAt(along), at);
        if (along > FurthestAlong && off <= _layout.Data.RoadWidth / 2 + 1f)
        {
            FurthestAlong = along;
        }
    }

    private static float NearestAlong(LevelLayout layout, Vector2 p, float from, float to, float step) =>
        layout.Route.NearestSampled(p, from, to, step);

    private string? FailedReason() => Vehicle?.Owner.GetComponent<Bus_Colliders>()?.FailureReason;

    /// <summary>
    /// The bus's pose over a lane point: its origin at ride height, pitched and rolled to the
    /// ground under its axles, so on a slope no wheel starts under the road.
    /// </summary>
    public static Pose OnGround(LevelLayout layout, Pose lane)
    {
        Vector3 f = Vector3.Transform(-Vector3.UnitZ, lane.Rotation) with { Y = 0 };
        f = Vector3.Normalize(f);
        Vector3 r = new(-f.Z, 0, f.X);
        Vector3 Ground(Vector3 p) => p with { Y = layout.HeightAt(p.X, p.Z) };
        Vector3 front = Ground(lane.Position + f * 3.6f);
        Vector3 rearLeft = Ground(lane.Position - f * 2.4f - r * 1.05f);
        Vector3 rearRight = Ground(lane.Position - f * 2.4f + r * 1.05f);
        Vector3 rear = (rearLeft + rearRight) / 2;
        Vector3 forward = Vector3.Normalize(front - rear);
        Vector3 right = Vector3.Normalize(rearRight - rearLeft);
        Vector3 up = Vector3.Normalize(Vector3.Cross(right, forward));
        right = Vector3.Cross(forward, up);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            -forward.X, -forward.Y, -forward.Z, 0,
            0, 0, 0, 1);
        Quaternion q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        // The origin over the lane point, on the plane the axles span (or the ground there, if
        // higher: a crest), a little high so the springs settle.
        float planeY = (rear + forward * 2.4f).Y;
        var under = new Vector3(lane.Position.X, MathF.Max(planeY, layout.HeightAt(lane.Position.X, lane.Position.Z)), lane.Position.Z);
        return new Pose(under + up * (BusFactory.RideHeight + 0.05f), q);
    }

    private void Show(bool on)
    {
        if (Offer == null)
        {
            return;
        }
        if (Offer.ActiveSelf == on)
        {
            return;
        }
        if (on && OfferText != null)
        {
            // Read as it shows, so a key rebound since the last offer is the one named.
            OfferText.text = OfferWording(PlayerSettings.Load(Engine.Settings).Keys.GetValueOrDefault(DriveAction.Reset));
        }
        Offer.SetActive(on);
    }

    /// <summary>The offer's words for the key bound to reset.</summary>
    public static string OfferWording(int key) => key > 0
        ? $"Stuck? Press {PlayerSettings.KeyName(key)} to reset the bus"
        : "Stuck? Press the pad's Back button to reset the bus";
}
