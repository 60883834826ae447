using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>An unordered pair of colliders, stored with the lower serial first.</summary>
internal readonly record struct TriggerPair(Collider A, Collider B)
{
    public static TriggerPair Of(Collider x, Collider y) => x.SerialId < y.SerialId ? new(x, y) : new(y, x);
}

/// <summary>Pairs by identity, hashed by serial: no object hash codes on the per-step path.</summary>
internal sealed class TriggerPairComparer : IEqualityComparer<TriggerPair>
{
    public static readonly TriggerPairComparer Instance = new();

    public bool Equals(TriggerPair x, TriggerPair y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B);

    public int GetHashCode(TriggerPair p) => unchecked(p.A.SerialId * 16777619 ^ p.B.SerialId);
}

/// <summary>Shapes by identity, hashed by their id.</summary>
internal sealed class ShapeComparer : IEqualityComparer<RigidBodyShape>
{
    public static readonly ShapeComparer Instance = new();

    public bool Equals(RigidBodyShape? x, RigidBodyShape? y) => ReferenceEquals(x, y);

    public int GetHashCode(RigidBodyShape s) => s.ShapeId.GetHashCode();
}

public sealed partial class PhysicsWorld
{
    private void DetectTriggers()
    {
        _current.Clear();
        QueryAroundBodies();
        foreach (Collider mover in _moving)
        {
            if (!mover.IsTrigger)
            {
                PairWithTriggers(mover);
                continue;
            }
            foreach (RigidBodyShape sa in mover.Shapes)
            {
                JBoundingBox box = sa.WorldBoundingBox;
                List<IDynamicTreeProxy> near = HitsAround(sa.RigidBody);
                // The ground under a mover is one collider of many triangles, met one after another:
                // once it is paired, its other triangles need no test.
                Collider? paired = null;
                foreach (IDynamicTreeProxy proxy in near)
                {
                    // The body's hits narrowed to this shape's box: just what the tree gives for it.
                    if (proxy is not RigidBodyShape sb || sb == sa || JBoundingBox.Disjoint(sb.WorldBoundingBox, box) ||
                        OwnerOf(sb) is not { } other || other == mover || other == paired)
                    {
                        continue;
                    }
                    // Colliders of one body never pair.
                    if (sa.RigidBody == sb.RigidBody)
                    {
                        continue;
                    }
                    var key = TriggerPair.Of(mover, other);
                    if (_current.Contains(key))
                    {
                        paired = other;
                        continue;
                    }
                    // Ground met last step is first asked through the triangle it was met on,
                    // most likely still the one: asking the others first tests the misses around it.
                    if (sb is TriangleShape && TouchesWitness(key, sa, box, sb))
                    {
                        _current.Add(key);
                        paired = other;
                        continue;
                    }
                    // The quick test only pays where a miss is likely: not for a pair that met last step.
                    if (sb is TriangleShape ground && !_pairs.Contains(key) && ClearOfPlane(sa, ground) || !Overlaps(sa, sb))
                    {
                        continue;
                    }
                    _current.Add(key);
                    paired = other;
                    if (sb is TriangleShape)
                    {
                        _witness[key] = sb;
                    }
                }
            }
        }

        _entered.Clear();
        _left.Clear();
        foreach (TriggerPair p in _current)
        {
            if (!_pairs.Contains(p))
            {
                _entered.Add(p);
            }
        }
        foreach (TriggerPair p in _pairs)
        {
            if (!_current.Contains(p))
            {
                _left.Add(p);
                _witness.Remove(p);
            }
        }
        (_pairs, _current) = (_current, _pairs);
    }

    // The triangle each trigger's pair with a ground was last found touching on.
    private readonly Dictionary<TriggerPair, RigidBodyShape> _witness = new(64, TriggerPairComparer.Instance);

    /// <summary>
    /// Whether a pair that met last step still touches on the triangle it met on; asked once a
    /// step (a witness that no longer touches is dropped, and the pair's triangles are tested as
    /// they come). Only a triangle still in the world and round the shape's box counts, as the
    /// tree would give it.
    /// </summary>
    private bool TouchesWitness(TriggerPair key, RigidBodyShape sa, in JBoundingBox box, RigidBodyShape met)
    {
        if (!_witness.TryGetValue(key, out RigidBodyShape? witness) || witness == met)
        {
            return false;
        }
        _witness.Remove(key);
        if (witness.RigidBody == null || JBoundingBox.Disjoint(witness.WorldBoundingBox, box) || !Overlaps(sa, witness))
        {
            return false;
        }
        _witness[key] = witness;
        return true;
    }

    // ---- Trigger volumes by place ------------------------------------------------------------
    //
    // A solid collider on a body pairs with triggers only. Asking the tree what lies round it
    // brings back mostly ground (hundreds of terrain triangles under a bus); walking every trigger
    // of a city costs as much. Static trigger shapes are filed instead in a grid over x–z, rebuilt
    // when colliders come, go or move; the few triggers on moving bodies are walked.

    private const float TriggerCell = 16f;

    // A shape spread over more cells than this is walked every time instead of filed.
    private const int MaxTriggerCells = 64;

    private bool _triggerIndexStale = true;
    private readonly Dictionary<long, List<int>> _triggerCells = [];
    private readonly List<(RigidBodyShape Shape, Collider Owner)> _staticTriggerShapes = [];
    private readonly List<int> _wideTriggerShapes = [];
    private readonly List<Collider> _movingTriggers = [];
    private int[] _triggerSeen = [];
    private int _triggerQuery;

    private static long TriggerCellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static int TriggerCellOf(float v) => (int)MathF.Floor(v / TriggerCell);

    private void RebuildTriggerIndex()
    {
        _triggerIndexStale = false;
        foreach (List<int> cell in _triggerCells.Values)
        {
            cell.Clear();
        }
        _staticTriggerShapes.Clear();
        _wideTriggerShapes.Clear();
        _movingTriggers.Clear();
        foreach (Collider c in _triggers)
        {
            if (c.AttachedRigidbody != null)
            {
                _movingTriggers.Add(c);
                continue;
            }
            foreach (RigidBodyShape shape in c.Shapes)
            {
                int i = _staticTriggerShapes.Count;
                _staticTriggerShapes.Add((shape, c));
                JBoundingBox b = shape.WorldBoundingBox;
                int x0 = TriggerCellOf(b.Min.X), x1 = TriggerCellOf(b.Max.X), z0 = TriggerCellOf(b.Min.Z), z1 = TriggerCellOf(b.Max.Z);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxTriggerCells)
                {
                    _wideTriggerShapes.Add(i);
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        long key = TriggerCellKey(x, z);
                        if (!_triggerCells.TryGetValue(key, out List<int>? cell))
                        {
                            _triggerCells[key] = cell = [];
                        }
                        cell.Add(i);
                    }
                }
            }
        }
        if (_triggerSeen.Length < _staticTriggerShapes.Count)
        {
            _triggerSeen = new int[_staticTriggerShapes.Count * 2];
        }
    }

    private void PairWithTriggers(Collider mover)
    {
        if (_triggerIndexStale)
        {
            RebuildTriggerIndex();
        }
        foreach (RigidBodyShape sa in mover.Shapes)
        {
            JBoundingBox box = sa.WorldBoundingBox;
            foreach (Collider other in _movingTriggers)
            {
                if (other != mover)
                {
                    foreach (RigidBodyShape sb in other.Shapes)
                    {
                        PairIfTouching(mover, sa, box, other, sb);
                    }
                }
            }
            // A shape filed in several cells is tested once per query.
            int query = ++_triggerQuery;
            foreach (int i in _wideTriggerShapes)
            {
                _triggerSeen[i] = query;
                PairIfTouching(mover, sa, box, _staticTriggerShapes[i].Owner, _staticTriggerShapes[i].Shape);
            }
            int x0 = TriggerCellOf(box.Min.X), x1 = TriggerCellOf(box.Max.X), z0 = TriggerCellOf(box.Min.Z), z1 = TriggerCellOf(box.Max.Z);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!_triggerCells.TryGetValue(TriggerCellKey(x, z), out List<int>? cell))
                    {
                        continue;
                    }
                    foreach (int i in cell)
                    {
                        if (_triggerSeen[i] == query)
                        {
                            continue;
                        }
                        _triggerSeen[i] = query;
                        PairIfTouching(mover, sa, box, _staticTriggerShapes[i].Owner, _staticTriggerShapes[i].Shape);
                    }
                }
            }
        }
    }

    private void PairIfTouching(Collider mover, RigidBodyShape sa, in JBoundingBox box, Collider other, RigidBodyShape sb)
    {
        if (other == mover || sb.RigidBody == sa.RigidBody || JBoundingBox.Disjoint(sb.WorldBoundingBox, box))
        {
            return;
        }
        var key = TriggerPair.Of(mover, other);
        // Paired through an earlier shape of either: nothing more to learn.
        if (!_current.Contains(key) && Overlaps(sa, sb))
        {
            _current.Add(key);
        }
    }

    // One tree query per moving body (around all its trigger shapes: a car's shell round it),
    // shared by its shapes, instead of one per shape. Solid colliders need none (PairWithTriggers).
    private JBody[] _aroundBody = new JBody[8];
    private JBoundingBox[] _aroundBox = new JBoundingBox[8];
    private List<IDynamicTreeProxy>[] _aroundHits = new List<IDynamicTreeProxy>[8];
    private int _aroundCount;

    private void QueryAroundBodies()
    {
        _aroundCount = 0;
        foreach (Collider mover in _moving)
        {
            if (!mover.IsTrigger)
            {
                continue;
            }
            foreach (RigidBodyShape sa in mover.Shapes)
            {
                JBody body = sa.RigidBody;
                int i = IndexAround(body);
                if (i >= 0)
                {
                    _aroundBox[i] = JBoundingBox.CreateMerged(_aroundBox[i], sa.WorldBoundingBox);
                    continue;
                }
                if (_aroundCount == _aroundBody.Length)
                {
                    Array.Resize(ref _aroundBody, _aroundCount * 2);
                    Array.Resize(ref _aroundBox, _aroundCount * 2);
                    Array.Resize(ref _aroundHits, _aroundCount * 2);
                }
                _aroundBody[_aroundCount] = body;
                _aroundBox[_aroundCount] = sa.WorldBoundingBox;
                // Room from the start for what a car's shell meets over the ground, so the list does
                // not grow a step at a time while driving the first few minutes.
                _aroundHits[_aroundCount] ??= new(256);
                _aroundCount++;
            }
        }
        DynamicTree tree = _world.DynamicTree;
        for (int i = 0; i < _aroundCount; i++)
        {
            List<IDynamicTreeProxy> hits = _aroundHits[i];
            hits.Clear();
            tree.Query(hits, _aroundBox[i]);
        }
    }

    private int IndexAround(JBody body)
    {
        for (int i = 0; i < _aroundCount; i++)
        {
            if (_aroundBody[i] == body)
            {
                return i;
            }
        }
        return -1;
    }

    private List<IDynamicTreeProxy> HitsAround(JBody body) => _aroundHits[IndexAround(body)];

    // Only a gap this wide counts as clear of a triangle's plane: far past the rounding of the
    // full overlap test, so the quick answer is always the one it would give.
    private const float PlaneGap = 0.01f;

    /// <summary>
    /// Whether a shape lies wholly on one side of a triangle's plane, clear of it. A trigger
    /// carried over the ground has a dozen triangles' boxes round it each step, most of them
    /// under a car's sensor or a walker held just above the ground; two support points along
    /// the triangle's normal settle those for a fraction of the full test.
    /// </summary>
    private static bool ClearOfPlane(RigidBodyShape shape, TriangleShape triangle, float gap = PlaneGap)
    {
        triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector n = JVector.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f))
        {
            return false;
        }
        n *= 1f / length;
        JBody body = shape.RigidBody;
        JVector local = JVector.ConjugatedTransform(n, body.Orientation);
        float offset = JVector.Dot(n, body.Position) - JVector.Dot(n, a);
        shape.SupportMap(-local, out JVector low);
        if (JVector.Dot(local, low) + offset > gap)
        {
            return true;
        }
        shape.SupportMap(local, out JVector high);
        return JVector.Dot(local, high) + offset < -gap;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        JQuaternion oa = a.RigidBody.Orientation;
        JQuaternion ob = b.RigidBody.Orientation;
        JVector pa = a.RigidBody.Position;
        JVector pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void DispatchTriggers()
    {
        // Handlers may switch colliders off; copies keep the walk stable and the removals
        // show up as leaves after the next step. The copies are lent arrays: triggers fire while driving.
        if (_orphanLeaves.Count > 0)
        {
            int n = _orphanLeaves.Count;
            (Collider Receiver, Collider Other)[] orphans = _orphanScratch.Rent(n);
            _orphanLeaves.CopyTo(orphans);
            _orphanLeaves.Clear();
            try
            {
                for (int i = 0; i < n; i++)
                {
                    (Collider receiver, Collider other) = orphans[i];
                    if (receiver.Live)
                    {
                        Send(receiver, other, enter: false);
                    }
                }
            }
            finally
            {
                _orphanScratch.Return(orphans);
            }
        }
        if (_left.Count > 0)
        {
            int n = _left.Count;
            TriggerPair[] left = _pairScratch.Rent(n);
            _left.CopyTo(left);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    Send(left[i].A, left[i].B, enter: false);
                    Send(left[i].B, left[i].A, enter: false);
                }
            }
            finally
            {
                _pairScratch.Return(left);
            }
        }
        if (_entered.Count > 0)
        {
            int n = _entered.Count;
            TriggerPair[] entered = _pairScratch.Rent(n);
            _entered.CopyTo(entered);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    TriggerPair p = entered[i];
                    // Each side that is still live hears the enter, even if the other side's handler
                    // has just switched itself off: it then hears the leave after the next step.
                    if (p.A.Live)
                    {
                        Send(p.A, p.B, enter: true);
                    }
                    if (p.B.Live)
                    {
                        Send(p.B, p.A, enter: true);
                    }
                }
            }
            finally
            {
                _pairScratch.Return(entered);
            }
        }
    }

    private void Send(Collider receiver, Collider other, bool enter)
    {
        SendTo(receiver.Owner, other, enter);
        SceneObject? bodyObject = receiver.AttachedRigidbody?.Owner;
        if (bodyObject != null && bodyObject != receiver.Owner && receiver.ReportsToBody)
        {
            SendTo(bodyObject, other, enter);
        }
    }

    private readonly Scratch<(Collider, Collider)> _orphanScratch = new();
    private readonly Scratch<TriggerPair> _pairScratch = new();
    private readonly Scratch<Component> _componentScratch = new();

    private static readonly Action<Component, Collider> Enter = static (c, other) => c.OnTriggerEnter(other);
    private static readonly Action<Component, Collider> Leave = static (c, other) => c.OnTriggerExit(other);

    private void SendTo(SceneObject target, Collider other, bool enter)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }
        // A handler may add or remove components: walk a copy.
        IReadOnlyList<Component> live = target.Components;
        int n = live.Count;
        Component[] components = _componentScratch.Rent(n);
        for (int i = 0; i < n; i++)
        {
            components[i] = live[i];
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component c = components[i];
                if (c.Live)
                {
                    _scene.Engine.Guard(c, enter ? "trigger enter" : "trigger leave", other, enter ? Enter : Leave);
                }
            }
        }
        finally
        {
            _componentScratch.Return(components);
        }
    }
}
