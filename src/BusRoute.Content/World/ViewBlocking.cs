using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>
/// What the driving cameras keep out of beyond the colliders: tree crowns, lamp posts and
/// signal posts. The bus drives under crowns and past posts as before; only the view is held
/// back. Drawn runs only: a headless run has no camera to hold.
/// </summary>
internal static class ViewBlocking
{
    /// <summary>The crown of a tree of <paramref name="kind"/> on <paramref name="tree"/> (scaled with it), the shapes of <see cref="Prefabs.TreeMesh(TreeKind, Color, int)"/> roughly.</summary>
    public static void Crown(SceneObject tree, TreeKind kind)
    {
        ViewBlocker b = tree.AddComponent<ViewBlocker>();
        switch (kind)
        {
            case TreeKind.Pine:
                // Three tiers of cones from about 2 m to 7 m, widest at the foot.
                b.Center = new Vector3(0, 2.0f, 0);
                b.Height = 5.2f;
                b.Radius = 1.7f;
                break;
            case TreeKind.Poplar:
                b.Center = new Vector3(0, 1.8f, 0);
                b.Height = 5.8f;
                b.Radius = 1.15f;
                break;
            default:
                b.Center = new Vector3(0, 3.9f, 0);
                b.Radius = 2.3f;
                break;
        }
    }

    /// <summary>An upright post on <paramref name="obj"/>'s origin.</summary>
    public static void Post(SceneObject obj, float height, float radius)
    {
        ViewBlocker b = obj.AddComponent<ViewBlocker>();
        b.Height = height;
        b.Radius = radius;
    }

    /// <summary>A traffic signal's post and head, added in world space like the signal's mesh.</summary>
    public static void SignalPost(SceneObject parent, Vector3 at)
    {
        SceneObject o = parent.Scene.CreateObject("Signal post", parent);
        o.LocalPosition = at;
        Post(o, 3.9f, 0.22f);
    }
}
