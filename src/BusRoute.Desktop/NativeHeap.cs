using System.Runtime.InteropServices;

namespace BusRoute.Desktop;

/// <summary>
/// The C allocator's side of the game's memory, where raylib, the GL driver and a software
/// rasteriser keep theirs. Only glibc is tuned; elsewhere these do nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>
    /// glibc gives each thread that allocates its own arena and keeps what is freed in it: the
    /// loading workers and the rasteriser's threads would each hold a few megabytes for good.
    /// Two arenas are plenty for a game whose allocations are made at load. Call before the
    /// worker threads start.
    /// </summary>
    public static void ShareArenas()
    {
        if (OperatingSystem.IsLinux())
        {
            Call(() => _ = MallOpt(ArenaMax, 2));
        }
    }

    /// <summary>
    /// Hands the pages of freed memory back to the system: after a load's big transients
    /// (font images, merge scratch) the allocator would otherwise keep them resident, and what is
    /// made later is laid over them rather than into them.
    /// </summary>
    public static void ReturnFreePages()
    {
        if (OperatingSystem.IsLinux())
        {
            Call(() => _ = MallocTrim(0));
        }
    }

    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl, say): its allocator has neither knob, and needs neither.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
