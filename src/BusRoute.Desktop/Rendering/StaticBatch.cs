using System.Diagnostics;
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The static renderers of a scene merged into a few big meshes: world-space geometry with the
/// tints baked into the vertex colours, grouped by 64 m ground cell so a far cell can be culled,
/// and by distance ring so a far cell draws its renderers' simpler stand-ins and leaves out the
/// small things. A mesh wider than a cell (ground, roads, paint) is cut up by triangle, so only
/// its part in view is drawn. Rebuilt only when the scene says its static renderers changed
/// (<see cref="RenderChanges.Statics"/>), as when a level's route root is switched on.
/// </summary>
public sealed class StaticBatch : IDisposable
{
    public const float CellSize = 64f;

    /// <summary>
    /// Merged static renderers that stop nearer than this are left out past the near ring: their
    /// cut-off is taken at the ring's edge, between <see cref="MeshRenderer.LodDistance"/> and a
    /// cell farther.
    /// </summary>
    public const float FarRingReach = 2 * MeshRenderer.LodDistance;

    /// <summary>
    /// Merges run ahead of the uploads at most: enough to keep every core busy, few enough that
    /// the merged copies waiting in raylib's memory never add up to the level's geometry twice.
    /// </summary>
    public const int MergesAhead = 256;

    /// <summary>Per call, the time pieces no one looks at yet may take to come up.</summary>
    private static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(4);

    private readonly ILog? _log;
    private readonly Func<List<PiecePart>, MergedPiece> _merge;
    private readonly PieceQueue<PendingMerge, StaticCell> _queue = new();
    // The merges in queue order, and how many of them run ahead of the uploads.
    private readonly List<PendingMerge> _merges = [];
    private int _nextMerge, _ahead;
    private readonly List<UnmergedPart> _unmerged = [];
    // Pieces whose merge failed since the last rebuild.
    private int _faults;
    // What the merged geometry was made from: the scene's count of static changes, and every
    // mesh it copied with the version copied, looked at only when some mesh was edited in place.
    private int _builtVersion, _builtEdits;
    private readonly Dictionary<Mesh, int> _sources = new(ReferenceEqualityComparer.Instance);
    private bool _built;

    public StaticBatch(ILog? log = null)
        : this(log, PieceMerge.MergeNative)
    {
    }

    /// <summary>With a merge of one's own: a test's, that fails where it is told to.</summary>
    internal StaticBatch(ILog? log, Func<List<PiecePart>, MergedPiece> merge)
    {
        _log = log;
        _merge = merge;
    }

    /// <summary>The pieces on the GPU, in piece order.</summary>
    public IReadOnlyList<StaticCell> Cells => _queue.Up;

    /// <summary>
    /// The parts of pieces whose merge failed, each drawn by itself within its piece's cell and
    /// ring: the level looks as it should, at the cost of some draw calls.
    /// </summary>
    public IReadOnlyList<UnmergedPart> Unmerged => _unmerged;

    /// <summary>How many times the merged geometry was rebuilt (a test and a log line watch it).</summary>
    public int Rebuilds { get; private set; }

    public int RendererCount { get; private set; }

    public static bool Accepts(MeshRenderer r) => r.IsStatic && r.Mesh != null && r.Color.A >= 0.999f;

    /// <summary>How many pieces the last rebuild made, uploaded or still coming.</summary>
    public int PieceCount { get; private set; }

    /// <summary>Pieces merging or merged but not on the GPU yet.</summary>
    public int PendingCount => _queue.WaitingCount;

    /// <summary>How long the last rebuild took to sort the geometry into pieces, and to merge and upload them.</summary>
    public (TimeSpan Gather, TimeSpan MergeAndUpload) LastRefresh { get; private set; }

    /// <summary>Rebuilds when the statics changed; every piece is on the GPU when it returns.</summary>
    public void Refresh(List<MeshRenderer> statics, int version) => Refresh(statics, version, null);

    /// <summary>
    /// Rebuilds when <paramref name="version"/> (the scene's <see cref="RenderChanges.Statics"/>)
    /// moved since the last build, or a mesh it merged was edited in place. With a
    /// <paramref name="view"/> (the eye and how far it sees), only the pieces drawn from there
    /// (in their ring, within reach) are waited for; the rest go on merging on the thread pool
    /// and come up in the next calls, a few milliseconds' worth each, or at once when the eye
    /// comes to need one.
    /// </summary>
    public void Refresh(List<MeshRenderer> statics, int version, (Vector3 Eye, float Reach)? view)
    {
        ArgumentNullException.ThrowIfNull(statics);
        if (_built && version == _builtVersion && !SourcesEdited())
        {
            UploadPending(view);
            return;
        }
        // The rebuild's closures capture the view: in a method of their own, they are made only then.
        Rebuild(statics, version, view);
    }

    private bool SourcesEdited()
    {
        int edits = Mesh.Edits;
        if (edits == _builtEdits)
        {
            return false;
        }
        _builtEdits = edits;
        foreach ((Mesh mesh, int copied) in _sources)
        {
            if (mesh.Version != copied)
            {
                return true;
            }
        }
        return false;
    }

    private void Rebuild(List<MeshRenderer> statics, int version, (Vector3 Eye, float Reach)? view)
    {
        (_builtVersion, _builtEdits, _built) = (version, Mesh.Edits, true);
        Clear();
        Rebuilds++;
        RendererCount = statics.Count;
        NoteSources(statics);
        LoadMemory.BeforeMerge();
        long start = Stopwatch.GetTimestamp();
        (PieceKey[] keys, List<PiecePart>[] parts) = StaticPlan.Gather(statics);
        TimeSpan gathered = Stopwatch.GetElapsedTime(start);
        PieceCount = keys.Length;
        // Pieces merge on the thread pool while this thread uploads them, each let go once on
        // the GPU; those the eye needs first are queued first. Each is merged straight into
        // raylib's memory, so no copy of ours outlives the merge.
        foreach (int i in Enumerable.Range(0, keys.Length).OrderBy(i => PieceQueue.Drawn(keys[i], view) ? 0 : 1))
        {
            var merge = new PendingMerge(parts[i], _merge);
            _merges.Add(merge);
            _queue.Add(i, keys[i], merge);
        }
        StartAhead();
        UploadPending(view);
        LastRefresh = (gathered, Stopwatch.GetElapsedTime(start) - gathered);
    }

    private void NoteSources(List<MeshRenderer> statics)
    {
        _sources.Clear();
        foreach (MeshRenderer r in statics)
        {
            foreach (Mesh? m in (ReadOnlySpan<Mesh?>)[r.Mesh, r.FarMesh, r.DistantMesh])
            {
                if (m != null)
                {
                    _sources[m] = m.Version;
                }
            }
        }
    }

    private void UploadPending((Vector3 Eye, float Reach)? view)
    {
        // Nothing on its way, nothing made: a frame while driving allocates nothing here.
        if (_queue.WaitingCount > 0)
        {
            BringUp(view);
        }
    }

    private void BringUp((Vector3 Eye, float Reach)? view)
    {
        long start = Stopwatch.GetTimestamp();
        _queue.Bring(view, static merge => merge.IsCompleted, () => Stopwatch.GetElapsedTime(start) < AheadBudget, (key, merge) =>
        {
            (MergedPiece piece, Exception? fault) = merge.Wait();
            if (merge.Ahead)
            {
                _ahead--;
            }
            // One up, one more may start.
            StartAhead();
            if (fault != null)
            {
                FallBack(key, merge.Parts, fault);
                return null;
            }
            GpuMesh? gpu = piece.Native is var (m, min, max) ? GpuMesh.Upload(m, min, max) : piece.TooBig != null ? GpuMesh.Upload(piece.TooBig) : null;
            return gpu == null ? null : new StaticCell(gpu, key.X, key.Z, key.From, key.To, key.Facing, key.Windows);
        });
        StartAhead();
    }

    /// <summary>A piece whose merge failed: logged, and its parts kept to be drawn one by one.</summary>
    private void FallBack(PieceKey key, List<PiecePart> parts, Exception fault)
    {
        string line = $"Merging the static piece of cell ({key.X}, {key.Z}), {key.From:F0}-{key.To:F0} m, failed; its {parts.Count} parts are drawn one by one. {fault.GetType().Name}: {fault.Message}";
        // A fault in the merge itself fails every piece alike: one error says it, the rest are traces.
        if (_faults++ == 0)
        {
            _log?.Error(line + Environment.NewLine + fault.StackTrace);
        }
        else
        {
            _log?.Debug(line);
        }
        foreach (PiecePart part in parts)
        {
            Mesh? mesh = part.Triangles == null ? part.Mesh : Cut(part, key);
            if (mesh != null)
            {
                _unmerged.Add(new UnmergedPart(key, mesh, part.World, part.Tint));
            }
        }
    }

    /// <summary>The triangles a part takes of its mesh, as a mesh of its own in the mesh's space; null if even that fails.</summary>
    private Mesh? Cut(PiecePart part, PieceKey key)
    {
        try
        {
            return PieceMerge.Merge([part with { World = Matrix4x4.Identity, Tint = Color.White }]);
        }
        catch (Exception e)
        {
            _log?.Error($"A part of '{part.Mesh.Name}' in cell ({key.X}, {key.Z}) is left out: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private void StartAhead()
    {
        while (_ahead < MergesAhead && _nextMerge < _merges.Count)
        {
            PendingMerge merge = _merges[_nextMerge++];
            if (merge.StartAhead())
            {
                _ahead++;
            }
        }
        if (_nextMerge == _merges.Count && _merges.Count > 0)
        {
            _merges.Clear();
            _nextMerge = 0;
        }
    }

    /// <summary>
    /// The merged world-space pieces, tints baked in. The ground is in cells, and the distance
    /// from the eye in three rings: near (to <see cref="MeshRenderer.LodDistance"/>) with each
    /// renderer's <see cref="MeshRenderer.Mesh"/>, far with its <see cref="MeshRenderer.FarMesh"/>
    /// and distant (from <see cref="MeshRenderer.DistantDistance"/>) with its
    /// <see cref="MeshRenderer.DistantMesh"/>, each falling back on the nearer one. Rings a
    /// renderer draws the same mesh in share one piece, so nothing is stored twice, and a cell
    /// draws two or three pieces a frame.
    /// </summary>
    public static List<StaticPiece> Plan(List<MeshRenderer> statics)
    {
        (PieceKey[] keys, List<PiecePart>[] parts) = StaticPlan.Gather(statics);
        var meshes = new Mesh?[keys.Length];
        Parallel.For(0, keys.Length, i => meshes[i] = PieceMerge.Merge(parts[i]));
        var pieces = new List<StaticPiece>(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            if (meshes[i] is { } m)
            {
                pieces.Add(new StaticPiece(m, keys[i].X, keys[i].Z, keys[i].From, keys[i].To, keys[i].Facing, keys[i].Windows));
            }
        }
        return pieces;
    }

    private void Clear()
    {
        _queue.Clear(static cell => cell.Gpu.Dispose(), static merge =>
        {
            // A merge nobody will upload: its memory is raylib's, handed back here.
            if (merge.Started && merge.Wait().Piece.Native is var (m, _, _))
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        });
        foreach (UnmergedPart part in _unmerged)
        {
            part.Gpu?.Dispose();
        }
        _unmerged.Clear();
        _faults = 0;
        _merges.Clear();
        _nextMerge = 0;
        _ahead = 0;
    }

    /// <summary>Forgets the geometry (scene unload); the next refresh builds afresh.</summary>
    public void Reset()
    {
        Clear();
        _sources.Clear();
        _built = false;
        RendererCount = 0;
    }

    public void Dispose() => Clear();
}
