using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// What reached a level's service volumes (pick-ups, the drop-off, the end of the route) other
/// than the bus. Those volumes act on whatever enters (a drop-off freezes it and cuts the view
/// away), so the level is laid out for the bus alone to reach them; this keeps the count.
/// </summary>
public sealed class ServiceTally
{
    private readonly HashSet<Collider> _seen = [];
    private readonly List<string> _names = [];

    /// <summary>Colliders other than the bus's that entered a service volume so far.</summary>
    public int Intruders => _seen.Count;

    /// <summary>"collider owner in volume", one per intruder, in the order they came.</summary>
    public IReadOnlyList<string> Names => _names;

    internal void Entered(Collider other, SceneObject volume)
    {
        if (_seen.Add(other))
        {
            _names.Add($"{other.Owner.Name} in {volume.Name}");
        }
    }
}

/// <summary>On a service volume: tells the tally of every collider but the bus's that enters it.</summary>
public sealed class ServiceVolume : Component
{
    public ServiceTally? Tally;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            Tally?.Entered(other, Owner);
        }
    }
}
