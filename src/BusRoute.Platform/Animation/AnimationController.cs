namespace BusRoute.Platform.Animation;

/// <summary>
/// Plays named states and holds boolean parameters. When switched on it plays its
/// <see cref="DefaultState"/> from the start; <see cref="Play"/> jumps to a state at once.
/// What a state does to the object is a clip given by the scene builder
/// (<see cref="AddState"/>); a state without a clip only records its name.
/// <para>
/// A boolean parameter may select a state (<see cref="BindBool"/>): while it is true the
/// controller is in that state, the first true one in binding order winning. With none true
/// it stays where it is. Clips advance each frame in game time; switched off, the controller
/// holds the pose it reached.
/// </para>
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip?> _states = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, string State)> _boolStates = [];
    private AnimationClip? _clip;

    // What the bound parameters ask for follows only from them, the bindings and the current
    // state: once followed it needs no new look-up each frame until one of those changes.
    private bool _followed;

    /// <summary>The state played when the controller is switched on.</summary>
    public string DefaultState = "";

    /// <summary>Playback rate; 1 is as built.</summary>
    public float Speed = 1f;

    public string CurrentState { get; private set; } = "";

    /// <summary>Game seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Every state played, in order; tests and the lint read it.</summary>
    public List<string> PlayedStates { get; } = [];

    /// <summary>The states the builder gave, by name.</summary>
    public IReadOnlyCollection<string> States => _states.Keys;

    /// <summary>The current state's clip has played through and holds its last pose (never for a looping clip).</summary>
    public bool IsAtEnd => _clip is { Looping: false } c && StateTime >= c.Duration - 1e-4f;

    /// <summary>Adds (or replaces) a named state with its clip.</summary>
    public AnimationController AddState(string name, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        _states[name] = clip;
        if (name == CurrentState)
        {
            _clip = clip;
        }
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimationClip? ClipOf(string name) => _states.TryGetValue(name, out AnimationClip? c) ? c : null;

    /// <summary>While <paramref name="parameter"/> is true, the controller is in <paramref name="state"/>.</summary>
    public AnimationController BindBool(string parameter, string state)
    {
        _boolStates.Add((parameter, state));
        _followed = false;
        return this;
    }

    /// <summary>Jumps to a state at once: its clip starts from its first pose.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        _followed = false;
        StateTime = 0;
        PlayedStates.Add(state);
        _clip = ClipOf(state);
        _clip?.Sample(0f);
    }

    public void SetBool(string parameter, bool value)
    {
        // Writing a parameter's own value after the bindings were followed leaves nothing to follow.
        if (_followed && _bools.TryGetValue(parameter, out bool was) && was == value)
        {
            return;
        }
        _bools[parameter] = value;
        _followed = false;
        if (IsActiveAndEnabled)
        {
            FollowBools();
        }
    }

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out bool v) && v;

    protected internal override void OnEnable()
    {
        if (DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
        FollowBools();
    }

    protected internal override void Update()
    {
        if (!_followed)
        {
            FollowBools();
        }
        StateTime += Time.DeltaTime * MathF.Max(Speed, 0f);
        _clip?.Sample(StateTime);
    }

    private void FollowBools()
    {
        foreach ((string parameter, string state) in _boolStates)
        {
            if (GetBool(parameter))
            {
                if (state != CurrentState)
                {
                    Play(state);
                }
                break;
            }
        }
        _followed = true;
    }
}
