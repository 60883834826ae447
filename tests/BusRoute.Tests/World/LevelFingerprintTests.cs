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
        { 1, 1200, "f91067090823b781", 1709, "8266d709174ae93c" },
        { 2, 1131, "5d49f428fe857869", 1644, "55cdaa92f0c89b20" },
        { 3, 1574, "20bd485bac3b0c89", 2339, "14dec53ade1c8054" },
        { 4, 1374, "9dbdea48bf444d0b", 1850, "d5fe15f39dc088cc" },
        { 5, 1863, "32112516dbb21135", 2805, "5a621e140ec72dee" },
        { 6, 1109, "fd8b0b903cb3759f", 1487, "ca234513407babad" },
        { 7, 1636, "7f64d3db22c05949", 2232, "3c8de3ab737c677c" },
        { 8, 2243, "bf9567021839278d", 3267, "7c3e3262a93e49c0" },
        { 9, 1654, "333f24d0e7275ef3", 2512, "1c3123a9716aba27" },
        { 10, 1838, "ab889db7c6ac6198", 2561, "96c61f0c9bb928bd" },
        { 11, 906, "8c4aca0566d93932", 1031, "468fab07c58eed8f" },
        { 12, 619, "95fde5a80f4c745c", 704, "b7636fe46927cd8c" },
        { 13, 1153, "95fcb87a8602897b", 1305, "01a7ab5f34749552" },
        { 14, 703, "70c99b6a158d830d", 810, "89cd5e3b67e553cc" },
        { 15, 743, "9eb482671cc3f06c", 872, "6032afbd53e0e76d" },
        { 16, 970, "352acb3b56c4193b", 1062, "c81180296a0d7bcf" },
        { 17, 783, "ac131757605bbc9d", 903, "70e724a15eb71689" },
        { 18, 887, "afd9c575fe11be25", 1007, "cd0b4b4c9316c803" },
        { 19, 1070, "36bd709fc2b6ac25", 1169, "86f40903faf3e7cf" },
        { 20, 1162, "e50fe8050be3e5f3", 1275, "922f9b6c4365893d" },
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
