namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The renderer's only forced full collections: around a level's load, while the screen is
/// still settling, never while driving. A load's transients would otherwise stay resident under
/// the level, and the merge's copies would be laid beside what building the level left behind.
/// </summary>
internal sealed class LoadMemory
{
    /// <summary>True from a rebuild of the merged geometry until its last piece is up and the memory compacted.</summary>
    public bool Settling { get; private set; }

    /// <summary>Before a merge: what building the level left behind goes first.</summary>
    public static void BeforeMerge() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>A rebuild of the merged geometry began: compact once it is all up.</summary>
    public void Rebuilt() => Settling = true;

    /// <summary>
    /// Each frame: once the level is all up (no piece <paramref name="pending"/>) and the load's
    /// scratch let go, compact what is left and hand the free pages of both heaps back, before
    /// the level's driving lays anything over them.
    /// </summary>
    public void Frame(int pending)
    {
        if (!Settling || pending > 0)
        {
            return;
        }
        Settling = false;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.ReturnFreePages();
    }
}
