using System.Reflection;
using Jitter2.Collision;

namespace BusRoute.Platform.Physics;

/// <summary>
/// Keeps the broad phase's pair cache sized to what it holds. Jitter keeps it at 16384 slots at
/// the least and walks every slot each step to find the pairs for the narrow phase: with the few
/// dozen pairs a level has, that walk was most of a step. The cache is an open-addressed table of
/// power-of-two size, so a smaller table of the same kind holds the same pairs.
/// <para>
/// The table is sized to the most pairs it has held, with room to spare, and grown ahead of
/// Jitter's own growth (which would go straight back to 16384 slots): once a drive has seen its
/// busiest spot the table stays put and steps allocate nothing.
/// </para>
/// <para>
/// The table and its resize are internal to Jitter, reached through <see cref="JitterInternals"/>
/// once per world. Should a later version lack them, the cache keeps Jitter's own size and
/// nothing else changes.
/// </para>
/// </summary>
internal sealed class PairCacheSizer
{
    /// <summary>
    /// Smallest table kept: room for 128 pairs, what a street or a stretch of terrain has at its
    /// busiest (8 KB walked a step, against Jitter's 128 KB; the walk is most of the narrow phase's
    /// time), so a drive does not grow it.
    /// </summary>
    public const int MinimumSlots = 1024;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;
    private int _mostPairs;

    public PairCacheSizer(DynamicTree tree)
    {
        _tree = tree;
        _resize = FindResize(tree);
    }

    /// <summary>Whether the cache can be resized at all (false: Jitter's own sizing stands).</summary>
    public bool Active => _resize != null;

    /// <summary>Brings the table to the size its busiest moment so far calls for; cheap when it is there.</summary>
    public void Fit()
    {
        if (_resize == null)
        {
            return;
        }
        (int slots, int count) = _tree.HashSetInfo;
        _mostPairs = Math.Max(_mostPairs, count);
        int wanted = SlotsFor(_mostPairs);
        if (slots != wanted)
        {
            _resize(wanted);
        }
    }

    /// <summary>
    /// A power of two with the pairs at an eighth of it at most: Jitter doubles the table when it
    /// is half full, so a step would have to add three times the pairs seen so far to make it.
    /// </summary>
    public static int SlotsFor(int count)
    {
        int slots = MinimumSlots;
        while (slots < count * 8)
        {
            slots *= 2;
        }
        return slots;
    }

    private static Action<int>? FindResize(DynamicTree tree)
    {
        try
        {
            object? set = JitterInternals.PairCache?.GetValue(tree);
            MethodInfo? resize = set == null ? null : JitterInternals.PairCacheResize(set);
            return resize?.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException)
        {
            return null;
        }
    }
}
