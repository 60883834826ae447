using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Hazards;

// Lower-case type names are what the scene data refers to.
#pragma warning disable CS8981

/// <summary>
/// A horn-and-stop volume tied to one mover: the bus entering sounds the horn and holds the
/// mover; the bus leaving lets it go at once.
/// </summary>
public sealed class avoidtrafic : Component
{
    /// <summary>The horn object, looked up by name on each entry of the bus.</summary>
    public SceneObject? horn;

    /// <summary>The mover this volume holds and releases.</summary>
    [RequiredReference]
    public SceneObject? car;

    /// <summary>True while the mover is meant to move; the wheel visual <see cref="rotatetyre"/> follows it.</summary>
    public bool walk;

    protected override void Start() => walk = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }
        horn = Scene.Find(ObjectNames.Horn).OrNoneNamed(ObjectNames.Horn);
        horn.Require<playhorn>().playhorn1();
        stop1();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }
        walk = true;
        play1();
    }

    public void stop1()
    {
        walk = false;
        CarFollower().Pause();
    }

    public void play1() => CarFollower().Resume();

    private PathFollower CarFollower()
    {
        return car.OrUnwired(this).Require<PathFollower>();
    }
}
