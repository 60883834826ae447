namespace BusRoute.Desktop.Rendering;

/// <summary>
/// A piece's merge on the thread pool, started in its turn (or at once when the piece is
/// needed). A merge that throws is kept as faulted: its piece is drawn from its parts instead.
/// </summary>
internal sealed class PendingMerge(List<PiecePart> parts, Func<List<PiecePart>, MergedPiece> merge)
{
    private Task<MergedPiece>? _task;

    /// <summary>What the piece is made of, for drawing it part by part when the merge failed.</summary>
    public List<PiecePart> Parts { get; } = parts;

    /// <summary>Whether it was started to run ahead, and so counts among those ahead.</summary>
    public bool Ahead { get; private set; }

    public bool Started => _task != null;

    public bool IsCompleted => _task is { IsCompleted: true };

    /// <summary>Starts it on the thread pool; false when it had already started.</summary>
    public bool StartAhead()
    {
        if (_task != null)
        {
            return false;
        }
        Ahead = true;
        Start();
        return true;
    }

    private void Start() => _task ??= Task.Run(() => merge(Parts));

    /// <summary>
    /// Waits for the merged piece (starting it, if its turn had not come): the piece, or the
    /// fault that stopped its merge.
    /// </summary>
    public (MergedPiece Piece, Exception? Fault) Wait()
    {
        Start();
        try
        {
            return (_task!.GetAwaiter().GetResult(), null);
        }
        catch (Exception e)
        {
            return (default, e);
        }
    }
}
