/*
 * Checks the order in which DataFolder.Resolve picks the data folder, using a dictionary in place
 * of the real environment so the machine's own variables play no part.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/flag/dir", "/env/dir", "/xdg", "/flag/dir")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, null, "/xdg", "/xdg/busroute")]
    [InlineData(null, null, "relative/xdg", "/home/p/.local/share/busroute")]
    [InlineData(null, null, null, "/home/p/.local/share/busroute")]
    public void The_folder_is_chosen_flag_first_then_environment_then_xdg_then_home(string? flag, string? own, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = own,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/p",
        };
        // A relative XDG path is passed over, so that row ends in the home folder.
        Assert.Equal(expected, DataFolder.Resolve(flag, k => env.GetValueOrDefault(k)));
    }
}
