using BusRoute.Platform;
using BusRoute.Platform.Animation;

namespace BusRoute.Game.Passengers;

/// <summary>Holds a door's animation controller for the scene; it has no behaviour of its own.</summary>
public sealed class Door_Animation : Component
{
    public AnimationController? anim;
}
