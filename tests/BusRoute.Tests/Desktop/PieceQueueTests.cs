using System.Numerics;
using BusRoute.Desktop.Rendering;

namespace BusRoute.Tests.Desktop;

/// <summary>The order static pieces come up to the GPU in: what the eye sees first, the rest over later frames.</summary>
public sealed class PieceQueueTests
{
    private const float Inf = float.PositiveInfinity;

    /// <summary>A row of ten cells along +X, each with a near (to 100 m) and a far piece: piece 2x is cell x near, 2x+1 its far.</summary>
    private static PieceKey KeyOf(int piece) => new(piece / 2, 0, piece % 2 == 0 ? 0 : 100, piece % 2 == 0 ? 100 : Inf);

    private sealed record Up(int Piece);

    /// <summary>The twenty pieces, added in a scrambled order as the merges are queued.</summary>
    private static PieceQueue<int, Up> Queue()
    {
        var queue = new PieceQueue<int, Up>();
        foreach (int piece in Enumerable.Range(0, 20).OrderBy(p => (p * 7) % 20))
        {
            queue.Add(piece, KeyOf(piece), piece);
        }
        return queue;
    }

    // Eye in the middle of cell 0, seeing 300 m: cells 0-2 are under 100 m (near), cells 3-5 under 300 m (far).
    private static readonly (Vector3, float) FromCellZero = (new Vector3(32, 2, 32), 300f);

    [Fact]
    public void What_the_eye_sees_comes_up_first_and_everything_ends_in_piece_order()
    {
        PieceQueue<int, Up> queue = Queue();
        var asked = new List<int>();
        Up Upload(PieceKey key, int piece)
        {
            asked.Add(piece);
            return new Up(piece);
        }

        queue.Bring(FromCellZero, _ => true, () => false, Upload);
        Assert.Equal([0, 2, 4, 7, 9, 11], queue.Up.Select(u => u.Piece));
        Assert.Equal(14, queue.WaitingCount);

        // Later frames: two more a frame while there is time, whatever their place.
        int frames = 0;
        while (queue.WaitingCount > 0)
        {
            int budget = 2;
            queue.Bring(FromCellZero, _ => true, () => budget-- > 0, Upload);
            frames++;
            Assert.True(frames <= 7, $"still {queue.WaitingCount} waiting after {frames} frames");
        }
        Assert.Equal(Enumerable.Range(0, 20), queue.Up.Select(u => u.Piece));
        Assert.Equal(20, asked.Distinct().Count());
        Assert.Equal(20, asked.Count);
    }

    [Fact]
    public void A_piece_the_eye_comes_to_need_comes_up_at_once_ready_or_not()
    {
        PieceQueue<int, Up> queue = Queue();
        queue.Bring(FromCellZero, _ => true, () => false, (_, p) => new Up(p));
        // Not merged yet and no time to spare: only a move of the eye brings a piece up.
        queue.Bring(FromCellZero, _ => false, () => false, (_, p) => new Up(p));
        Assert.Equal(6, queue.Up.Count);
        // Driven 200 m on: cell 3 (192-256 m) is under 100 m now, and cell 6's far piece in reach.
        queue.Bring((new Vector3(232, 2, 32), 300f), _ => false, () => false, (_, p) => new Up(p));
        Assert.Contains(queue.Up, u => u.Piece == 6);
        Assert.Contains(queue.Up, u => u.Piece == 13);
        Assert.Equal(queue.Up.Select(u => u.Piece).Order(), queue.Up.Select(u => u.Piece));
    }

    [Fact]
    public void Without_a_view_everything_comes_up_at_once_and_empty_pieces_are_left_out()
    {
        PieceQueue<int, Up> queue = Queue();
        queue.Bring(null, _ => false, () => false, (_, p) => p % 5 == 0 ? null : new Up(p));
        Assert.Equal(0, queue.WaitingCount);
        Assert.Equal(Enumerable.Range(0, 20).Where(p => p % 5 != 0), queue.Up.Select(u => u.Piece));
    }

    [Fact]
    public void Clearing_lets_go_of_pieces_up_and_on_their_way()
    {
        PieceQueue<int, Up> queue = Queue();
        queue.Bring(FromCellZero, _ => true, () => false, (_, p) => new Up(p));
        var released = new List<int>();
        var dropped = new List<int>();
        queue.Clear(u => released.Add(u.Piece), dropped.Add);
        Assert.Equal([0, 2, 4, 7, 9, 11], released);
        Assert.Equal(14, dropped.Count);
        Assert.Empty(dropped.Intersect(released));
        Assert.Empty(queue.Up);
        Assert.Equal(0, queue.WaitingCount);
    }
}

/// <summary>The static batch's per-frame call, without a GPU.</summary>
public sealed class StaticBatchRefreshTests
{
    [Fact]
    public void A_refresh_with_nothing_changed_allocates_nothing_with_or_without_a_view()
    {
        using var batch = new StaticBatch();
        var statics = new List<BusRoute.Platform.Rendering.MeshRenderer>();
        (Vector3, float) view = (new Vector3(10, 2, 10), 300f);
        batch.Refresh(statics, 0, view);
        batch.Refresh(statics, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            batch.Refresh(statics, 0, view);
            batch.Refresh(statics, 0, null);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 refreshes of an unchanged set");
        Assert.Equal(1, batch.Rebuilds);
    }
}
