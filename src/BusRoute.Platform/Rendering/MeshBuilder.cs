using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>. Faces are given with the way they
/// face, and the builder orders each triangle counter-clockwise as seen from that side, so callers
/// never reason about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private List<Vector4>? _grid;
    private List<Vector2>? _gridUv;

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        _grid?.Add(Vector4.Zero);
        _gridUv?.Add(Vector2.Zero);
        return _vertices.Count - 1;
    }

    /// <summary>A vertex of a face that draws windows (see <see cref="Mesh.WindowGrid"/>).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector4 grid, Vector2 gridUv)
    {
        if (_grid == null || _gridUv == null)
        {
            // Vertices so far have no windows.
            _grid = [.. Enumerable.Repeat(Vector4.Zero, _vertices.Count)];
            _gridUv = [.. Enumerable.Repeat(Vector2.Zero, _vertices.Count)];
        }
        _vertices.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        _grid.Add(grid);
        _gridUv.Add(gridUv);
        return _vertices.Count - 1;
    }

    /// <summary>
    /// A flat quad a-b-c-d facing <paramref name="normal"/> that draws a grid of windows, each
    /// corner at its place on the grid (see <see cref="Mesh.GridUv"/>).
    /// </summary>
    public void AddWindowQuad(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> gridUv, Vector3 normal, Color color, Vector4 grid)
    {
        if (corners.Length != 4 || gridUv.Length != 4)
        {
            throw new ArgumentException("A quad has four corners.");
        }
        int ia = AddVertex(corners[0], normal, color, grid, gridUv[0]);
        int ib = AddVertex(corners[1], normal, color, grid, gridUv[1]);
        int ic = AddVertex(corners[2], normal, color, grid, gridUv[2]);
        int id = AddVertex(corners[3], normal, color, grid, gridUv[3]);
        AddTriangle(ia, ib, ic, normal);
        AddTriangle(ia, ic, id, normal);
    }

    /// <summary>Adds a triangle of existing vertices, wound to face along <paramref name="facing"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(n, facing) < 0)
        {
            (b, c) = (c, b);
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a triangle of existing vertices in the order given.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (around its edge, either direction) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int ia = AddVertex(a, normal, color);
        int ib = AddVertex(b, normal, color);
        int ic = AddVertex(c, normal, color);
        int id = AddVertex(d, normal, color);
        AddTriangle(ia, ib, ic, normal);
        AddTriangle(ia, ic, id, normal);
    }

    /// <summary>An axis-aligned box (before <paramref name="rotation"/>) with flat faces.</summary>
    /// <summary>A box; with <paramref name="bottom"/> false its underside is left out (a box standing on the ground never shows it).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, bool bottom = true)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach ((Vector3 n, Vector3 u, Vector3 v) in faces)
        {
            if (!bottom && n.Y < 0)
            {
                continue;
            }
            Vector3 P(float su, float sv) => center + Vector3.Transform((n + su * u + sv * v) * h, q);
            AddQuad(P(-1, -1), P(1, -1), P(1, 1), P(-1, 1), Vector3.Transform(n, q), color);
        }
    }

    /// <summary>A cylinder along +Y from <paramref name="baseCenter"/>, smooth sides and flat caps.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, float topRadius = -1f)
    {
        segments = Math.Max(3, segments);
        float rTop = topRadius < 0 ? radius : topRadius;
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        // The side normal leans outwards by the taper of a cone.
        float lean = (radius - rTop) / MathF.Max(height, 1e-6f);
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vector3 n = Vector3.Normalize(dir + new Vector3(0, lean, 0));
            AddVertex(baseCenter + dir * radius, n, color);
            AddVertex(top + dir * rTop, n, color);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = MathF.Tau * (i + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddTriangle(b0, b1, t1, outward);
            AddTriangle(b0, t1, t0, outward);
        }
        AddDisc(top, rTop, segments, Vector3.UnitY, color);
        AddDisc(baseCenter, radius, segments, -Vector3.UnitY, color);
    }

    private void AddDisc(Vector3 center, float radius, int segments, Vector3 normal, Color color)
    {
        if (radius <= 0)
        {
            return;
        }
        int c = AddVertex(center, normal, color);
        int first = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            AddVertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, normal, color);
        }
        for (int i = 0; i < segments; i++)
        {
            AddTriangle(c, first + i, first + (i + 1) % segments, normal);
        }
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public void AddSphere(Vector3 center, float radius, int rings, int segments, Color color, Vector3? scale = null)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 s = scale ?? Vector3.One;
        int first = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int i = 0; i <= segments; i++)
            {
                float theta = MathF.Tau * i / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // Normals of a scaled sphere (an ellipsoid) scale by the inverse.
                Vector3 n = Vector3.Normalize(unit / s);
                AddVertex(center + unit * radius * s, n, color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = first + r * row + i, b = a + 1, c = a + row, d = c + 1;
                Vector3 outward = (_vertices[a] + _vertices[d]) * 0.5f - center;
                if (r > 0)
                {
                    AddTriangle(a, b, d, outward);
                }
                if (r < rings - 1)
                {
                    AddTriangle(a, d, c, outward);
                }
            }
        }
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int baseIndex = VertexCount;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : transform;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            n = Vector3.TransformNormal(n, normalMatrix);
            float len = n.Length();
            Color c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            Vector3 p = Vector3.Transform(mesh.Vertices[i], transform);
            Vector3 normal = len > 1e-12f ? n / len : Vector3.UnitY;
            var tinted = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            if (mesh.WindowGrid is { } grid && mesh.GridUv is { } uv && grid[i].X > 0)
            {
                AddVertex(p, normal, tinted, grid[i], uv[i]);
            }
            else
            {
                AddVertex(p, normal, tinted);
            }
        }
        // A mirroring transform turns the faces inside out; swap the winding back.
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int a = baseIndex + mesh.Indices[i];
            int b = baseIndex + mesh.Indices[i + 1];
            int c = baseIndex + mesh.Indices[i + 2];
            if (mirrored)
            {
                AddTriangle(a, c, b);
            }
            else
            {
                AddTriangle(a, b, c);
            }
        }
    }

    public Mesh Build(string name = "mesh") => new()
    {
        Name = name,
        Vertices = [.. _vertices],
        Normals = [.. _normals],
        Colors = [.. _colors],
        Indices = [.. _indices],
        WindowGrid = _grid == null ? null : [.. _grid],
        GridUv = _gridUv == null ? null : [.. _gridUv],
    };
}
