using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusRoute.Desktop.Input;

/// <summary>
/// Counts mouse-button presses as the window system reports them, between two frames. raylib
/// keeps only each button's latest state, so a press and release that arrive together (a
/// touchpad tap) leave no trace in it; here every press is counted on its way to raylib, which
/// still gets each event as before.
/// <para>
/// The window library inside raylib does not export its functions. On Linux the library file
/// carries its full symbol table, so the one call needed is found there and reached through the
/// library's load address. Where that fails (another platform, a stripped build) the hook is
/// simply absent and clicks are read from raylib's state as before.
/// </para>
/// </summary>
public static unsafe class MouseClickHook
{
    private const int Buttons = 8;
    private const int GlfwPress = 1;

    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;

    /// <summary>Whether presses are being counted.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the counter on the open window; false (and nothing changed) where it cannot be.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Installed)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            why = "only Linux builds carry the symbol table it needs";
            return false;
        }
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            string? path = LoadedPath("libraylib");
            if (path == null)
            {
                why = "the raylib library was not found among the loaded files";
                return false;
            }
            Dictionary<string, ulong> symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (!symbols.TryGetValue("InitWindow", out ulong init) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter))
            {
                why = "the library carries no symbol table";
                return false;
            }
            // The exported entry point pins down where the library was loaded.
            nint loadBase = NativeLibrary.GetExport(library, "InitWindow") - (nint)init;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadBase + (nint)setter);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                why = "no window is open";
                return false;
            }
            _next = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Presses of <paramref name="button"/> counted since the last call, which starts the count again.</summary>
    public static int TakePresses(MouseButton button)
    {
        int i = (int)button;
        if (i < 0 || i >= Buttons)
        {
            return 0;
        }
        int n = Presses[i];
        Presses[i] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && button >= 0 && button < Buttons)
        {
            Presses[button]++;
        }
        if (_next != null)
        {
            _next(window, button, action, mods);
        }
    }

    /// <summary>The file of a loaded library whose name contains <paramref name="name"/>, from the process's map.</summary>
    private static string? LoadedPath(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.AsSpan(slash).Contains(name, StringComparison.Ordinal))
            {
                return line[slash..].Trim();
            }
        }
        return null;
    }
}

/// <summary>Reads named entries of a 64-bit little-endian ELF file's symbol table.</summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The values (addresses relative to the load base) of those of <paramref name="names"/> the file defines.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            throw new FormatException("not a 64-bit little-endian ELF file");
        }
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        static ReadOnlySpan<byte> SectionOf(ReadOnlySpan<byte> elf, ulong at, int size, int index) => elf.Slice(checked((int)at + index * size), size);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> header = SectionOf(elf, sectionsAt, sectionSize, s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }
            int at = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            int entry = Math.Max(24, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..])));
            ReadOnlySpan<byte> strings = SectionOf(elf, sectionsAt, sectionSize, checked((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..])));
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            int stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            ReadOnlySpan<byte> table = elf.Slice(stringsAt, stringsSize);
            for (int off = at; off + entry <= at + size; off += entry)
            {
                ReadOnlySpan<byte> sym = elf.Slice(off, entry);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                if (value == 0 || sectionIndex == 0 || nameAt <= 0 || nameAt >= table.Length)
                {
                    continue;
                }
                ReadOnlySpan<byte> rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    found.TryAdd(name, value);
                }
            }
        }
        return found;
    }
}
