using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Platform;

namespace BusRoute.Game.Hazards;

// Lower-case type names are what the scene data refers to.
#pragma warning disable CS8981

// The spinners count frames, not game time: a frozen game keeps its wheels turning unless
// the traffic state says otherwise.

/// <summary>Wheel of a mover held by an <see cref="avoidtrafic"/> volume: turns while that volume lets it walk.</summary>
public sealed class rotatetyre : Component
{
    /// <summary>Degrees about the local x axis per frame.</summary>
    public const float DegreesPerFrame = 10f;

    /// <summary>The object carrying the <see cref="avoidtrafic"/> volume that drives this wheel.</summary>
    [RequiredReference]
    public SceneObject? mycar;

    private static readonly Quaternion Turn = WheelTurn.PerFrame(DegreesPerFrame);

    // The volume found on mycar, kept while mycar stays the same and the volume lives: a
    // component added later sits behind it, so a fresh look-up would find it again.
    private SceneObject? _volumeOwner;
    private avoidtrafic? _volume;

    protected override void Update()
    {
        SceneObject carObject = mycar.OrUnwired(this);
        if (_volume == null || _volume.IsDestroyed || _volumeOwner != carObject)
        {
            _volumeOwner = carObject;
            _volume = carObject.Require<avoidtrafic>();
        }
        if (_volume.walk)
        {
            WheelTurn.Apply(Owner, Turn);
        }
    }
}

/// <summary>Wheel of yielding traffic: turns while the process-wide stop flag is clear.</summary>
public sealed class TyreRotation : Component
{
    public const float DegreesPerFrame = 5f;

    private static readonly Quaternion Turn = WheelTurn.PerFrame(DegreesPerFrame);

    protected override void Update()
    {
        if (!BreakONBusColision.IsCarStop)
        {
            WheelTurn.Apply(Owner, Turn);
        }
    }
}

/// <summary>Wheel that always turns.</summary>
public sealed class tyrerotate : Component
{
    public const float DegreesPerFrame = 5f;

    private static readonly Quaternion Turn = WheelTurn.PerFrame(DegreesPerFrame);

    protected override void Update() => WheelTurn.Apply(Owner, Turn);
}

/// <summary>
/// A spinner's fixed turn per frame, worked out once rather than every frame: the same
/// product <see cref="SceneObject.RotateLocalX"/> forms, so the wheel ends up exactly where it would.
/// </summary>
internal static class WheelTurn
{
    public static Quaternion PerFrame(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));

    public static void Apply(SceneObject wheel, Quaternion turn) => wheel.LocalRotation = wheel.LocalRotation * turn;
}
