using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Room round a moving body inside which a streamed mesh's tiles are in the world: a fixed
    // part, and what the body covers in this long at its speed. The broad phase pairs shapes
    // whose boxes, widened by a fifth of a second of travel, touch; this stays well ahead of that.
    private const float TileMargin = 1.5f;
    private const float TileLead = 0.4f;

    // A tile stays this many steps (a minute) after it was last wanted: traffic and walkers come
    // round the same ways again and again, and taking a tile out and putting it back costs as
    // much as keeping it. The release sweep runs every few steps only.
    private const int TileKeepSteps = 3000;
    private const int TileSweepSteps = 25;

    private readonly List<MeshTiles> _tiled = [];
    private int _tileStep;

    // The boxes round the bodies whose tiles were all wanted at _wantedStep, kept for the
    // wheels' rays: a ray inside one of them meets only tiles already in and stamped with this
    // very step, so it needs no search of its own (a bus casts a few every step, and each search
    // walks every streamed mesh). A mesh that comes, goes or moves drops them.
    private JBoundingBox[] _wantedBoxes = new JBoundingBox[8];
    private int _wantedBoxCount;
    private int _wantedStep = -1;
    private JBoundingBox[] _tiledBounds = [];

    // Past the rays' own padding against tile boxes (1e-3 along each axis), turned any way.
    private const float RayInsideMargin = 0.01f;

    private void ForgetWantedBoxes() => _wantedStep = -1;

    /// <summary>Tiles of streamed meshes (see <see cref="MeshCollider.Streamed"/>) in the world now.</summary>
    public int LoadedMeshTiles => SumOverTiled(static t => t.LoadedTiles);

    /// <summary>Tiles of streamed meshes in all.</summary>
    public int MeshTileCount => SumOverTiled(static t => t.TileCount);

    /// <summary>Streamed meshes whose tiles had to be laid out again from their shapes' own boxes (none, unless Jitter changed how it boxes triangles).</summary>
    public int MeshesLaidOutAgain => SumOverTiled(static t => t.LaidOutAgain ? 1 : 0);

    private int SumOverTiled(Func<MeshTiles, int> count)
    {
        int n = 0;
        foreach (MeshTiles t in _tiled)
        {
            n += count(t);
        }
        return n;
    }

    /// <summary>Brings in the tiles near every body and lets go of those long unwanted.</summary>
    private void StreamTiles()
    {
        _tileStep++;
        _wantedStep = -1;
        if (_tiled.Count == 0)
        {
            return;
        }
        _wantedBoxCount = 0;
        // Each mesh's box in world space, looked at inline: a body is near only a few of a level's
        // meshes, and this skips the call and set-up of a search for each of the others.
        if (_tiledBounds.Length < _tiled.Count)
        {
            _tiledBounds = new JBoundingBox[_tiled.Count];
        }
        for (int m = 0; m < _tiled.Count; m++)
        {
            _tiledBounds[m] = _tiled[m].WorldBounds();
        }
        foreach (Rigidbody rb in _bodies)
        {
            JBody body = rb.Body!;
            JBoundingBox box;
            if (body.Shapes.Count == 0)
            {
                box = new JBoundingBox(body.Position, body.Position);
            }
            else
            {
                box = body.Shapes[0].WorldBoundingBox;
                for (int i = 1; i < body.Shapes.Count; i++)
                {
                    box = JBoundingBox.CreateMerged(box, body.Shapes[i].WorldBoundingBox);
                }
            }
            float reach = TileMargin + TileLead * body.Velocity.Length();
            var wide = new JBoundingBox(box.Min - new JVector(reach), box.Max + new JVector(reach));
            for (int m = 0; m < _tiled.Count; m++)
            {
                ref JBoundingBox b = ref _tiledBounds[m];
                if (wide.Max.X < b.Min.X || wide.Min.X > b.Max.X || wide.Max.Z < b.Min.Z || wide.Min.Z > b.Max.Z ||
                    wide.Max.Y < b.Min.Y || wide.Min.Y > b.Max.Y)
                {
                    continue;
                }
                _shapeCount += _tiled[m].Want(wide, _tileStep);
            }
            if (_wantedBoxCount == _wantedBoxes.Length)
            {
                Array.Resize(ref _wantedBoxes, _wantedBoxCount * 2);
            }
            _wantedBoxes[_wantedBoxCount++] = wide;
        }
        _wantedStep = _tileStep;
        if (_tileStep % TileSweepSteps == 0)
        {
            foreach (MeshTiles t in _tiled)
            {
                _shapeCount -= t.Release(_tileStep - TileKeepSteps);
            }
        }
    }

    /// <summary>Brings in the tiles a ray passes over, so it meets the mesh as if it were whole.</summary>
    private void StreamTilesAlong(Vector3 origin, Vector3 direction, float length)
    {
        if (_wantedStep == _tileStep && InsideWantedBox(origin, origin + direction * length))
        {
            return;
        }
        foreach (MeshTiles t in _tiled)
        {
            _shapeCount += t.WantAlong(origin, direction, length, _tileStep);
        }
    }

    private bool InsideWantedBox(Vector3 from, Vector3 to)
    {
        Vector3 min = Vector3.Min(from, to) - new Vector3(RayInsideMargin), max = Vector3.Max(from, to) + new Vector3(RayInsideMargin);
        for (int i = 0; i < _wantedBoxCount; i++)
        {
            JBoundingBox b = _wantedBoxes[i];
            if (min.X >= b.Min.X && min.Y >= b.Min.Y && min.Z >= b.Min.Z && max.X <= b.Max.X && max.Y <= b.Max.Y && max.Z <= b.Max.Z)
            {
                return true;
            }
        }
        return false;
    }
}
