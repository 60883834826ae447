/*
 * Checks which door animations a trigger volume plays as tagged bodies enter and leave it. Load
 * places the volume at the origin with kinematic movers parked outside, MoveTo shifts one mover at
 * a time, and the test compares the door's full list of played states. Every entry plays the
 * opening, whereas a close needs an earlier entry by a body tagged LowerPlayer and uses that entry
 * up.
 */
using System.Numerics;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Passengers;

[Collection("Process-wide flags")]
public sealed class DoorsTests
{
    private const string Open = AnimationNames.Door22;
    private const string Close = AnimationNames.Door22Close;

    public DoorsTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// The movers come back in the order of the tags, so movers[1] carries the second tag.
    /// </summary>
    private static (HeadlessHost Host, AnimationController Door, SceneObject[] Movers) Load(params string[] tags)
    {
        HeadlessHost host = Fixtures.Host();
        AnimationController? door = null;
        var movers = new List<SceneObject>();
        host.Load("door", s =>
        {
            SceneObject visual = s.CreateObject("door visual");
            door = visual.AddComponent<AnimationController>();
            Fixtures.Volume(s, "door volume", Vector3.Zero, new Vector3(2, 2, 2)).AddComponent<Doors>().animater = door;
            for (int i = 0; i < tags.Length; i++)
            {
                // Kinematic boxes parked to the side, 3 m apart, moved through the volume by code.
                movers.Add(Fixtures.Body(s, $"mover {i}", new Vector3(-6, 0, i * 3), kinematic: true, tag: tags[i]));
            }
        });
        host.Step();
        return (host, door!, [.. movers]);
    }

    /// <summary>
    /// Jumps to the given x and drops the parking offset in z: 0 is inside the volume, 6 is out on
    /// the far side. The steps let the entry or exit be noticed before the next move.
    /// </summary>
    private static void MoveTo(HeadlessHost host, SceneObject mover, float x)
    {
        mover.Position = new Vector3(x, 0, 0);
        host.Step(3);
    }

    /// <summary>
    /// The Player tag opens the door like any other but does not count as the entry that allows a
    /// close, so leaving adds nothing.
    /// </summary>
    [Fact]
    public void The_bus_tagged_Player_opens_the_door_and_no_close_follows()
    {
        var (host, door, movers) = Load(Tags.Player);
        MoveTo(host, movers[0], 0);
        MoveTo(host, movers[0], 6);

        Assert.Equal(new[] { Open }, door.PlayedStates);
    }

    /// <summary>
    /// Two entries give two openings. The single LowerPlayer entry pays for one close, so the two
    /// exits add just one.
    /// </summary>
    [Fact]
    public void A_player_entry_then_two_exits_close_once()
    {
        var (host, door, movers) = Load(Tags.LowerPlayer, Tags.Traffic);
        MoveTo(host, movers[0], 0);
        MoveTo(host, movers[1], 0);
        MoveTo(host, movers[0], 6);
        MoveTo(host, movers[1], 6);

        Assert.Equal(new[] { Open, Open, Close }, door.PlayedStates);
    }

    /// <summary>
    /// The first visit plays Open and Close and uses up the player entry. Traffic then plays Open
    /// on its way in, but its exit has nothing left to close.
    /// </summary>
    [Fact]
    public void An_exit_with_no_player_entry_since_the_last_close_plays_nothing()
    {
        var (host, door, movers) = Load(Tags.LowerPlayer, Tags.Traffic);
        MoveTo(host, movers[0], 0);
        MoveTo(host, movers[0], 6);
        MoveTo(host, movers[1], 0);
        MoveTo(host, movers[1], 6);

        Assert.Equal(new[] { Open, Close, Open }, door.PlayedStates);
    }

    /// <summary>
    /// The movers stay inside together, so no exit mixes in. The untagged one shows that opening
    /// does not depend on the tag.
    /// </summary>
    [Fact]
    public void Every_entry_plays_the_opening_again_also_while_open()
    {
        var (host, door, movers) = Load(Tags.LowerPlayer, Tags.LowerPlayer, Tags.Untagged);
        foreach (SceneObject mover in movers)
        {
            MoveTo(host, mover, 0);
        }

        Assert.Equal(new[] { Open, Open, Open }, door.PlayedStates);
    }
}
