using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using PMesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The uploaded forms of the meshes drawn one by one, each uploaded again once per change of its
/// version, and freed once no renderer of the scene holds it any more.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<PMesh, GpuMesh> _gpu = new(ReferenceEqualityComparer.Instance);
    // The meshes drawn this frame: while every uploaded one is among them, none can be unheld.
    private readonly HashSet<PMesh> _seen = new(ReferenceEqualityComparer.Instance);
    // Kept from sweep to sweep so that it allocates nothing.
    private readonly List<MeshRenderer> _all = [];
    private readonly HashSet<PMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _gone = [];

    public int Count => _gpu.Count;

    /// <summary>Starts a frame's count of the meshes drawn.</summary>
    public void NewFrame() => _seen.Clear();

    /// <summary>The uploaded form of a mesh.</summary>
    public GpuMesh Get(PMesh mesh)
    {
        _seen.Add(mesh);
        if (_gpu.TryGetValue(mesh, out GpuMesh? g))
        {
            if (g.Version == mesh.Version)
            {
                return g;
            }
            g.Dispose();
        }
        g = GpuMesh.Upload(mesh);
        _gpu[mesh] = g;
        return g;
    }

    /// <summary>
    /// Uploads every moving renderer's meshes, those switched off too, while the level is being
    /// set up: a passenger who appears at a stop, or a stand-in that takes over afar, then costs
    /// the frame it shows up nothing.
    /// </summary>
    public void UploadAhead(Scene scene)
    {
        scene.FindAllComponents(_all);
        foreach (MeshRenderer r in _all)
        {
            if (StaticBatch.Accepts(r))
            {
                continue;
            }
            foreach (PMesh? m in (ReadOnlySpan<PMesh?>)[r.Mesh, r.FarMesh, r.DistantMesh])
            {
                if (m != null)
                {
                    Get(m);
                }
            }
        }
        _all.Clear();
        // Sized now, so the sweep for meshes no longer held grows nothing while driving.
        _held.EnsureCapacity(_gpu.Count);
        _gone.Capacity = Math.Max(_gone.Capacity, _gpu.Count);
    }

    /// <summary>
    /// A mesh not drawn for a frame stays: hidden objects come back. Only meshes no renderer
    /// holds any more are freed, checked now and then (every 120th frame).
    /// </summary>
    public void ReleaseUnused(Scene scene)
    {
        if (scene.Engine.Time.FrameCount % 120 != 0 || _gpu.Count == _seen.Count)
        {
            return;
        }
        HashSet<PMesh> held = _held;
        held.Clear();
        scene.FindAllComponents(_all);
        foreach (MeshRenderer r in _all)
        {
            foreach (PMesh? m in (ReadOnlySpan<PMesh?>)[r.Mesh, r.FarMesh, r.DistantMesh])
            {
                // Only uploaded meshes matter: the set stays as small as the uploads.
                if (m != null && _gpu.ContainsKey(m))
                {
                    held.Add(m);
                }
            }
        }
        _all.Clear();
        _gone.Clear();
        foreach (PMesh m in _gpu.Keys)
        {
            if (!held.Contains(m))
            {
                _gone.Add(m);
            }
        }
        foreach (PMesh m in _gone)
        {
            _gpu[m].Dispose();
            _gpu.Remove(m);
        }
        _gone.Clear();
        held.Clear();
    }

    /// <summary>Frees every upload (the scene unloads).</summary>
    public void Clear()
    {
        foreach (GpuMesh g in _gpu.Values)
        {
            g.Dispose();
        }
        _gpu.Clear();
        _seen.Clear();
    }

    public void Dispose() => Clear();
}
