using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Makes a knock into something solid (a tree, a wall, a post, a car) feel like one: the camera
/// shakes and the pad rumbles in proportion, the crash sounds, and the bus springs back a little
/// off what it hit instead of stopping dead against it.
/// <para>
/// A knock is told from driving by the bus's change of speed over the ground in one physics
/// step: tyres cannot slow a bus by more than about 1 g, so anything well beyond that came from
/// a contact. It runs on the stepped physics only, so a headless run stays reproducible.
/// </para>
/// </summary>
public sealed class BusCrash : Component
{
    /// <summary>Change of ground speed that counts as a knock, m/s².</summary>
    public const float KnockDeceleration = 20f;

    /// <summary>Knocks slower than this (m/s into the obstacle) are nudges: nothing shows.</summary>
    public const float MinClosingSpeed = 1.5f;

    /// <summary>Share of the closing speed the bus springs back with, and the most it ever does (m/s).</summary>
    public const float Restitution = 0.22f, MaxBounce = 2.2f;

    /// <summary>Shortest time between two knocks, seconds: one crash rings once, not every step it scrapes.</summary>
    public const float KnockGap = 0.6f;

    public Rigidbody? Body;
    public AudioSource? Sound;

    /// <summary>Counts the traffic hits, which sound the crash themselves.</summary>
    public Bus_Colliders? Contacts;

    public int Knocks { get; private set; }

    /// <summary>The speed into the obstacle of the last knock, m/s.</summary>
    public float LastClosingSpeed { get; private set; }

    /// <summary>The direction the last obstacle pushed the bus (horizontal, unit).</summary>
    public Vector3 LastPush { get; private set; }

    private Vector3 _previous;
    private Vector3 _previousAt;
    private bool _hasPrevious;
    private float _sinceKnock = float.PositiveInfinity;
    private int _hitsSeen;
    private float _sinceHit = float.PositiveInfinity;

    protected override void Start()
    {
        // Made now, not at the first crash.
        SoundSynth.Crash();
        _hitsSeen = Contacts?.DamagingHits ?? 0;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (Body == null || !Body.IsActiveAndEnabled || Body.IsKinematic || !(dt > 0))
        {
            _hasPrevious = false;
            return;
        }
        _sinceKnock += dt;
        _sinceHit += dt;
        if (Contacts != null && Contacts.DamagingHits != _hitsSeen)
        {
            _hitsSeen = Contacts.DamagingHits;
            _sinceHit = 0;
        }
        Vector3 v = Body.Velocity;
        Vector3 at = Body.Owner.Position;
        Vector3 previous = _previous;
        // Put somewhere by the game (a reset, a level start) rather than driven there: no knock.
        bool had = _hasPrevious && Vector3.Distance(at, _previousAt) <= 0.5f + 2f * previous.Length() * dt;
        _previous = v;
        _previousAt = at;
        _hasPrevious = true;
        if (!had)
        {
            return;
        }
        Vector3 change = (v - previous) with { Y = 0 };
        float size = change.Length();
        if (size < KnockDeceleration * dt || _sinceKnock < KnockGap)
        {
            return;
        }
        Vector3 push = change / size;
        float closing = -Vector3.Dot(previous with { Y = 0 }, push);
        if (closing < MinClosingSpeed)
        {
            return;
        }
        Knock(closing, push);
    }

    private void Knock(float closing, Vector3 push)
    {
        Knocks++;
        _sinceKnock = 0;
        LastClosingSpeed = closing;
        LastPush = push;
        // 1 at about 30 km/h into it, 2 (the most) from 60 km/h.
        float strength = Math.Clamp(closing / 8.5f, 0.35f, 2f);
        Engine.Services.Vibration.Vibrate(strength);
        // A car hit already sounded the crash with its warning.
        if (Sound != null && _sinceHit > 0.5f)
        {
            Sound.PlayOneShot(SoundSynth.Crash(), Math.Clamp(0.35f + closing / 14f, 0.35f, 1f));
        }
        Vector3 v = Body!.Velocity;
        float away = Vector3.Dot(v, push);
        float bounce = MathF.Min(closing * Restitution, MaxBounce);
        if (away < bounce)
        {
            Body.Velocity = v + push * (bounce - away);
        }
        _previous = Body.Velocity;
    }
}

/// <summary>
/// The splash when the bus drives into water: a burst of spray and a ring on the surface at the
/// moment the level fails. Game time stands still then, so it plays on real time.
/// </summary>
public sealed class WaterSplash : Component
{
    public const int Drops = 28;
    public const float Seconds = 1.4f;

    public Bus_Colliders? Contacts;
    public AudioSource? Sound;

    /// <summary>True from the failure until the spray has fallen back.</summary>
    public bool Playing { get; private set; }

    public int Splashes { get; private set; }

    private readonly SceneObject[] _drops = new SceneObject[Drops];
    private readonly Vector3[] _velocity = new Vector3[Drops];
    private SceneObject? _ring;
    private SceneObject? _root;
    private float _age;
    private bool _seen;

    protected override void Start()
    {
        SoundSynth.Splash();
        // Built now and kept hidden: nothing is made at the moment of the splash.
        _root = Scene.CreateObject("Splash");
        Mesh drop = MeshFactory.Sphere(0.22f, 5, 7, new Color(0.82f, 0.9f, 0.98f, 0.9f));
        for (int i = 0; i < Drops; i++)
        {
            SceneObject d = Scene.CreateObject("Drop", _root);
            d.AddComponent<MeshRenderer>().Mesh = drop;
            _drops[i] = d;
        }
        _ring = Scene.CreateObject("Ring", _root);
        _ring.AddComponent<MeshRenderer>().Mesh = MeshFactory.Cylinder(1f, 0.05f, 24, new Color(0.9f, 0.95f, 1f, 0.55f));
        _root.SetActive(false);
    }

    protected override void Update()
    {
        if (!_seen && Contacts?.FailureReason == Bus_Colliders.WaterFailure)
        {
            _seen = true;
            Begin(Contacts.Owner.Position);
        }
        if (!Playing || _root == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        if (_age >= Seconds)
        {
            Playing = false;
            _root.SetActive(false);
            return;
        }
        for (int i = 0; i < Drops; i++)
        {
            _velocity[i] += new Vector3(0, -9.81f * dt, 0);
            _drops[i].LocalPosition += _velocity[i] * dt;
            float s = 1f - 0.5f * _age / Seconds;
            _drops[i].LocalScale = new Vector3(s);
        }
        if (_ring != null)
        {
            float r = 2f + 7f * _age / Seconds;
            _ring.LocalScale = new Vector3(r, 1f, r);
        }
    }

    /// <summary>Starts the splash round a point (the bus's origin; the spray rises round its body).</summary>
    public void Begin(Vector3 at)
    {
        if (_root == null)
        {
            return;
        }
        Splashes++;
        Playing = true;
        _age = 0;
        _root.SetActive(true);
        _root.LocalPosition = at;
        // Seeded, so every splash looks the same: a ring of spray thrown up and out.
        var rnd = new Random(5);
        for (int i = 0; i < Drops; i++)
        {
            float a = MathF.Tau * i / Drops + (float)rnd.NextDouble() * 0.3f;
            float outward = 2.5f + (float)rnd.NextDouble() * 3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            _drops[i].LocalPosition = dir * (1.4f + (float)rnd.NextDouble() * 1.2f);
            _velocity[i] = dir * outward + new Vector3(0, 4.5f + (float)rnd.NextDouble() * 4f, 0);
            _drops[i].LocalScale = Vector3.One;
        }
        if (_ring != null)
        {
            _ring.LocalPosition = new Vector3(0, -0.6f, 0);
            _ring.LocalScale = new Vector3(2f, 1f, 2f);
        }
        Sound?.PlayOneShot(SoundSynth.Splash(), 1f);
    }
}
