using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BusRoute.Platform;

namespace BusRoute.Desktop.Audio;

/// <summary>
/// Keeps the system's sound library (ALSA on Linux) from printing its own error lines while the
/// audio device is looked for: with no sound card it prints some thirty-five of them straight to
/// the terminal, ahead of the game's one warning that says the same. They are counted instead,
/// and the count goes to the log as a debug line.
/// </summary>
public static unsafe class SoundLibraryQuiet
{
    private static int _swallowed;

    /// <summary>Lines the library wanted to print since <see cref="Install"/>.</summary>
    public static int Swallowed => _swallowed;

    /// <summary>Routes the library's error lines to a counter; false where there is no such library.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        // The same library the audio code loads by this name, so the handler is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint set))
        {
            return false;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        return setHandler(&OnError) == 0;
    }

    /// <summary>Logs how many lines were kept off the terminal, if any.</summary>
    public static void Report(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int n = Interlocked.Exchange(ref _swallowed, 0);
        if (n > 0)
        {
            log.Debug($"The sound library reported {n} errors while the audio device was looked for.");
        }
    }

    // The library's handler is variadic; the arguments after the format are not read, which the
    // C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(nint file, int line, nint function, int error, nint format) =>
        Interlocked.Increment(ref _swallowed);
}
