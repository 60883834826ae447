using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Game.Passengers;

/// <summary>
/// Ends a boarding: the walkers that reached the bus leave the scene, the bus is released and
/// the view returns to the main camera. <see cref="picked"/> is bound in the scene to the end of
/// the paired stop's walk (a path follower's event at its last point).
/// </summary>
public abstract class BoardingCompletion : Component
{
    /// <summary>Filled by <see cref="picked"/>: the active walkers under <see cref="PassengerTag"/>.</summary>
    public SceneObject[] passangers = [];

    /// <summary>Filled by <see cref="picked"/>: the active object tagged "Player".</summary>
    public SceneObject? Bus;

    /// <summary>Filled by <see cref="picked"/>: the active object tagged "dummycam".</summary>
    public SceneObject? dummycam;

    /// <summary>Filled by <see cref="picked"/>: the active object tagged "MainCamera".</summary>
    public SceneObject? maincam;

    /// <summary>The tag of the paired stop kind's walkers.</summary>
    public abstract string PassengerTag { get; }

    public void picked()
    {
        passangers = Scene.FindAllWithTag(PassengerTag);
        Bus = Scene.FindWithTag(Tags.Player).OrNoneTagged(Tags.Player);
        // The release sits in the loop: with no walker left under the tag the bus stays frozen.
        foreach (SceneObject walker in passangers)
        {
            walker.SetActive(false);
            walker.Require<AnimationController>().Enabled = false;
            Bus.Require<Rigidbody>().IsKinematic = false;
        }
        dummycam = Scene.FindWithTag(Tags.DummyCam).OrNoneTagged(Tags.DummyCam);
        maincam = Scene.FindWithTag(Tags.MainCamera).OrNoneTagged(Tags.MainCamera);
        dummycam.Require<Camera>().Enabled = false;
        maincam.Require<Camera>().Enabled = true;
    }
}
