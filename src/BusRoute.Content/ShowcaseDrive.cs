using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Content;

/// <summary>Drives an object along a polyline at a steady speed, turning to face its way, and starts over at the end.</summary>
public sealed class ShowcaseDrive : Component
{
    public Vector3[] Path = [];
    public float Speed = 6f;

    /// <summary>Distance travelled along the path so far, metres.</summary>
    public float Distance;

    /// <summary>Seconds between two toots of the horn.</summary>
    public float HornEvery = 14f;

    private float _sinceHorn;
    private AudioSource? _horn;

    protected override void Start()
    {
        _horn = Owner.AddComponent<AudioSource>();
        Place();
    }

    protected override void Update()
    {
        Distance += Speed * Time.DeltaTime;
        Place();
        _sinceHorn += Time.DeltaTime;
        if (_horn != null && _sinceHorn >= HornEvery)
        {
            _sinceHorn = 0;
            _horn.PlayOneShot(SoundSynth.Horn(), 0.8f);
        }
    }

    private void Place()
    {
        if (Path.Length < 2)
        {
            return;
        }
        float total = 0;
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            total += Vector3.Distance(Path[i], Path[i + 1]);
        }
        float d = total > 0 ? Distance % total : 0;
        // Look a few metres ahead for the heading, so corners are taken smoothly.
        Vector3 here = At(d), ahead = At(Math.Min(total, d + 4f)), behind = At(Math.Max(0, d - 4f));
        Vector3 dir = ahead - behind;
        dir.Y = 0;
        // Drive on the right-hand lane.
        Vector3 f = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
        var right = new Vector3(-f.Z, 0, f.X);
        Owner.SetPose(here with { Y = 0 } + right * 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-f.X, -f.Z)));
    }

    private Vector3 At(float d)
    {
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            float len = Vector3.Distance(Path[i], Path[i + 1]);
            if (d <= len || i + 2 == Path.Length)
            {
                return Vector3.Lerp(Path[i], Path[i + 1], len > 0 ? Math.Clamp(d / len, 0, 1) : 0);
            }
            d -= len;
        }
        return Path[^1];
    }
}
