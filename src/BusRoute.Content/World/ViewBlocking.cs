using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>
/// What the driving cameras keep out of beyond the colliders: tree crowns. The bus drives
/// under them as before; only the view is held back. Drawn runs only: a headless run has no camera to hold.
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
}
