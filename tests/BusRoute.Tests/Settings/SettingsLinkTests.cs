/*
 * Checks how FileSettings treats a settings path that is a symbolic link. The tests put the link
 * in a data folder and, where it leads somewhere, its target in a synced folder. They open a store
 * on the data folder, read or change values, and dispose the store before looking at the disk,
 * because disposing can write too. Then they check that the link is still a link, what the target
 * holds, and which extra files turned up in which folder.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

/// <summary>A settings.json that is a link (into a sync or backup folder): saves keep reaching what it links to.</summary>
public sealed class SettingsLinkTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "busroute-link-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private string Data => Path.Combine(_root, "data");

    private string Synced => Path.Combine(_root, "synced");

    private string Link => Path.Combine(Data, FileSettings.FileName);

    private string Target => Path.Combine(Synced, "busroute-save.json");

    // Not on Windows: links need rights a player rarely has there.
    [UnixTheory]
    [InlineData("absolute", true)]
    [InlineData("relative", true)]
    [InlineData("to a file not yet there", false)]
    public void Saves_go_through_the_link_which_stays_a_link(string how, bool targetExists)
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Synced);
        if (targetExists)
        {
            File.WriteAllText(Target, "{\n  \"TotalCoins\": 899\n}\n");
        }
        // A relative link resolves against the folder that holds it, so from data the path
        // ../synced/busroute-save.json lands on Target. Without an existing target the link
        // dangles until a save creates the file.
        File.CreateSymbolicLink(Link, how == "relative" ? Path.Combine("..", "synced", "busroute-save.json") : Target);
        var log = new MemoryLog();

        using (var store = new FileSettings(Data, log))
        {
            Assert.True(store.GetInt("TotalCoins") == (targetExists ? 899 : 0), $"{how}: read {store.GetInt("TotalCoins")} through the link");
            // Two flushes with different values tell the save from its backup: the first puts 1798
            // in the target, the second puts 2697 there and leaves 1798 in the copy with
            // PreviousSuffix.
            store.SetInt("TotalCoins", 1798);
            store.Flush();
            store.SetInt("TotalCoins", 2697);
            store.Flush();
            Assert.True(store.IsPersisting, $"{how}: {string.Join(" | ", log.Lines)}");
        }

        Assert.True(new FileInfo(Link).LinkTarget != null, $"{how}: the link was replaced by a plain file");
        Assert.True(FileSettings.TryParse(File.ReadAllBytes(Target), out var values, out _, out _) && values["TotalCoins"].Int == 2697, $"{how}: the linked file did not get the save");
        Assert.Empty(log.Messages(LogLevel.Warning));
        // Target has to be alone in the linked folder, so no temporary file or backup may be left
        // where a sync would pick it up.
        Assert.Equal([Target], Directory.GetFiles(Synced));
        Assert.True(FileSettings.TryParse(File.ReadAllBytes(Link + FileSettings.PreviousSuffix), out var copy, out _, out _) && copy["TotalCoins"].Int == 1798,
            $"{how}: the last good copy should sit in the save folder, one write behind");
    }

    [UnixFact]
    public void A_damaged_linked_file_is_repaired_through_the_link()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Synced);
        // 4x is not a number and the closing brace is missing, so the file is damaged while the
        // coins before it stay readable.
        File.WriteAllText(Target, "{\n  \"TotalCoins\": 899,\n  \"Unlock\": 4x\n");
        File.CreateSymbolicLink(Link, Target);

        using (var store = new FileSettings(Data, new MemoryLog()))
        {
            Assert.True(store.GetInt("TotalCoins") == 899, $"coins {store.GetInt("TotalCoins")}");
        }

        Assert.True(new FileInfo(Link).LinkTarget != null, "the link was replaced by a plain file");
        Assert.True(FileSettings.TryParse(File.ReadAllBytes(Target), out var values, out int skipped, out _) && skipped == 0 && values["TotalCoins"].Int == 899, "the linked file was not repaired");
        // The damaged text is kept in the folder of the link, not in that of the target.
        Assert.Single(Directory.GetFiles(Data, FileSettings.FileName + ".bad-*"));
    }

    [UnixFact]
    public void A_link_that_cannot_be_followed_is_left_alone_and_nothing_is_saved()
    {
        Directory.CreateDirectory(Data);
        string other = Path.Combine(Data, "other.json");
        File.CreateSymbolicLink(Link, other);
        File.CreateSymbolicLink(other, Link); // a loop
        var log = new MemoryLog();

        using (var store = new FileSettings(Data, log))
        {
            store.SetInt("TotalCoins", 5);
            store.Flush();
            Assert.False(store.IsPersisting, "a store that cannot save should say so, for the not-saving notice");
        }

        Assert.Contains("Progress is not being saved", Assert.Single(log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.True(new FileInfo(Link).LinkTarget == other, "the link was changed");
        // The two links are the sole entries allowed: no set-aside copy, temporary file or new
        // settings file beside them.
        Assert.Equal(2, Directory.GetFileSystemEntries(Data).Length);
    }
}
