using BusRoute.Game.State;

namespace BusRoute.Game.Passengers;

// The scene data names the component in lower case; the name is its contract.
#pragma warning disable CS8981
/// <summary>Ends the boardings of <see cref="pickpassanger"/> stops (walkers tagged "pickpassangers").</summary>
public sealed class startrccafterpick : BoardingCompletion
#pragma warning restore CS8981
{
    public override string PassengerTag => Tags.PickPassangers;
}
