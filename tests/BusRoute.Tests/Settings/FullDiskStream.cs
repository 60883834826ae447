/*
 * Stands in for a nearly full disk, so tests can make a write fail at a chosen byte and then read
 * how much was taken and how often it refused.
 */
namespace BusRoute.Tests.Settings;

/// <summary>A disk that takes <paramref name="room"/> bytes, then fails every write as a full one does.</summary>
public sealed class FullDiskStream(int room) : Stream
{
    public int Written { get; private set; }

    public int Refused { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;
    public override long Position { get => Written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // A write is taken whole or not at all: with room for 10 and 8 written, 3 more bytes are
        // refused and Written stays 8, so a later write of 2 still fits.
        if (Written + buffer.Length > room)
        {
            Refused++;
            throw new IOException("No space left on device");
        }
        Written += buffer.Length;
    }

    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
