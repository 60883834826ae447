using System.Runtime.InteropServices;
using Raylib_cs;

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

    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42;
    private const uint SwizzleG = 0x8E43;
    private const uint SwizzleB = 0x8E44;
    private const uint SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (a glyph atlas at a
    /// byte a texel). False where the context has no texture swizzles (before OpenGL 3.3).
    /// </summary>
    public static unsafe bool ReadAsAlpha(uint texture)
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            return false;
        }
        IntPtr fn = Export("glTexParameteri");
        if (fn == IntPtr.Zero)
        {
            return false;
        }
        var parameter = (delegate* unmanaged<uint, uint, int, void>)fn;
        Rlgl.EnableTexture(texture);
        parameter(Texture2D, SwizzleR, One);
        parameter(Texture2D, SwizzleG, One);
        parameter(Texture2D, SwizzleB, One);
        parameter(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return true;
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
