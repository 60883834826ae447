namespace BusRoute.Platform;

/// <summary>
/// Arrays lent for a moment and given back, for copies that must not allocate while driving and
/// may nest (a handler that fires another event). Not shared between threads.
/// </summary>
internal sealed class Scratch<T>
{
    private readonly Stack<T[]> _spare = new();

    /// <summary>An array of at least <paramref name="length"/> items: a spare one, or a new one.</summary>
    public T[] Rent(int length)
    {
        if (_spare.TryPop(out T[]? array) && array.Length >= length)
        {
            return array;
        }
        return new T[Math.Max(length, Math.Max(16, array?.Length * 2 ?? 0))];
    }

    /// <summary>Takes the array back, cleared so that it holds nothing alive.</summary>
    public void Return(T[] array)
    {
        Array.Clear(array);
        _spare.Push(array);
    }
}
