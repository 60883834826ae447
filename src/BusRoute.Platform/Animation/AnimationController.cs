namespace BusRoute.Platform.Animation;

/// <summary>
/// Plays named states and holds boolean parameters. When switched on it plays its
/// <see cref="DefaultState"/> from the start; <see cref="Play"/> jumps to a state at once.
/// What a state does to the object is a clip given by the scene builder.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>The state played when the controller is switched on.</summary>
    public string DefaultState = "";

    public string CurrentState { get; private set; } = "";

    /// <summary>Game seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Every state played, in order; tests and the lint read it.</summary>
    public List<string> PlayedStates { get; } = [];

    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0;
        PlayedStates.Add(state);
    }

    public void SetBool(string parameter, bool value) => _bools[parameter] = value;

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out bool v) && v;

    protected internal override void OnEnable()
    {
        if (DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    protected internal override void Update() => StateTime += Time.DeltaTime;
}
