/*
 * Tests that a checkpoint is destroyed when a body tagged as the player drives through it, and
 * that bodies with other tags leave it in place.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Tests.Passengers;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class Check_PointsTests
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so every row starts with the shared flags
    /// reset.
    /// </summary>
    public Check_PointsTests() => SharedFlags.ResetForNewProcess();

    [Theory]
    [InlineData(Tags.Player, true)]
    [InlineData(Tags.LowerPlayer, false)]
    [InlineData(Tags.Traffic, false)]
    public void Only_the_bus_removes_the_checkpoint(string tag, bool removed)
    {
        var host = Fixtures.Host();
        Check_Points? checkpoint = null;
        SceneObject? mover = null;
        host.Load("checkpoint", s =>
        {
            checkpoint = StopScene.Stop<Check_Points>(s);
            mover = StopScene.MovingBody(s, "mover", Vector3.Zero, tag, speed: 4f);
        });
        host.StepSeconds(4f);

        Assert.Equal(removed, checkpoint!.Owner.IsDestroyed);
        // The lookup also finds inactive objects, so a null result means the checkpoint is gone
        // and not merely switched off.
        Assert.Equal(removed, host.Scene.FindIncludingInactive(nameof(Check_Points)) == null);

        // Passing the same spot again does nothing more.
        mover!.Position = Vector3.Zero;
        host.StepSeconds(4f);
        Assert.Equal(removed, checkpoint.Owner.IsDestroyed);
    }
}
