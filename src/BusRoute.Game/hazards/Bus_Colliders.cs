using System.Collections;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Hazards;

/// <summary>
/// The bus's contact handler, on the bus with its trigger volume. Traffic drains the health bar
/// and fails the level at the ninth contact; water fails it at once; walkers that reach the bus
/// vanish; gates open; path-following traffic that touches the bus halts all yielding traffic.
/// </summary>
public sealed class Bus_Colliders : Component
{
    /// <summary>Failure reason when the health bar ran out.</summary>
    public const string TrafficFailure = "traffic";

    /// <summary>Failure reason when the bus drove into water.</summary>
    public const string WaterFailure = "water";

    /// <summary>Logged when the bus drives into water.</summary>
    public const string WaterLogLine = "Fail hona chaeiya";

    public const float FullHealth = 100f;

    /// <summary>Game seconds the collision warning stays up after a contact.</summary>
    public const float WarningSeconds = 1f;

    // Bar value after contact n (index n − 1). Not monotonic: the eighth contact shows more than
    // the seventh. Past the table the bar is left alone.
    private static readonly float[] HealthAfterContact = [90, 80, 60, 40, 30, 30, 20, 30, 0];

    private int demage;

    /// <summary>The level-failed panel, hidden until failure.</summary>
    [RequiredReference]
    public SceneObject? Fail_panel;

    /// <summary>The collision warning sign, hidden in the scene.</summary>
    [RequiredReference]
    public SceneObject? Warning;

    /// <summary>The bus object that carries the vehicle controller.</summary>
    [RequiredReference]
    public SceneObject? car;

    /// <summary>The health bar; its range must run from 0 to at least 100.</summary>
    [RequiredReference]
    public Slider? sliderhealth;

    /// <summary>The sound of a damaging hit, played with its vibration when the scene gives a source.</summary>
    public AudioClip? CrashClip;

    public AudioSource? CrashSource;

    /// <summary>"Traffic" contacts so far in this scene (the tenth and later ones included).</summary>
    public int DamagingHits => demage;

    /// <summary>Why the level failed: <see cref="TrafficFailure"/>, <see cref="WaterFailure"/>, or null while driving. The first failure wins.</summary>
    public string? FailureReason { get; private set; }

    protected override void Start()
    {
        if (demage == 0)
        {
            HealthBar().value = FullHealth;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // One tag per collider, so at most one branch acts; each test stands on its own.
        if (other.Tag == Tags.Traffic2)
        {
            Follower(other).Enabled = false;
            BreakONBusColision.IsCarStop = true;
        }
        if (other.Tag == Tags.Traffic)
        {
            Damage();
        }
        if (other.Tag == Tags.Pessener)
        {
            other.Owner.Destroy();
        }
        if (other.Tag == Tags.GatePass)
        {
            other.Owner.Require<AnimationController>().Enabled = true;
        }
        if (other.Tag == Tags.Water)
        {
            Fail(WaterFailure);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == Tags.Traffic2)
        {
            Follower(other).Enabled = true;
            BreakONBusColision.IsCarStop = false;
        }
    }

    /// <summary>
    /// Shows the warning for <see cref="WarningSeconds"/>. Each contact runs its own; the first to
    /// finish hides the sign, even if a later contact's second has not run out.
    /// </summary>
    public IEnumerator Warning_wait()
    {
        SceneObject sign = Warning.OrUnwired(this);
        sign.SetActive(true);
        yield return Wait.Seconds(WarningSeconds);
        sign.SetActive(false);
    }

    private void Damage()
    {
        StartSequence(Warning_wait());
        demage++;
        Slider bar = HealthBar();
        if (demage <= HealthAfterContact.Length)
        {
            bar.value = HealthAfterContact[demage - 1];
            Engine.Services.Vibration.Vibrate();
            if (CrashClip != null && CrashSource != null)
            {
                CrashSource.PlayOneShot(CrashClip);
            }
        }
        // Read back, not counted: once the bar stands at 0 every further contact fails again.
        if (bar.value == 0f)
        {
            Fail(TrafficFailure);
        }
    }

    private void Fail(string reason)
    {
        Time.TimeScale = 0f;
        FailureReason ??= reason;
        if (reason == WaterFailure)
        {
            Engine.Log.Info(WaterLogLine);
        }
        Fail_panel.OrUnwired(this).SetActive(true);
        car.OrUnwired(this).Require<VehicleController>().SteeringWheel = false;
    }

    private Slider HealthBar() => sliderhealth.OrUnwired(this);

    // A car's contact shell sits on a child of the car: the follower is on the body it moves with.
    private static PathFollower Follower(Collider traffic) =>
        (traffic.Owner.GetComponent<PathFollower>() ?? traffic.AttachedRigidbody?.Owner.GetComponent<PathFollower>())
        .OrMissingOn(traffic.Owner);
}
