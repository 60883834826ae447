using System.Numerics;
using BusRoute.Platform.Rendering;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>A mesh placed in the world, whole or (<see cref="Triangles"/>) some of its triangles.</summary>
internal sealed record PiecePart(Mesh Mesh, Matrix4x4 World, Color Tint, int[]? Triangles);

/// <summary>
/// Sorts static renderers into the pieces they merge into: by ground cell, by distance ring,
/// and near the eye by the way their faces look; a mesh wider than a cell is cut by triangle.
/// </summary>
internal static class StaticPlan
{
    /// <summary>The pieces to merge, in a fixed order, with the parts of each.</summary>
    public static (PieceKey[] Keys, List<PiecePart>[] Parts) Gather(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var parts = new Dictionary<PieceKey, List<PiecePart>>();
        var big = new List<(PiecePart Part, float From, float To)>();
        const float lod = MeshRenderer.LodDistance, distant = MeshRenderer.DistantDistance, end = float.PositiveInfinity;
        foreach (MeshRenderer r in statics)
        {
            if (r.DrawDistance <= 0 || r.Mesh == null)
            {
                continue;
            }
            Matrix4x4 world = r.Owner.WorldMatrix;
            void Add(Mesh mesh, float from, float to) => Collect(parts, big, new PiecePart(mesh, world, r.Color, null), from, to);
            Mesh near = r.Mesh;
            if (r.DrawDistance <= StaticBatch.FarRingReach)
            {
                Add(near, 0, lod);
                continue;
            }
            Mesh far = r.FarMesh ?? near, farthest = r.DistantMesh ?? far;
            if (far == near && farthest == near)
            {
                Add(near, 0, end);
            }
            else if (far == near)
            {
                Add(near, 0, distant);
                Add(farthest, distant, end);
            }
            else if (farthest == far)
            {
                Add(near, 0, lod);
                Add(far, lod, end);
            }
            else
            {
                Add(near, 0, lod);
                Add(far, lod, distant);
                Add(farthest, distant, end);
            }
        }
        // Meshes wider than a cell are cut up by the cell of each triangle's centre, side by side.
        var cuts = new List<(int X, int Z, int[] Triangles)>[big.Count];
        Parallel.For(0, big.Count, i => cuts[i] = Cut(big[i].Part));
        for (int i = 0; i < big.Count; i++)
        {
            (PiecePart part, float from, float to) = big[i];
            foreach ((int x, int z, int[] triangles) in cuts[i])
            {
                PartsOf(parts, new PieceKey(x, z, from, to)).Add(part with { Triangles = triangles });
            }
        }
        Split(parts);
        var keys = parts.Keys.OrderBy(k => k.X).ThenBy(k => k.Z).ThenBy(k => k.From).ThenBy(k => k.To).ThenBy(k => k.Facing).ThenBy(k => k.Windows).ToArray();
        return (keys, [.. keys.Select(k => parts[k])]);
    }

    /// <summary>
    /// Near pieces split by which way their faces look. A software rasteriser shades every
    /// vertex before it drops the faces turned away, and in a street half the facades (and every
    /// roof) are: a piece of faces that all look away from the eye is then never sent. Faces
    /// that draw their own windows go to pieces of their own in every ring, for their program.
    /// </summary>
    private static void Split(Dictionary<PieceKey, List<PiecePart>> parts)
    {
        var split = parts.Where(kv => kv.Key.To <= MeshRenderer.LodDistance || kv.Value.Exists(p => p.Mesh.WindowGrid != null)).ToArray();
        var into = new Dictionary<(Facing, bool), List<PiecePart>>[split.Length];
        Parallel.For(0, split.Length, i => into[i] = Split(split[i].Value, byFacing: split[i].Key.To <= MeshRenderer.LodDistance));
        for (int i = 0; i < split.Length; i++)
        {
            (int x, int z, float from, float to, _, _) = split[i].Key;
            parts.Remove(split[i].Key);
            foreach (((Facing facing, bool windows), List<PiecePart> list) in into[i])
            {
                parts[new PieceKey(x, z, from, to, facing, windows)] = list;
            }
        }
    }

    private static Dictionary<(Facing, bool), List<PiecePart>> Split(List<PiecePart> parts, bool byFacing)
    {
        var result = new Dictionary<(Facing, bool), List<PiecePart>>();
        // Triangles by facing, twice: without windows and with.
        var triangles = new List<int>[14];
        foreach (PiecePart p in parts)
        {
            Mesh mesh = p.Mesh;
            int[] idx = mesh.Indices;
            bool mirrored = p.World.GetDeterminant() < 0;
            int count = p.Triangles?.Length ?? idx.Length / 3;
            for (int k = 0; k < count; k++)
            {
                int t = p.Triangles?[k] ?? k;
                Facing facing = Facing.Any;
                if (byFacing)
                {
                    Vector3 a = Vector3.Transform(mesh.Vertices[idx[3 * t]], p.World);
                    Vector3 b = Vector3.Transform(mesh.Vertices[idx[3 * t + 1]], p.World);
                    Vector3 c = Vector3.Transform(mesh.Vertices[idx[3 * t + 2]], p.World);
                    // Counter-clockwise faces are the fronts; a mirroring transform turns them over,
                    // and the merge swaps their winding back.
                    facing = FacingExtensions.Of(Vector3.Cross(b - a, c - a) * (mirrored ? -1 : 1));
                }
                (triangles[(int)facing + (mesh.HasWindows(3 * t) ? 7 : 0)] ??= []).Add(t);
            }
            int used = 0, only = 0;
            for (int f = 0; f < triangles.Length; f++)
            {
                if (triangles[f] is { Count: > 0 })
                {
                    used++;
                    only = f;
                }
            }
            for (int f = 0; f < triangles.Length; f++)
            {
                if (triangles[f] is not { Count: > 0 } list)
                {
                    continue;
                }
                var key = ((Facing)(f % 7), f >= 7);
                if (!result.TryGetValue(key, out List<PiecePart>? piece))
                {
                    piece = [];
                    result[key] = piece;
                }
                piece.Add(used == 1 && f == only ? p : p with { Triangles = [.. list] });
                list.Clear();
            }
        }
        return result;
    }

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / StaticBatch.CellSize), (int)MathF.Floor(p.Z / StaticBatch.CellSize));

    private static List<PiecePart> PartsOf(Dictionary<PieceKey, List<PiecePart>> parts, PieceKey key)
    {
        if (!parts.TryGetValue(key, out List<PiecePart>? list))
        {
            list = [];
            parts[key] = list;
        }
        return list;
    }

    private static void Collect(Dictionary<PieceKey, List<PiecePart>> parts, List<(PiecePart, float, float)> big, PiecePart part, float from, float to)
    {
        if (to <= from || part.Mesh.Indices.Length < 3)
        {
            return;
        }
        (Vector3 min, Vector3 max) = part.Mesh.Bounds();
        (Vector3 wmin, Vector3 wmax) = WorldBounds(min, max, part.World);
        // A centimetre's slack: a mesh cut to a cell's width must not fall to rounding.
        if (wmax.X - wmin.X <= StaticBatch.CellSize + 0.01f && wmax.Z - wmin.Z <= StaticBatch.CellSize + 0.01f)
        {
            (int x, int z) = CellOf((wmin + wmax) * 0.5f);
            PartsOf(parts, new PieceKey(x, z, from, to)).Add(part);
            return;
        }
        big.Add((part, from, to));
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(Vector3 min, Vector3 max, Matrix4x4 world)
    {
        Vector3 wmin = new(float.MaxValue), wmax = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 w = Vector3.Transform(corner, world);
            wmin = Vector3.Min(wmin, w);
            wmax = Vector3.Max(wmax, w);
        }
        return (wmin, wmax);
    }

    /// <summary>The triangles of a big mesh grouped by the ground cell of their centres, in their order.</summary>
    private static List<(int X, int Z, int[] Triangles)> Cut(PiecePart part)
    {
        Mesh mesh = part.Mesh;
        int[] idx = mesh.Indices;
        int triangles = idx.Length / 3;
        // The cell of each triangle's centre; the ground is one mesh of many thousands, so in bands side by side.
        var where = new (int X, int Z)[triangles];
        Matrix4x4 world = part.World;
        Vector3[] vertices = mesh.Vertices;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, triangles, 16384), band =>
        {
            for (int t = band.Item1; t < band.Item2; t++)
            {
                where[t] = CellOf(Vector3.Transform((vertices[idx[3 * t]] + vertices[idx[3 * t + 1]] + vertices[idx[3 * t + 2]]) / 3f, world));
            }
        });
        // A counting sort: a mesh covers few cells, and each cell keeps its triangles in order.
        var cellOf = new int[triangles];
        var slots = new Dictionary<(int, int), int>();
        var cells = new List<(int X, int Z)>();
        var counts = new List<int>();
        (int, int) last = default;
        int lastSlot = -1;
        for (int t = 0; t < triangles; t++)
        {
            (int, int) cell = where[t];
            // Neighbouring triangles mostly share a cell: the look-up is skipped for them.
            if (lastSlot < 0 || cell != last)
            {
                if (!slots.TryGetValue(cell, out lastSlot))
                {
                    lastSlot = cells.Count;
                    slots[cell] = lastSlot;
                    cells.Add(cell);
                    counts.Add(0);
                }
                last = cell;
            }
            cellOf[t] = lastSlot;
            counts[lastSlot]++;
        }
        var lists = new int[cells.Count][];
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i] = new int[counts[i]];
            counts[i] = 0;
        }
        for (int t = 0; t < triangles; t++)
        {
            int slot = cellOf[t];
            lists[slot][counts[slot]++] = t;
        }
        var result = new List<(int, int, int[])>(cells.Count);
        for (int i = 0; i < lists.Length; i++)
        {
            result.Add((cells[i].X, cells[i].Z, lists[i]));
        }
        return result;
    }
}
