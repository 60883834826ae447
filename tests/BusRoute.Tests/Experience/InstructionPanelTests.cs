using BusRoute.Content.Gameplay;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class InstructionPanelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(14)]
    public void The_instruction_panel_says_each_thing_once_and_counts_the_stops_as_the_HUD_does(int level)
    {
        var rig = new GameplayRig(level: level);
        rig.Host.Step();
        string text = rig.Scene.FindIncludingInactive("InstructionText")!.GetComponent<Text>()!.text;
        string hud = rig.Scene.FindIncludingInactive("StopsLeft")!.GetComponent<Text>()!.text;

        // The HUD at the start: "N stops to go".
        string stops = hud.Split(' ')[0];
        Assert.Contains($"{stops} stops, the last one the drop-off", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Pick up the passengers at", text, StringComparison.Ordinal);
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.DoesNotContain("  ", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 80f, "1 stop, the drop-off, in 80 seconds.")]
    [InlineData(3, 95f, "3 stops, the last one the drop-off, in 95 seconds.")]
    public void A_briefing_gains_the_stop_count_and_the_clock(int stops, float seconds, string line)
    {
        string text = HudReadout.Briefing("Take them to the market.", stops, seconds, "Keys.");
        Assert.Equal("Take them to the market.\n" + line + "\n\nKeys.", text);
    }
}
