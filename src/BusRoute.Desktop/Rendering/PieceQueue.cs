using System.Numerics;

namespace BusRoute.Desktop.Rendering;

/// <summary>What <see cref="PieceQueue{TWaiting, TUp}"/> asks of a piece's key.</summary>
public static class PieceQueue
{
    /// <summary>True when a piece is drawn from <paramref name="view"/> (in its ring, within reach); every piece is without one.</summary>
    public static bool Drawn(PieceKey key, (Vector3 Eye, float Reach)? view)
    {
        if (view is not var (eye, reach))
        {
            return true;
        }
        float d = StaticPiece.CellDistance(eye, key.X, key.Z);
        return d >= key.From && d < key.To && d <= reach;
    }
}

/// <summary>
/// Pieces on their way up (merging, then uploading) and those up, kept in piece order
/// whatever order they came up in, so the result is that of bringing them up one by one.
/// </summary>
public sealed class PieceQueue<TWaiting, TUp> where TUp : class
{
    private readonly List<(int Index, PieceKey Key, TWaiting Item)> _waiting = [];
    private readonly List<int> _upIndex = [];
    private readonly List<TUp> _up = [];

    public IReadOnlyList<TUp> Up => _up;

    public int WaitingCount => _waiting.Count;

    public void Add(int index, PieceKey key, TWaiting item) => _waiting.Add((index, key, item));

    /// <summary>
    /// Brings up every waiting piece drawn from <paramref name="view"/>, and others that are
    /// <paramref name="ready"/> while <paramref name="spare"/> says there is time; those
    /// <paramref name="up"/> turns to null are dropped (empty pieces).
    /// </summary>
    public void Bring((Vector3 Eye, float Reach)? view, Func<TWaiting, bool> ready, Func<bool> spare, Func<PieceKey, TWaiting, TUp?> up)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(spare);
        ArgumentNullException.ThrowIfNull(up);
        int kept = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            (int index, PieceKey key, TWaiting item) = _waiting[i];
            if (!PieceQueue.Drawn(key, view) && !(ready(item) && spare()))
            {
                _waiting[kept++] = _waiting[i];
                continue;
            }
            if (up(key, item) is TUp done)
            {
                int at = _upIndex.BinarySearch(index);
                at = at < 0 ? ~at : at;
                _upIndex.Insert(at, index);
                _up.Insert(at, done);
            }
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
    }

    /// <summary>Lets everything go: <paramref name="release"/> for each piece up, <paramref name="drop"/> for each still waiting.</summary>
    public void Clear(Action<TUp> release, Action<TWaiting> drop)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(drop);
        foreach (TUp u in _up)
        {
            release(u);
        }
        foreach ((int _, PieceKey _, TWaiting item) in _waiting)
        {
            drop(item);
        }
        _up.Clear();
        _upIndex.Clear();
        _waiting.Clear();
    }
}
