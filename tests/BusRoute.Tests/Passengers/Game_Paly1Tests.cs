/*
 * Checks that Game_Paly1 moves the Player-tagged bus and its Pick object to the world origin when
 * the stored level reads 0, and otherwise leaves them where they were. Each case stores a level or
 * none, loads a scene with both objects away from the origin, steps one frame and compares
 * positions and rotations.
 */
using System.Numerics;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Passengers;

[Collection("Process-wide flags")]
public sealed class Game_Paly1Tests
{
    private static readonly Vector3 BusStart = new(40, 1, -12);
    private static readonly Vector3 PickStart = new(44, 0, -20);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

    public Game_Paly1Tests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// A null case stores nothing, and a missing level must read as 0. The 4 and -1 cases show that
    /// only exactly 0 moves the objects, not any value up to it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(4, false)]
    [InlineData(-1, false)]
    public void Bus_and_pick_move_to_the_origin_only_when_Level_reads_0(int? stored, bool moves)
    {
        var settings = new MemorySettings();
        if (stored is int level)
        {
            settings.SetInt(StoredKeys.Level, level);
        }
        var host = Fixtures.Host(settings);
        SceneObject? bus = null, pick = null;
        host.Load("level start", s =>
        {
            bus = s.CreateObject("bus");
            bus.Tag = Tags.Player;
            bus.LocalPosition = BusStart;
            bus.LocalRotation = Turned;
            pick = s.CreateObject("pick");
            pick.LocalPosition = PickStart;
            pick.LocalRotation = Turned;
            Game_Paly1 mover = s.CreateObject("mover").AddComponent<Game_Paly1>();
            mover.Pick = pick;
            mover.Drop = s.CreateObject("drop");
        });
        host.Step();

        Assert.Equal(moves ? Vector3.Zero : BusStart, bus!.Position);
        Assert.Equal(moves ? Vector3.Zero : PickStart, pick!.Position);
        // The turn must survive in every case: only the position is reset.
        Assert.Equal(Turned, bus.Rotation);
        Assert.Equal(Turned, pick.Rotation);
    }
}
