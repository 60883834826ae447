using Xunit.Abstractions;

namespace BusRoute.Tests.World;

/// <summary>
/// Every level, built headless and with its visuals, is pinned object by object: a change to how
/// levels are put together that moves, resizes, renames or drops anything shows here. To see
/// which objects moved, run these tests once on the build before the change with
/// BUSROUTE_FINGERPRINT_DIR set to a folder (each build's lines are written there), then on the
/// new build with BUSROUTE_FINGERPRINT_BASELINE set to that folder: a failure lists the lines
/// that differ.
/// </summary>
[Collection("Process-wide flags")]
public sealed class LevelFingerprintTests(ITestOutputHelper output)
{
    /// <summary>Level, then objects and hash built headless, then objects and hash with visuals.</summary>
    public static TheoryData<int, int, string, int, string> Pinned => new()
    {
        { 1, 1200, "685e854f78a43046", 1709, "2b1bd6bc24641aa6" },
        { 2, 1131, "178de272e18a513e", 1644, "19a9d6f2a3a94948" },
        { 3, 1574, "c7a306b10e1fdaec", 2339, "e3138c05cfb1aba4" },
        { 4, 1374, "d1c222e258f8f3b1", 1850, "71fe0bca1d50c8fc" },
        { 5, 1863, "cede70d7ca99dcbd", 2805, "c52b21f99d579aac" },
        { 6, 1109, "6b1352f1a5692bb8", 1487, "38304e8bbb5c0d5b" },
        { 7, 1636, "fa619d0aeb01e4de", 2232, "833674ef01c9a637" },
        { 8, 2243, "db412667812f022b", 3267, "de9c42db9cbf86f3" },
        { 9, 1654, "fccda063c5268188", 2512, "ec333c916b2c83b2" },
        { 10, 1838, "7940e0496d4ba942", 2561, "30abd1b3623f5f2c" },
        { 11, 906, "6bb70b44ad80b2ac", 1031, "1e5bbc561404f5f7" },
        { 12, 619, "a3cec5240c8d014e", 704, "0424ca9737faacb8" },
        { 13, 1153, "3ede5281cdef99a6", 1305, "59671a70aac7a3ed" },
        { 14, 703, "ee09fc4549f7233d", 810, "349fe4c3bdf2badb" },
        { 15, 743, "e7236d0067a194f4", 872, "1104d6d41e83dfee" },
        { 16, 970, "bb7d3d1aaf5034d0", 1062, "2966504975262726" },
        { 17, 783, "57308a96bce0a8c7", 903, "c3058119d7c56913" },
        { 18, 887, "fe9398ef10230aef", 1007, "7531849e477f8bf5" },
        { 19, 1070, "1ea8e795797df7d7", 1169, "d124035da0782c3a" },
        { 20, 1162, "bcdc59f501516351", 1275, "4cb5779068e83fa7" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_built_level_keeps_every_object_where_and_as_large_as_it_was(int level, int headlessObjects, string headlessHash, int visualObjects, string visualHash)
    {
        foreach ((bool headless, int objects, string hash) in new[] { (true, headlessObjects, headlessHash), (false, visualObjects, visualHash) })
        {
            string mode = headless ? "headless" : "visual";
            List<string> lines = LevelFingerprint.Of(level, headless);
            string file = $"level{level:00}-{mode}.txt";
            if (Environment.GetEnvironmentVariable("BUSROUTE_FINGERPRINT_DIR") is { Length: > 0 } dump)
            {
                File.WriteAllLines(Path.Combine(dump, file), lines);
            }
            string now = LevelFingerprint.Hash(lines);
            output.WriteLine($"level {level} {mode}: {lines.Count} objects, {now}");
            if (now == hash)
            {
                continue;
            }
            string detail = Environment.GetEnvironmentVariable("BUSROUTE_FINGERPRINT_BASELINE") is { Length: > 0 } baseline && File.Exists(Path.Combine(baseline, file))
                ? string.Join(Environment.NewLine, LevelFingerprint.Diff(File.ReadAllLines(Path.Combine(baseline, file)), lines).Take(60))
                : LevelFingerprint.Summary(lines);
            Assert.Fail($"level {level} {mode}: {lines.Count} objects (pinned {objects}), hash {now} (pinned {hash}).{Environment.NewLine}{detail}");
        }
    }

    [Fact]
    public void The_fingerprint_sees_a_collider_resized_by_a_centimetre_but_not_float_noise()
    {
        var host = Fixtures.Host();
        List<string> Build(float size) => LevelFingerprint.OfScene(host.Load("fixture", s => Fixtures.Volume(s, "Volume", new System.Numerics.Vector3(1, 0, 2), new System.Numerics.Vector3(size, 1, 1))));
        string pinned = LevelFingerprint.Hash(Build(2f));
        Assert.Equal(pinned, LevelFingerprint.Hash(Build(2f + 1e-5f)));
        Assert.NotEqual(pinned, LevelFingerprint.Hash(Build(2.01f)));
        Assert.Equal(["- Volume Untagged p(100,0,200) r(0,0,0,1000) s(1000,1000,1000) boxT(200,100,100)@(0,0,0)", "+ Volume Untagged p(100,0,200) r(0,0,0,1000) s(1000,1000,1000) boxT(201,100,100)@(0,0,0)"],
            LevelFingerprint.Diff(Build(2f), Build(2.01f)));
    }
}
