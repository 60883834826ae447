namespace BusRoute.Platform;

/// <summary>
/// The engine: one clock, the scene registry, the loaded scene and the services. A host (the
/// desktop window or the headless host) calls <see cref="Frame"/> once per frame. The frame
/// order, written once here:
/// <list type="number">
/// <item>input (<see cref="InputPhase"/>), then the interface takes its pointer and keys (<see cref="Ui"/>);</item>
/// <item>before-first-frame calls (<see cref="Component.Start"/>) of components that became live;</item>
/// <item>physics steps out of the accumulator, each: physics-step calls, the world step, trigger events;</item>
/// <item>before-first-frame calls again, for components that physics events switched on;</item>
/// <item>per-frame calls (<see cref="Component.Update"/>);</item>
/// <item>timed sequences and delayed calls that are due;</item>
/// <item>late frame calls (<see cref="Component.LateUpdate"/>: cameras follow);</item>
/// <item>drawing (<see cref="DrawPhase"/>);</item>
/// <item>end-of-frame sequences;</item>
/// <item>pending destroys, the settings write (at most one a frame) and a pending scene load.</item>
/// </list>
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _byIndex = [];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private int? _pendingLoad;
    private float _masterVolume = 1f;

    public Engine(EngineServices services)
    {
        Services = services;
        Scheduler = new Scheduler(this);
        Ui = new Ui.UiSystem(this);
    }

    public EngineServices Services { get; }
    public ILog Log => Services.Log;

    /// <summary>The store components read and write: the services' own, or the stand-in a host has put in its place.</summary>
    public IStoredSettings Settings => _standIn ?? Services.Settings;

    private IStoredSettings? _standIn;

    /// <summary>True while a stand-in store takes the place of the services' own.</summary>
    public bool HasStandInSettings => _standIn != null;

    /// <summary>
    /// Puts <paramref name="store"/> in the place of the services' store until called again with
    /// null: a host plays something on it (a watched run) whose writes must not reach the
    /// player's store. The services' store is flushed first, so nothing it holds waits behind it.
    /// </summary>
    public void UseStandInSettings(IStoredSettings? store)
    {
        if (store != null && _standIn == null)
        {
            Services.Settings.Flush();
        }
        _standIn = store;
    }
    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }

    /// <summary>The retained interface: layout, pointer and key routing, the draw list.</summary>
    public Ui.UiSystem Ui { get; }

    /// <summary>The real delta the host passed to this frame, before any clamping: a recorder keeps it as given.</summary>
    public float GivenDelta { get; private set; }

    /// <summary>This frame's input, filled by the host in <see cref="InputPhase"/>.</summary>
    public InputState Input { get; } = new();

    /// <summary>The loaded scene, once the first load has happened.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Master listener volume, 0..1; outlives scenes.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The player's volume levels (master, music, effects) that the backend applies under <see cref="MasterVolume"/>.</summary>
    public Audio.AudioMix Mix { get; } = new();

    /// <summary>Tests set this so that a fault in a component fails the test instead of being logged.</summary>
    public bool RethrowFaults { get; set; }

    /// <summary>Faults caught in component callbacks since the engine started.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Called at the start of each frame, before anything else.</summary>
    public event Action? InputPhase;

    /// <summary>Called after the late frame calls, to draw.</summary>
    public event Action? DrawPhase;

    /// <summary>Called after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>A scene is about to be built: the stored values are still those it will build from.</summary>
    public event Action<Scene>? SceneBuilding;

    /// <summary>Called just before a scene is torn down.</summary>
    public event Action<Scene>? SceneUnloading;

    public bool IsSceneLoadPending => _pendingLoad.HasValue;

    public IReadOnlyDictionary<string, int> SceneNames => _byName;

    // ---- Scenes -------------------------------------------------------------------------

    /// <summary>Registers a scene builder under a build index and a name.</summary>
    public void RegisterScene(int buildIndex, string name, Action<Scene> build)
    {
        _byIndex[buildIndex] = (name, build);
        _byName[name] = buildIndex;
    }

    /// <summary>Loads a scene by build index at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not registered.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Loads a scene by name at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out int index))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pendingLoad = index;
    }

    /// <summary>Loads a scene at once; for hosts at start-up and tests.</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not registered.");
        }
        return LoadInto(buildIndex, entry.Name, entry.Build);
    }

    /// <summary>Builds a scene from a builder that is not registered (fixture scenes in tests).</summary>
    public Scene LoadSceneNow(string name, Action<Scene> build) => LoadInto(-1, name, build);

    /// <summary>Scenes loaded since the engine started, the active one included.</summary>
    public int ScenesLoaded { get; private set; }

    private Scene LoadInto(int index, string name, Action<Scene> build)
    {
        _pendingLoad = null;
        ScenesLoaded++;
        if (ActiveScene != null)
        {
            SceneUnloading?.Invoke(ActiveScene);
            Scheduler.Clear();
            ActiveScene.Unload();
        }
        var scene = new Scene(this, index, name);
        ActiveScene = scene;
        // A fresh scene starts with an empty step accumulator: no catch-up for the load time.
        Time.Accumulator = 0;
        SceneBuilding?.Invoke(scene);
        build(scene);
        scene.FinishBuild();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    // ---- Frame --------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        GivenDelta = realDelta;
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        InputPhase?.Invoke();
        Scene? scene = ActiveScene;
        if (scene != null)
        {
            Ui.Process(scene);
            RunStarts(scene);
            RunPhysics(scene);
            RunStarts(scene);
            RunUpdates(scene, late: false);
            Scheduler.RunFrame();
            RunUpdates(scene, late: true);
        }
        DrawPhase?.Invoke();
        Scheduler.RunEndOfFrame();
        scene?.FlushDestroys();
        Settings.Flush();
        if (_standIn != null)
        {
            // What the host itself keeps in its own store meanwhile (the window's size) is still written.
            Services.Settings.Flush();
        }
        if (_pendingLoad is int next)
        {
            (string name, Action<Scene> build) = _byIndex[next];
            LoadInto(next, name, build);
        }
    }

    private void RunStarts(Scene scene)
    {
        if (scene.StartedVersion == scene.LiveVersion)
        {
            return;
        }
        // Taken before the walk: a component switched on by a start is seen by the next call.
        int version = scene.LiveVersion;
        List<Component> list = scene.UnstartedList;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.Live && !c.Started)
            {
                c.Started = true;
                any = true;
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    Fault(c, "start", e);
                }
            }
        }
        if (any)
        {
            scene.DropStarted();
        }
        scene.StartedVersion = version;
    }

    private void RunPhysics(Scene scene)
    {
        float step = Time.FixedDeltaTime;
        int steps = 0;
        List<Component> list = scene.SteppedList;
        // The slack matches the sequences': float deltas summed in double fall a hair short.
        while (Time.Accumulator + 1e-6 >= step && steps < Time.MaxStepsPerFrame)
        {
            scene.BeginStepPoses();
            Time.InFixedStep = true;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = list[i];
                if (!c.Live || !c.Started)
                {
                    continue;
                }
                try
                {
                    c.FixedUpdate();
                }
                catch (Exception e)
                {
                    Fault(c, "physics step", e);
                }
            }
            Time.InFixedStep = false;
            if (ActiveScene != scene)
            {
                Time.SetDrawAlpha();
                return;
            }
            scene.Physics.Step(step);
            scene.EndStepPoses();
            Time.Accumulator -= step;
            Time.FixedStepCount++;
            steps++;
        }
        Time.InFixedStep = false;
        if (steps == Time.MaxStepsPerFrame && Time.Accumulator > step)
        {
            // Past the cap the backlog is dropped: the game slows down instead of spiralling.
            Time.Accumulator = step;
        }
        Time.StepsThisFrame = steps;
        Time.SetDrawAlpha();
    }

    private void RunUpdates(Scene scene, bool late)
    {
        List<Component> list = late ? scene.LateUpdatedList : scene.UpdatedList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!c.Live || !c.Started)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception e)
            {
                Fault(c, late ? "late frame" : "frame", e);
            }
        }
    }

    /// <summary>Runs a component callback, logging a fault instead of letting it end the frame.</summary>
    internal void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Fault(c, what, e);
        }
    }

    /// <summary>As <see cref="Guard(Component, string, Action)"/>, with the callback's argument passed in rather than captured.</summary>
    internal void Guard<TState>(Component c, string what, TState state, Action<Component, TState> action)
    {
        try
        {
            action(c, state);
        }
        catch (Exception e)
        {
            Fault(c, what, e);
        }
    }

    private void Fault(Component c, string what, Exception e)
    {
        FaultCount++;
        Exception shown = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        string where = c.IsDestroyed ? c.GetType().Name : $"{c.GetType().Name} on '{c.Owner.Name}'";
        Log.Error($"{where}, {what}: {shown.GetType().Name}: {shown.Message}");
        if (RethrowFaults)
        {
            throw new ComponentFaultException($"{where}, {what}", shown);
        }
    }

    /// <summary>Runs frames as fast as the CPU allows, with a fixed real delta each, until <paramref name="until"/> holds or the budget ends.</summary>
    public int RunUntil(Func<bool> until, float realDelta, int maxFrames)
    {
        int frames = 0;
        while (frames < maxFrames && !until())
        {
            Frame(realDelta);
            frames++;
        }
        return frames;
    }
}

/// <summary>A component fault rethrown for tests (see <see cref="Engine.RethrowFaults"/>).</summary>
public sealed class ComponentFaultException(string message, Exception inner) : Exception(message, inner);
