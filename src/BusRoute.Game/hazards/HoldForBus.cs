using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Hazards;

/// <summary>
/// On a traffic car's contact shell: a car whose shell touches the bus stands where it is until
/// the bus is out of its way, so it never shoves the bus along. A car held here also holds the
/// car behind it that runs into it, so a queue forms instead of cars driving through each other.
/// Once it has met the bus a car keeps its distance: should the bus stand in its way again
/// (backed off along the car's lane, say) the car stops short of it rather than touching it again.
/// The hold is the path follower's own (<see cref="PathFollower.Hold"/>), apart from the pauses
/// of the yielding logic, so neither undoes the other.
/// </summary>
public sealed class HoldForBus : Component
{
    /// <summary>The car whose path follower is held: the shell's body, unless wired otherwise.</summary>
    public SceneObject? car;

    /// <summary>Metres of the car's way ahead of its shell that must be free of the bus.</summary>
    public float ClearAhead = 4f;

    /// <summary>Game seconds the way must stay free before the car moves on.</summary>
    public float SettleSeconds = 1f;

    /// <summary>Within this many metres of a bus it has met, a car looks whether the bus stands in its way.</summary>
    public float KeepDistanceRange = 30f;

    private Collider? _blocker;
    private Collider? _metBus;
    private int _touching;
    private bool _holding;
    private float _clearFor;
    private PathFollower? _follower;
    private BoxCollider? _shell;

    /// <summary>True while the car stands for the bus (or for a held car ahead of it).</summary>
    public bool Holding => _holding;

    /// <summary>How many times this car has been made to stand.</summary>
    public int Holds { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            _touching++;
            _blocker = other;
            _metBus = other;
            Hold();
        }
        else if (!_holding && !other.IsTrigger && HeldCarAhead(other))
        {
            // Only a car that itself stands is waited for: two cars that merely meet at a corner
            // do not hold each other for ever.
            _blocker = other;
            Hold();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == Tags.Player && _touching > 0)
        {
            _touching--;
        }
    }

    protected override void FixedUpdate()
    {
        if (!_holding)
        {
            if (_metBus is { IsActiveAndEnabled: true } bus &&
                Vector3.DistanceSquared(bus.Owner.Position, Owner.Position) < KeepDistanceRange * KeepDistanceRange && InTheWay(bus))
            {
                _blocker = bus;
                Hold();
            }
            return;
        }
        if (_touching > 0 || StillInTheWay())
        {
            _clearFor = 0;
            return;
        }
        _clearFor += Time.DeltaTime;
        if (_clearFor >= SettleSeconds)
        {
            Let();
        }
    }

    protected override void OnDisable()
    {
        _touching = 0;
        if (_holding)
        {
            Let();
        }
    }

    private void Hold()
    {
        _clearFor = 0;
        if (_holding)
        {
            return;
        }
        _holding = true;
        Holds++;
        Follower().Hold();
    }

    private void Let()
    {
        _holding = false;
        bool forBus = _blocker?.Tag == Tags.Player;
        _blocker = null;
        SceneObject car = CarObject();
        (_follower ?? car.GetComponent<PathFollower>())?.Release();
        if (forBus && IsActiveAndEnabled)
        {
            // A yielding car also stands for the shared stop its touch set: its own resume lets it go.
            car.GetComponent<BreakONBusColision>()?.BusClearOfBody();
        }
    }

    private bool StillInTheWay()
    {
        Collider? blocker = _blocker;
        if (blocker == null || !blocker.IsActiveAndEnabled)
        {
            return false;
        }
        if (blocker.Tag == Tags.Player)
        {
            return InTheWay(blocker);
        }
        // A car ahead holds this one only while it stands itself.
        return IsHeldCar(blocker) && InTheWay(blocker);
    }

    private bool HeldCarAhead(Collider other) => IsHeldCar(other) && InTheWay(other);

    private static bool IsHeldCar(Collider other)
    {
        SceneObject owner = other.AttachedRigidbody?.Owner ?? other.Owner;
        return owner.GetComponent<PathFollower>() is { } f && (f.IsHeld || f.IsPaused || !f.Enabled);
    }

    /// <summary>Whether the other's footprint lies on this car's shell or the stretch of way just ahead of it.</summary>
    private bool InTheWay(Collider other)
    {
        BoxCollider shell = _shell ??= Owner.Require<BoxCollider>();
        Vector3 half = shell.Size / 2;
        // The car looks along −Z: the zone runs from its back to ClearAhead past its front.
        Vector2 zoneCentre = Flat(Owner.TransformPoint(shell.Center + new Vector3(0, 0, -ClearAhead / 2)));
        Vector2 zoneHalf = new(half.X, half.Z + ClearAhead / 2);
        Vector2 zoneAxis = Flat(Owner.Right);
        if (other is BoxCollider box)
        {
            Vector2 centre = Flat(box.Owner.TransformPoint(box.Center));
            Vector3 scale = Vector3.Abs(box.Owner.LossyScale);
            Vector2 size = new Vector2(box.Size.X * scale.X, box.Size.Z * scale.Z) / 2;
            return Footprints.Overlap(zoneCentre, zoneHalf, zoneAxis, centre, size, Flat(box.Owner.Right));
        }
        Vector2 at = Flat(other.Owner.Position);
        return Footprints.Overlap(zoneCentre, zoneHalf, zoneAxis, at, new Vector2(0.5f), Vector2.UnitX);
    }

    private PathFollower Follower() => _follower ??= CarObject().Require<PathFollower>();

    private SceneObject CarObject() => car ?? GetComponent<BoxCollider>()?.AttachedRigidbody?.Owner ?? Owner.Parent ?? Owner;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>Overlap of two rectangles on the ground, each given by its centre, half extents and its local x axis.</summary>
public static class Footprints
{
    public static bool Overlap(Vector2 ca, Vector2 ha, Vector2 xa, Vector2 cb, Vector2 hb, Vector2 xb)
    {
        xa = Normal(xa);
        xb = Normal(xb);
        Vector2 za = new(-xa.Y, xa.X), zb = new(-xb.Y, xb.X);
        Vector2 d = cb - ca;
        foreach (Vector2 axis in (ReadOnlySpan<Vector2>)[xa, za, xb, zb])
        {
            float ra = ha.X * MathF.Abs(Vector2.Dot(xa, axis)) + ha.Y * MathF.Abs(Vector2.Dot(za, axis));
            float rb = hb.X * MathF.Abs(Vector2.Dot(xb, axis)) + hb.Y * MathF.Abs(Vector2.Dot(zb, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector2 Normal(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitX;
}
