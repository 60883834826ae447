using BusRoute.Game.State;

namespace BusRoute.Game.Passengers;

/// <summary>A pick-up stop of the second kind: walkers tagged "pickpassangers2", door tagged "door3".</summary>
public sealed class PickPessenger2 : PickUpStop
{
    public override string PassengerTag => Tags.PickPassangers2;

    public override string DoorTag => Tags.Door3;
}
