using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>A ray-cast result.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>
/// The physics of one scene over a Jitter2 world. Each step: bodies moved by game code are
/// carried over (kinematic ones by velocity, so they push what they meet), the world steps,
/// physics-driven bodies move their objects, then trigger overlaps are compared with the
/// previous step's and enter / leave go to the components of both sides.
/// <para>
/// Trigger rules: a pair needs at least one non-static side and at least one trigger; colliders
/// of one body never pair; each overlapping pair reports one enter and one leave, to the
/// collider's object and, if different, the object of its body. A collider that is switched off,
/// deactivated or destroyed while it overlaps makes the other side (if still live) receive a
/// leave after the next step; the side that went away receives nothing. Coming back inside a
/// volume is a fresh enter.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // A kinematic body moved further than this in one step is teleported rather than swept,
    // so a placement across the map does not bulldoze what lies between.
    private const float MaxSweep = 3f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _triggers = [];

    // Colliders that move with a body. Every trigger pair has one of these on a side, so the
    // overlap search starts from them and never walks static volumes over static ground.
    private readonly List<Collider> _moving = [];
    private readonly List<Collider> _dirty = [];
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ShapeComparer.Instance);
    private readonly HashSet<RigidBodyShape> _triggerShapes = new(ShapeComparer.Instance);
    // Sized for a busy level from the start: growing them would allocate in the middle of a drive.
    private HashSet<TriggerPair> _pairs = new(256, TriggerPairComparer.Instance);
    private HashSet<TriggerPair> _current = new(256, TriggerPairComparer.Instance);
    private readonly List<TriggerPair> _entered = [];
    private readonly List<TriggerPair> _left = [];
    private readonly List<(Collider Receiver, Collider Other)> _orphanLeaves = [];
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private JBody? _rayIgnore;
    private bool _rayHitsTriggers;
    private int _nextSerial;
    private int _shapeCount;
    private bool _disposed;
    private readonly PairCacheSizer _pairCache;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            // Lets static bodies sleep for good; bodies of ours are kept awake one by one below,
            // since a sleeping bus would ignore what its controller asks of it.
            AllowDeactivation = true,
            BroadPhaseFilter = new TriggerFilter(this),
        };
        _world.SubstepCount = 2;
        // Pairs that can never make a contact are kept out of the tree's pair cache: two bodies
        // neither of which is dynamic (terrain triangles against every building they touch, traffic
        // over the ground) and anything with a trigger. Jitter would drop them before the narrow
        // phase anyway, but only after walking them every step. Triggers stay what they are while
        // a shape is registered; a body turned dynamic is filed again (see Refile).
        _world.DynamicTree.Filter = ContactPairFilter;
        _rayFilter = RayPreFilter;
        _pairCache = new PairCacheSizer(_world.DynamicTree);
        JitterInternals.WarnIfMissing(scene.Engine.Log);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int OverlapCount => _pairs.Count;

    /// <summary>Pairs of shapes the broad phase holds as possibly touching (none between two static colliders).</summary>
    public int BroadPhasePairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Slots of the broad phase's pair table, every one of which a step walks.</summary>
    public int BroadPhasePairSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Collision shapes in the world (a mesh collider has one per triangle; a streamed one those of its tiles now in).</summary>
    public int ShapeCount => _shapeCount;
    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    // ---- Registration ---------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.SerialId == 0)
        {
            c.SerialId = ++_nextSerial;
        }
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        MarkDirty(c);
    }

    internal void Remove(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        _colliders.Remove(c);
        _triggers.Remove(c);
        if (c.QueuedDirty)
        {
            c.QueuedDirty = false;
            _dirty.Remove(c);
        }
        Detach(c);
        _pairs.RemoveWhere(p =>
        {
            if (p.A == c)
            {
                _orphanLeaves.Add((p.B, c));
                return true;
            }
            if (p.B == c)
            {
                _orphanLeaves.Add((p.A, c));
                return true;
            }
            return false;
        });
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed)
        {
            return;
        }
        JBody body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Owner.Position.ToJ();
        body.Orientation = rb.Owner.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        body.Damping = (Math.Clamp(rb.LinearDamping, 0, 1), Math.Clamp(rb.AngularDamping, 0, 1));
        body.DeactivationTime = TimeSpan.MaxValue;
        rb.Body = body;
        rb.ApplyStoredState();
        rb.SyncedPoseVersion = rb.Owner.PoseVersion;
        _bodies.Add(rb);
        foreach (Collider c in rb.Owner.GetComponentsInChildren<Collider>())
        {
            if (c.Live)
            {
                MarkDirty(c);
            }
        }
    }

    internal void Remove(Rigidbody rb)
    {
        if (_disposed || rb.Body == null)
        {
            return;
        }
        foreach (Collider c in _colliders)
        {
            if (c.AttachedRigidbody == rb)
            {
                Detach(c);
                MarkDirty(c);
            }
        }
        _world.Remove(rb.Body);
        rb.Body = null;
        _bodies.Remove(rb);
    }

    private void MarkDirty(Collider c)
    {
        // A flag, not a search of the list: a scene build marks hundreds of colliders.
        if (!c.QueuedDirty)
        {
            c.QueuedDirty = true;
            _dirty.Add(c);
        }
    }

    /// <summary>Builds the shapes of colliders added or re-homed since the last step.</summary>
    internal void ResolveDirty()
    {
        if (_dirty.Count == 0)
        {
            return;
        }
        Collider[] list = [.. _dirty];
        _dirty.Clear();
        foreach (Collider c in list)
        {
            c.QueuedDirty = false;
        }
        PrepareStreamedMeshes(list);
        foreach (Collider c in list)
        {
            if (!c.Live)
            {
                continue;
            }
            Detach(c);
            Attach(c);
        }
        if (_tilesAdded)
        {
            // Once for all the meshes of a scene: room for every streamed triangle besides what is in.
            _tilesAdded = false;
            int streamed = 0, streamedIn = 0;
            foreach (MeshTiles t in _tiled)
            {
                streamed += t.ShapeCount;
                streamedIn += t.LoadedShapes;
            }
            BroadPhaseReserve.ForTree(_world.DynamicTree, _world.DynamicTree.Proxies.Count - streamedIn + streamed);
        }
    }

    private bool _tilesAdded;

    /// <summary>Whether a collider goes into the world tile by tile (see <see cref="MeshTiles"/>), given whether it sits on a body.</summary>
    internal static bool StreamsTiles(Collider c, bool onBody) =>
        !onBody && c is MeshCollider { Streamed: true, IsTrigger: false } mesh && mesh.Indices.Length / 3 >= MeshTiles.MinimumTriangles;

    /// <summary>
    /// Builds the triangle meshes and shapes of the streamed colliders about to go in, side by side
    /// on worker threads, those not started ahead already (see <see cref="MeshCollider.PrepareAhead"/>):
    /// the dozen chunks of an off-road terrain are the bulk of a level's physics set-up, and each
    /// needs only its own arrays. All are waited for before any collider goes in, so every shape
    /// made there takes its id after the terrain's: which of two shapes comes first in a pair
    /// does not hang on which thread finished when.
    /// </summary>
    private static void PrepareStreamedMeshes(Collider[] list)
    {
        List<Task>? builds = null;
        foreach (Collider c in list)
        {
            // Arrays a builder left null fault where the collider goes in, as they always have.
            if (c.Live && c is MeshCollider { Vertices: not null, Indices: not null } mesh && StreamsTiles(c, FindBody(c.Owner)?.Body != null))
            {
                Vector3 scale = mesh.Owner.LossyScale;
                if (!mesh.Prepares(scale))
                {
                    mesh.Prepared = mesh.StartBuild(scale);
                }
                (builds ??= []).Add(mesh.Prepared.Build!);
            }
        }
        if (builds != null)
        {
            // Waited for without throwing: a fault is the collider's own, met where it goes in.
            Task.WaitAny(Task.WhenAll(builds));
        }
    }

    private void Attach(Collider c)
    {
        _triggerIndexStale = true;
        // A builder sets IsTrigger after AddComponent, which during play has already registered
        // the collider: take the flag as it stands now.
        bool listed = _triggers.Contains(c);
        if (c.IsTrigger && !listed)
        {
            _triggers.Add(c);
        }
        else if (!c.IsTrigger && listed)
        {
            _triggers.Remove(c);
        }
        Rigidbody? rb = FindBody(c.Owner);
        Vector3 scale = c.Owner.LossyScale;
        Vector3 centerWorld = c.Owner.Position + Vector3.Transform(c.Center * scale, c.Owner.Rotation);
        if (rb?.Body is { } body)
        {
            Quaternion inv = Quaternion.Conjugate(rb.Owner.Rotation);
            Quaternion relRot = Quaternion.Normalize(inv * c.Owner.Rotation);
            Vector3 relPos = Vector3.Transform(centerWorld - rb.Owner.Position, inv);
            c.ShapesAreTriggers = c.IsTrigger;
            foreach (RigidBodyShape raw in c.CreateLocalShapes(scale))
            {
                RigidBodyShape shape = Place(raw, relPos, relRot);
                // Registered first: the tree's pair filter asks whether the shape is a trigger as it goes in.
                Register(c, shape);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            if (!rb.IsKinematic && body.Shapes.Count > 0)
            {
                body.SetMassInertia(rb.Mass);
            }
            c.AttachedRigidbody = rb;
            _moving.Add(c);
        }
        else
        {
            JBody stat = _world.CreateRigidBody();
            stat.MotionType = MotionType.Static;
            stat.Tag = c;
            c.StaticBody = stat;
            c.Owner.StaticColliders++;
            stat.Friction = c.Friction;
            stat.Position = c.Owner.Position.ToJ();
            stat.Orientation = c.Owner.Rotation.ToJ();
            Vector3 localCenter = c.Center * scale;
            c.ShapesAreTriggers = c.IsTrigger;
            if (StreamsTiles(c, onBody: false))
            {
                // Triangles go in tile by tile as bodies come near (see StreamTiles). A trigger
                // mesh goes in whole: solid colliders look for triggers by their shapes.
                var mesh = (MeshCollider)c;
                MeshTiles.Source source = mesh.Prepares(scale)
                    ? mesh.Prepared.Build!.GetAwaiter().GetResult()
                    : new MeshTiles.Source(mesh.ScaledVertices(scale), mesh.Indices);
                mesh.Prepared = default;
                c.Tiles = new MeshTiles(stat, source);
                _tiled.Add(c.Tiles);
                ForgetWantedBoxes();
                BroadPhaseReserve.ForBody(stat, c.Tiles.ShapeCount);
                _tilesAdded = true;
            }
            else
            {
                foreach (RigidBodyShape raw in c.CreateLocalShapes(scale))
                {
                    RigidBodyShape shape = Place(raw, localCenter, Quaternion.Identity);
                    Register(c, shape);
                    stat.AddShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }
            // A static body never moves by itself: asleep, its shapes cost nothing per step
            // (without this a terrain of thousands of triangles is re-boxed every step).
            stat.SetActivationState(false);
            c.StaticPoseVersion = c.Owner.PoseVersion;
            c.AttachedRigidbody = null;
        }
    }

    private static RigidBodyShape Place(RigidBodyShape raw, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!moved && !turned || raw is TriangleShape)
        {
            return raw;
        }
        return new TransformedShape(raw, offset.ToJ(), rotation.ToJMatrix());
    }

    private void Register(Collider c, RigidBodyShape shape)
    {
        c.Shapes.Add(shape);
        _shapeCount++;
        // A static collider's shapes are found through their body's tag (see OwnerOf): only
        // shapes on moving bodies, a few dozen, go in the look-up tables.
        if (c.StaticBody == null)
        {
            _shapeOwner[shape] = c;
            if (c.ShapesAreTriggers)
            {
                _triggerShapes.Add(shape);
            }
        }
    }

    /// <summary>
    /// The collider a shape in the tree belongs to. A static collider has a body of its own,
    /// tagged with it, so the terrain's thousands of triangles need no dictionary look-up.
    /// </summary>
    private Collider? OwnerOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is Collider c ? c : _shapeOwner.GetValueOrDefault(shape);

    private bool IsTriggerShape(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is Collider c ? c.ShapesAreTriggers : _triggerShapes.Contains(shape);

    private bool ContactPairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }
        JBody? bodyA = a.RigidBody, bodyB = b.RigidBody;
        if (bodyA == bodyB)
        {
            return false;
        }
        // Neither moved by contacts (static ground and buildings, kinematic traffic over them):
        // the narrow phase would walk them every step to do nothing. A body turned dynamic has
        // its shapes filed again (see Refile), so what it already overlaps is paired then.
        if (bodyA?.MotionType != MotionType.Dynamic && bodyB?.MotionType != MotionType.Dynamic)
        {
            return false;
        }
        return !IsTriggerShape(a) && !IsTriggerShape(b);
    }

    /// <summary>
    /// Puts a body's shapes back into the broad phase's tree, for a body just turned dynamic: the
    /// tree pairs a shape with what it overlaps when the shape goes in or moves into it, and the
    /// pairs it kept out while the body was kinematic (see ContactPairFilter) are to be found now.
    /// </summary>
    internal void Refile(JBody body)
    {
        if (_disposed || body.Shapes.Count == 0)
        {
            return;
        }
        RigidBodyShape[] shapes = [.. body.Shapes];
        foreach (RigidBodyShape s in shapes)
        {
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        foreach (RigidBodyShape s in shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    private void Detach(Collider c)
    {
        _triggerIndexStale = true;
        if (c.StaticBody == null)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                _shapeOwner.Remove(s);
                _triggerShapes.Remove(s);
            }
        }
        _shapeCount -= c.Shapes.Count;
        if (c.Tiles != null)
        {
            _shapeCount -= c.Tiles.LoadedShapes;
            _tiled.Remove(c.Tiles);
            ForgetWantedBoxes();
            c.Tiles = null;
        }
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            c.Owner.StaticColliders--;
        }
        else if (c.AttachedRigidbody?.Body is { } body)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (!c.AttachedRigidbody.IsKinematic && body.Shapes.Count > 0)
            {
                body.SetMassInertia(c.AttachedRigidbody.Mass);
            }
        }
        if (c.AttachedRigidbody != null)
        {
            _moving.Remove(c);
        }
        c.Shapes.Clear();
        c.ShapesAreTriggers = false;
        c.AttachedRigidbody = null;
    }

    private static Rigidbody? FindBody(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            foreach (Component comp in o.Components)
            {
                if (comp is Rigidbody { Live: true, Body: not null } rb)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    // ---- Stepping ---------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="dt"/> game seconds.</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0)
        {
            return;
        }
        SolverWarmUp.OnThisThread();
        ResolveDirty();
        PushMovedBodies(dt);
        StreamTiles();
        _pairCache.Fit();
        _world.Step(dt, false);
        PullBodies();
        DetectTriggers();
        DispatchTriggers();
        SnapPlacedBodies();
    }

    /// <summary>A body that a trigger's handler put somewhere after this step moved it has jumped: it is drawn there at once.</summary>
    private void SnapPlacedBodies()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Owner.PoseVersion != rb.SyncedPoseVersion)
            {
                rb.Owner.SnapDrawnPose();
            }
        }
    }

    private void PushMovedBodies(float dt)
    {
        foreach (Rigidbody rb in _bodies)
        {
            JBody body = rb.Body!;
            SceneObject obj = rb.Owner;
            if (obj.PoseVersion == rb.SyncedPoseVersion)
            {
                if (rb.IsKinematic)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            Vector3 target = obj.Position;
            Quaternion targetRot = obj.Rotation;
            Vector3 from = body.Position.ToV();
            if (rb.IsKinematic && Vector3.Distance(from, target) < MaxSweep)
            {
                body.Velocity = ((target - from) / dt).ToJ();
                body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToQ(), targetRot, dt).ToJ();
            }
            else
            {
                // Put there by code (or too far to sweep): a jump, not drawn as motion.
                obj.SnapDrawnPose();
                body.Position = target.ToJ();
                body.Orientation = targetRot.ToJ();
                if (rb.IsKinematic)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
        }
        if (_movedStatics.Count == 0)
        {
            return;
        }
        // Only objects that told us they moved (see OnStaticMoved), not every collider of the level.
        SceneObject[] moved = [.. _movedStatics];
        _movedStatics.Clear();
        foreach (SceneObject o in moved)
        {
            _movedStaticSet.Remove(o);
            foreach (Component comp in o.Components)
            {
                if (comp is Collider { StaticBody: not null } c && c.StaticPoseVersion != o.PoseVersion)
                {
                    c.StaticBody.Position = o.Position.ToJ();
                    c.StaticBody.Orientation = o.Rotation.ToJ();
                    c.StaticPoseVersion = o.PoseVersion;
                    if (c.Tiles != null)
                    {
                        c.Tiles.Moved();
                        ForgetWantedBoxes();
                    }
                    if (c.IsTrigger)
                    {
                        _triggerIndexStale = true;
                    }
                }
            }
        }
    }

    private readonly List<SceneObject> _movedStatics = [];
    private readonly HashSet<SceneObject> _movedStaticSet = [];

    /// <summary>An object with static colliders built on it has moved (itself or through a parent).</summary>
    internal void OnStaticMoved(SceneObject obj)
    {
        if (!_disposed && _movedStaticSet.Add(obj))
        {
            _movedStatics.Add(obj);
        }
    }

    private void PullBodies()
    {
        foreach (Rigidbody rb in _bodies)
        {
            JBody body = rb.Body!;
            SceneObject obj = rb.Owner;
            if (rb.IsKinematic)
            {
                if (obj.PoseVersion != rb.SyncedPoseVersion)
                {
                    // Land exactly where the game put it: no drift from integrating the sweep.
                    Land(body, obj.Position.ToJ(), obj.Rotation.ToJ());
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                obj.SetPose(body.Position.ToV(), body.Orientation.ToQ());
            }
            rb.SyncedPoseVersion = obj.PoseVersion;
        }
    }

    /// <summary>
    /// Puts a kinematic body at its pose after a swept step. The sweep has just carried it
    /// there, so its shapes nearly always still lie inside their fattened boxes in the tree:
    /// then only their own boxes are brought up to date (all that queries test against) and the
    /// tree is left alone, instead of being re-filed twice a step (position, then orientation)
    /// against everything the body passes over.
    /// </summary>
    private void Land(JBody body, JVector position, JQuaternion orientation)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
        DynamicTree tree = _world.DynamicTree;
        bool inside = true;
        foreach (RigidBodyShape shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                inside = false;
            }
        }
        if (!inside)
        {
            body.Position = position;
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0)
        {
            delta = Quaternion.Negate(delta);
        }
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    // ---- Queries ----------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray against solid colliders (and triggers if asked), skipping the colliders of
    /// <paramref name="ignore"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }
        ResolveDirty();
        Vector3 dir = Vector3.Normalize(direction);
        StreamTilesAlong(origin, dir, maxDistance);
        _rayIgnore = ignore?.Body;
        _rayHitsTriggers = hitTriggers;
        bool found = CastTree(origin, dir, maxDistance, out hit);
        _rayIgnore = null;
        return found;
    }

    /// <summary>
    /// Casts a ray against the solid colliders that are not on a body (the scenery), as the
    /// world stands: it neither brings in ground tiles nor builds pending shapes, so asking
    /// (a camera, every frame) leaves the simulation exactly as it would have been.
    /// </summary>
    public bool RaycastScenery(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }
        Vector3 dir = Vector3.Normalize(direction);
        _rayHitsTriggers = false;
        _rayStaticOnly = true;
        bool found = CastTree(origin, dir, maxDistance, out hit);
        _rayStaticOnly = false;
        return found;
    }

    /// <summary>The broad phase's ray cast through the filter as the caller has set it, turned into our hit.</summary>
    private bool CastTree(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || OwnerOf(shape) is not { } owner)
        {
            return false;
        }
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, owner);
        return true;
    }

    private bool _rayStaticOnly;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || OwnerOf(shape) is not { } c)
        {
            return false;
        }
        if (c.IsTrigger && !_rayHitsTriggers)
        {
            return false;
        }
        if (_rayStaticOnly && c.AttachedRigidbody != null)
        {
            return false;
        }
        return _rayIgnore == null || shape.RigidBody != _rayIgnore;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }

    // Only a triangle this far from a body's shape is taken as out of its reach.
    private const float ContactPlaneGap = 0.05f;

    private sealed class TriggerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        // Triggers live in the tree so they can be queried, but never make contacts. The pair
        // filter keeps them out of the pair cache already; this is the last word before contacts.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape ra && world.IsTriggerShape(ra) || proxyB is RigidBodyShape rb && world.IsTriggerShape(rb))
            {
                return false;
            }
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            // A body over the ground has the boxes of a few triangles round its own, most of them
            // clear of it (a bus held up on its wheels): two support points along the triangle's
            // normal rule those out for a fraction of the full test, which would find them apart.
            // The gap is far past anything the full test counts as touching. A body swept for
            // fast motion (none of ours is) needs the pair while still apart, so it keeps it.
            if (a.RigidBody?.EnableCcd == true || b.RigidBody?.EnableCcd == true)
            {
                return true;
            }
            return !(a is TriangleShape ta ? ClearOfPlane(b, ta, ContactPlaneGap) : b is TriangleShape tb && ClearOfPlane(a, tb, ContactPlaneGap));
        }
    }
}
