/*
 * Checks that fatheranim clears the Idle flag and sets the Walk flag on its object's
 * AnimationController in every frame, not just at the start. The test steps once, puts both flags
 * back the wrong way round and steps again.
 */
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform.Animation;

namespace BusRoute.Tests.Passengers;

[Collection("Process-wide flags")]
public sealed class fatheranimTests
{
    public fatheranimTests() => SharedFlags.ResetForNewProcess();

    [Fact]
    public void The_bystander_returns_to_its_walk_every_frame()
    {
        var host = Fixtures.Host();
        AnimationController? anim = null;
        host.Load("bystander", s =>
        {
            var figure = s.CreateObject("father");
            anim = figure.AddComponent<AnimationController>();
            anim.SetBool(AnimationNames.Idle, true);
            figure.AddComponent<fatheranim>();
        });

        host.Step();
        Assert.False(anim!.GetBool(AnimationNames.Idle));
        Assert.True(anim.GetBool(AnimationNames.Walk));

        // Undoing both flags is what tells a per-frame update from a one-time setup, which would
        // leave them wrong after the second step.
        anim.SetBool(AnimationNames.Idle, true);
        anim.SetBool(AnimationNames.Walk, false);
        host.Step();
        Assert.False(anim.GetBool(AnimationNames.Idle), "idle cleared again");
        Assert.True(anim.GetBool(AnimationNames.Walk), "walk set again");
    }
}
