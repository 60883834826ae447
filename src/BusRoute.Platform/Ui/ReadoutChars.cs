using System.Globalization;

namespace BusRoute.Platform.Ui;

/// <summary>
/// Puts a readout's characters together in a buffer of the caller's (a stack buffer), for
/// <see cref="Text.SetText"/>: pieces of text and whole numbers, no string made. Unlike an
/// interpolated string it boxes no number, even in code the JIT has not optimised yet.
/// What does not fit the buffer is left off.
/// </summary>
public ref struct ReadoutChars(Span<char> buffer)
{
    private readonly Span<char> _buffer = buffer;
    private int _length;

    public readonly ReadOnlySpan<char> Written => _buffer[.._length];

    public void Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - _length);
        text[..n].CopyTo(_buffer[_length..]);
        _length += n;
    }

    public void Add(int value)
    {
        if (value.TryFormat(_buffer[_length..], out int n, default, CultureInfo.InvariantCulture))
        {
            _length += n;
        }
    }
}
