using BusRoute.Game.State;

namespace BusRoute.Game.Passengers;

/// <summary>Ends the boardings of <see cref="PickPessenger2"/> stops (walkers tagged "pickpassangers2").</summary>
public sealed class StartPick2 : BoardingCompletion
{
    public override string PassengerTag => Tags.PickPassangers2;
}
