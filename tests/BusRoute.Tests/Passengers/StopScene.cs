using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Passengers;

/// <summary>
/// The scene content the passenger components rely on: a bus that drives itself along +X, the
/// main and dummy cameras, the three doors and walkers of every kind, all switched off as a
/// scene would hold them until a stop starts them.
/// </summary>
public sealed class StopScene
{
    /// <summary>Where stops stand on the bus's line: 6 m ahead of its start.</summary>
    public static readonly Vector3 StopPosition = new(6, 0, 0);

    public required SceneObject Bus { get; init; }
    public required Camera MainCam { get; init; }
    public required Camera DummyCam { get; init; }
    public required Dictionary<string, SceneObject> Doors { get; init; }
    public required Dictionary<string, List<SceneObject>> Walkers { get; init; }

    public Rigidbody BusBody => Bus.GetComponent<Rigidbody>()!;

    /// <summary>Builds the common content; <paramref name="walkersPerTag"/> walkers for each walker tag.</summary>
    public static StopScene Build(Scene s, int walkersPerTag = 2)
    {
        SceneObject bus = MovingBody(s, "bus", Vector3.Zero, Tags.Player, speed: 4f);

        SceneObject main = s.CreateObject("main camera");
        main.Tag = Tags.MainCamera;
        Camera mainCam = main.AddComponent<Camera>();
        SceneObject dummy = s.CreateObject("dummy camera");
        dummy.Tag = Tags.DummyCam;
        Camera dummyCam = dummy.AddComponent<Camera>();
        dummyCam.Enabled = false;

        var doors = new Dictionary<string, SceneObject>();
        foreach (string tag in new[] { Tags.Door, Tags.Door2, Tags.Door3 })
        {
            SceneObject door = s.CreateObject(tag + " object");
            door.Tag = tag;
            AnimationController anim = door.AddComponent<AnimationController>();
            anim.DefaultState = "open";
            anim.Enabled = false;
            doors[tag] = door;
        }

        var walkers = new Dictionary<string, List<SceneObject>>();
        foreach (string tag in new[] { Tags.PickPassangers, Tags.PickPassangers2, Tags.DropPassanger })
        {
            walkers[tag] = [];
            for (int i = 0; i < walkersPerTag; i++)
            {
                walkers[tag].Add(Walker(s, $"{tag} {i}", tag));
            }
        }
        return new StopScene { Bus = bus, MainCam = mainCam, DummyCam = dummyCam, Doors = doors, Walkers = walkers };
    }

    /// <summary>A walker as the stops expect it: path follower and walk animation, both off.</summary>
    public static SceneObject Walker(Scene s, string name, string tag)
    {
        SceneObject w = s.CreateObject(name);
        w.Tag = tag;
        w.LocalPosition = new Vector3(0, 0, -20);
        PathFollower path = w.AddComponent<PathFollower>();
        path.Points = [new Vector3(0, 0, -20), new Vector3(0, 0, -18)];
        path.Enabled = false;
        AnimationController anim = w.AddComponent<AnimationController>();
        anim.DefaultState = AnimationNames.Walk;
        anim.Enabled = false;
        return w;
    }

    /// <summary>An alighting passenger's body: a mesh renderer switched off.</summary>
    public static SceneObject DropMesh(Scene s, string name)
    {
        SceneObject body = s.CreateObject(name);
        body.Tag = Tags.DropMesh;
        body.LocalPosition = new Vector3(0, 0, -30);
        body.AddComponent<MeshRenderer>().Enabled = false;
        return body;
    }

    /// <summary>A physics-driven box gliding along +X without gravity: real entries into trigger volumes.</summary>
    public static SceneObject MovingBody(Scene s, string name, Vector3 at, string tag, float speed)
    {
        SceneObject o = s.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = at;
        o.AddComponent<BoxCollider>();
        Rigidbody body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.LinearDamping = 0;
        body.Mass = 10;
        body.Velocity = new Vector3(speed, 0, 0);
        return o;
    }

    /// <summary>A trigger volume on the bus's line carrying the component under test.</summary>
    public static T Stop<T>(Scene s, Vector3? at = null) where T : Component, new()
    {
        SceneObject stop = Fixtures.Volume(s, typeof(T).Name, at ?? StopPosition, new Vector3(2, 4, 6));
        return stop.AddComponent<T>();
    }

    /// <summary>The stop sound: off in the scene, playing its clip when switched on.</summary>
    public static AudioSource StopSound(SceneObject stop)
    {
        AudioSource sound = stop.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("stop", new float[441], 44100);
        sound.PlayOnEnable = true;
        sound.Enabled = false;
        return sound;
    }

    public static bool IsStarted(SceneObject walker) =>
        walker.GetComponent<PathFollower>()!.Enabled && walker.GetComponent<AnimationController>()!.Enabled;

    public static bool AnimationOn(SceneObject obj) => obj.GetComponent<AnimationController>()!.Enabled;
}
