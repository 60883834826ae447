using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace BusRoute.Platform;

/// <summary>What reading a settings file gave.</summary>
public sealed class SettingsReadResult
{
    /// <summary>Every entry whose key and number could be read.</summary>
    public Dictionary<string, StoredValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Whole entries with a value that is not a 32-bit number (a text, true, a list, 1e99 …).</summary>
    public int Mismatched { get; internal set; }

    /// <summary>Entries lost to damage: a key that is not valid text, a value cut short, stray bytes.</summary>
    public int Dropped { get; internal set; }

    /// <summary>The file is not one clean JSON object; <see cref="Problem"/> says where it first went wrong.</summary>
    public bool Damaged => Problem != null;

    public string? Problem { get; internal set; }
}

/// <summary>
/// Reads the settings format (one JSON object of key → number) and salvages what it can from a
/// damaged file. The game writes one entry a line, so after damage the reader picks up again at
/// the next key or line: a bad byte costs the entry it lands in, not the file. Nothing in the
/// input can make it throw or recurse: containers are skipped by counting, never descended into.
/// </summary>
public static class SettingsReader
{
    public static SettingsReadResult Read(ReadOnlySpan<byte> bytes)
    {
        var scan = new Scanner(bytes, containersAreDamage: false);
        scan.Run();
        if (!scan.Result.Damaged || !scan.SawContainer)
        {
            return scan.Result;
        }
        // In a damaged file a bracket may be a changed byte that opens a list, which then runs to
        // some later bracket and swallows the entries between (the game never writes one). Read
        // again taking brackets for stray bytes, and keep whichever reading kept more.
        var again = new Scanner(bytes, containersAreDamage: true);
        again.Run();
        return again.Result.Values.Count > scan.Result.Values.Count ? again.Result : scan.Result;
    }

    private ref struct Scanner(ReadOnlySpan<byte> s, bool containersAreDamage)
    {
        private readonly ReadOnlySpan<byte> _s = s;
        private int _pos;
        private int _lastDrop = -1;
        private bool _unclosed;

        public SettingsReadResult Result { get; } = new();

        public bool SawContainer { get; private set; }

        public void Run()
        {
            if (_s.StartsWith("\uFEFF"u8))
            {
                _pos = 3;
                Damage(0, "a byte-order mark before the object");
            }
            SkipWhitespace();
            if (_pos < _s.Length && _s[_pos] == '{')
            {
                _pos++;
            }
            else
            {
                Damage(_pos, _pos >= _s.Length ? "the file is empty" : "it does not start with {");
            }
            bool closed = false;
            while (true)
            {
                SkipWhitespace();
                if (_pos >= _s.Length)
                {
                    break;
                }
                byte c = _s[_pos];
                if (c == '"')
                {
                    ReadEntry();
                }
                else if (c == '}')
                {
                    if (closed)
                    {
                        Damage(_pos, "a second closing }");
                        _pos++;
                        continue;
                    }
                    closed = true;
                    _pos++;
                    SkipWhitespace();
                    if (_pos < _s.Length)
                    {
                        // Keep reading: a brace typed over a comma must not cost the entries after it.
                        Damage(_pos, "text after the closing }");
                    }
                }
                else
                {
                    // No entry is lost yet: if this byte stood for a key's opening quote, the
                    // key's remains are what fails to read, and that counts.
                    Damage(_pos, c == ',' ? "a stray comma" : "a stray byte");
                    _pos++;
                    Resync();
                }
            }
            if (!closed)
            {
                Damage(_s.Length, "it ends before its closing }");
            }
        }

        private enum StringEnd
        {
            Closed,
            Unterminated,
        }

        private void ReadEntry()
        {
            int start = _pos;
            if (ReadString(wantText: true, out string? key) == StringEnd.Unterminated)
            {
                Drop(start, "a key runs to the end of its line");
                return;
            }
            int keyEnd = _pos;
            SkipWhitespace();
            if (_pos >= _s.Length || _s[_pos] != ':')
            {
                // Perhaps no key at all but a stray quote before the real one ("  "Levels": 4):
                // read again from this string's closing quote. Nothing is lost yet; if that
                // fails too, the failure counts.
                Damage(start, "a key without a :");
                _pos = keyEnd - 1;
                return;
            }
            _pos++;
            SkipWhitespace();
            if (_pos >= _s.Length)
            {
                Drop(start, "a key without a value");
                return;
            }
            StoredValue? value = null;
            byte c = _s[_pos];
            if (c == '-' || IsDigit(c))
            {
                if (!ReadNumber(out value))
                {
                    Drop(start, "a malformed number");
                    Resync();
                    return;
                }
            }
            else if (c == '"')
            {
                if (ReadString(wantText: false, out _) == StringEnd.Unterminated)
                {
                    Drop(start, "a text value runs to the end of its line");
                    return;
                }
            }
            else if (c is (byte)'t' or (byte)'f' or (byte)'n')
            {
                if (!Literal("true"u8) && !Literal("false"u8) && !Literal("null"u8))
                {
                    Drop(start, "a malformed value");
                    Resync();
                    return;
                }
            }
            else if (c is (byte)'[' or (byte)'{' && !containersAreDamage && !_unclosed)
            {
                SawContainer = true;
                if (!SkipContainer())
                {
                    // Once one list has run to the end of the file, later ones are taken as
                    // stray brackets: scanning each to the end again would cost the square of
                    // the file's length.
                    _unclosed = true;
                    Drop(start, "a list that never closes");
                    _pos = start + 1;
                    Resync();
                    return;
                }
            }
            else
            {
                Drop(start, "a malformed value");
                Resync();
                return;
            }

            int valueEnd = _pos;
            if (!EndOfValue())
            {
                Drop(start, "a value run into what follows");
                _pos = valueEnd;
                Resync();
                return;
            }
            if (key == null)
            {
                Drop(start, "a key that is not valid text");
            }
            else if (value is StoredValue v)
            {
                Result.Values[key] = v;
            }
            else
            {
                Result.Mismatched++;
            }
        }

        // After a value: a comma, the closing brace, or (a missing comma) the next key on a
        // later line. A value at the very end of the file may have been cut short, so it is not
        // taken; one followed by anything else ran into it.
        private bool EndOfValue()
        {
            if (_pos >= _s.Length)
            {
                return false;
            }
            bool newline = false;
            while (_pos < _s.Length && IsWhitespace(_s[_pos]))
            {
                newline |= _s[_pos] == '\n';
                _pos++;
            }
            if (_pos >= _s.Length)
            {
                return true;
            }
            switch (_s[_pos])
            {
                case (byte)',':
                    _pos++;
                    SkipWhitespace();
                    if (_pos < _s.Length && _s[_pos] == '}')
                    {
                        Damage(_pos, "a comma before the closing }");
                    }
                    return true;
                case (byte)'}':
                    return true;
                case (byte)'"' when newline:
                    Damage(_pos, "a missing comma");
                    return true;
                default:
                    // A number never spans lines, so one that ended a line is whole, unless what
                    // follows could be the rest of it (a digit that became a line break).
                    if (newline && !IsDigit(_s[_pos]) && _s[_pos] is not ((byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-'))
                    {
                        Damage(_pos, "a stray byte after a value");
                        return true;
                    }
                    return false;
            }
        }

        private bool ReadNumber(out StoredValue? value)
        {
            value = null;
            int start = _pos;
            if (_s[_pos] == '-')
            {
                _pos++;
            }
            if (_pos >= _s.Length || !IsDigit(_s[_pos]))
            {
                return false;
            }
            if (_s[_pos] == '0')
            {
                _pos++;
            }
            else
            {
                SkipDigits();
            }
            bool fraction = false;
            if (_pos < _s.Length && _s[_pos] == '.')
            {
                fraction = true;
                _pos++;
                if (SkipDigits() == 0)
                {
                    return false;
                }
            }
            if (_pos < _s.Length && (_s[_pos] | 0x20) == 'e')
            {
                fraction = true;
                _pos++;
                if (_pos < _s.Length && _s[_pos] is (byte)'+' or (byte)'-')
                {
                    _pos++;
                }
                if (SkipDigits() == 0)
                {
                    return false;
                }
            }
            ReadOnlySpan<byte> text = _s[start.._pos];
            if (!fraction)
            {
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    value = StoredValue.Of(i);
                }
                return true;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && float.IsFinite((float)d))
            {
                value = StoredValue.OfParsed(d);
            }
            return true;
        }

        private int SkipDigits()
        {
            int from = _pos;
            while (_pos < _s.Length && IsDigit(_s[_pos]))
            {
                _pos++;
            }
            return _pos - from;
        }

        private bool Literal(ReadOnlySpan<byte> word)
        {
            if (_s[_pos..].StartsWith(word))
            {
                _pos += word.Length;
                return true;
            }
            return false;
        }

        // Skips a list or object by counting brackets; false when the file ends inside it.
        private bool SkipContainer()
        {
            int depth = 0;
            while (_pos < _s.Length)
            {
                byte c = _s[_pos];
                if (c == '"')
                {
                    int at = _pos;
                    if (ReadString(wantText: false, out _) == StringEnd.Unterminated)
                    {
                        _pos = at + 1;
                        return false;
                    }
                    continue;
                }
                _pos++;
                if (c is (byte)'[' or (byte)'{')
                {
                    depth++;
                }
                else if (c is (byte)']' or (byte)'}' && --depth == 0)
                {
                    return true;
                }
            }
            return false;
        }

        // Reads a string from its opening quote. A string never spans a line: a line break (or
        // the end of the file) inside one means its closing quote was lost, and the reader picks
        // up at that break. Bad escapes, control bytes, invalid UTF-8 and lone surrogates leave
        // the string whole but give no text.
        private StringEnd ReadString(bool wantText, out string? text)
        {
            text = null;
            _pos++;
            int runStart = _pos;
            bool valid = true;
            StringBuilder? built = null;
            while (true)
            {
                if (_pos >= _s.Length)
                {
                    return StringEnd.Unterminated;
                }
                byte b = _s[_pos];
                if (b is (byte)'"' or (byte)'\\' && wantText && valid)
                {
                    valid = AppendUtf8(ref built, _s[runStart.._pos]);
                }
                if (b == '"')
                {
                    _pos++;
                    break;
                }
                if (b is (byte)'\n' or (byte)'\r')
                {
                    return StringEnd.Unterminated;
                }
                if (b < 0x20)
                {
                    valid = false;
                    _pos++;
                    continue;
                }
                if (b != '\\')
                {
                    _pos++;
                    continue;
                }
                _pos++;
                if (_pos >= _s.Length || _s[_pos] is (byte)'\n' or (byte)'\r')
                {
                    return StringEnd.Unterminated;
                }
                byte e = _s[_pos];
                char unescaped = e switch
                {
                    (byte)'"' => '"',
                    (byte)'\\' => '\\',
                    (byte)'/' => '/',
                    (byte)'b' => '\b',
                    (byte)'f' => '\f',
                    (byte)'n' => '\n',
                    (byte)'r' => '\r',
                    (byte)'t' => '\t',
                    _ => '\0',
                };
                if (e == 'u')
                {
                    if (_pos + 4 < _s.Length && ushort.TryParse(_s.Slice(_pos + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                    {
                        unescaped = (char)unit;
                        _pos += 4;
                    }
                    else
                    {
                        valid = false;
                    }
                }
                else if (unescaped == '\0')
                {
                    valid = false;
                }
                _pos++;
                if (valid && wantText)
                {
                    (built ??= new StringBuilder()).Append(unescaped);
                }
                runStart = _pos;
            }
            if (wantText && valid)
            {
                string result = built?.ToString() ?? "";
                if (!HasLoneSurrogate(result))
                {
                    text = result;
                }
            }
            return StringEnd.Closed;
        }

        private static bool AppendUtf8(ref StringBuilder? built, ReadOnlySpan<byte> run)
        {
            built ??= new StringBuilder();
            if (run.IsEmpty)
            {
                return true;
            }
            char[] buffer = ArrayPool<char>.Shared.Rent(run.Length);
            try
            {
                if (Utf8.ToUtf16(run, buffer, out _, out int written, replaceInvalidSequences: false) != OperationStatus.Done)
                {
                    return false;
                }
                built.Append(buffer, 0, written);
                return true;
            }
            finally
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }

        private static bool HasLoneSurrogate(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(text[i]))
                {
                    return true;
                }
            }
            return false;
        }

        // Picks up after damage at the next key's opening quote or the next line.
        private void Resync()
        {
            while (_pos < _s.Length && _s[_pos] is not ((byte)'"' or (byte)'\n'))
            {
                _pos++;
            }
        }

        private void SkipWhitespace()
        {
            while (_pos < _s.Length && IsWhitespace(_s[_pos]))
            {
                _pos++;
            }
        }

        // One entry lost. Entries are written one a line, so damage found twice on one line
        // (the reader picking up inside what it just lost) counts once.
        private void Drop(int at, string what)
        {
            Damage(at, what);
            bool sameLine = _lastDrop >= 0 && at >= _lastDrop && _s[_lastDrop..at].IndexOf((byte)'\n') < 0;
            // Moved on either way, so that a long line of damage is scanned once, not once a drop.
            _lastDrop = at;
            if (!sameLine)
            {
                Result.Dropped++;
            }
        }

        private void Damage(int at, string what)
        {
            Result.Problem ??= $"{what}, at byte {at.ToString(CultureInfo.InvariantCulture)}";
        }

        private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

        private static bool IsWhitespace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
    }
}
