/*
 * Tests the end trigger: a body with any of the listed tags opens the completion panel, while the
 * "Colide" log line appears only for the End tag.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Tests.Passengers;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class Game_PLayTests
{
    public Game_PLayTests() => SharedFlags.ResetForNewProcess();

    [Theory]
    [InlineData(Tags.End, true)]
    [InlineData(Tags.Player, false)]
    [InlineData(Tags.Traffic, false)]
    [InlineData(Tags.Pessener, false)]
    public void Anything_entering_opens_the_panel_and_only_End_is_logged(string tag, bool logged)
    {
        var host = Fixtures.Host();
        SceneObject? panel = null;
        host.Load("end trigger", s =>
        {
            panel = s.CreateObject("Complete_Penal");
            // Starting the panel inactive makes its active state at the end proof that the trigger
            // opened it.
            panel.SetActive(false);
            StopScene.Stop<Game_PLay>(s).Complete_Penal = panel;
            StopScene.MovingBody(s, "mover", Vector3.Zero, tag, speed: 4f);
        });
        host.StepSeconds(3f);

        Assert.True(panel!.ActiveSelf);
        Assert.Equal(logged, host.Log!.Contains(LogLevel.Info, "Colide"));
    }
}
