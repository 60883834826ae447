using BusRoute.Platform;

namespace BusRoute.Game.Level;

/// <summary>The in-level controls.</summary>
public sealed partial class Game_UI : Component
{
    /// <summary>Process-wide: 1 once the player has pressed Next; the menu then reopens the level list. Never reset.</summary>
    public static int x;
}
