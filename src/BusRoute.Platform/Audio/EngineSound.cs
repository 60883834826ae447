namespace BusRoute.Platform.Audio;

/// <summary>
/// Keeps an engine loop playing on the object's <see cref="AudioSource"/> (added if missing)
/// with its pitch rising with speed and its volume with throttle. Speed comes from the
/// vehicle's controller when one is wired, else from <see cref="Speed"/> as a scene sets it.
/// </summary>
public sealed class EngineSound : Component
{
    public Vehicles.VehicleController? Vehicle;

    /// <summary>Speed in metres per second when no <see cref="Vehicle"/> is wired.</summary>
    public float Speed;

    /// <summary>Throttle 0..1 when no <see cref="Vehicle"/> is wired (its input's throttle otherwise).</summary>
    public float Throttle;

    public float IdlePitch = 0.75f;
    public float PitchPerMetrePerSecond = 0.045f;
    public float MaxPitch = 2.2f;
    public float IdleVolume = 0.35f;
    public float FullVolume = 0.7f;

    public AudioSource? Source { get; private set; }

    /// <summary>The pitch for a speed: idle at rest, rising steadily, capped.</summary>
    public float PitchFor(float speed) =>
        Math.Clamp(IdlePitch + MathF.Abs(float.IsFinite(speed) ? speed : 0f) * PitchPerMetrePerSecond, 0.05f, MaxPitch);

    protected internal override void Awake()
    {
        Source = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        Source.Clip ??= SoundSynth.EngineLoop();
        Source.Loop = true;
    }

    protected internal override void OnEnable()
    {
        if (Source is { IsPlaying: false })
        {
            Source.Play();
        }
    }

    protected internal override void OnDisable() => Source?.Stop();

    protected internal override void Update()
    {
        if (Source == null)
        {
            return;
        }
        float speed = Vehicle?.Speed ?? Speed;
        float throttle = Vehicle?.Input?.Throttle ?? (Vehicle != null ? Engine.Input.Drive.Throttle : Throttle);
        Source.Pitch = PitchFor(speed);
        Source.Volume = IdleVolume + (FullVolume - IdleVolume) * Math.Clamp(throttle, 0f, 1f);
    }
}
