namespace BusRoute.Platform;

/// <summary>
/// The persistent key/value store. Keys are case-sensitive; values are 32-bit integers or
/// floats; an absent key (or one holding the other type) reads as the default.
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
}

/// <summary>One stored value, as it is held in memory and in the file.</summary>
public readonly record struct StoredValue(bool IsFloat, int Int, float Float)
{
    public static StoredValue Of(int value) => new(false, value, 0f);

    public static StoredValue Of(float value) => new(true, 0, value);
}

/// <summary>An in-memory store for tests and for runs that must not touch the disk.</summary>
public class MemorySettings : IStoredSettings
{
    protected Dictionary<string, StoredValue> Values { get; } = new(StringComparer.Ordinal);

    public int WriteCount { get; private set; }

    public virtual bool IsPersisting => true;

    public IReadOnlyDictionary<string, StoredValue> All => Values;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out StoredValue v) && !v.IsFloat ? v.Int : defaultValue;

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

    protected virtual void OnChanged() { }
}
