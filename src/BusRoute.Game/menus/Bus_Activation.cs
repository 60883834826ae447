using BusRoute.Game.Level;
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
    [RequiredReference]
    public SceneObject Bus1 = null!;
    [RequiredReference]
    public SceneObject Bus2 = null!;

    protected override void Start()
    {
        IStoredSettings settings = Engine.Settings;
        if (settings.GetInt(StoredKeys.Bus) == 1)
        {
            Controller(Bus1.OrUnwired(this)).Enabled = true;
        }
        if (settings.GetInt(StoredKeys.Bus) == 2)
        {
            Controller(Bus2.OrUnwired(this)).Enabled = true;
        }
    }

    private static VehicleController Controller(SceneObject bus) =>
        bus.Require<VehicleController>();
}
