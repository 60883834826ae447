using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// A short shake of the rendering camera, the screen's part of a vibration pulse. It runs on
/// real time, so a crash that freezes game time still shakes. The renderer adds
/// <see cref="Offset"/> to the current camera's position and <see cref="Roll"/> to its roll.
/// </summary>
public sealed class CameraShake
{
    private float _amplitude;
    private float _duration;
    private float _elapsed;
    private float _phase;

    /// <summary>Off: kicks are ignored (the player's camera-shake setting).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Seconds left of the current shake.</summary>
    public float Remaining => Math.Max(0, _duration - _elapsed);

    public bool IsShaking => Remaining > 0 && _amplitude > 0;

    /// <summary>Current offset in camera space (x right, y up), metres.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Current roll in radians.</summary>
    public float Roll { get; private set; }

    /// <summary>Starts a shake; a stronger one already running is kept.</summary>
    public void Kick(float amplitude = 0.12f, float duration = 0.35f)
    {
        if (!Enabled || !(amplitude > 0) || !(duration > 0))
        {
            return;
        }
        float current = IsShaking ? _amplitude * Remaining / _duration : 0;
        if (amplitude < current)
        {
            return;
        }
        _amplitude = amplitude;
        _duration = duration;
        _elapsed = 0;
    }

    /// <summary>Advances by <paramref name="realDelta"/> seconds and updates the offset.</summary>
    public void Update(float realDelta)
    {
        if (!IsShaking)
        {
            Offset = Vector3.Zero;
            Roll = 0;
            return;
        }
        _elapsed += Math.Max(0, realDelta);
        _phase += Math.Max(0, realDelta);
        // Quadratic decay: strong at first, then settles without a visible last jolt.
        float k = Remaining / _duration;
        float a = _amplitude * k * k;
        float t = _phase * MathF.Tau;
        Offset = new Vector3(MathF.Sin(t * 23f) + 0.5f * MathF.Sin(t * 41f), MathF.Sin(t * 31f + 1.3f), 0) * a;
        Roll = MathF.Sin(t * 17f + 0.7f) * a * 0.15f;
        if (!IsShaking)
        {
            Offset = Vector3.Zero;
            Roll = 0;
        }
    }
}
