using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Menus;

// Scene content names this component in lower case; the name stays as it is.
#pragma warning disable CS8981
/// <summary>
/// The steering-mode switches of the gameplay scene: button steering or tilt steering, with
/// one icon for each. Every operation is bound to a control; none runs by itself.
/// </summary>
public sealed class nnn : Component
#pragma warning restore CS8981
{
    /// <summary>The bus carrying the vehicle controller.</summary>
    [RequiredReference]
    public SceneObject car = null!;

    /// <summary>Shown while button steering is selected.</summary>
    [RequiredReference]
    public SceneObject buttonimage = null!;

    /// <summary>Shown while tilt steering is selected.</summary>
    [RequiredReference]
    public SceneObject Steerimage = null!;

    public void start()
    {
        VehicleController controller = Controller();
        controller.TiltSteering = false;
        controller.SteeringWheel = false;
        Engine.Settings.SetInt(StoredKeys.ModeSelect, 0);
    }

    public void buton()
    {
        VehicleController controller = Controller();
        controller.SteeringWheel = false;
        controller.TiltSteering = true;
        buttonimage.OrUnwired(this).SetActive(false);
        Steerimage.OrUnwired(this).SetActive(true);
    }

    public void Steer()
    {
        VehicleController controller = Controller();
        controller.SteeringWheel = false;
        controller.TiltSteering = false;
        Steerimage.OrUnwired(this).SetActive(false);
        buttonimage.OrUnwired(this).SetActive(true);
    }

    /// <summary>Flips the stored mode and follows it with tilt steering.</summary>
    public void ButtonMode()
    {
        IStoredSettings settings = Engine.Settings;
        int mode = settings.GetInt(StoredKeys.ModeSelect);
        if (mode == 1)
        {
            VehicleController controller = Controller();
            controller.TiltSteering = false;
            controller.SteeringWheel = false;
            settings.SetInt(StoredKeys.ModeSelect, 0);
        }
        else if (mode == 0)
        {
            Controller().TiltSteering = true;
            settings.SetInt(StoredKeys.ModeSelect, 1);
        }
        // The icons follow the control pressed, not the stored mode.
        buttonimage.OrUnwired(this).SetActive(false);
        Steerimage.OrUnwired(this).SetActive(true);
    }

    /// <summary>Flips the stored mode but always leaves button steering on.</summary>
    public void modeSelection()
    {
        IStoredSettings settings = Engine.Settings;
        int mode = settings.GetInt(StoredKeys.ModeSelect);
        if (mode is 0 or 1)
        {
            VehicleController controller = Controller();
            controller.TiltSteering = false;
            controller.SteeringWheel = false;
            settings.SetInt(StoredKeys.ModeSelect, mode == 1 ? 0 : 1);
        }
        buttonimage.OrUnwired(this).SetActive(true);
        Steerimage.OrUnwired(this).SetActive(false);
    }

    // Looked up at the moment of use: the bus may be rebuilt or swapped by the scene.
    private VehicleController Controller() =>
        car.OrUnwired(this).Require<VehicleController>();
}
