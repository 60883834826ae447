using System.Collections;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using GameWait = BusRoute.Platform.Wait;

namespace BusRoute.Game.Passengers;

// The scene data names the component in lower case; the name is its contract.
#pragma warning disable CS8981
/// <summary>
/// A drop-off stop. The bus driving in ends the level's countdown for good, is frozen, the view
/// cuts to the dummy camera and the stop sounds; 3 s of game time later the door opens, the
/// alighting walkers set off, their bodies show and the stop switches itself off. Nothing here
/// releases the bus or returns the view: the level's end takes over.
/// </summary>
public sealed class droppassangers : Component
#pragma warning restore CS8981
{
    /// <summary>Seconds of game time from the bus's entry to the alighting.</summary>
    public const float AlightDelaySeconds = 3f;

    /// <summary>The alighting walkers: the active objects tagged "droppassanger" at the latest entry.</summary>
    public SceneObject[] passangers = [];

    /// <summary>The walkers' bodies: the active objects tagged "dropmesh" when the alighting starts.</summary>
    public SceneObject[] skinnedmesh = [];

    public SceneObject? dummycam;
    public SceneObject? maincam;

    /// <summary>The active object tagged "door2", looked up when the alighting starts.</summary>
    public SceneObject? door;

    /// <summary>The collider that entered last.</summary>
    public Collider? OtherCollider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            Engine.Log.Info("Timer False");
            Level_Manager.timer = false;
            // One wait per entry; the first to finish switches the stop off and drops the rest.
            StartSequence(Wait());
        }

        // Whatever entered is stored, frozen and watched through the dummy camera.
        OtherCollider = other;
        Owner.Require<AudioSource>().Enabled = true;
        PickUpStop.BodyOf(other).IsKinematic = true;
        passangers = Scene.FindAllWithTag(Tags.DropPassanger);
        maincam = Scene.FindWithTag(Tags.MainCamera).OrNoneTagged(Tags.MainCamera);
        dummycam = Scene.FindWithTag(Tags.DummyCam).OrNoneTagged(Tags.DummyCam);
        dummycam.Require<Camera>().Enabled = true;
        maincam.Require<Camera>().Enabled = false;
    }

    private IEnumerator Wait()
    {
        yield return GameWait.Seconds(AlightDelaySeconds);
        door = Scene.FindWithTag(Tags.Door2).OrNoneTagged(Tags.Door2);
        door.Require<AnimationController>().Enabled = true;
        foreach (SceneObject walker in passangers)
        {
            walker.Require<PathFollower>().Enabled = true;
            walker.Require<AnimationController>().Enabled = true;
        }
        // Collected now, not at entry: a body switched on during the wait is shown too.
        skinnedmesh = Scene.FindAllWithTag(Tags.DropMesh);
        foreach (SceneObject body in skinnedmesh)
        {
            body.Require<MeshRenderer>().Enabled = true;
        }
        Owner.SetActive(false);
    }
}
