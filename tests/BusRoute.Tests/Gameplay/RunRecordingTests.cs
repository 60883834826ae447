using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Gameplay;

/// <summary>A run starts with the stored values the scene reads, taken as the store holds them.</summary>
public sealed class RunRecordingTests
{
    /// <summary>Counts the reads the store takes for a damaged entry (the file store warns and keeps a copy aside for each).</summary>
    private sealed class Watched : MemorySettings
    {
        public int Mismatches { get; private set; }

        protected override void OnTypeMismatch(string key, StoredValue value) => Mismatches++;
    }

    public static TheoryData<string, bool, int, float> Values => new()
    {
        { "whole number", false, 899, 0f },
        { "fraction", true, 0, 0.7f },
        { "whole number written as a float", true, 5000, 0f },
        { "whole number past a float's precision", false, 16_777_217, 0f },
        { "negative fraction", true, 0, -2.5f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_stored_value_is_kept_as_it_reads_and_no_read_counts_it_as_damaged(string what, bool isFloat, int whole, float fraction)
    {
        var store = new Watched();
        string key = StoredKeys.SettingsMusicVolume;
        if (isFloat)
        {
            store.SetFloat(key, whole != 0 ? whole : fraction);
        }
        else
        {
            store.SetInt(key, whole);
        }

        RecordedSetting kept = Assert.Single(RunRecording.SnapshotSettings(store, 1), s => s.Key == key);
        float reads = new ReplayStore([kept]).GetFloat(key);

        Assert.True(store.Mismatches == 0, $"{what}: {store.Mismatches} reads took the entry for a damaged one");
        Assert.True(fraction == 0f ? !kept.IsFloat && kept.Int == whole : kept.IsFloat && kept.Float == fraction,
            $"{what} was kept as {kept}");
        Assert.True(reads == (fraction == 0f ? whole : fraction), $"{what} replays as {reads}");
    }
}
