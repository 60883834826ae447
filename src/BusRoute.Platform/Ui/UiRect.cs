using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>A rectangle in window pixels, origin top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges are inside on the left and top, outside on the right and bottom, so neighbours never both hit.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}

/// <summary>The atlas a draw batch samples.</summary>
public enum UiTexture
{
    /// <summary>Flat colour (the drawer's white texture).</summary>
    Solid,
    FontRegular,
    FontBold,
}

/// <summary>A run of quads in <see cref="UiDrawList.Vertices"/> that share one atlas.</summary>
public readonly record struct UiDrawBatch(UiTexture Texture, int FirstVertex, int VertexCount);

/// <summary>
/// Everything the interface draws this frame, in order: screen-space quads (window pixels, y
/// down, four vertices each, colours already tinted) grouped into batches by atlas.
/// </summary>
public sealed class UiDrawList
{
    public List<UiVertex> Vertices { get; } = [];
    public List<UiDrawBatch> Batches { get; } = [];

    internal void Clear()
    {
        Vertices.Clear();
        Batches.Clear();
    }

    internal void Add(UiTexture texture, List<UiVertex> local, in UiMapping map, Color tint)
    {
        if (local.Count < 4)
        {
            return;
        }
        int first = Vertices.Count;
        int count = local.Count - local.Count % 4;
        bool plainTint = tint == Color.White;
        for (int i = 0; i < count; i++)
        {
            UiVertex v = local[i];
            v.Position = map.ToScreen(v.Position);
            if (!plainTint)
            {
                v.Color = new Color(v.Color.R * tint.R, v.Color.G * tint.G, v.Color.B * tint.B, v.Color.A * tint.A);
            }
            Vertices.Add(v);
        }
        if (Batches.Count > 0 && Batches[^1].Texture == texture && Batches[^1].FirstVertex + Batches[^1].VertexCount == first)
        {
            UiDrawBatch last = Batches[^1];
            Batches[^1] = last with { VertexCount = last.VertexCount + count };
        }
        else
        {
            Batches.Add(new UiDrawBatch(texture, first, count));
        }
    }
}

/// <summary>
/// Where a graphic's local space lands: canvas point = origin + scale × local (reference pixels,
/// y up); window pixel = canvas point × canvas scale, y flipped.
/// </summary>
internal readonly record struct UiMapping(Vector2 Origin, Vector2 Scale, float CanvasScale, float WindowHeight)
{
    public Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    public Vector2 ToScreen(Vector2 local)
    {
        Vector2 c = ToCanvas(local);
        return new Vector2(c.X * CanvasScale, WindowHeight - c.Y * CanvasScale);
    }
}
