/*
 * Tests that ReplayFile gives back what it was given and turns bad input into a
 * ReplayFileException with a readable message. Sample makes a recording with varied values, which
 * the tests write, spoil or alter before reading it back. Damage is tried at two depths: bytes
 * changed in the finished file, and bodies whose checksum is right but whose content makes no
 * sense. Files go to a temporary folder that each test gets for itself and Dispose deletes.
 */
using BusRoute.Content.Runs;
using BusRoute.Platform;

namespace BusRoute.Tests.Gameplay;

/// <summary>The replay file keeps every recorded value and refuses anything that is not a whole replay of ours.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Values vary from frame to frame so that a lost, swapped or shifted field shows. Frame 0
    /// lasts 0.0331 s and frame 1 a sixtieth; focus is lost only in frame 100. The default of 300
    /// frames also covers frame 150, which another test replaces.
    /// </summary>
    private static RunRecording Sample(int frames = 300) => new()
    {
        Level = 14,
        Bus = 2,
        Autopilot = false,
        RunnerPressedOk = false,
        Flags = new ProcessFlags(true, false, 3, -1),
        Outcome = new RunOutcome(true, 81.25, 12.5f),
        Settings =
        [
            new RecordedSetting("SettingsSteerSensitivity", true, 0, 1.25f),
            new RecordedSetting("Bus", false, 2, 0f),
        ],
        Frames = Enumerable.Range(0, frames).Select(i => new RecordedFrame(i % 7 == 0 ? 0.0331f : 1f / 60f, new InputFrame
        {
            Held = (uint)(i % 5),
            Pressed = i % 50 == 0 ? 1u << (int)GameKey.Camera : 0u,
            Steer = MathF.Sin(i * 0.1f),
            Throttle = i > 10 ? 1f : 0f,
            PointerX = 640,
            PointerY = i,
            PointerPressed = i == 3,
            WindowWidth = 1280,
            WindowHeight = 720,
            WindowFocused = i != 100,
            KeyCodePressed = i == 4 ? 87 : 0,
            LastDevice = InputDevice.Keyboard,
        })).ToList(),
    };

    [Fact]
    public void Taking_a_runs_settings_from_the_save_reads_fractions_as_floats_and_raises_no_damage()
    {
        var log = new MemoryLog();
        // The store is disposed before the log and the folder are checked, so anything it does on
        // closing is covered too.
        using (var store = new FileSettings(_dir, log))
        {
            store.SetFloat("SettingsMusicVolume", 0.7f);
            store.SetFloat("SettingsSteerSensitivity", 2f);
            store.SetInt("TotalCoins", 123456789);
            store.Flush();

            List<RecordedSetting> taken = RunRecording.SnapshotSettings(store, 1);

            Assert.Contains(new RecordedSetting("SettingsMusicVolume", true, 0, 0.7f), taken);
            // Stored as the float 2 but taken as the integer 2, because it has no fraction; 0.7
            // above stays a float.
            Assert.Contains(new RecordedSetting("SettingsSteerSensitivity", false, 2, 0f), taken);
            Assert.Contains(new RecordedSetting("TotalCoins", false, 123456789, 0f), taken);
            Assert.Null(store.SetAsidePath);
        }
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(_dir, "*.bad*"));
    }

    [Fact]
    public void A_written_replay_reads_back_value_for_value()
    {
        RunRecording run = Sample();
        // The folder "sub" does not exist yet, so Write has to create it.
        string path = Path.Combine(_dir, "sub", "run.busreplay");
        ReplayFile.Write(path, run);
        RunRecording back = ReplayFile.Read(path);

        Assert.Equal((14, 2, false, false), (back.Level, back.Bus, back.Autopilot, back.RunnerPressedOk));
        Assert.Equal(run.Flags, back.Flags);
        Assert.Equal(run.Outcome, back.Outcome);
        Assert.Equal(run.Settings, back.Settings);
        Assert.Equal(run.Frames, back.Frames);
        // The replay must be alone in its folder: a temporary file left behind by Write would fail
        // here.
        Assert.Equal(["run.busreplay"], Directory.GetFiles(Path.Combine(_dir, "sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void Writing_over_a_replay_replaces_it_whole()
    {
        string path = Path.Combine(_dir, "run.busreplay");
        ReplayFile.Write(path, Sample(300));
        // The second recording is much shorter, so bytes left over from the first would make the
        // file unreadable.
        ReplayFile.Write(path, Sample(20));

        Assert.Equal(20, ReplayFile.Read(path).Frames.Count);
    }

    /// <summary>
    /// The offsets follow the header: magic at 0, format at 4, body length at 8, checksum at 12,
    /// body from 16. Six bytes thus hold the magic and half the format. The length is
    /// little-endian, so 0x7F at offset 11 claims about two billion bytes and 0xFF there makes it
    /// negative. Each case names the words its message must contain.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Spoiled() => new()
    {
        { "empty", _ => [], "is not a BusRoute replay file" },
        { "a PNG", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "is not a BusRoute replay file" },
        { "text", _ => "{\"level\":3}"u8.ToArray(), "is not a BusRoute replay file" },
        { "only the magic", b => b[..6], "is cut short" },
        { "cut in the body", b => b[..(b.Length / 2)], "is cut short" },
        { "one byte short", b => b[..^1], "is cut short" },
        { "bytes after the end", b => [.. b, 0, 0], "is damaged" },
        { "a newer format", b => With(b, 4, 9), "newer BusRoute" },
        { "format zero", b => With(b, 4, 0), "does not read" },
        { "a flipped byte in the body", b => With(b, b.Length - 3, (byte)(b[^3] ^ 0x10)), "checksum does not match" },
        { "a flipped byte in the checksum", b => With(b, 13, (byte)(b[13] ^ 1)), "checksum does not match" },
        { "a huge length", b => With(With(b, 8, 0xFF), 11, 0x7F), "is cut short" },
        { "a negative length", b => With(b, 11, 0xFF), "is cut short" },
    };

    /// <summary>
    /// Changes a copy, so calls can be nested and the bytes passed in stay as they were.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        byte[] copy = [.. b];
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_file_is_refused_with_a_sentence(string what, Func<byte[], byte[]> spoil, string says)
    {
        byte[] bytes = spoil(ReplayFile.ToBytes(Sample()));
        string path = Path.Combine(_dir, "bad.busreplay");
        File.WriteAllBytes(path, bytes);

        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path));
        // The message must give the reason, name the file and end as a sentence, since a reason
        // alone would not tell which replay is bad.
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal) && e.Message.Contains(path, StringComparison.Ordinal) && e.Message.EndsWith('.'),
            $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void A_body_with_a_good_checksum_but_nonsense_inside_is_refused()
    {
        // Made as a crafted file would be: a checksum that matches a body that is not ours.
        byte[] body = [1, 2, 3, 4, 5, 6, 7, 8];
        // Magic, format 1, the true length and a matching checksum: every header check passes, so
        // only reading the body can refuse the file.
        byte[] file = [.. "BRRP"u8, 1, 0, 0, 0, .. BitConverter.GetBytes(body.Length), .. BitConverter.GetBytes(Crc32Of(body)), .. body];

        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(file, "x.busreplay"));
        Assert.StartsWith("x.busreplay is damaged", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last case sets a real key beside bit 31, so one known key must not let an unknown one
    /// through.
    /// </summary>
    public static TheoryData<string, InputFrame> FramesNoGameMakes => new()
    {
        { "a device the game does not have", new InputFrame { LastDevice = (InputDevice)9 } },
        { "a held key the game does not have", new InputFrame { Held = 1u << 20 } },
        { "a pressed key the game does not have", new InputFrame { Pressed = (1u << (int)GameKey.Camera) | (1u << 31) } },
    };

    [Theory]
    [MemberData(nameof(FramesNoGameMakes))]
    public void A_frame_naming_a_device_or_key_the_game_does_not_have_is_refused_as_damage(string what, InputFrame odd)
    {
        RunRecording run = Sample();
        // Only the input is replaced; the frame keeps its duration, and the file gets a correct
        // checksum because it is written after the change.
        run.Frames[150] = run.Frames[150] with { Input = odd };

        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(ReplayFile.ToBytes(run), "x.busreplay"));
        // The name at the start was given only to FromBytes, so the refusal comes from reading,
        // not from writing.
        Assert.True(e.Message.StartsWith("x.busreplay is damaged", StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void A_missing_file_and_a_folder_are_refused_with_a_sentence()
    {
        string missing = Path.Combine(_dir, "none.busreplay");
        Assert.Contains("There is no replay file at", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(missing)).Message, StringComparison.Ordinal);
        // Assert.Throws wants this exact type, so a plain file system exception for a folder would
        // fail.
        Assert.Throws<ReplayFileException>(() => ReplayFile.Read(_dir));
    }

    /// <summary>
    /// The common CRC-32, worked out bit by bit from the low end, so the test does not lean on the
    /// checksum code it is testing. It starts with all bits set and inverts the result, so empty
    /// data gives 0.
    /// </summary>
    private static uint Crc32Of(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }
}
