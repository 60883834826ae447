using System.Collections;
using BusRoute.Game.Level;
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

    // The bus's colliders now in this car's volume. The car stands while there is any, whatever
    // else clears the shared flag or resumes the car meanwhile (the bus backing off the car's
    // contact shell, for one): the volume reaches ahead of the car, where the bus would be hit.
    private int _busInside;
    private bool _holding;

    /// <summary>True while some part of the bus is in this car's volume.</summary>
    public bool BusInside => _busInside > 0;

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
            _busInside++;
            IsCarStop = true;
            HoldWhileInside(true);
        }
        if (other.Tag == Tags.Traffic2)
        {
            IsCarStop = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != Tags.Player || _busInside == 0)
        {
            return;
        }
        // The bus has left only once its last collider is out.
        if (--_busInside > 0)
        {
            return;
        }
        HoldWhileInside(false);
        StartSequence(wait());
        IsCarStop = false;
    }

    /// <summary>
    /// The bus has come clear of this car's body after touching it: as when it leaves the
    /// sensor, the car moves on <see cref="ResumeDelay"/> later (unless the bus is in the sensor,
    /// whose leave will see to it). Without this a car touched on its flank, the sensor never
    /// entered, would stay paused by the shared stop for good.
    /// </summary>
    public void BusClearOfBody()
    {
        if (_busInside == 0 && IsActiveAndEnabled)
        {
            StartSequence(wait());
        }
    }

    protected override void OnDisable()
    {
        // Switched off, the volume hears no more leaves: its count starts afresh.
        _busInside = 0;
        if (_holding)
        {
            _holding = false;
            GetComponent<PathFollower>()?.Release();
        }
    }

    /// <summary>Lets this car (and only this one) move on once the bus is well clear.</summary>
    public IEnumerator wait()
    {
        yield return Wait.Seconds(ResumeDelay);
        OwnFollower().Resume();
    }

    private void HoldWhileInside(bool hold)
    {
        if (hold == _holding)
        {
            return;
        }
        _holding = hold;
        PathFollower follower = OwnFollower();
        if (hold)
        {
            follower.Hold();
        }
        else
        {
            follower.Release();
        }
    }

    private PathFollower OwnFollower() =>
        Owner.Require<PathFollower>();
}
