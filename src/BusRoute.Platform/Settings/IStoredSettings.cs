namespace BusRoute.Platform;

/// <summary>
/// The persistent key/value store. Keys are case-sensitive; values are 32-bit integers or
/// floats; an absent key reads as the default. An integer read of a whole float gives its
/// number; of a float with a fraction, the default.
/// </summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool HasKey(string key);

    /// <summary>False while writes are failing (for example a folder that cannot be written).</summary>
    bool IsPersisting { get; }

    /// <summary>Writes pending changes out. The engine calls it once at the end of each frame.</summary>
    void Flush();

    /// <summary>
    /// A sentence for the player about what happened to the saved file at start (repaired,
    /// restored from the last good copy), or null. It stays until dismissed.
    /// </summary>
    string? StartupNotice => null;

    /// <summary>The player has been shown <see cref="StartupNotice"/>; it goes.</summary>
    void DismissStartupNotice() { }
}

/// <summary>One stored value, as it is held in memory and in the file.</summary>
public readonly record struct StoredValue(bool IsFloat, int Int, float Float)
{
    public static StoredValue Of(int value) => new(false, value, 0f);

    public static StoredValue Of(float value) => new(true, 0, value);

    /// <summary>
    /// A number read with a decimal point or exponent. A whole one also keeps its exact integer,
    /// so that a file that wrote 5000.0 where a whole number belongs still reads 5000, exactly,
    /// however large.
    /// </summary>
    public static StoredValue OfParsed(double value) =>
        value == Math.Floor(value) && value >= int.MinValue && value <= int.MaxValue
            ? new(true, (int)value, (float)value)
            : Of((float)value);

    /// <summary>The whole number this value stands for, if it is one: an integer, or a float with no fraction.</summary>
    public bool TryGetWhole(out int whole)
    {
        whole = Int;
        // A whole float read from the file carries its exact integer; one set in play carries 0.
        if (!IsFloat || Int != 0 && (float)Int == Float)
        {
            return true;
        }
        if (Float != MathF.Floor(Float) || Float < int.MinValue || Float >= 2147483648f)
        {
            return false;
        }
        whole = (int)Float;
        return true;
    }
}

/// <summary>An in-memory store for tests and for runs that must not touch the disk.</summary>
public class MemorySettings : IStoredSettings
{
    protected Dictionary<string, StoredValue> Values { get; } = new(StringComparer.Ordinal);

    public int WriteCount { get; private set; }

    public virtual bool IsPersisting => true;

    public IReadOnlyDictionary<string, StoredValue> All => Values;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out StoredValue v))
        {
            return defaultValue;
        }
        if (v.TryGetWhole(out int whole))
        {
            return whole;
        }
        OnTypeMismatch(key, v);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out StoredValue v))
        {
            return defaultValue;
        }
        return v.IsFloat ? v.Float : v.Int;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = StoredValue.Of(value);
        WriteCount++;
        OnChanged();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = StoredValue.Of(value);
        WriteCount++;
        OnChanged();
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public virtual void Flush() { }

    /// <summary>Set by a test to show a start-up notice without a damaged file.</summary>
    public virtual string? StartupNotice { get; set; }

    public void DismissStartupNotice() => StartupNotice = null;

    protected virtual void OnChanged() { }

    /// <summary>A whole number was read from a key holding a fraction; it read as the default.</summary>
    protected virtual void OnTypeMismatch(string key, StoredValue value) { }
}
