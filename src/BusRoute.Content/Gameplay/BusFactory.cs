using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The two buses the player can drive: a city bus that is nimble and a coach that is faster on
/// the open road but heavier and wider in its turns. Each is one physics body tagged "Player"
/// with the vehicle controller, the contact handler and its doors.
/// </summary>
internal static class BusFactory
{
    /// <summary>Height of the bus's origin above the road once its springs have settled.</summary>
    public const float RideHeight = 0.9f;

    public const float Length = 11.5f;
    public const float HalfLength = Length / 2;
    public const float Width = 2.5f;

    /// <summary>Where the doors are, in the bus's own space (right side is +X, front is −Z).</summary>
    public static readonly Vector3 FrontDoor = new(1.3f, -RideHeight, -4.55f);
    public static readonly Vector3 MiddleDoor = new(1.3f, -RideHeight, 0.4f);

    public sealed record Built(SceneObject Root, VehicleController Controller, Rigidbody Body, Bus_Colliders Contacts,
        SceneObject DummyCam, SceneObject ClosedDoorVisual, SceneObject OpenDoorVisual);

    public static Built Build(Scene scene, int model, string name)
    {
        SceneObject bus = scene.CreateObject(name);
        bus.Tag = Tags.Player;
        bus.LocalPosition = new Vector3(0, RideHeight, 0);

        BoxCollider body = bus.AddComponent<BoxCollider>();
        // The shell's floor rides 0.55 m over the road: the overhangs then clear a dip or a ramp
        // of 1 in 4 where a lower one would dig in and leave the bus hanging on its belly.
        body.Size = new Vector3(Width, 2.65f, Length);
        body.Center = new Vector3(0, 0.975f, 0);
        Rigidbody rb = bus.AddComponent<Rigidbody>();
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0.01f;

        VehicleController vc = bus.AddComponent<VehicleController>();
        if (model == 2)
        {
            // The coach: heavier, longer gearing, a touch more top speed, wider turns.
            rb.Mass = 13_500f;
            vc.MaxTorque = 1350f;
            vc.TopSpeedKmh = 88f;
            vc.GearRatios = [3.1f, 1.9f, 1.3f, 1.0f, 0.82f];
            vc.MaxSteerAngle = 33f;
            vc.Grip = 1.05f;
            vc.BrakeForce = 74_000f;
        }
        else
        {
            rb.Mass = 11_000f;
        }
        vc.DefaultWheels();
        // The scene's own state: the chosen model's controller is on, as Bus_Activation expects.
        vc.Enabled = true;

        Bus_Colliders contacts = bus.AddComponent<Bus_Colliders>();
        SceneObject crash = scene.CreateObject("CrashAudio", bus);
        contacts.CrashSource = crash.AddComponent<AudioSource>();
        contacts.CrashClip = SoundSynth.Crash();

        SceneObject visual = Prefabs.Bus(scene, model);
        visual.SetParent(bus, keepWorldPose: false);
        visual.LocalPosition = new Vector3(0, -RideHeight, 0);
        string[] wheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < wheelNames.Length; i++)
        {
            SceneObject? wheel = visual.FindChild(wheelNames[i]);
            if (wheel != null)
            {
                WheelVisual wv = wheel.AddComponent<WheelVisual>();
                wv.Controller = vc;
                wv.WheelIndex = i;
            }
        }

        // Doors that the stops open: front ("door", first kind of stop), middle ("door3",
        // second kind) and the middle door again for the drop-off ("door2").
        SceneObject front = visual.FindChild("Door1") ?? scene.CreateObject("Door1", visual);
        SceneObject middle = visual.FindChild("Door2") ?? scene.CreateObject("Door2", visual);
        AddDoor(scene, bus, front, Tags.Door);
        AddDoor(scene, bus, middle, Tags.Door3);
        SceneObject dropDoor = scene.CreateObject("DropDoor", bus);
        dropDoor.Tag = Tags.Door2;
        AnimationController dropAnim = dropDoor.AddComponent<AnimationController>();
        dropAnim.Enabled = false;
        dropAnim.AddState("open", new AnimationClip().Rotate(middle, Vector3.UnitY, 0f, -95f, 1.2f));
        dropAnim.DefaultState = "open";

        // The final scene swaps the closed front door for an open one.
        SceneObject openVisual = scene.CreateObject("DoorOpen", visual);
        openVisual.LocalPosition = front.LocalPosition;
        MeshRenderer openMesh = openVisual.AddComponent<MeshRenderer>();
        openMesh.Mesh = MeshFactory.Box(0.08f, 2.2f, 1.1f, new Color(0.15f, 0.2f, 0.25f, 0.8f));
        openVisual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.5f);
        openVisual.SetActive(false);

        // Cut-away camera on the door side, looking back along the bus at the doors and kerb.
        SceneObject dummy = scene.CreateObject("DummyCamera", bus);
        dummy.Tag = Tags.DummyCam;
        dummy.LocalPosition = new Vector3(7.5f, 2.2f, -9.5f);
        dummy.LocalRotation = ChaseCamera.LookRotation(new Vector3(1.2f, -0.6f, 2.5f) - dummy.LocalPosition);
        Camera dummyCam = dummy.AddComponent<Camera>();
        dummyCam.Priority = 10;
        dummyCam.FieldOfView = 55f;
        dummyCam.Enabled = false;

        EngineSound engineSound = bus.AddComponent<EngineSound>();
        engineSound.Vehicle = vc;

        return new Built(bus, vc, rb, bus.GetComponent<Bus_Colliders>()!, dummy, front, openVisual);
    }

    private static void AddDoor(Scene scene, SceneObject bus, SceneObject leaf, string tag)
    {
        // The tagged object carries the controller; the leaf swings open on the hinge.
        SceneObject door = scene.CreateObject(leaf.Name + " " + tag, bus);
        door.Tag = tag;
        AnimationController anim = door.AddComponent<AnimationController>();
        anim.Enabled = false;
        anim.AddState("open", new AnimationClip().Rotate(leaf, Vector3.UnitY, 0f, -95f, 1.2f));
        anim.DefaultState = "open";
    }
}
