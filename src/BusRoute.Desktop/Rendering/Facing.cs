using System.Numerics;

namespace BusRoute.Desktop.Rendering;

/// <summary>Which way all the faces of a piece look: along one axis, or any way.</summary>
public enum Facing : byte
{
    Any,
    PlusX,
    MinusX,
    PlusY,
    MinusY,
    PlusZ,
    MinusZ,
}

public static class FacingExtensions
{
    // Faces this close to an axis count as facing along it; the slack below covers the tilt
    // that allows across a cell.
    private const float AxisDot = 0.99995f;

    /// <summary>Metres the eye may be behind a piece's faces and still be taken to see them.</summary>
    public const float Slack = 1f;

    /// <summary>The axis a face with this normal looks along, if it looks along one.</summary>
    public static Facing Of(Vector3 normal)
    {
        float length = normal.Length();
        if (length < 1e-12f)
        {
            return Facing.Any;
        }
        Vector3 n = normal / length;
        return n.X >= AxisDot ? Facing.PlusX : n.X <= -AxisDot ? Facing.MinusX
            : n.Y >= AxisDot ? Facing.PlusY : n.Y <= -AxisDot ? Facing.MinusY
            : n.Z >= AxisDot ? Facing.PlusZ : n.Z <= -AxisDot ? Facing.MinusZ
            : Facing.Any;
    }

    /// <summary>
    /// Whether the eye can see the front of any face of a piece within these bounds that looks
    /// this way: a face looking along +X at x shows its front only to an eye beyond x, so a
    /// piece of them all is behind an eye short of its least x.
    /// </summary>
    public static bool CanSee(this Facing facing, Vector3 eye, Vector3 min, Vector3 max) => facing switch
    {
        Facing.PlusX => eye.X > min.X - Slack,
        Facing.MinusX => eye.X < max.X + Slack,
        Facing.PlusY => eye.Y > min.Y - Slack,
        Facing.MinusY => eye.Y < max.Y + Slack,
        Facing.PlusZ => eye.Z > min.Z - Slack,
        Facing.MinusZ => eye.Z < max.Z + Slack,
        _ => true,
    };
}

