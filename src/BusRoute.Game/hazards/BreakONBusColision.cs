using BusRoute.Platform;

namespace BusRoute.Game.Hazards;

/// <summary>A yielding traffic car's sensing volume.</summary>
public sealed partial class BreakONBusColision : Component
{
    /// <summary>Process-wide: while true every yielding car holds still and the wheel visuals stop. One flag for every car.</summary>
    public static bool IsCarStop;
}
