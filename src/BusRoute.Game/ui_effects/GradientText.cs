using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.UiEffects;

/// <summary>
/// Colours an interface graphic with a two-colour ramp along one axis, over the whole mesh at
/// once (a text of several lines gets one ramp). It replaces the graphic's own vertex colours.
/// </summary>
public sealed class GradientText : Component, IMeshModifier
{
    public enum Type
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Type GradientType = Type.Vertical;

    /// <summary>Shift of the ramp as a fraction of the mesh's extent, edited in −1.5 … 1.5.</summary>
    public float Offset;

    /// <summary>Colour at the top (vertical) or right (horizontal) end.</summary>
    public Color32 StartColor = Color32.White;

    /// <summary>Colour at the bottom (vertical) or left (horizontal) end.</summary>
    public Color32 EndColor = Color32.Black;

    public void ModifyMesh(List<UiVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (!IsActiveAndEnabled || vertices.Count == 0)
        {
            return;
        }
        bool vertical;
        switch (GradientType)
        {
            case Type.Vertical:
                vertical = true;
                break;
            case Type.Horizontal:
                vertical = false;
                break;
            default:
                return;
        }

        float min = Axis(vertices[0], vertical);
        float max = min;
        for (int i = vertices.Count - 1; i >= 1; i--)
        {
            float c = Axis(vertices[i], vertical);
            if (c > max)
            {
                max = c;
            }
            else if (c < min)
            {
                min = c;
            }
        }

        // A flat mesh has no extent to spread the ramp over: it takes the ramp's start colour.
        float scale = max > min ? 1f / (max - min) : 0f;
        for (int i = 0; i < vertices.Count; i++)
        {
            UiVertex v = vertices[i];
            float t = Math.Clamp(scale * (Axis(v, vertical) - min) - Offset, 0f, 1f);
            v.Color = Blend(t).ToColor();
            vertices[i] = v;
        }
    }

    private Color32 Blend(float t) => new(
        Channel(EndColor.R, StartColor.R, t),
        Channel(EndColor.G, StartColor.G, t),
        Channel(EndColor.B, StartColor.B, t),
        Channel(EndColor.A, StartColor.A, t));

    // Truncated, not rounded: 0 → 255 reads 127 half way.
    private static byte Channel(byte end, byte start, float t) =>
        (byte)Math.Clamp((int)(end + (start - end) * t), 0, 255);

    private static float Axis(UiVertex v, bool vertical) => vertical ? v.Position.Y : v.Position.X;
}
