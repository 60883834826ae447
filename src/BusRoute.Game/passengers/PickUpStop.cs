using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Game.Passengers;

/// <summary>
/// A pick-up stop: when the bus drives in it is frozen, the view cuts to the dummy camera, the
/// door animates and the stop's walkers set off along their paths; then the stop switches itself
/// off, so it serves once. The boarding ends when the walk's end invokes the paired completion's
/// <c>picked</c>. The two kinds differ only in the tags of their walkers and door.
/// </summary>
public abstract class PickUpStop : Component
{
    /// <summary>Filled when the stop fires: the active walkers under <see cref="PassengerTag"/>.</summary>
    public SceneObject[] passangers = [];

    /// <summary>Filled when the stop fires: the active object tagged "dummycam".</summary>
    public SceneObject? dummycam;

    /// <summary>Filled when the stop fires: the active object tagged "MainCamera".</summary>
    public SceneObject? maincam;

    /// <summary>Filled when the stop fires: the active object under <see cref="DoorTag"/>.</summary>
    public SceneObject? door;

    /// <summary>The tag of this kind's walkers.</summary>
    public abstract string PassengerTag { get; }

    /// <summary>The tag of this kind's door.</summary>
    public abstract string DoorTag { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        // Exact: the lower-case "player" of the door volumes does not fire a stop.
        if (other.Tag != Tags.Player)
        {
            return;
        }
        // Only the body freezes; the vehicle controller is left as it is.
        BodyOf(other).IsKinematic = true;
        passangers = Scene.FindAllWithTag(PassengerTag);
        maincam = Scene.FindWithTag(Tags.MainCamera).OrNoneTagged(Tags.MainCamera);
        dummycam = Scene.FindWithTag(Tags.DummyCam).OrNoneTagged(Tags.DummyCam);
        dummycam.Require<Camera>().Enabled = true;
        maincam.Require<Camera>().Enabled = false;
        door = Scene.FindWithTag(DoorTag).OrNoneTagged(DoorTag);
        door.Require<AnimationController>().Enabled = true;
        foreach (SceneObject walker in passangers)
        {
            walker.Require<PathFollower>().Enabled = true;
            walker.Require<AnimationController>().Enabled = true;
        }
        Owner.SetActive(false);
    }

    /// <summary>The physics body on the entering collider's object (or the body it moves with).</summary>
    internal static Rigidbody BodyOf(Collider other) =>
        (other.Owner.GetComponent<Rigidbody>() ?? other.AttachedRigidbody).OrMissingOn(other.Owner);
}
