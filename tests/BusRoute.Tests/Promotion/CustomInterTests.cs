/*
 * Tests the CustomInter component in a headless scene, where OpenURL passes text to the link
 * service and CloseAd deactivates a scene object. Build makes the host with a RecordingLinks as
 * its link service, loads a scene, lets the test add buttons or panels to it, and steps once
 * before the test acts. The tests then read the recorded links or the objects' active state.
 */
using BusRoute.Game.Promotion;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Promotion;

public sealed class CustomInterTests
{
    /// <summary>
    /// The extra callback runs while the scene loads, so what it creates exists before the first
    /// step. Tests hand such objects out through captured locals, which are null until Build has
    /// run.
    /// </summary>
    private static (HeadlessHost Host, CustomInter Links, RecordingLinks Opened) Build(Action<Scene, CustomInter>? extra = null)
    {
        var opened = new RecordingLinks();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings(), Links = opened });
        host.Engine.RethrowFaults = true;
        CustomInter? component = null;
        host.Load("links fixture", s =>
        {
            component = s.CreateObject("Links").AddComponent<CustomInter>();
            extra?.Invoke(s, component);
        });
        host.Step();
        return (host, component!, opened);
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://example.org/apps?id=busroute&x=1")]
    [InlineData("http://example.org/privacy")]
    [InlineData("not a link")]
    [InlineData("javascript:alert(1)")]
    [InlineData("  https://example.org/padded  ")]
    public void OpenURL_hands_the_text_unchanged_to_the_link_opener(string link)
    {
        var (_, links, opened) = Build();
        links.OpenURL(link);
        // The whole list is compared, so one call must record exactly one entry, with the padding
        // spaces kept and the empty text passed on like the rest.
        Assert.Equal(new[] { link }, opened.Opened);
    }

    [Fact]
    public void A_link_control_opens_its_bound_address_on_each_click()
    {
        Button? button = null;
        var (_, _, opened) = Build((s, links) =>
        {
            button = s.CreateObject("PrivacyButton").AddComponent<Button>();
            // The method is bound by its name together with a fixed argument, so nameof keeps the
            // binding right when OpenURL is renamed.
            button.onClick.Bind(links, nameof(CustomInter.OpenURL), "https://example.org/privacy");
        });
        button!.Click();
        button.Click();
        Assert.Equal(new[] { "https://example.org/privacy", "https://example.org/privacy" }, opened.Opened);
    }

    [Fact]
    public void CloseAd_hides_the_panel_and_leaves_a_hidden_one_hidden()
    {
        SceneObject? panel = null;
        SceneObject? other = null;
        var (host, links, opened) = Build((s, _) =>
        {
            panel = s.CreateObject("AdPanel");
            other = s.CreateObject("OtherPanel");
        });
        links.CloseAd(panel!);
        Assert.False(panel!.ActiveSelf);
        // Closing again must not act as a toggle, which would show the panel again. The step after
        // it checks that the next frame doesn't bring it back either.
        links.CloseAd(panel);
        host.Step();
        Assert.False(panel.ActiveSelf);
        Assert.True(other!.ActiveSelf, "only the named panel closes");
        Assert.Empty(opened.Opened);
    }

    [Fact]
    public void A_close_control_hides_its_panel()
    {
        SceneObject? panel = null;
        Button? close = null;
        Build((s, links) =>
        {
            panel = s.CreateObject("AdPanel");
            // The button is a child of the panel it closes, so the click deactivates the button's
            // own parent while it is being handled, and Click must still return true.
            close = s.CreateObject("Close", panel).AddComponent<Button>();
            close.onClick.AddListener(() => links.CloseAd(panel));
        });
        Assert.True(close!.Click());
        Assert.False(panel!.ActiveSelf);
    }
}
