/*
 * Checks that the Jitter members reached through JitterInternals exist, and that OnceWarning
 * reports a list of missing ones a single time however often it is asked.
 */
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>The members inside Jitter the physics reaches past its public surface, and what happens when one is gone.</summary>
public sealed class JitterInternalsTests
{
    [Fact]
    public void Every_member_the_physics_reaches_inside_Jitter_is_there_in_the_form_it_expects()
    {
        IReadOnlyList<string> missing = JitterInternals.Missing();

        Assert.True(missing.Count == 0,
            $"this Jitter lacks {string.Join("; ", missing)}: the broad-phase reserve or the pair-cache sizing falls back to Jitter's own, "
            + "so mid-drive allocations and the 16384-slot pair walk come back. Find the member's new name in this Jitter and update JitterInternals.");
    }

    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "DynamicTree.nodes, an array" }, 1)]
    [InlineData(new[] { "DynamicTree.nodes, an array", "PairHashSet.Resize(int)" }, 1)]
    public void What_is_missing_is_said_once_however_many_worlds_ask(string[] missing, int warnings)
    {
        var once = new OnceWarning("Physics");
        var log = new MemoryLog();

        for (int world = 0; world < 3; world++)
        {
            // The same OnceWarning serves all three worlds, since it is what remembers that the
            // warning was given.
            once.Warn(log, missing, "this Jitter lacks {0}");
        }

        Assert.True(log.Count(LogLevel.Warning) == warnings, $"{log.Count(LogLevel.Warning)} warnings for {missing.Length} missing members over three worlds");
        // Nothing may be logged at another level either.
        Assert.Equal(log.Lines.Count, log.Count(LogLevel.Warning));
        // All the names must share the first message, as two missing members still make one
        // warning. With none missing the loop is skipped, so the empty log is never indexed.
        foreach (string member in missing)
        {
            Assert.Contains(member, log.Lines[0].Message);
        }
    }
}
