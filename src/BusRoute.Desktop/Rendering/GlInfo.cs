using System.Runtime.InteropServices;

namespace BusRoute.Desktop.Rendering;

/// <summary>What the OpenGL driver says of itself, read from the current context.</summary>
public static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The address of a GL entry point in the system's GL library, or zero.</summary>
    private static IntPtr Export(string entry)
    {
        foreach (string name in Libraries)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, entry, out IntPtr fn))
            {
                return fn;
            }
        }
        return IntPtr.Zero;
    }

    /// <summary>The driver's renderer string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null when it cannot be read.</summary>
    public static unsafe string? Renderer()
    {
        IntPtr fn = Export("glGetString");
        if (fn == IntPtr.Zero)
        {
            return null;
        }
        byte* text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
    }

    private static unsafe delegate* unmanaged<void> _flush;
    private static bool _flushLooked;

    /// <summary>
    /// Hands the commands so far to the driver. A software rasteriser then starts filling
    /// pixels on its worker threads while this thread goes on with the rest of the frame.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            _flush = (delegate* unmanaged<void>)Export("glFlush");
        }
        if (_flush != null)
        {
            _flush();
        }
    }

    /// <summary>
    /// Whether <paramref name="renderer"/> names a rasteriser that runs on the CPU: there every
    /// sample of multisampling is paid in frame time, several times over.
    /// </summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Renderer", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));
}
