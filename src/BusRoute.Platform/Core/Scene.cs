using BusRoute.Platform.Physics;

namespace BusRoute.Platform;

/// <summary>
/// A loaded scene: its objects, their components and its physics world. Scenes are made by
/// registered builders (<see cref="Engine.RegisterScene"/>); while a builder runs nothing is
/// called, so it can wire fields freely. Once it returns, the active objects' components get
/// their creation and switch-on calls in creation order.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    // The components whose class has a step, frame or late-frame call of its own, in creation
    // order: most components (colliders, renderers, markers) have none, and the loops that run
    // every physics step or frame need not visit them.
    private readonly List<Component> _stepped = [];
    private readonly List<Component> _updated = [];
    private readonly List<Component> _lateUpdated = [];
    private readonly List<Component> _unstarted = [];
    // Asked every frame which one renders: a handful, not a walk over every component.
    private readonly List<Component> _cameras = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private int _nextId;

    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
        Physics = new PhysicsWorld(this);
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Counts the changes of what the renderer draws, so it can tell when to look again.</summary>
    public Rendering.RenderChanges RenderChanges { get; } = new();

    /// <summary>Scenery that only cameras keep out of.</summary>
    public Rendering.ViewBlockers ViewBlockers { get; } = new();

    /// <summary>True while the builder runs: lifecycle calls wait until it is done.</summary>
    public bool IsBuilding { get; internal set; } = true;

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every object of the scene, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal List<Component> ComponentList => _components;

    /// <summary>The cameras of the scene, live or not, in creation order.</summary>
    internal List<Component> CameraList => _cameras;

    /// <summary>The interface canvases switched on, in the order they came on (see <c>Ui.Canvas</c>).</summary>
    internal List<Component> LiveCanvases { get; } = [];

    /// <summary>
    /// Bumped by every change the interface layout reads: rect transforms, canvases, and the
    /// activation, parent, children, scale and components of the objects it has laid out
    /// (<see cref="SceneObject.InInterface"/>). While it stands still the last layout holds.
    /// </summary>
    internal int InterfaceVersion;

    /// <summary>The layout whose rectangles the rect transforms hold now: another one must lay out afresh.</summary>
    internal object? InterfaceLaidOutBy;

    internal List<Component> SteppedList => _stepped;
    internal List<Component> UpdatedList => _updated;
    internal List<Component> LateUpdatedList => _lateUpdated;

    /// <summary>Components not started yet, in creation order; started ones are dropped by <see cref="DropStarted"/>.</summary>
    internal List<Component> UnstartedList => _unstarted;

    /// <summary>Counts components switching on: while it stands still, no component is waiting for its start.</summary>
    internal int LiveVersion { get; private set; }

    /// <summary>The <see cref="LiveVersion"/> as it stood when every live component had been started.</summary>
    internal int StartedVersion { get; set; } = -1;

    internal void DropStarted() => _unstarted.RemoveAll(static c => c.Started || c.IsDestroyed);

    internal int NextObjectId() => _nextId++;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent == null)
        {
            _roots.Add(obj);
        }
        else
        {
            obj.SetParent(parent, keepWorldPose: false);
        }
        return obj;
    }

    /// <summary>
    /// A scene that no engine loads or runs, in which one thread (a worker, say) may build
    /// objects ahead of time: it stays in its build forever, so nothing is ever called in it.
    /// Its objects join a loaded scene through <see cref="Adopt"/>.
    /// </summary>
    public static Scene CreateDetached(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // An engine of its own: nothing it does reaches the running one's scheduler.
        return new Scene(new Engine(engine.Services), -1, name) { IsDetached = true };
    }

    /// <summary>True for a scene made by <see cref="CreateDetached"/>.</summary>
    public bool IsDetached { get; private init; }

    /// <summary>
    /// Moves <paramref name="obj"/>, a root of a detached scene, with everything below it under
    /// <paramref name="parent"/> in this scene, as if they had been created here at this moment:
    /// new ids, in their order of creation, and their components in the order they were added.
    /// Their creation calls follow the usual rules (none while the parent is inactive). A
    /// detached scene left empty is let go.
    /// </summary>
    public void Adopt(SceneObject obj, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parent);
        Scene from = obj.Scene;
        if (!from.IsDetached || from.IsUnloaded || obj.Parent != null)
        {
            throw new InvalidOperationException($"'{obj.Name}' is not a root of a detached scene.");
        }
        if (parent.Scene != this || IsUnloaded)
        {
            throw new InvalidOperationException($"'{parent.Name}' is not an object of this scene.");
        }
        var moving = new HashSet<SceneObject>();
        foreach (SceneObject o in from._objects)
        {
            if (o == obj || o.IsDescendantOf(obj))
            {
                moving.Add(o);
            }
        }
        obj.Detach();
        foreach (SceneObject o in from._objects)
        {
            if (moving.Contains(o))
            {
                from.Unfile(o, o.Tag);
                o.MoveTo(this, NextObjectId());
                _objects.Add(o);
                File(o);
                o.RelistBlended();
            }
        }
        from._objects.RemoveAll(moving.Contains);
        from._blended.RemoveAll(moving.Contains);
        var components = new List<Component>();
        foreach (Component c in from._components)
        {
            if (moving.Contains(c.Owner))
            {
                components.Add(c);
            }
        }
        from.ForgetComponents(moving);
        foreach (Component c in components)
        {
            OnComponentAdded(c);
        }
        obj.SetParent(parent, keepWorldPose: false);
        if (from._objects.Count == 0)
        {
            from.Unload();
        }
    }

    /// <summary>Lets a detached scene go, with whatever objects are still in it.</summary>
    public void Discard()
    {
        if (!IsDetached)
        {
            throw new InvalidOperationException("Only a detached scene can be discarded.");
        }
        if (!IsUnloaded)
        {
            Unload();
        }
    }

    private void ForgetComponents(HashSet<SceneObject> owners)
    {
        bool Gone(Component c) => owners.Contains(c.Owner);
        _components.RemoveAll(Gone);
        _stepped.RemoveAll(Gone);
        _updated.RemoveAll(Gone);
        _lateUpdated.RemoveAll(Gone);
        _unstarted.RemoveAll(Gone);
        _cameras.RemoveAll(Gone);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    // Objects drawn between their stepped poses; each step tells them where they started from.
    // Room for a level's movers from the start: walkers that set off at a stop minutes into a
    // drive would otherwise grow the list then.
    private readonly List<SceneObject> _blended = new(256);

    internal void AddBlended(SceneObject obj) => _blended.Add(obj);

    internal void BeginStepPoses()
    {
        List<SceneObject> list = _blended;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].BeginStepPose();
        }
    }

    internal void EndStepPoses()
    {
        List<SceneObject> list = _blended;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].EndStepPose();
        }
        Engine.Time.TouchDrawnPoses();
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    // ---- Searches (active objects only, in creation order) --------------------------------

    /// <summary>The tag an object has until it is given one.</summary>
    public const string Untagged = "Untagged";

    // Components ask for tagged objects every frame (a finish line looks for the bus each frame):
    // tagged objects are filed by tag, each list in creation order, so a search walks only the
    // objects of its tag. The untagged, nearly all of a level, are not filed.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    private static bool Filed(string? tag) => tag != null && tag != Untagged;

    /// <summary>Refiles an object whose tag changed from <paramref name="oldTag"/>.</summary>
    internal void Retag(SceneObject o, string? oldTag)
    {
        Unfile(o, oldTag);
        // A destroyed object has left the searches for good.
        if (!o.IsDestroyed)
        {
            File(o);
        }
    }

    private void File(SceneObject o)
    {
        if (!Filed(o.Tag))
        {
            return;
        }
        if (!_byTag.TryGetValue(o.Tag, out List<SceneObject>? list))
        {
            _byTag[o.Tag] = list = [];
        }
        // Mostly tagged as made, so last; a retagged older object goes to its place by id.
        if (list.Count == 0 || list[^1].Id < o.Id)
        {
            list.Add(o);
        }
        else
        {
            list.Insert(~IndexById(list, o.Id), o);
        }
    }

    private void Unfile(SceneObject o, string? tag)
    {
        if (Filed(tag) && _byTag.TryGetValue(tag!, out List<SceneObject>? list))
        {
            int at = IndexById(list, o.Id);
            if (at >= 0 && list[at] == o)
            {
                list.RemoveAt(at);
            }
        }
    }

    private static int IndexById(List<SceneObject> list, int id)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = list[mid].Id;
            if (at == id)
            {
                return mid;
            }
            if (at < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }

    /// <summary>The objects that may have <paramref name="tag"/>, in creation order: its file, or all for the untagged.</summary>
    private List<SceneObject> WithTag(string tag) =>
        !Filed(tag) ? _objects : _byTag.TryGetValue(tag, out List<SceneObject>? list) ? list : NoObjects;

    private static readonly List<SceneObject> NoObjects = [];

    /// <summary>The first active object with exactly this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in WithTag(tag))
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object with exactly this tag.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject o in WithTag(tag))
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
            {
                found.Add(o);
            }
        }
        return [.. found];
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first object with this name, active or not. For scene builders and tests.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.Name == name && !o.IsDestroyed)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c.IsActiveAndEnabled && c is T t)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>
    /// Every live component of type T in the scene, into <paramref name="results"/> (cleared
    /// first): for callers that ask every frame and keep one list.
    /// </summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Component c in _components)
        {
            if (c.IsActiveAndEnabled && c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Every component of type T in the scene, live or not.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Every component of type T in the scene, live or not, into <paramref name="results"/> (cleared first).</summary>
    public void FindAllComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    // ---- Lifecycle ----------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        Component.Callbacks calls = Component.CallbacksOf(c.GetType());
        if ((calls & Component.Callbacks.FixedUpdate) != 0)
        {
            _stepped.Add(c);
        }
        if ((calls & Component.Callbacks.Update) != 0)
        {
            _updated.Add(c);
        }
        if ((calls & Component.Callbacks.LateUpdate) != 0)
        {
            _lateUpdated.Add(c);
        }
        _unstarted.Add(c);
        if (c is Rendering.Camera)
        {
            _cameras.Add(c);
        }
        RefreshLive(c);
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (IsBuilding)
        {
            return;
        }
        // Copy: a creation step may add components.
        Component[] list = [.. obj.Components];
        foreach (Component c in list)
        {
            RefreshLive(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        Engine.Scheduler.DropOwnedBy(obj);
        if (IsBuilding)
        {
            return;
        }
        Component[] list = [.. obj.Components];
        foreach (Component c in list)
        {
            RefreshLive(c);
        }
    }

    internal void RefreshLive(Component c)
    {
        if (IsBuilding || IsUnloaded)
        {
            return;
        }
        bool objectActive = c.Owner.ActiveInHierarchy && !c.IsDestroyed;
        if (objectActive && !c.Awoken)
        {
            c.Awoken = true;
            Engine.Guard(c, "creation", c.Awake);
            objectActive = c.Owner.ActiveInHierarchy && !c.IsDestroyed;
        }
        bool live = objectActive && c.Enabled && c.Awoken;
        if (live == c.Live)
        {
            return;
        }
        c.Live = live;
        RenderChanges.LiveChanged(c);
        if (live)
        {
            LiveVersion++;
            Engine.Guard(c, "switch-on", c.OnEnable);
        }
        else
        {
            Engine.Guard(c, "switch-off", c.OnDisable);
        }
    }

    /// <summary>Runs the creation and switch-on calls once the builder is done.</summary>
    internal void FinishBuild()
    {
        IsBuilding = false;
        SceneObject[] snapshot = [.. _objects];
        foreach (SceneObject o in snapshot)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }
            Component[] list = [.. o.Components];
            foreach (Component c in list)
            {
                RefreshLive(c);
            }
        }
    }

    internal void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsDestroyed && !_pendingComponentDestroy.Contains(c))
        {
            _pendingComponentDestroy.Add(c);
        }
    }

    /// <summary>End of frame: carries out the destroys asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        if (_pendingComponentDestroy.Count == 0 && _pendingDestroy.Count == 0)
        {
            // Nothing is destroyed but here: the lists need no sweep.
            return;
        }
        while (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            Component[] comps = [.. _pendingComponentDestroy];
            _pendingComponentDestroy.Clear();
            foreach (Component c in comps)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                c.IsDestroyed = true;
                RefreshLive(c);
                if (c.Awoken)
                {
                    Engine.Guard(c, "destroy", c.OnDestroy);
                }
                c.Owner.RemoveComponent(c);
            }

            SceneObject[] objs = [.. _pendingDestroy];
            _pendingDestroy.Clear();
            foreach (SceneObject o in objs)
            {
                if (o.IsDestroyed)
                {
                    continue;
                }
                DestroyNow(o);
            }
        }
        _components.RemoveAll(static c => c.IsDestroyed);
        _stepped.RemoveAll(static c => c.IsDestroyed);
        _updated.RemoveAll(static c => c.IsDestroyed);
        _lateUpdated.RemoveAll(static c => c.IsDestroyed);
        _unstarted.RemoveAll(static c => c.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        foreach (SceneObject o in _objects)
        {
            if (o.IsDestroyed)
            {
                Unfile(o, o.Tag);
            }
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        _blended.RemoveAll(static o => o.IsDestroyed);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.Parent != null)
        {
            o.Parent.RemoveChildForDestroy(o);
        }
        else
        {
            _roots.Remove(o);
        }
        MarkDestroyed(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        foreach (SceneObject child in o.Children)
        {
            MarkDestroyed(child);
        }
        Engine.Scheduler.DropOwnedBy(o);
        o.IsDestroyed = true;
        o.RefreshActiveInHierarchy();
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            c.IsDestroyed = true;
            RefreshLive(c);
            if (c.Awoken)
            {
                Engine.Guard(c, "destroy", c.OnDestroy);
            }
        }
    }

    /// <summary>Tears the scene down without calling anything: its objects simply cease.</summary>
    internal void Unload()
    {
        IsUnloaded = true;
        foreach (SceneObject o in _objects)
        {
            o.IsDestroyed = true;
            foreach (Component c in o.Components)
            {
                c.IsDestroyed = true;
                c.Live = false;
            }
        }
        Physics.Dispose();
    }
}
