using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Passengers;

/// <summary>
/// A door volume: anything entering plays the opening state; the first exit after an entry
/// tagged "player" (lower case, not the bus's "Player") plays the closing state.
/// </summary>
public sealed class Doors : Component
{
    /// <summary>The door's animation controller, with the states "Door22" and "door22close".</summary>
    [RequiredReference]
    public AnimationController? animater;

    private bool opendoor;

    protected override void Start() => opendoor = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.LowerPlayer)
        {
            opendoor = true;
        }
        animater.OrUnwired(this).Play(AnimationNames.Door22);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!opendoor)
        {
            return;
        }
        opendoor = false;
        animater.OrUnwired(this).Play(AnimationNames.Door22Close);
    }
}
