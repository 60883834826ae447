/*
 * Tests which links LinkOpener passes to the system's opener and how it reports the rest. A
 * delegate takes the place of starting a process: it records the start info, throws, or returns
 * whether the start worked, so no browser opens. A link is checked first, and a refused one gets a
 * warning with its reason and never reaches the delegate. LastOpenFailed holds the outcome of the
 * latest Open call.
 */
using System.Diagnostics;
using BusRoute.Desktop.Services;
using BusRoute.Platform;

namespace BusRoute.Tests.Desktop;

public sealed class LinkOpenerTests
{
    public static TheoryData<string?, string> Refused => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "ftp://example.org/file", "only http and https are opened" },
        { "file:///etc/passwd", "only http and https are opened" },
        { "javascript:alert(1)", "only http and https are opened" },
        { "mailto:someone@example.org", "only http and https are opened" },
        { "--help", "starts with '-'" },
        { "-https://example.org", "starts with '-'" },
        { "https://example.org/\nrm -rf ~", "contains whitespace or a control character" },
        { "https://example.org/a b", "contains whitespace or a control character" },
        { "https://example.org/\u0000", "contains whitespace or a control character" },
        { "example.org/page", "not an absolute address" },
        { "https://example.org/" + new string('a', 2100), "too long" },
        { "https://example.org/" + new string('a', 8 * 1024), "too long" },
        { "FILE://server/share/notes.txt", "only http and https are opened" },
        { "JavaScript:alert(document.cookie)", "only http and https are opened" },
        { "-", "starts with '-'" },
        { "https://example.org/\r\nHost: evil", "contains whitespace or a control character" },
        { "https://example.org/a;b|c$(d)`e`", "contains shell characters" },
        { "https://example.org/$(reboot)", "contains shell characters" },
        { "https://example.org/`id`", "contains shell characters" },
        { "https://example.org/a|sh", "contains shell characters" },
        { "https://example.org/a>~/.bashrc", "contains shell characters" },
        { "https://example.org/'quoted'", "contains shell characters" },
        { "https://example.org/x;reboot", "contains shell characters" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Links_that_are_not_plain_web_addresses_are_refused_with_one_warning(string? url, string reason)
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        var opener = new LinkOpener(log, psi => { started.Add(psi); return true; });
        opener.Open(url!);
        Assert.Empty(started);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Contains($"({reason})", log.Messages(LogLevel.Warning).Single(), StringComparison.Ordinal);
        // Some of the links contain line breaks, and the warning must still stay on one line of
        // the log.
        Assert.DoesNotContain('\n', log.Messages(LogLevel.Warning).Single());
    }

    /// <summary>
    /// The second value is the address as handed over, in normal form: scheme and host in lower
    /// case, a "/" for a missing path, and the path's own case kept. Characters such as "&amp;",
    /// "(", "*" and "~" are allowed through.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/apps", "https://example.org/apps")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/Privacy?x=1&y=2", "https://example.org/Privacy?x=1&y=2")]
    [InlineData("https://example.org/a(b)*c!d~e", "https://example.org/a(b)*c!d~e")]
    [InlineData(BusRoute.Game.Menus.MenuLinks.MoreApps, BusRoute.Game.Menus.MenuLinks.MoreApps)]
    [InlineData(BusRoute.Game.Menus.MenuLinks.PrivacyPolicy, BusRoute.Game.Menus.MenuLinks.PrivacyPolicy)]
    [InlineData(BusRoute.Game.Menus.MenuLinks.RateUs, BusRoute.Game.Menus.MenuLinks.RateUs)]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url, string handed)
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        var opener = new LinkOpener(log, psi => { started.Add(psi); return true; });
        opener.Open(url);
        ProcessStartInfo psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        // The link travels as the last entry of ArgumentList, which keeps it one argument. Text in
        // Arguments would be split at spaces and quotes instead.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(handed, psi.ArgumentList[^1]);
        // Only the file name is compared, so a shell given with its full path is caught too.
        Assert.DoesNotContain(Path.GetFileName(psi.FileName), new[] { "sh", "bash", "cmd.exe", "cmd", "powershell" });
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_start_is_a_warning_not_a_crash()
    {
        var log = new MemoryLog();
        // Process.Start throws this exception when the program cannot be found or run, so Open has
        // to catch it and log it.
        var opener = new LinkOpener(log, _ => throw new System.ComponentModel.Win32Exception("no opener"));
        opener.Open("https://example.org/");
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The second value is what the starter returns. The last two cases fail although it would
    /// succeed, because a refused link never gets that far.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/", true, false)]
    [InlineData("https://example.org/", false, true)]
    [InlineData("file:///etc/passwd", true, true)]
    [InlineData("", true, true)]
    public void Whether_the_link_failed_is_told_for_the_menu_to_show(string url, bool starts, bool failed)
    {
        var opener = new LinkOpener(new MemoryLog(), _ => starts);
        opener.Open(url);
        Assert.Equal(failed, opener.LastOpenFailed);

        // A later link that opens clears the failure of the one before.
        var again = new LinkOpener(new MemoryLog(), _ => starts);
        // Has no scheme, so it is refused whatever the starter returns, which gives both kinds of
        // case an earlier failure to clear.
        again.Open("nonsense");
        Assert.True(again.LastOpenFailed, "a refused link reads as opened");
        // With a starter that returns false the second link would fail as well, so clearing can be
        // checked only when it succeeds.
        if (starts)
        {
            again.Open("https://example.org/");
            Assert.False(again.LastOpenFailed, "a link that opened still reads as failed");
        }
    }
}
