using System.Numerics;

namespace BusRoute.Platform;

/// <summary>
/// An object of a scene: a node of the hierarchy with a transform, one tag, an active flag and
/// components. Space is right-handed with +Y up; an object looks along its local −Z and its right
/// is local +X (see <see cref="Forward"/>).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    // World pose cache; rebuilt lazily after a change anywhere above.
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; private set; }
    public string Name { get; set; }

    private string _tag = Scene.Untagged;

    /// <summary>The single tag; compared exactly and case-sensitively.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag)
            {
                return;
            }
            string old = _tag;
            _tag = value;
            Scene.Retag(this, old);
        }
    }

    /// <summary>Creation order within the scene; searches return objects in this order.</summary>
    public int Id { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Bumped on every change of the world pose (own or inherited), so that physics can tell
    /// cheaply whether an object was moved by game code since it last looked.
    /// </summary>
    public int PoseVersion { get; private set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Set once an interface layout has laid this object out (a widget or a canvas): from then
    /// on changes of its activation, parent, children, scale and components bump
    /// <see cref="Scene.InterfaceVersion"/>. The rest of the world never pays for them.
    /// </summary>
    internal bool InInterface;

    private void TouchInterface() => Scene.InterfaceVersion++;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    // ---- Activation ---------------------------------------------------------------------

    /// <summary>
    /// Activates or deactivates the object. Deactivating drops the timed sequences and delayed
    /// calls of every component below it, and switches their components off.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent?.ActiveInHierarchy ?? true) && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (InInterface || _parent is { InInterface: true })
        {
            TouchInterface();
        }
        if (now)
        {
            Scene.OnObjectActivated(this);
        }
        else
        {
            Scene.OnObjectDeactivated(this);
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActiveInHierarchy();
        }
    }

    // ---- Hierarchy ----------------------------------------------------------------------

    /// <summary>Re-parents the object. With <paramref name="keepWorldPose"/> it stays where it is in the world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }
        if (parent != null && parent.Scene != Scene)
        {
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }
        if (InInterface || _parent is { InInterface: true } || parent is { InInterface: true })
        {
            TouchInterface();
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }
        MarkWorldDirty();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Takes the object out of its parent's children, or its scene's roots.</summary>
    internal void Detach()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>Hands the object to <paramref name="scene"/> under a new id; its place in the hierarchy is the caller's.</summary>
    internal void MoveTo(Scene scene, int id)
    {
        Scene = scene;
        Id = id;
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (SceneObject? p = _parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a direct or deeper child by name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
            SceneObject? deeper = child.FindChild(name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    // ---- Transform ----------------------------------------------------------------------

    // Writing the value a transform already holds (an animation holding its pose, a body at
    // rest handing back its pose) changes nothing, so it neither dirties the subtree nor tells
    // physics the object moved. Compared bit for bit, so 0 after -0 is still a change.

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(value, _localPosition))
            {
                return;
            }
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            if (SameBits(q, _localRotation))
            {
                return;
            }
            _localRotation = q;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (SameBits(value, _localScale))
            {
                return;
            }
            // Widgets scale their rectangles by it.
            if (InInterface)
            {
                TouchInterface();
            }
            _localScale = value;
            MarkWorldDirty();
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }
        set => LocalPosition = LocalPositionAt(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = LocalRotationFor(value);
    }

    /// <summary>World scale as the product of local scales (rotation shear is ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>The direction the object looks along: its local −Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        // Neither local part depends on the other, so both are written before one pass marks
        // the subtree, instead of a pass for each (a body's pose comes back every physics step).
        Quaternion q = Quaternion.Normalize(LocalRotationFor(rotation));
        Vector3 p = LocalPositionAt(position);
        if (SameBits(q, _localRotation) && SameBits(p, _localPosition))
        {
            return;
        }
        _localRotation = q;
        _localPosition = p;
        MarkWorldDirty();
    }

    /// <summary>The local position that puts the object at a world position under its parent as it stands.</summary>
    private Vector3 LocalPositionAt(Vector3 world)
    {
        if (_parent == null)
        {
            return world;
        }
        _parent.UpdateWorld();
        Vector3 rel = Vector3.Transform(world - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
        return SafeDivide(rel, _parent._worldScale);
    }

    /// <summary>The local rotation (before normalising) that gives a world rotation under the parent as it stands.</summary>
    private Quaternion LocalRotationFor(Quaternion world) =>
        _parent == null ? world : Quaternion.Conjugate(_parent.Rotation) * Quaternion.Normalize(world);

    /// <summary>Rotates the object about its own x axis by <paramref name="degrees"/>.</summary>
    public void RotateLocalX(float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));
    }

    /// <summary>Rotates the object about an axis of its own.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        return SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>World matrix (scale, rotation, translation) for drawing.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    // ---- Drawn pose -----------------------------------------------------------------------

    // An object moved in physics steps is drawn between its last two stepped poses, by the
    // step accumulator's remainder, so that its motion is even at any display rate. Only
    // drawing and cameras read the drawn pose; everything else sees the stepped one, so a run
    // plays the same with or without a window.

    /// <summary>A jump in one step beyond this (100 m/s) is a teleport, drawn at once rather than swept across.</summary>
    public const float TeleportStep = 2f;

    private bool _blended;
    private Vector3 _stepFromPosition;
    private Quaternion _stepFromRotation = Quaternion.Identity;
    private int _steppedVersion = -1;
    private int _drawEpoch = -1;
    private int _drawVersion = -1;
    private bool _drawIsWorld;
    private Vector3 _drawPosition;
    private Quaternion _drawRotation = Quaternion.Identity;

    /// <summary>Whether the object is drawn between its stepped poses (see <see cref="DrawBetweenSteps"/>).</summary>
    public bool IsDrawnBetweenSteps => _blended;

    /// <summary>
    /// Draws the object between its last two physics-step poses from now on. Bodies and path
    /// followers ask for it themselves; anything else that game code moves in physics steps
    /// should too.
    /// </summary>
    public void DrawBetweenSteps()
    {
        if (_blended || IsDestroyed)
        {
            return;
        }
        _blended = true;
        _stepFromPosition = _localPosition;
        _stepFromRotation = _localRotation;
        _steppedVersion = -1;
        Scene.AddBlended(this);
    }

    /// <summary>Joining another scene (an adopted object), it is listed there.</summary>
    internal void RelistBlended()
    {
        if (_blended)
        {
            Scene.AddBlended(this);
        }
    }

    /// <summary>
    /// The object's move to where it stands now is a jump (a reset, a placement), not motion:
    /// it is drawn there at once instead of being swept across from where it was.
    /// </summary>
    public void SnapDrawnPose()
    {
        _stepFromPosition = _localPosition;
        _stepFromRotation = _localRotation;
    }

    internal void BeginStepPose()
    {
        _stepFromPosition = _localPosition;
        _stepFromRotation = _localRotation;
    }

    internal void EndStepPose()
    {
        if (Vector3.DistanceSquared(_localPosition, _stepFromPosition) > TeleportStep * TeleportStep)
        {
            SnapDrawnPose();
        }
        _steppedVersion = PoseVersion;
    }

    /// <summary>World position as drawn this frame: between the last two stepped poses for an object moved in steps (or under one).</summary>
    public Vector3 DrawPosition
    {
        get
        {
            UpdateDrawn();
            return _drawPosition;
        }
    }

    /// <summary>World rotation as drawn this frame (see <see cref="DrawPosition"/>).</summary>
    public Quaternion DrawRotation
    {
        get
        {
            UpdateDrawn();
            return _drawRotation;
        }
    }

    /// <summary>The direction the object looks along as drawn.</summary>
    public Vector3 DrawForward => Vector3.Transform(-Vector3.UnitZ, DrawRotation);

    /// <summary>World matrix (scale, rotation, translation) as drawn this frame.</summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            UpdateDrawn();
            if (_drawIsWorld)
            {
                return WorldMatrix;
            }
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_drawRotation) * Matrix4x4.CreateTranslation(_drawPosition);
        }
    }

    /// <summary>Drawn world position of a point given in the object's own space.</summary>
    public Vector3 DrawTransformPoint(Vector3 local)
    {
        UpdateDrawn();
        return _drawPosition + Vector3.Transform(local * _worldScale, _drawRotation);
    }

    private void UpdateDrawn()
    {
        GameTime time = Scene.Engine.Time;
        if (_drawEpoch == time.DrawEpoch && _drawVersion == PoseVersion)
        {
            return;
        }
        UpdateWorld();
        Vector3 p = _localPosition;
        Quaternion q = _localRotation;
        // Moved by anything but a step since the last one (game code between steps): drawn as it stands.
        bool blend = _blended && _steppedVersion == PoseVersion && time.DrawAlpha < 1f
            && !(SameBits(p, _stepFromPosition) && SameBits(q, _stepFromRotation));
        if (blend)
        {
            float a = time.DrawAlpha;
            p = Vector3.Lerp(_stepFromPosition, p, a);
            q = Quaternion.Normalize(Quaternion.Slerp(_stepFromRotation, q, a));
        }
        if (_parent != null)
        {
            _parent.UpdateDrawn();
        }
        if (!blend && (_parent == null || _parent._drawIsWorld))
        {
            _drawIsWorld = true;
            _drawPosition = _worldPosition;
            _drawRotation = _worldRotation;
        }
        else if (_parent == null)
        {
            _drawIsWorld = false;
            _drawPosition = p;
            _drawRotation = q;
        }
        else
        {
            _drawIsWorld = false;
            _drawRotation = Quaternion.Normalize(_parent._drawRotation * q);
            _drawPosition = _parent._drawPosition + Vector3.Transform(p * _parent._worldScale, _parent._drawRotation);
        }
        _drawEpoch = time.DrawEpoch;
        _drawVersion = PoseVersion;
    }

    /// <summary>Static colliders built on this object: the physics hears when it moves rather than checking each step.</summary>
    internal int StaticColliders { get; set; }

    /// <summary>Static mesh renderers on this object, live or not: moving it while active changes the merged geometry.</summary>
    internal int StaticRenderers { get; private set; }

    /// <summary>Counts <see cref="StaticRenderers"/> afresh: a renderer joined, left or changed its static flag.</summary>
    internal void CountStaticRenderers()
    {
        int n = 0;
        foreach (Component c in _components)
        {
            if (c is Rendering.MeshRenderer { IsStatic: true, IsDestroyed: false })
            {
                n++;
            }
        }
        StaticRenderers = n;
    }

    private void MarkWorldDirty()
    {
        _worldDirty = true;
        PoseVersion++;
        if (StaticColliders > 0)
        {
            Scene.Physics.OnStaticMoved(this);
        }
        // A hidden one is news when it shows.
        if (StaticRenderers > 0 && ActiveInHierarchy)
        {
            Scene.RenderChanges.StaticsChanged();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkWorldDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0 ? 0 : v.X / s.X,
        s.Y == 0 ? 0 : v.Y / s.Y,
        s.Z == 0 ? 0 : v.Z / s.Z);

    // ---- Components ---------------------------------------------------------------------

    /// <summary>Adds a component. Fields are wired after this returns; the engine calls its creation step once the scene is built (or at once during play).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }
        component.Attach(this);
        _components.Add(component);
        if (component is Rendering.MeshRenderer)
        {
            CountStaticRenderers();
        }
        if (InInterface)
        {
            TouchInterface();
        }
        Scene.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        if (component is Rendering.MeshRenderer)
        {
            CountStaticRenderers();
        }
        if (InInterface)
        {
            TouchInterface();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>First component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (SceneObject child in _children)
        {
            child.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>First component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o.Parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void RemoveChildForDestroy(SceneObject child) => _children.Remove(child);

    public override string ToString() => $"{Name} [{Tag}]";
}
