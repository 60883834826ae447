namespace BusRoute.Platform;

/// <summary>
/// The one clock. Each frame the real delta is clamped (so a stall cannot explode physics) and
/// multiplied by <see cref="TimeScale"/> to give the game delta; physics steps run at a fixed
/// <see cref="FixedDeltaTime"/> of game time out of an accumulator. The time scale belongs to the
/// engine, not to a scene, so it survives scene loads.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest real frame delta taken into account.</summary>
    public const float MaxRealDelta = 0.25f;

    /// <summary>The pause scale used by the game: the single-precision value nearest 1e-5.</summary>
    public const float PausedScale = 0.00001f;

    private float _timeScale = 1f;

    /// <summary>Length of a physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Cap on physics steps in one frame; time beyond it is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 16;

    /// <summary>Game time scale: 1 in play, 0.00001 paused, 0 frozen. Negative or NaN values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Game delta of this frame, or the physics step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game delta of this frame (scaled).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real delta of this frame after clamping.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public float Now => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the engine started (sum of clamped deltas).</summary>
    public double RealTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Physics steps taken since the engine started.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Physics steps in the last frame.</summary>
    public int StepsThisFrame { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }

    /// <summary>
    /// How far the frame being drawn is past the last physics step, as a share of a step (0..1):
    /// what is moved in steps is drawn that far from its pose before the step towards its pose
    /// after it. Game logic never needs it; drawing and cameras do.
    /// </summary>
    public float DrawAlpha { get; private set; } = 1f;

    /// <summary>Bumped whenever the drawn poses may have changed (a step, a new alpha): keys the cached drawn poses.</summary>
    internal int DrawEpoch { get; private set; }

    internal void SetDrawAlpha()
    {
        double a = Accumulator / FixedDeltaTime;
        DrawAlpha = a >= 1 ? 1f : a > 0 ? (float)a : 0f;
        DrawEpoch++;
    }

    internal void TouchDrawnPoses() => DrawEpoch++;

    /// <summary>Starts a frame; returns the game delta.</summary>
    internal float BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        realDelta = MathF.Min(realDelta, MaxRealDelta);
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        TimeAsDouble += FrameDeltaTime;
        RealTime += realDelta;
        Accumulator += FrameDeltaTime;
        FrameCount++;
        return FrameDeltaTime;
    }
}
