using System.Collections;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform;

/// <summary>
/// A behaviour attached to a scene object. Scene builders set its public fields after
/// <see cref="SceneObject.AddComponent{T}"/>; the engine then calls the lifecycle methods, all on
/// the main thread:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, the first time the object is active after the scene is built
/// (or at once when added to an active object during play).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the component becomes live
/// (enabled on an active object) or stops being so.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is live.</item>
/// <item><see cref="FixedUpdate"/>: each physics step (<see cref="GameTime.FixedDeltaTime"/> of game time).</item>
/// <item><see cref="Update"/>, then <see cref="LateUpdate"/>: each frame.</item>
/// <item><see cref="OnTriggerEnter"/> / <see cref="OnTriggerExit"/>: once per overlapping pair of
/// colliders where either is a trigger, after the physics step that began or ended the overlap.</item>
/// <item><see cref="OnPointerDown"/> / <see cref="OnPointerUp"/>: pointer press and release on the
/// object's interface widget.</item>
/// <item><see cref="OnDestroy"/>: when the object or component is destroyed at the end of the frame.</item>
/// </list>
/// A callback that throws is logged as an error and the engine goes on: the steps before the
/// fault stay done, as a missing scene reference should behave.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");

    public Scene Scene => Owner.Scene;
    public Engine Engine => Owner.Scene.Engine;
    public GameTime Time => Owner.Scene.Engine.Time;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch. Switching it off keeps its timed sequences.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_owner is { InInterface: true })
            {
                _owner.Scene.InterfaceVersion++;
            }
            _owner?.Scene.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The owner, or null before <see cref="SceneObject.AddComponent{T}"/>: for setters that a builder may call either side of it.</summary>
    internal SceneObject? Attached => _owner;

    /// <summary>For a setting the interface layout reads: the next layout is a full one.</summary>
    internal void TouchInterface()
    {
        if (_owner != null)
        {
            _owner.Scene.InterfaceVersion++;
        }
    }

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Callbacks> s_callbacks = new();

    /// <summary>Which of the per-step and per-frame calls a component class overrides.</summary>
    internal static Callbacks CallbacksOf(Type type) => s_callbacks.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        Callbacks calls = Callbacks.None;
        if (Overrides(nameof(FixedUpdate)))
        {
            calls |= Callbacks.FixedUpdate;
        }
        if (Overrides(nameof(Update)))
        {
            calls |= Callbacks.Update;
        }
        if (Overrides(nameof(LateUpdate)))
        {
            calls |= Callbacks.LateUpdate;
        }
        return calls;
    });

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>
    /// Starts a timed sequence owned by this component's object. It runs at once up to its first
    /// wait. Yield <see cref="Wait.Seconds"/>, <see cref="Wait.EndOfFrame"/> or null (next frame).
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Scheduler.Start(this, routine);

    public void StopSequence(Sequence sequence) => Engine.Scheduler.Stop(sequence);

    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    /// <summary>
    /// Calls the parameterless operation <paramref name="operation"/> of this component
    /// <paramref name="delaySeconds"/> seconds of game time later.
    /// </summary>
    public void Invoke(string operation, float delaySeconds) => Engine.Scheduler.Invoke(this, operation, delaySeconds);

    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string operation) => Engine.Scheduler.CancelInvokes(this, operation);

    public bool IsInvoking(string operation) => Engine.Scheduler.IsInvoking(this, operation);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Scene.DestroyComponent(this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}

/// <summary>A pointer press or release at a screen position, in pixels of the reference canvas.</summary>
public readonly record struct PointerEvent(float X, float Y, int Button = 0);
