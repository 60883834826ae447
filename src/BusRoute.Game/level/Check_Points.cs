using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Level;

/// <summary>A one-shot checkpoint volume: the bus passing removes it.</summary>
public sealed class Check_Points : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            Owner.Destroy();
        }
    }
}
