/*
 * Tests ElfSymbols.Read, which takes a file's bytes and some symbol names and returns the values
 * of those it finds. One test reads the real Linux raylib and is skipped where that file is
 * missing; the others build small byte arrays by hand, so they run on any machine.
 */
using BusRoute.Desktop.Input;

namespace BusRoute.Tests.Desktop;

/// <summary>Skips where the Linux raylib is not beside the tests.</summary>
public sealed class LinuxRaylibFactAttribute : FactAttribute
{
    public static string RaylibFile => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    public LinuxRaylibFactAttribute()
    {
        if (!File.Exists(RaylibFile))
        {
            Skip = "no Linux raylib beside the tests";
        }
    }
}

/// <summary>The symbol-table reader the click counter finds the window library's call with.</summary>
public sealed class ElfSymbolsTests
{
    private static string RaylibFile => LinuxRaylibFactAttribute.RaylibFile;

    [LinuxRaylibFact]
    public void The_shipped_raylib_names_both_the_exported_entry_and_the_window_librarys_mouse_button_call()
    {
        // A name that is not in the file is left out of the result and raises no error, which the
        // third name shows.
        Dictionary<string, ulong> found = ElfSymbols.Read(File.ReadAllBytes(RaylibFile), "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction");

        Assert.True(found.ContainsKey("InitWindow") && found.ContainsKey("glfwSetMouseButtonCallback"), $"found: {string.Join(", ", found.Keys)}");
        Assert.False(found.ContainsKey("NoSuchFunction"));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    /// <summary>
    /// A 64-bit ELF header takes 64 bytes, so 63 is the longest input still too short to hold one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(63)]
    public void Anything_but_a_64_bit_ELF_file_is_refused(int length)
    {
        byte[] junk = new byte[length];
        Assert.Throws<FormatException>(() => ElfSymbols.Read(junk, "InitWindow"));
    }

    [Fact]
    public void A_file_with_a_broken_section_table_fails_with_an_error_the_hook_catches()
    {
        byte[] elf = new byte[128];
        elf[0] = 0x7f;
        elf[1] = (byte)'E';
        elf[2] = (byte)'L';
        elf[3] = (byte)'F';
        // Class 2 means 64-bit and the next byte, 1, little-endian, so the header passes the
        // format check and the reader goes on to the section table.
        elf[4] = 2;
        elf[5] = 1;
        // Section headers said to start far past the end of the file.
        BitConverter.TryWriteBytes(elf.AsSpan(0x28), 1_000_000UL);
        // Three entries of 64 bytes, the true size of a 64-bit section header, leave the offset of
        // 1,000,000 in a 128-byte file as the broken part.
        BitConverter.TryWriteBytes(elf.AsSpan(0x3A), (ushort)64);
        BitConverter.TryWriteBytes(elf.AsSpan(0x3C), (ushort)3);
        Assert.Throws<ArgumentOutOfRangeException>(() => ElfSymbols.Read(elf, "InitWindow"));
    }
}
