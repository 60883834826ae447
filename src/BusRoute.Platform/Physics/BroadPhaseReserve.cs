using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>
/// Room made ahead in Jitter's storage for the shapes of a streamed mesh (see
/// <see cref="MeshTiles"/>), so tiles coming in while a level is driven never make the tree's node
/// array, its proxy set or the body's shape list grow: each growth is a new array, a megabyte for
/// the node array of a terrain, allocated in the middle of a drive. The room is what the whole
/// mesh would have taken had it gone in at once.
/// <para>
/// Those arrays are internal to Jitter and are reached through <see cref="JitterInternals"/>;
/// should a later version lack them, they grow as Jitter grows them.
/// </para>
/// </summary>
internal static class BroadPhaseReserve
{

    /// <summary>Room for <paramref name="proxies"/> proxies in the tree in all.</summary>
    public static void ForTree(DynamicTree tree, int proxies)
    {
        // A leaf per proxy and an inner node per leaf but one, and a little over.
        Grow(JitterInternals.TreeNodes, tree, 2 * proxies + 2);
        if (JitterInternals.TreeProxies?.GetValue(tree) is { } set)
        {
            Grow(JitterInternals.ProxyElements(set), set, proxies);
        }
    }

    /// <summary>Room for <paramref name="shapes"/> more shapes on <paramref name="body"/>.</summary>
    public static void ForBody(JBody body, int shapes)
    {
        if (JitterInternals.BodyShapes?.GetValue(body) is List<RigidBodyShape> list && list.Capacity < list.Count + shapes)
        {
            list.Capacity = list.Count + shapes;
        }
    }

    private static void Grow(FieldInfo? field, object owner, int length)
    {
        try
        {
            if (field?.GetValue(owner) is not Array array || array.Length >= length)
            {
                return;
            }
            var bigger = Array.CreateInstance(array.GetType().GetElementType()!, length);
            Array.Copy(array, bigger, array.Length);
            field.SetValue(owner, bigger);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException)
        {
            // Left as it is: Jitter grows it when it must.
        }
    }
}
