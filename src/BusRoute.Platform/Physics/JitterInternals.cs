using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>
/// Every member inside Jitter that the physics reaches past Jitter's public surface, in one
/// place: the tree's node array and proxy set (<see cref="BroadPhaseReserve"/>), a body's shape
/// list, and the pair cache with its resize (<see cref="PairCacheSizer"/>). Jitter is pinned at
/// one version in the package list; a later one may rename any of them. Then the reach falls
/// back to Jitter's own behaviour (slower, and allocating mid-drive), and says so once.
/// </summary>
public static class JitterInternals
{
    private const BindingFlags Instance = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;

    internal static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", Instance);
    internal static readonly FieldInfo? TreeProxies = typeof(DynamicTree).GetField("proxies", Instance);
    internal static readonly FieldInfo? BodyShapes = typeof(JBody).GetField("InternalShapes", Instance);
    internal static readonly FieldInfo? PairCache = typeof(DynamicTree).GetField("potentialPairs", Instance);

    private static readonly Lazy<IReadOnlyList<string>> MissingInThisJitter = new(Probe);
    private static readonly OnceWarning Fallback = new("Physics");

    /// <summary>The array of elements inside the tree's proxy set.</summary>
    internal static FieldInfo? ProxyElements(object proxySet) => proxySet.GetType().GetField("elements", Instance);

    /// <summary>The pair cache's resize to a number of slots, when it has one of that form.</summary>
    internal static MethodInfo? PairCacheResize(object pairCache) =>
        pairCache.GetType().GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]) is { ReturnType: var r } m && r == typeof(void)
            ? m
            : null;

    /// <summary>
    /// Each member relied on that the Jitter in use lacks or holds in another form, as a phrase
    /// ("DynamicTree.nodes, an array"); empty when every one is there. Looked up once, on a world
    /// of its own.
    /// </summary>
    public static IReadOnlyList<string> Missing() => MissingInThisJitter.Value;

    /// <summary>Says once per process, on <paramref name="log"/>, what is missing; nothing when all is there.</summary>
    internal static void WarnIfMissing(ILog log) =>
        Fallback.Warn(log, Missing(), "this Jitter lacks {0}; the physics keeps Jitter's own sizing, and may allocate while a level is driven");

    private static IReadOnlyList<string> Probe()
    {
        var missing = new List<string>();
        var world = new World();
        try
        {
            DynamicTree tree = world.DynamicTree;
            if (TreeNodes?.GetValue(tree) is not Array)
            {
                missing.Add("DynamicTree.nodes, an array");
            }
            object? proxies = TreeProxies?.GetValue(tree);
            if (proxies == null)
            {
                missing.Add("DynamicTree.proxies");
            }
            else if (ProxyElements(proxies)?.GetValue(proxies) is not Array)
            {
                missing.Add($"{proxies.GetType().Name}.elements, an array");
            }
            if (BodyShapes?.GetValue(world.CreateRigidBody()) is not List<RigidBodyShape>)
            {
                missing.Add("RigidBody.InternalShapes, a List<RigidBodyShape>");
            }
            object? pairs = PairCache?.GetValue(tree);
            if (pairs == null)
            {
                missing.Add("DynamicTree.potentialPairs");
            }
            else if (PairCacheResize(pairs) == null)
            {
                missing.Add($"{pairs.GetType().Name}.Resize(int)");
            }
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException)
        {
            missing.Add($"access to its internals ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            world.Dispose();
        }
        return missing;
    }
}

/// <summary>A warning about something missing, written the first time only, however many ask.</summary>
public sealed class OnceWarning(string subject)
{
    private int _written;

    /// <summary>
    /// Writes "<c>subject: format</c>" with the missing parts joined into it, the first time
    /// anything is missing; true when it wrote.
    /// </summary>
    public bool Warn(ILog log, IReadOnlyList<string> missing, string format)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(missing);
        if (missing.Count == 0 || Interlocked.Exchange(ref _written, 1) == 1)
        {
            return false;
        }
        log.Warning($"{subject}: {string.Format(System.Globalization.CultureInfo.InvariantCulture, format, string.Join(", ", missing))}.");
        return true;
    }
}
