using System.Collections;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using GameWait = BusRoute.Platform.Wait;

namespace BusRoute.Game.Level;

/// <summary>
/// The trigger volume at the end of a route. When the bus arrives it is parked on
/// <see cref="Pick_Position"/> and frozen, the passenger camera shows the final scene, and
/// 15 s of game time later the bus is released and the completion panel opens.
/// </summary>
public sealed class Level_Complete : Component
{
    /// <summary>Length of the final scene in game seconds.</summary>
    public const float FinalSceneSeconds = 15f;

    /// <summary>The bus object whose body is frozen during the final scene.</summary>
    [RequiredReference]
    public SceneObject? player;

    /// <summary>The passenger figure of the final scene, inactive until the bus arrives.</summary>
    [RequiredReference]
    public SceneObject? pessenger1;

    /// <summary>The driving camera rig, switched off for the final scene.</summary>
    [RequiredReference]
    public SceneObject? rccCam;

    /// <summary>The camera that shows the final scene.</summary>
    [RequiredReference]
    public SceneObject? PessengerCam;

    /// <summary>
    /// The completion panel, opened when the final scene ends. (A member cannot share its
    /// class's name, so this is the one field not named as the scene data names it.)
    /// </summary>
    [RequiredReference]
    public SceneObject? LevelCompletePanel;

    /// <summary>Marker whose world pose the bus takes on arrival.</summary>
    [RequiredReference]
    public SceneObject? Pick_Position;

    /// <summary>Door visual hidden on arrival.</summary>
    [RequiredReference]
    public SceneObject? Door1;

    /// <summary>Door visual shown on arrival.</summary>
    [RequiredReference]
    public SceneObject? door2;

    private SceneObject? Bus;

    protected override void Update() => Bus = Scene.FindWithTag(Tags.Player);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }
        pessenger1.OrUnwired(this).SetActive(true);
        Door1.OrUnwired(this).SetActive(false);
        door2.OrUnwired(this).SetActive(true);

        // The per-frame refresh has not run yet if the bus arrives in the scene's first frame.
        if (Bus is not { ActiveInHierarchy: true })
        {
            Bus = Scene.FindWithTag(Tags.Player);
        }
        SceneObject bus = Bus.OrNoneTagged(Tags.Player);
        SceneObject marker = Pick_Position.OrUnwired(this);
        bus.Position = marker.Position;
        bus.Rotation = marker.Rotation;
        Engine.Log.Info("Bushdhdhd");
        PessengerCam.OrUnwired(this).SetActive(true);
        rccCam.OrUnwired(this).SetActive(false);
        Engine.Log.Info("Move");
        player.OrUnwired(this).Require<Rigidbody>().IsKinematic = true;
        StartSequence(Wait());
    }

    private IEnumerator Wait()
    {
        yield return GameWait.Seconds(FinalSceneSeconds);
        player.OrUnwired(this).Require<Rigidbody>().IsKinematic = false;
        LevelCompletePanel.OrUnwired(this).SetActive(true);
    }
}
