using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Platform.Rendering;
using PMesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The static renderers of a scene merged into a few big meshes: world-space geometry with the
/// tints baked into the vertex colours, one mesh per 64 m ground cell so a far cell can be
/// culled. Rebuilt only when the set of live static renderers (or their poses) changes, as when
/// a level's route root is switched on.
/// </summary>
public sealed class StaticBatch : IDisposable
{
    public const float CellSize = 64f;

    private readonly List<GpuMesh> _cells = [];
    private int _signature;
    private bool _built;

    public IReadOnlyList<GpuMesh> Cells => _cells;

    /// <summary>How many times the merged geometry was rebuilt (a test and a log line watch it).</summary>
    public int Rebuilds { get; private set; }

    public int RendererCount { get; private set; }

    public static bool Accepts(MeshRenderer r) => r.IsStatic && r.Mesh != null && r.Color.A >= 0.999f;

    public void Refresh(List<MeshRenderer> statics)
    {
        int signature = Signature(statics);
        if (_built && signature == _signature)
        {
            return;
        }
        _signature = signature;
        _built = true;
        Clear();
        Rebuilds++;
        RendererCount = statics.Count;
        foreach (PMesh cell in Plan(statics))
        {
            _cells.Add(GpuMesh.Upload(cell));
        }
    }

    /// <summary>Changes whenever a renderer joins or leaves the set, moves, or changes mesh or colour.</summary>
    public static int Signature(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var hash = new HashCode();
        hash.Add(statics.Count);
        foreach (MeshRenderer r in statics)
        {
            hash.Add(RuntimeHelpers.GetHashCode(r));
            hash.Add(r.Owner.PoseVersion);
            hash.Add(r.Mesh!.Version);
            hash.Add(RuntimeHelpers.GetHashCode(r.Mesh));
            hash.Add(r.Color);
        }
        return hash.ToHashCode();
    }

    /// <summary>The merged world-space meshes, one per ground cell, tints baked in.</summary>
    public static List<PMesh> Plan(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var builders = new Dictionary<(int, int), MeshBuilder>();
        foreach (MeshRenderer r in statics)
        {
            PMesh mesh = r.Mesh!;
            Matrix4x4 world = r.Owner.WorldMatrix;
            (Vector3 min, Vector3 max) = mesh.Bounds();
            Vector3 center = Vector3.Transform((min + max) * 0.5f, world);
            var key = ((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!builders.TryGetValue(key, out MeshBuilder? b))
            {
                b = new MeshBuilder();
                builders[key] = b;
            }
            b.AddMesh(mesh, world, r.Color);
        }
        return [.. builders.Values.Select(b => b.Build("static"))];
    }

    private void Clear()
    {
        foreach (GpuMesh g in _cells)
        {
            g.Dispose();
        }
        _cells.Clear();
    }

    /// <summary>Forgets the geometry (scene unload); the next refresh builds afresh.</summary>
    public void Reset()
    {
        Clear();
        _built = false;
        RendererCount = 0;
    }

    public void Dispose() => Clear();
}
