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
        { 1, 1194, "448cb1b9f29eea7a", 1703, "c71388061db44663" },
        { 2, 1125, "985cd1ad8fb3dfd1", 1638, "97dac9b32bf173a8" },
        { 3, 1568, "a480c3d7832527fe", 2333, "a2d335506cf00d5c" },
        { 4, 1368, "617020af4638fc38", 1844, "88bda3a77425ea5a" },
        { 5, 1857, "e89513507915b714", 2799, "5a5a1f53d6254996" },
        { 6, 1103, "f54d138514b280de", 1481, "a7aeca6650426a39" },
        { 7, 1630, "497bea41b05d2bca", 2226, "8e901f9d80e1c620" },
        { 8, 2237, "e2f158e540d7ffe3", 3261, "191372afe1adfc9a" },
        { 9, 1648, "fe44f5526eb27091", 2506, "63b3ec39be84ce9d" },
        { 10, 1832, "723a32a495547bd1", 2555, "f4f122d45e1be9a4" },
        { 11, 900, "e9f39c4e239b3cb3", 1025, "f4641f8d292ff323" },
        { 12, 613, "a11eb980035171eb", 698, "5d8d6aae597ad710" },
        { 13, 1147, "06bb0e0ebe37f68c", 1299, "cda105a0efdce7c2" },
        { 14, 697, "57f6f5ffbe615086", 804, "c32ea5b04323155a" },
        { 15, 737, "c11ac8ad5021636f", 866, "4f73be1c87b82d7c" },
        { 16, 964, "8d952c51d1da47e6", 1056, "9f0c60b6f362b9c2" },
        { 17, 777, "8cce7b6ffd26d4bb", 897, "92b4cb74d5cc9ffe" },
        { 18, 881, "ded5b566ba6f5e37", 1001, "81f7f424b236c101" },
        { 19, 1064, "0df1605f5cc48ebc", 1163, "d140b0decaf7ddd5" },
        { 20, 1156, "bae4ea3ca558d868", 1269, "eab09e8ae3d80e9a" },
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
