using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Desktop.Rendering;

// The merged static geometry: kept up with the scene, and drawn cell by cell.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Brings the merged geometry up to date with the scene: rebuilt only when its statics changed.</summary>
    private void KeepStaticsUp(Scene scene, Vector3 eye, float reach)
    {
        int rebuilds = _static.Rebuilds;
        _static.Refresh(_lists.Statics, scene.RenderChanges.Statics, (eye, reach));
        if (_static.Rebuilds != rebuilds)
        {
            _log.Debug($"Merged {_lists.Statics.Count} static renderers into {_static.PieceCount} pieces in {_static.LastRefresh.Gather.TotalMilliseconds:F0} + {_static.LastRefresh.MergeAndUpload.TotalMilliseconds:F0} ms (sorting, then merging and uploading).");
            _meshes.UploadAhead(scene);
            _memory.Rebuilt();
        }
        _memory.Frame(_static.PendingCount);
    }

    /// <summary>The static pieces in view, near ones first so the depth test spares the far ones most of their shading.</summary>
    private void DrawStatics(Vector3 eye, float reach)
    {
        SetTint(Color.White);
        _cellOrder.Clear();
        IReadOnlyList<StaticCell> cells = _static.Cells;
        // Room for every piece: the list would otherwise grow the first time a wide view opens up.
        _cellOrder.EnsureCapacity(cells.Count);
        for (int c = 0; c < cells.Count; c++)
        {
            StaticCell cell = cells[c];
            float d = StaticPiece.CellDistance(eye, cell.CellX, cell.CellZ);
            if (d < cell.From || d >= cell.To || d > reach || !cell.Facing.CanSee(eye, cell.Gpu.Min, cell.Gpu.Max) || !_frustum.BoxVisible(cell.Gpu.Min, cell.Gpu.Max))
            {
                _culled++;
                continue;
            }
            Vector3 nearest = Vector3.Clamp(eye, cell.Gpu.Min, cell.Gpu.Max);
            _cellOrder.Add((cell.Gpu, Vector3.DistanceSquared(nearest, eye)));
        }
        _cellOrder.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        Matrix4x4 identity = Matrix4x4.Identity;
        foreach ((GpuMesh cell, _) in _cellOrder)
        {
            DrawGpu(cell, identity);
        }
        if (_static.Unmerged.Count > 0)
        {
            DrawUnmerged(eye, reach);
        }
    }

    /// <summary>The parts of pieces whose merge failed, each by itself where its piece would have been drawn.</summary>
    private void DrawUnmerged(Vector3 eye, float reach)
    {
        foreach (UnmergedPart part in _static.Unmerged)
        {
            PieceKey key = part.Key;
            float d = StaticPiece.CellDistance(eye, key.X, key.Z);
            part.Gpu ??= GpuMesh.Upload(part.Mesh);
            if (d < key.From || d >= key.To || d > reach || !_frustum.SphereVisible(part.Gpu.Min, part.Gpu.Max, part.World, out _))
            {
                _culled++;
                continue;
            }
            SetTint(part.Tint);
            DrawGpu(part.Gpu, RaylibConvert.ToRaylibMatrix(part.World));
        }
    }
}
