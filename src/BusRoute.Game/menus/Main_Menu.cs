using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>The main menu.</summary>
public sealed partial class Main_Menu : Component
{
    /// <summary>Process-wide: the route set last opened, 1 city, 2 off-road.</summary>
    public static int y;
}
