/*
 * Runs binary_kind from build/binary-kind.sh on raylib's native libraries and on small hand-made
 * headers, and release.sh on a system it has no archive for. Bash starts each script in the
 * repository root and collects its exit code and output. Kind wraps it for binary_kind and returns
 * the system's name, or an empty text for a file that belongs to none. The tests need bash on
 * PATH.
 */
using System.Diagnostics;

namespace BusRoute.Tests.Release;

/// <summary>The release script's checks, run through bash as the script runs them.</summary>
public sealed class ReleaseScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-script-" + Guid.NewGuid().ToString("N"));

    public ReleaseScriptTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The constructor makes the folder for each case, so it can be deleted without asking whether
    /// it exists.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Bash(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppVersionTests.RepoRoot() };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        // After -c and the script, bash takes the next argument as $0, so this filler lets args
        // begin at $1. File names passed that way need no quoting inside the script text.
        psi.ArgumentList.Add("bash");
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both pipes have to be drained at once. Reading one to its end first could hang, with the
        // script blocked on the other pipe once that is full.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result.Trim(), error);
    }

    /// <summary>
    /// Under set -e a failing command ends the script with an error, so a file of no supported kind
    /// has to give empty output and exit code 0, not a failure.
    /// </summary>
    private static string Kind(string file)
    {
        (int code, string output, string error) = Bash("set -euo pipefail; source build/binary-kind.sh; binary_kind \"$1\"", file);
        Assert.True(code == 0, $"binary_kind failed on {file}: {error}");
        return output;
    }

    [Theory]
    [InlineData("linux-x64/native/libraylib.so", "linux-x64")]
    [InlineData("win-x64/native/raylib.dll", "win-x64")]
    [InlineData("win-x86/native/raylib.dll", "")]
    [InlineData("osx-x64/native/libraylib.dylib", "osx-x64")]
    [InlineData("osx-arm64/native/libraylib.dylib", "osx-arm64")]
    public void Each_of_raylibs_native_libraries_is_told_apart_by_its_header(string path, string rid)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "runtimes", path);
        Assert.True(File.Exists(file), $"{file} is not beside the tests");
        Assert.Equal(rid, Kind(file));
    }

    public static TheoryData<string, byte[], string> Headers()
    {
        // The processor is a 16-bit little-endian number at offset 18. The values used here fit in
        // its low byte, and the high byte stays 0.
        static byte[] Elf(byte machine) { var b = new byte[64]; new byte[] { 0x7f, 0x45, 0x4c, 0x46, 2, 1, 1 }.CopyTo(b, 0); b[18] = machine; return b; }
        // The number at 0x3c tells where the PE signature lies, and the processor follows four
        // bytes after that. The case with 0x400 shows that this offset is followed and not assumed
        // to be 0x80.
        static byte[] Pe(ushort machine, int at = 0x80)
        {
            var b = new byte[at + 24];
            b[0] = 0x4d;
            b[1] = 0x5a;
            BitConverter.GetBytes(at).CopyTo(b, 0x3c);
            new byte[] { 0x50, 0x45, 0, 0 }.CopyTo(b, at);
            BitConverter.GetBytes(machine).CopyTo(b, at + 4);
            return b;
        }
        // The magic number of a 64-bit little-endian Mach-O file comes first, and the processor
        // type follows at offset 4.
        static byte[] MachO(uint cpu) { var b = new byte[32]; new byte[] { 0xcf, 0xfa, 0xed, 0xfe }.CopyTo(b, 0); BitConverter.GetBytes(cpu).CopyTo(b, 4); return b; }
        return new TheoryData<string, byte[], string>
        {
            { "an ELF for x86-64", Elf(0x3e), "linux-x64" },
            { "an ELF for ARM64", Elf(0xb7), "" },
            { "a PE for x64", Pe(0x8664), "win-x64" },
            { "a PE for ARM64", Pe(0xaa64), "" },
            { "a PE whose header lies far in", Pe(0x8664, 0x400), "win-x64" },
            { "a Mach-O for x86-64", MachO(0x01000007), "osx-x64" },
            { "a Mach-O for ARM64", MachO(0x0100000c), "osx-arm64" },
            { "a file cut short after MZ", [0x4d, 0x5a, 0x90], "" },
            { "a text file", "#!/bin/sh\necho hello\n"u8.ToArray(), "" },
            { "an empty file", [], "" },
        };
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_binary_counts_for_a_system_only_when_its_header_says_so(string what, byte[] bytes, string rid)
    {
        string file = Path.Combine(_dir, "binary");
        File.WriteAllBytes(file, bytes);
        Assert.True(Kind(file) == rid, $"{what} was taken for '{Kind(file)}', not '{rid}'");
    }

    /// <summary>
    /// This runs the real release script, so its check of the system name must stay ahead of the
    /// build steps, or the test would start a build.
    /// </summary>
    [Fact]
    public void The_script_refuses_a_system_it_makes_no_archive_for_before_building_anything()
    {
        (int code, _, string error) = Bash("bash build/release.sh linux-arm64");
        Assert.Equal(2, code);
        Assert.Contains("no archive is made for 'linux-arm64'", error, StringComparison.Ordinal);
    }
}
