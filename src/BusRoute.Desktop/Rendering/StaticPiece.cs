using System.Numerics;
using BusRoute.Platform.Rendering;
using PMesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// One merged piece of static geometry: world-space triangles of one 64 m ground cell, drawn
/// while the eye is from <see cref="From"/> to <see cref="To"/> metres from that cell. A near
/// piece holds faces that all look one way along an axis (<see cref="Facing"/>), or any way;
/// a piece of faces that draw their own windows (<see cref="PMesh.WindowGrid"/>) is kept apart.
/// </summary>
public sealed record StaticPiece(PMesh Mesh, int CellX, int CellZ, float From, float To, Facing Facing = Facing.Any, bool Windows = false)
{
    /// <summary>Distance in the ground plane from <paramref name="eye"/> to the cell's square.</summary>
    public static float CellDistance(Vector3 eye, int cellX, int cellZ)
    {
        float x0 = cellX * StaticBatch.CellSize, z0 = cellZ * StaticBatch.CellSize;
        float dx = MathF.Max(0, MathF.Max(x0 - eye.X, eye.X - (x0 + StaticBatch.CellSize)));
        float dz = MathF.Max(0, MathF.Max(z0 - eye.Z, eye.Z - (z0 + StaticBatch.CellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>Which piece a triangle goes to: its cell, the distances it is drawn from and to, and the kind of faces.</summary>
public readonly record struct PieceKey(int X, int Z, float From, float To, Facing Facing = Facing.Any, bool Windows = false);

/// <summary>A <see cref="StaticPiece"/> on the GPU.</summary>
public sealed class StaticCell(GpuMesh gpu, int cellX, int cellZ, float from, float to, Facing facing = Facing.Any, bool windows = false)
{
    public bool Windows { get; } = windows;
    public GpuMesh Gpu { get; } = gpu;
    public int CellX { get; } = cellX;
    public int CellZ { get; } = cellZ;
    public float From { get; } = from;
    public float To { get; } = to;
    public Facing Facing { get; } = facing;
}

/// <summary>
/// A part of a piece whose merge failed, drawn by itself: its mesh (the part's triangles of its
/// renderer's mesh) at its world pose with its tint, while its piece would have been drawn.
/// </summary>
public sealed class UnmergedPart(PieceKey key, PMesh mesh, Matrix4x4 world, Color tint)
{
    public PieceKey Key { get; } = key;
    public PMesh Mesh { get; } = mesh;
    public Matrix4x4 World { get; } = world;
    public Color Tint { get; } = tint;

    /// <summary>The mesh on the GPU, uploaded by the first frame that draws it; let go with the batch.</summary>
    public GpuMesh? Gpu { get; set; }
}
