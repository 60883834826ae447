/*
 * Builds the level's last stop at one site, as two trigger lines laid over each other: one runs
 * the passenger drop-off, the other runs the finale. Most of what it creates starts dormant. The
 * chime, walk animations and path followers are disabled, the walkers' meshes are hidden, and the
 * greeter and final camera are inactive, so later behaviour has to switch them on. The finale
 * component gets direct references to its actors, while the alighting walkers are marked by tags.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Level;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Levels;

/// <summary>
/// The drop-off, the level's last stop: passengers alight by the middle door, a greeter waves,
/// and the final scene starts where the bus stands.
/// </summary>
[FeatureKind(Name)]
public sealed class DropOffFeature : StopData
{
    /// <summary>
    /// Both the attribute and level files use this text as the kind, so changing it stops existing
    /// rows from being read.
    /// </summary>
    public const string Name = "dropoff";

    public override bool EndsLevel => true;

    public override string HudName => "DROP-OFF";

    internal override SceneObject BuildContent(StopBuild b)
    {
        SceneObject root = b.Root;
        StopSite site = b.Site;
        LevelContext ctx = b.Context;
        // The drop-off freezes whatever enters it and cuts the view: only the bus may reach it.
        SceneObject volume = LevelContent.StopLine(root, b.Layout, b.Tally, site, "Drop-off");
        volume.AddComponent<droppassangers>();
        AudioSource chime = volume.AddComponent<AudioSource>();
        chime.Clip = SoundSynth.StopChime();
        // Playback is tied to enabling: the source is left disabled, so the chime stays silent
        // until something enables it.
        chime.PlayOnEnable = true;
        chime.Enabled = false;

        // The end of the route is where the frozen bus already stands: the drop-off freezes it
        // and the end volume, the same line, parks it and starts the final scene.
        SceneObject end = LevelContent.StopLine(root, b.Layout, b.Tally, site, "Route End");
        Level_Complete finale = end.AddComponent<Level_Complete>();
        SceneObject pick = root.Scene.CreateObject("Pick_Position", root);
        // The pose is the stop zone's own, raised by the ride height so that it matches the bus
        // body and not the ground.
        pick.SetPose(site.Zone.Position + new Vector3(0, BusFactory.RideHeight, 0), site.Zone.Rotation);

        SceneObject greeter = LevelContent.Person(root, b.Random, "pessenger1");
        // The offset is turned by the shelter's rotation first, so the greeter keeps the same
        // place relative to the shelter whichever way it faces.
        greeter.SetPose(site.Shelter.Position + Vector3.Transform(new Vector3(1.5f, 0, -0.5f), site.Shelter.Rotation), site.Shelter.Rotation);
        AnimationController wave = greeter.GetComponent<AnimationController>()!;
        SceneObject? arm = greeter.FindChild("ArmR");
        // Without an "ArmR" child there is nothing to swing, so no state is added and the
        // controller stays as Person left it.
        if (arm != null)
        {
            wave.AddState("wave", new AnimationClip { Looping = true }.Swing(arm, Vector3.UnitZ, 60f, 1.1f));
            wave.DefaultState = "wave";
            wave.Enabled = true;
        }
        greeter.SetActive(false);

        SceneObject finalCam = root.Scene.CreateObject("PessengerCam", root);
        // In the zone's axes the eye is 13 ahead, 7.5 right and 2.6 up, and the target is 1.5
        // behind, 1.5 right and 1.3 up. The view therefore runs 14.5 back, 6 left and 1.3 down,
        // towards the front of the stop.
        Vector3 eye = site.Zone.Position + site.Zone.Forward * 13f + site.Zone.Right * 7.5f + new Vector3(0, 2.6f, 0);
        Vector3 look = site.Zone.Position + site.Zone.Right * 1.5f + new Vector3(0, 1.3f, 0) - site.Zone.Forward * 1.5f;
        finalCam.SetPose(eye, ChaseCamera.LookRotation(look - eye));
        Camera fc = finalCam.AddComponent<Camera>();
        fc.Priority = 20;
        fc.FieldOfView = 50f;
        finalCam.SetActive(false);

        // The greeter, camera and pick pose must exist before this point, because the finale holds
        // them by reference.
        finale.player = ctx.Bus.Root;
        finale.pessenger1 = greeter;
        finale.rccCam = ctx.MainCamera;
        finale.PessengerCam = finalCam;
        finale.LevelCompletePanel = ctx.Ui.CompletePanel;
        finale.Pick_Position = pick;
        finale.Door1 = ctx.Bus.ClosedDoorVisual;
        finale.door2 = ctx.Bus.OpenDoorVisual;

        // Alighting passengers wait inside the bus, at the middle door, invisible until 3 s in.
        Vector3 doorPoint = LevelContent.DoorPoint(site, BusFactory.MiddleDoor);
        Vector3 inside = doorPoint - site.Zone.Right * 1.2f;
        Vector3 kerb = doorPoint + site.Zone.Right * 1.4f;
        for (int i = 0; i < Walkers; i++)
        {
            SceneObject walker = root.Scene.CreateObject($"Alighting {i + 1}", root);
            walker.Tag = Tags.DropPassanger;
            // Walkers line up backwards from the door, 0.8 apart, so the third starts 1.6 behind
            // the first. The pose must be set before the path is built, since the path's first
            // point is read from it.
            walker.SetPose(inside - site.Zone.Forward * (0.8f * i), site.Zone.Rotation);
            // The body comes without an animator because the walk controller goes on the parent
            // walker, which is also what moves. The limbs are still looked up on the body.
            SceneObject body = LevelContent.Person(root, b.Random, "Body", withAnimator: false);
            body.SetParent(walker, keepWorldPose: false);
            // Inactive children are included so that no renderer of the body misses the tag or
            // stays visible.
            foreach (MeshRenderer r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.Owner.Tag = Tags.DropMesh;
                r.Enabled = false;
            }
            AnimationController anim = walker.AddComponent<AnimationController>();
            anim.AddState("walk", AnimationClip.Walk(body.FindChild("ArmL"), body.FindChild("ArmR"), body.FindChild("LegL"), body.FindChild("LegR")));
            anim.DefaultState = "walk";
            anim.Enabled = false;
            // Even walkers turn forward and odd ones back, each further out: 3 ahead, 5.2 behind,
            // 7.4 ahead. The last leg adds 14 the same way, so the first ends 17 ahead of the kerb
            // point.
            float along = 3f + 2.2f * i;
            Vector3 away = kerb + site.Zone.Right * 1.5f + site.Zone.Forward * (i % 2 == 0 ? along : -along);
            Vector3[] path =
            [
                walker.Position, doorPoint - site.Zone.Forward * (0.8f * i), kerb, away,
                away + site.Zone.Forward * (i % 2 == 0 ? 14f : -14f),
            ];
            PathFollower f = walker.AddComponent<PathFollower>();
            f.Points = path;
            f.Speed = LevelContent.WalkSpeed;
            f.Enabled = false;
            // One event slot per path point, so the array must follow the path's length if points
            // are added or removed.
            f.PointEvents = LevelContent.NewEvents(path.Length);
        }
        // The drop-off volume is returned, not the end volume, as it is the one the bus serves
        // this stop through.
        return volume;
    }
}
