using BusRoute.Platform;

namespace BusRoute.Game.Level;

/// <summary>The level controller of the gameplay scene.</summary>
public sealed partial class Level_Manager : Component
{
    /// <summary>
    /// Process-wide: true while the level countdown runs. Cleared at every level setup and when
    /// the bus reaches a drop-off stop; set by the instruction panel's OK.
    /// </summary>
    public static bool timer;
}
