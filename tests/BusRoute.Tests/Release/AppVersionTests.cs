/*
 * Checks how AppVersion.Read derives the version number from an assembly, that the game's
 * assemblies carry the number in Directory.Build.props, and that the boot and menu scenes show it.
 * Stamped emits throwaway assemblies in memory, so that each mix of version attributes can be read
 * without building a project. RepoRoot finds the shared build file here and also gives
 * ReleaseScriptTests its working directory.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Content;
using BusRoute.Game.State;

namespace BusRoute.Tests.Release;

public sealed class AppVersionTests
{
    /// <summary>
    /// A null informational text leaves the attribute out altogether, which is a different case
    /// from an attribute holding an empty text.
    /// </summary>
    private static Assembly Stamped(string? informational, Version? version)
    {
        var name = new AssemblyName("Stamped" + Guid.NewGuid().ToString("N")) { Version = version };
        CustomAttributeBuilder[] attributes = informational == null
            ? []
            : [new CustomAttributeBuilder(typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!, [informational])];
        return AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run, attributes);
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3+4f2a9c1e", "1.2.3")]
    [InlineData("2.0.0-beta.1+build.7", "2.0.0-beta.1")]
    [InlineData(" 1.0.0 ", "1.0.0")]
    public void The_number_is_the_informational_version_without_build_metadata(string informational, string expected)
    {
        // The assembly version 9.9.9 is a decoy: it would show up in the result if Read preferred
        // it to the informational text.
        Assert.Equal(expected, AppVersion.Read(Stamped(informational, new Version(9, 9, 9))));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("+abc")]
    public void Without_an_informational_version_the_assembly_version_counts(string? informational)
    {
        Assert.Equal("3.4.5", AppVersion.Read(Stamped(informational, new Version(3, 4, 5, 6))));
    }

    [Fact]
    public void Every_assembly_of_the_game_carries_the_one_number_of_the_shared_build_file()
    {
        string props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        MatchCollection numbers = Regex.Matches(props, "<Version>([^<]+)</Version>");
        Assert.True(numbers.Count == 1, $"the shared build file holds {numbers.Count} version numbers, not one");
        string expected = numbers[0].Groups[1].Value.Trim();

        Assert.Equal(expected, AppVersion.Current);
        // Each type stands for the assembly that holds it.
        foreach (Type t in new[] { typeof(AppVersion), typeof(Coins), typeof(GameScenes), typeof(BusRoute.Desktop.Program) })
        {
            Assert.True(AppVersion.Read(t.Assembly) == expected, $"{t.Assembly.GetName().Name} reports {AppVersion.Read(t.Assembly)}, not {expected}");
        }
        // The pattern has no end anchor, so a number with a suffix such as 2.0.0-beta.1 passes
        // too.
        Assert.Matches(@"^\d+\.\d+\.\d+", expected);
    }

    [Theory]
    [InlineData(Scenes.Boot)]
    [InlineData(Scenes.Menu)]
    public void The_boot_card_and_the_main_menu_show_the_version_in_a_corner(int buildIndex)
    {
        var host = Fixtures.Host();
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        host.Load(buildIndex);
        host.Step();

        // Inactive objects are searched as well, so a hidden label fails with its own message
        // below instead of as a missing one.
        SceneObject? label = host.Scene.FindIncludingInactive("Version");
        Assert.NotNull(label);
        Assert.True(label.ActiveInHierarchy, "the version label is hidden");
        Assert.Equal("v" + AppVersion.Current, label.GetComponent<Text>()!.text);
        RectTransform rect = label.GetComponent<RectTransform>()!;
        Assert.True(rect.AnchorMin.X == 1f && rect.AnchorMin.Y == 0f, $"the label is anchored at {rect.AnchorMin}, not the lower right corner");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one that holds both
    /// Directory.Build.props and a build folder. Reaching the top of the drive throws, so callers
    /// never get null.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "build")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository's root was not found above the tests.");
    }
}
