/*
 * Runs SystemFonts.Match against the machine's fontconfig, checking which files the interface
 * faces resolve to and that a pattern reaches fontconfig as plain text.
 */
using BusRoute.Desktop.Ui;

namespace BusRoute.Tests.Desktop;

public sealed class SystemFontsTests
{
    /// <summary>
    /// Collects what Match reports, so that a failed lookup can show its reasons in the assertion
    /// message.
    /// </summary>
    private sealed class Notes : ILogLike
    {
        public List<string> Lines { get; } = [];

        public void Note(string message) => Lines.Add(message);
    }

    [InterfaceFontTheory]
    [InlineData("DejaVu Sans:style=Book", "DejaVuSans.ttf")]
    [InlineData("DejaVu Sans:style=Bold", "DejaVuSans-Bold.ttf")]
    public void Fontconfig_finds_the_interface_faces_as_TrueType_files(string pattern, string expectedFile)
    {
        var notes = new Notes();
        string? file = SystemFonts.Match(pattern, notes);
        Assert.True(file != null, $"no file for '{pattern}': {string.Join("; ", notes.Lines)}");
        Assert.True(File.Exists(file), $"{file} does not exist");
        // Only the file name is compared, since the font directory differs between systems.
        Assert.Equal(expectedFile, Path.GetFileName(file));
    }

    [FontconfigFact]
    public void A_pattern_is_handed_over_as_one_argument_and_never_through_a_shell()
    {
        // A fresh GUID in the name means that a file found here later can only come from this run.
        string marker = Path.Combine(Path.GetTempPath(), $"busroute-fc-{Guid.NewGuid():N}");
        try
        {
            // A shell would end the command at the semicolon and run touch, creating the marker;
            // as a single argument the text is merely an odd pattern.
            string? file = SystemFonts.Match($"DejaVu Sans; touch {marker}", new Notes());
            Assert.False(File.Exists(marker), "the pattern ran as a command");
            Assert.True(file == null || File.Exists(file));
        }
        finally
        {
            // Made only when the fault is there; a failing run must not leave it behind either.
            File.Delete(marker);
        }
    }
}
