using System.Numerics;

namespace BusRoute.Content.World;

/// <summary>
/// Ground heights on a square grid. <see cref="Sample"/> interpolates over the same two
/// triangles per cell that the terrain mesh and its collider use, so what is placed on
/// the ground sits on what the bus drives on.
/// </summary>
public sealed class HeightGrid
{
    public HeightGrid(Vector2 origin, float cell, int cellsX, int cellsZ)
    {
        Origin = origin;
        Cell = cell;
        CellsX = cellsX;
        CellsZ = cellsZ;
        Heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    /// <summary>World (x, z) of sample (0, 0).</summary>
    public Vector2 Origin { get; }
    public float Cell { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public float[] Heights { get; }

    public int Stride => CellsX + 1;

    public float this[int x, int z]
    {
        get => Heights[z * Stride + x];
        set => Heights[z * Stride + x] = value;
    }

    public Vector2 PointOf(int x, int z) => Origin + new Vector2(x * Cell, z * Cell);

    public Vector3 VertexOf(int x, int z) => new(Origin.X + x * Cell, this[x, z], Origin.Y + z * Cell);

    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Y && x <= Origin.X + CellsX * Cell && z <= Origin.Y + CellsZ * Cell;

    /// <summary>Height at a world point; outside the grid, the nearest edge's height.</summary>
    public float Sample(float x, float z)
    {
        float fx = Math.Clamp((x - Origin.X) / Cell, 0, CellsX - 1e-4f);
        float fz = Math.Clamp((z - Origin.Y) / Cell, 0, CellsZ - 1e-4f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        // Cells are split along the (1,0)–(0,1) diagonal, as the mesh is.
        return u + v <= 1
            ? h00 + u * (h10 - h00) + v * (h01 - h00)
            : h11 + (1 - u) * (h01 - h11) + (1 - v) * (h10 - h11);
    }

    /// <summary>What <see cref="ForEachNear"/> calls for each sample: a struct, so the walk over a terrain's streets makes no delegate call a sample.</summary>
    public interface INearVisitor
    {
        void Visit(int x, int z, float distance);
    }

    /// <summary>Calls <paramref name="visitor"/> for every sample within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public void ForEachNear<T>(Vector2 centre, float radius, ref T visitor) where T : struct, INearVisitor
    {
        int x0 = Math.Max(0, (int)MathF.Floor((centre.X - radius - Origin.X) / Cell));
        int x1 = Math.Min(CellsX, (int)MathF.Ceiling((centre.X + radius - Origin.X) / Cell));
        int z0 = Math.Max(0, (int)MathF.Floor((centre.Y - radius - Origin.Y) / Cell));
        int z1 = Math.Min(CellsZ, (int)MathF.Ceiling((centre.Y + radius - Origin.Y) / Cell));
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d2 = Vector2.DistanceSquared(PointOf(x, z), centre);
                if (d2 <= r2)
                {
                    visitor.Visit(x, z, MathF.Sqrt(d2));
                }
            }
        }
    }

    /// <summary>Triangles of the cells in [x0, x1) × [z0, z1), as vertex and index arrays in world space.</summary>
    public (Vector3[] Vertices, int[] Indices) Triangles(int x0, int z0, int x1, int z1)
    {
        int nx = x1 - x0 + 1, nz = z1 - z0 + 1;
        var vertices = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                vertices[z * nx + x] = VertexOf(x0 + x, z0 + z);
            }
        }
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                int i00 = z * nx + x, i10 = i00 + 1, i01 = i00 + nx, i11 = i01 + 1;
                // Counter-clockwise seen from above (+Y): the faces point up.
                indices[k++] = i00;
                indices[k++] = i01;
                indices[k++] = i10;
                indices[k++] = i10;
                indices[k++] = i01;
                indices[k++] = i11;
            }
        }
        return (vertices, indices);
    }
}
