using System.Numerics;
using System.Runtime.InteropServices;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>
/// A drop shadow for a graphic, as a mesh modifier: a darker copy of every quad, offset and
/// drawn underneath, so light text stays readable over a bright 3D view. Modifiers after it
/// see the shadow quads too.
/// </summary>
public sealed class Shadow : Component, IMeshModifier
{
    public Color ShadowColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>Offset in reference pixels, y up: the default falls down and to the right.</summary>
    public Vector2 Distance = new(2f, -2f);

    /// <summary>True: the shadow keeps each vertex's alpha, so faded parts cast fainter shadows.</summary>
    public bool UseGraphicAlpha = true;

    public void ModifyMesh(List<UiVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        int n = vertices.Count;
        int count = n - n % 4;
        if (count == 0)
        {
            return;
        }
        // In place, shadows first: a readout rebuilt every frame makes no list of its own.
        CollectionsMarshal.SetCount(vertices, n + count);
        Span<UiVertex> all = CollectionsMarshal.AsSpan(vertices);
        all[..n].CopyTo(all[count..]);
        for (int i = 0; i < count; i++)
        {
            UiVertex v = all[count + i];
            float alpha = ShadowColor.A * (UseGraphicAlpha ? v.Color.A : 1f);
            v.Position += Distance;
            v.Color = ShadowColor with { A = alpha };
            all[i] = v;
        }
    }
}
