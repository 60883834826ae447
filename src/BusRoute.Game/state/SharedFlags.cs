using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;

namespace BusRoute.Game.State;

/// <summary>
/// The process-wide flags live as static fields on the component types that own them; this is
/// the one place that lists them, for hosts that start a fresh run inside one process (tests,
/// the soak run).
/// </summary>
public static class SharedFlags
{
    /// <summary>Puts every process-wide flag back to its value at process start.</summary>
    public static void ResetForNewProcess()
    {
        Level_Manager.timer = false;
        BreakONBusColision.IsCarStop = false;
        Game_UI.x = 0;
        Main_Menu.y = 0;
    }
}
