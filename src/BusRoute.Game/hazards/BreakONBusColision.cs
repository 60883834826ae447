using System.Collections;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Hazards;

/// <summary>
/// A yielding traffic car's sensing volume. The bus, or another yielding car, entering it halts
/// every yielding car in the scene through one shared flag; the car whose volume the bus leaves
/// moves on 5 s later. The others stay put until something resumes them.
/// </summary>
public sealed partial class BreakONBusColision : Component
{
    /// <summary>Process-wide: while true every yielding car holds still and the wheel visuals stop. One flag for every car.</summary>
    public static bool IsCarStop;

    /// <summary>Game seconds between the bus leaving this car's volume and the car moving on.</summary>
    public const float ResumeDelay = 5f;

    protected override void Update()
    {
        // Repeated every frame on purpose: a car that other code resumed is held again at once.
        if (IsCarStop)
        {
            OwnFollower().Pause();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            IsCarStop = true;
        }
        if (other.Tag == Tags.Traffic2)
        {
            IsCarStop = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            StartSequence(wait());
            IsCarStop = false;
        }
    }

    /// <summary>Lets this car (and only this one) move on once the bus is well clear.</summary>
    public IEnumerator wait()
    {
        yield return Wait.Seconds(ResumeDelay);
        OwnFollower().Resume();
    }

    private PathFollower OwnFollower() =>
        GetComponent<PathFollower>() ?? throw new InvalidOperationException($"'{Owner.Name}' has no PathFollower to hold.");
}
