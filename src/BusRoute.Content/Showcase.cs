using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Content;

/// <summary>A small scene to look at while the real scenes are built: ground, a box that falls onto it.</summary>
public static class Showcase
{
    public static void Build(Scene scene, ContentOptions options)
    {
        _ = options;
        SceneObject ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.LocalPosition = new Vector3(0, -0.5f, 0);

        SceneObject crate = scene.CreateObject("Crate");
        crate.LocalPosition = new Vector3(0, 5, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().Mass = 20;
    }
}
