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
    public SceneObject? mycar;

    protected override void Update()
    {
        SceneObject carObject = mycar ?? throw new InvalidOperationException("rotatetyre.mycar is not wired.");
        avoidtrafic volume = carObject.GetComponent<avoidtrafic>()
            ?? throw new InvalidOperationException($"'{carObject.Name}' has no avoidtrafic.");
        if (volume.walk)
        {
            Owner.RotateLocalX(DegreesPerFrame);
        }
    }
}

/// <summary>Wheel of yielding traffic: turns while the process-wide stop flag is clear.</summary>
public sealed class TyreRotation : Component
{
    public const float DegreesPerFrame = 5f;

    protected override void Update()
    {
        if (!BreakONBusColision.IsCarStop)
        {
            Owner.RotateLocalX(DegreesPerFrame);
        }
    }
}

/// <summary>Wheel that always turns.</summary>
public sealed class tyrerotate : Component
{
    public const float DegreesPerFrame = 5f;

    protected override void Update() => Owner.RotateLocalX(DegreesPerFrame);
}
