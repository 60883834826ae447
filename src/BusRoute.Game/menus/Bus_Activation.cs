using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Menus;

/// <summary>
/// Switches on the vehicle controller of the bus model the player chose in the menu's showcase
/// (stored "Bus": 1 or 2). Any other value leaves both as the scene set them.
/// </summary>
public sealed class Bus_Activation : Component
{
    public SceneObject Bus1 = null!;
    public SceneObject Bus2 = null!;

    protected override void Start()
    {
        IStoredSettings settings = Engine.Settings;
        if (settings.GetInt(StoredKeys.Bus) == 1)
        {
            Controller(Bus1).Enabled = true;
        }
        if (settings.GetInt(StoredKeys.Bus) == 2)
        {
            Controller(Bus2).Enabled = true;
        }
    }

    private static VehicleController Controller(SceneObject bus) =>
        bus.GetComponent<VehicleController>()
        ?? throw new InvalidOperationException($"'{bus.Name}' carries no vehicle controller.");
}
