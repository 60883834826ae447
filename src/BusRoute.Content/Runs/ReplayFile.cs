/*
 * Turns a recorded run into the bytes of a replay file and back, and moves those bytes to and from
 * disk. Writing encodes the whole run in memory before it touches the disk; reading checks the
 * header and checksum before it inflates the body, then checks values as it decodes them. The body
 * carries no field names, so both sides agree purely on order and width: a change to one needs the
 * same change to the other and a new format version. Damage met while reading surfaces as a
 * refusal worded for the player, while a failed write passes on the platform's own exception.
 */
using System.IO.Compression;
using System.Text;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>A replay file that cannot be read; the message is a sentence for the player.</summary>
public sealed class ReplayFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The replay file: a 16-byte header (the magic "BRRP", the format version, the body's length
/// and its CRC-32) and a deflated body holding the run. Each frame is written in full; a held
/// key or a still bus repeats the same bytes, which the deflate folds to almost nothing, so a
/// seven-minute run stays a few kilobytes.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Stored as 16 bits and compared for equality on reading, so raising it makes this code refuse
    /// the files written before. It must change whenever a field is added, moved or resized.
    /// </summary>
    public const int Version = 1;
    public const string Extension = ".busreplay";
    private static readonly byte[] Magic = "BRRP"u8.ToArray();
    /// <summary>
    /// Magic 4, version 2, two zero bytes, body length 4, checksum 4: the fields start at 0, 4, 6,
    /// 8 and 12.
    /// </summary>
    private const int HeaderLength = 16;

    // Guards against a crafted file that inflates without end: far beyond any real run.
    private const int MaxFrames = 2_000_000;
    private const int MaxSettings = 4096;
    /// <summary>
    /// Caps the inflated body, and in Read the file's own size. A frame takes 58 bytes, so 420
    /// seconds at 50 frames a second is 21,000 frames or about 1.2 MB, while this cap is reached
    /// near 1.15 million frames, ahead of MaxFrames.
    /// </summary>
    private const long MaxBody = 64L * 1024 * 1024;

    /// <summary>
    /// Builds the body first, because the header needs its final length and checksum. FromBytes
    /// reads the fields back in exactly this order.
    /// </summary>
    public static byte[] ToBytes(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var bodyStream = new MemoryStream();
        // Both streams must be disposed before the body is taken: the last deflated bytes come out
        // only when the DeflateStream closes.
        using (var deflate = new DeflateStream(bodyStream, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)run.Level);
            w.Write((byte)run.Bus);
            // Two switches share a byte: autopilot adds 1 and the runner's OK adds 2, so both
            // together give 3, the highest value FromBytes accepts.
            w.Write((byte)((run.Autopilot ? 1 : 0) | (run.RunnerPressedOk ? 2 : 0)));
            w.Write((byte)((run.Flags.Timer ? 1 : 0) | (run.Flags.CarStop ? 2 : 0)));
            w.Write(run.Flags.GameUiX);
            w.Write(run.Flags.MainMenuY);
            // The count goes ahead of the entries since nothing marks their end; the frames below
            // work the same way.
            w.Write(run.Settings.Count);
            foreach (RecordedSetting s in run.Settings)
            {
                w.Write(s.Key);
                w.Write(s.IsFloat);
                w.Write(s.Int);
                w.Write(s.Float);
            }
            // The three outcome values are written even when there is no outcome, as false and
            // zeros, so the layout stays fixed. This first flag tells the reader whether to keep
            // or drop them.
            w.Write(run.Outcome.HasValue);
            w.Write(run.Outcome?.Completed ?? false);
            w.Write(run.Outcome?.SimSeconds ?? 0);
            w.Write(run.Outcome?.TimeLeft ?? 0f);
            w.Write(run.Frames.Count);
            foreach (RecordedFrame f in run.Frames)
            {
                WriteFrame(w, f);
            }
        }
        byte[] body = bodyStream.ToArray();
        var file = new byte[HeaderLength + body.Length];
        Magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(4), (ushort)Version);
        BitConverter.TryWriteBytes(file.AsSpan(6), (ushort)0);
        BitConverter.TryWriteBytes(file.AsSpan(8), body.Length);
        // Taken over the deflated bytes, not the run itself, so a reader can verify the body
        // without inflating it. The header is not covered.
        BitConverter.TryWriteBytes(file.AsSpan(12), Crc32.Of(body));
        body.CopyTo(file, HeaderLength);
        return file;
    }

    /// <summary>Reads a run; a file that is not a whole replay of ours is refused with a <see cref="ReplayFileException"/>.</summary>
    /// <param name="bytes">The file's bytes.</param>
    /// <param name="name">How the file is named in the refusal.</param>
    public static RunRecording FromBytes(byte[] bytes, string name = "The replay")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Tested before the header's length, so that a 10-byte file starting with the magic is
        // called cut short, while a 3-byte one is called no replay at all.
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayFileException($"{name} is not a BusRoute replay file.");
        }
        if (bytes.Length < HeaderLength)
        {
            throw new ReplayFileException($"{name} is cut short: it ends inside its header.");
        }
        int version = BitConverter.ToUInt16(bytes, 4);
        // Comes before the length and checksum tests, so a file in another format is reported as
        // such and not as damaged.
        if (version != Version)
        {
            throw new ReplayFileException(version > Version
                ? $"{name} was recorded by a newer BusRoute (replay format {version}); this one reads format {Version}."
                : $"{name} has replay format {version}, which this BusRoute does not read (it reads format {Version}).");
        }
        int length = BitConverter.ToInt32(bytes, 8);
        // Compares by subtraction because adding the header's size to a huge stored length could
        // overflow. With 100 bytes in the file, 84 are body: a stored 90 is refused here, and a
        // stored 80 below, as 4 bytes too many.
        if (length < 0 || length > bytes.Length - HeaderLength)
        {
            throw new ReplayFileException($"{name} is cut short: {bytes.Length - HeaderLength} of its {length} bytes are there.");
        }
        if (length < bytes.Length - HeaderLength)
        {
            throw new ReplayFileException($"{name} is damaged: it has {bytes.Length - HeaderLength - length} bytes more than its header says.");
        }
        uint crc = BitConverter.ToUInt32(bytes, 12);
        if (Crc32.Of(bytes.AsSpan(HeaderLength, length)) != crc)
        {
            throw new ReplayFileException($"{name} is damaged: its checksum does not match its contents.");
        }
        // The refusals thrown inside this block pass the catch untouched, since
        // ReplayFileException derives directly from Exception and its filter does not list it.
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, HeaderLength, length), CompressionMode.Decompress);
            using var capped = new CappedStream(inflate, MaxBody);
            using var r = new BinaryReader(capped, Encoding.UTF8);
            int level = r.ReadByte();
            int bus = r.ReadByte();
            int flags = r.ReadByte();
            if (level is < 1 or > 20 || bus is < 1 or > 2 || flags > 3)
            {
                throw new ReplayFileException($"{name} is damaged: it names level {level} and bus {bus}, which the game does not have.");
            }
            int processBits = r.ReadByte();
            // Arguments are evaluated left to right, so the two integers are read in the order
            // ToBytes wrote them.
            var process = new ProcessFlags((processBits & 1) != 0, (processBits & 2) != 0, r.ReadInt32(), r.ReadInt32());
            if (processBits > 3)
            {
                throw new ReplayFileException($"{name} is damaged: its flags hold values the game never sets.");
            }
            int settingCount = r.ReadInt32();
            // Must precede the list below, which reserves room for the whole count at once.
            if (settingCount is < 0 or > MaxSettings)
            {
                throw new ReplayFileException($"{name} is damaged: it lists {settingCount} settings.");
            }
            var settings = new List<RecordedSetting>(settingCount);
            for (int i = 0; i < settingCount; i++)
            {
                settings.Add(new RecordedSetting(r.ReadString(), r.ReadBoolean(), r.ReadInt32(), r.ReadSingle()));
            }
            bool ended = r.ReadBoolean();
            var outcome = new RunOutcome(r.ReadBoolean(), r.ReadDouble(), r.ReadSingle());
            int frameCount = r.ReadInt32();
            if (frameCount is < 0 or > MaxFrames)
            {
                throw new ReplayFileException($"{name} is damaged: it lists {frameCount} frames.");
            }
            // Reserves room for at most 100,000 frames, however many the file claims. A false
            // count of 2,000,000 over a short body then fails at the first missing frame without a
            // large allocation; a longer run just grows the list.
            var frames = new List<RecordedFrame>(Math.Min(frameCount, 100_000));
            for (int i = 0; i < frameCount; i++)
            {
                frames.Add(ReadFrame(r, name));
            }
            // Read gives -1 at the end of the data. PeekChar would not do, as it also gives -1 on
            // a stream that cannot seek, which CappedStream is.
            if (r.Read() != -1)
            {
                throw new ReplayFileException($"{name} is damaged: something follows its last frame.");
            }
            return new RunRecording
            {
                Level = level,
                Bus = bus,
                Autopilot = (flags & 1) != 0,
                RunnerPressedOk = (flags & 2) != 0,
                Settings = settings,
                Flags = process,
                Frames = frames,
                Outcome = ended ? outcome : null,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException)
        {
            throw new ReplayFileException($"{name} is damaged: its contents cannot be read ({e.Message})", e);
        }
    }

    /// <summary>The body's checksum as the file's header gives it, without reading the rest; 0 for a file too short or unreadable.</summary>
    public static uint HeaderChecksum(string path)
    {
        try
        {
            using FileStream f = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderLength];
            // ReadAtLeast keeps reading until the header is full, where a plain Read may return
            // fewer bytes. The magic and body go unchecked, so the result is what the file claims.
            return f.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) == HeaderLength ? BitConverter.ToUInt32(header[12..]) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Reads a replay from disk; a missing or unreadable file is refused in the same way.</summary>
    public static RunRecording Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayFileException($"There is no replay file at {path}.");
            }
            // Looks at the size before loading, so an oversized file is refused without being read
            // into memory.
            if (info.Length > MaxBody)
            {
                throw new ReplayFileException($"{path} is not a BusRoute replay file: it is far too large.");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"The replay file {path} cannot be read: {e.Message}", e);
        }
        // Outside the try, with the path as the name that FromBytes puts in its refusals.
        return FromBytes(bytes, path);
    }

    /// <summary>
    /// Writes a replay beside its place under a temporary name, flushed to disk, then renamed
    /// over it: a kill mid-write leaves the old file or the new one, never half of one.
    /// </summary>
    public static void Write(string path, RunRecording run)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Encoded before any file is made, so a run that fails to encode leaves the disk as it
        // was.
        byte[] bytes = ToBytes(run);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Sits in the target's own folder so the move is a rename within one volume. The process
        // id keeps two running games from writing to the same temporary file.
        string temp = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Setting UnixCreateMode throws on Windows, hence the test.
            if (!OperatingSystem.IsWindows())
            {
                // Private to the player, as the save beside it is.
                create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            // The file must be flushed and closed before the move: on Windows a handle opened with
            // FileShare.None would block the rename.
            using (var f = new FileStream(temp, create))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                // A failed delete with an IOException is swallowed so that the caller gets the
                // error that stopped the write. Deleting a file that was never created does not
                // throw.
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    private static void WriteFrame(BinaryWriter w, in RecordedFrame f)
    {
        InputFrame i = f.Input;
        w.Write(f.Delta);
        w.Write(i.Held);
        w.Write(i.Pressed);
        w.Write(i.Steer);
        w.Write(i.Throttle);
        w.Write(i.Brake);
        w.Write(i.Handbrake);
        w.Write(i.Tilt);
        w.Write(i.WheelAngle);
        w.Write(i.PointerX);
        w.Write(i.PointerY);
        w.Write(i.WindowWidth);
        w.Write(i.WindowHeight);
        w.Write(i.KeyCodePressed);
        w.Write((byte)i.LastDevice);
        // Five switches in one byte: a held pointer in a focused window gives 1 + 8 = 9, and all
        // five give 31, the limit ReadFrame tests.
        w.Write((byte)((i.PointerHeld ? 1 : 0) | (i.PointerPressed ? 2 : 0) | (i.PointerReleased ? 4 : 0)
            | (i.WindowFocused ? 8 : 0) | (i.DrivenByAutopilot ? 16 : 0)));
    }

    private static RecordedFrame ReadFrame(BinaryReader r, string name)
    {
        float delta = r.ReadSingle();
        // An initializer runs its lines from top to bottom, so their order here is the order of
        // bytes in the file; swapping two lines would swap their values.
        var i = new InputFrame
        {
            Held = r.ReadUInt32(),
            Pressed = r.ReadUInt32(),
            Steer = r.ReadSingle(),
            Throttle = r.ReadSingle(),
            Brake = r.ReadSingle(),
            Handbrake = r.ReadSingle(),
            Tilt = r.ReadSingle(),
            WheelAngle = r.ReadSingle(),
            PointerX = r.ReadSingle(),
            PointerY = r.ReadSingle(),
            WindowWidth = r.ReadSingle(),
            WindowHeight = r.ReadSingle(),
            KeyCodePressed = r.ReadInt32(),
        };
        int device = r.ReadByte();
        int flags = r.ReadByte();
        // The device and the key bits are stored numbers of enums: one the game does not have is damage.
        if (!float.IsFinite(delta) || delta < 0f || !Enum.IsDefined((InputDevice)device) || flags > 31
            || ((i.Held | i.Pressed) & ~InputState.KnownKeys) != 0)
        {
            throw new ReplayFileException($"{name} is damaged: one of its frames holds values no frame can have.");
        }
        return new RecordedFrame(delta, i with
        {
            LastDevice = (InputDevice)device,
            PointerHeld = (flags & 1) != 0,
            PointerPressed = (flags & 2) != 0,
            PointerReleased = (flags & 4) != 0,
            WindowFocused = (flags & 8) != 0,
            DrivenByAutopilot = (flags & 16) != 0,
        });
    }

    /// <summary>Stops reading past a byte budget, so a crafted body cannot fill the memory.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        /// <summary>
        /// Inflated bytes handed out so far; it can reach cap + 1, at which point Read throws.
        /// </summary>
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Asks for one byte past the budget, to tell a body that ends on the cap from one that
            // runs over. With a cap of 10 and 8 read, it requests up to 3: getting 2 is accepted,
            // getting 3 throws. Stream's other synchronous reads come through here too.
            int n = inner.Read(buffer, offset, (int)Math.Min(count, Math.Max(0, cap - _read + 1)));
            _read += n;
            if (_read > cap)
            {
                throw new InvalidDataException("it inflates beyond any real run");
            }
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>CRC-32 (the zip and PNG polynomial), for the replay file's check.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Handles a byte per lookup: the low byte of the running value, mixed with the data, picks the
    /// entry that stands for eight single-bit steps. Empty data gives 0, and the ASCII digits 1 to
    /// 9 give the standard check value 0xCBF43926.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Works from the low bit up, hence the bit-reversed polynomial. Entry 128 shifts
                // down to 1 in seven steps, and the eighth leaves 0xEDB88320 itself.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
