using BusRoute.Platform;
using BusRoute.Platform.Animation;

namespace BusRoute.Game.Passengers;

/// <summary>Holds a figure's animation controller for the scene; it has no behaviour of its own.</summary>
public sealed class Move : Component
{
    public AnimationController? anim;
}
