using BusRoute.Game.State;

namespace BusRoute.Game.Passengers;

// The scene data names the component in lower case; the name is its contract.
#pragma warning disable CS8981
/// <summary>A pick-up stop of the first kind: walkers tagged "pickpassangers", door tagged "door".</summary>
public sealed class pickpassanger : PickUpStop
#pragma warning restore CS8981
{
    public override string PassengerTag => Tags.PickPassangers;

    public override string DoorTag => Tags.Door;
}
