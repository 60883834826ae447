using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>A stop as built: where the bus should stand, the shelter, and where its walkers wait.</summary>
/// <param name="Stop">The stop's data.</param>
/// <param name="Zone">Centre of the painted stop zone on the bus's lane, facing along the route.</param>
/// <param name="Shelter">The shelter on the pavement, facing the road (its open side looks at the kerb).</param>
/// <param name="Waiting">A spot on the pavement beside the shelter where walkers gather, facing the road.</param>
/// <param name="Kerb">The kerb edge opposite the bus's front door when the bus stands in the zone.</param>
public sealed record StopSite(StopData Stop, Pose Zone, Pose Shelter, Pose Waiting, Vector3 Kerb);

/// <summary>
/// What the scene builder needs to know about a level's built world: the route, the ground
/// height, poses along the route and where the stops, gates and water are.
/// </summary>
public sealed class LevelLayout
{
    private readonly Func<float, float, float> _height;

    internal LevelLayout(LevelData data, RoutePath route, SceneObject root, Func<float, float, float> height, Vector2 min, Vector2 max)
    {
        Data = data;
        Route = route;
        Root = root;
        _height = height;
        BoundsMin = min;
        BoundsMax = max;
    }

    public LevelData Data { get; }
    public RoutePath Route { get; }

    /// <summary>The object the world was built under.</summary>
    public SceneObject Root { get; }

    public bool IsCity => Data.IsCity;

    /// <summary>Side offset of the bus's lane centre from the route's centre line (right-hand traffic).</summary>
    public float LaneOffset => Data.RoadWidth / 4;

    /// <summary>Side offset from the route's centre line of the walking line on the right pavement (clear of shelters, lamps and benches).</summary>
    public float PavementOffset => Data.RoadWidth / 2 + LevelWorld.PavementWidth * 0.38f;

    /// <summary>Ground-plane corners of the built area; nothing solid lies outside.</summary>
    public Vector2 BoundsMin { get; }
    public Vector2 BoundsMax { get; }

    /// <summary>The scene's light, on an object under <see cref="Root"/>.</summary>
    public SceneLighting Lighting { get; internal set; } = null!;

    public IReadOnlyList<StopSite> Stops { get; internal set; } = [];

    /// <summary>Gate poses on the route centre line, facing along the route.</summary>
    public IReadOnlyList<Pose> Gates { get; internal set; } = [];

    /// <summary>The "Water" trigger objects.</summary>
    public IReadOnlyList<SceneObject> WaterVolumes { get; internal set; } = [];

    /// <summary>Route distances [from, to] covered by bridge decks.</summary>
    public IReadOnlyList<(float From, float To)> Bridges { get; internal set; } = [];

    /// <summary>Pavement centre lines (city) or verges (off-road), for strollers; points at ground height.</summary>
    public IReadOnlyList<Vector3[]> Walkways { get; internal set; } = [];

    /// <summary>Top of the ground (or a bridge deck) at a ground-plane point, as the colliders have it.</summary>
    public float HeightAt(float x, float z) => _height(x, z);

    public float HeightAt(Vector2 p) => _height(p.X, p.Y);

    /// <summary>A point at <paramref name="sideOffset"/> right of the route at <paramref name="distance"/>, on the ground, facing along the route.</summary>
    public Pose PoseAt(float distance, float sideOffset = 0)
    {
        Vector2 p = Route.OffsetAt(distance, sideOffset);
        return new Pose(new Vector3(p.X, HeightAt(p), p.Y), Route.FacingAt(distance));
    }

    /// <summary>The bus's start: on its lane at the level's start distance.</summary>
    public Pose StartPose => PoseAt(Data.StartAt, LaneOffset);

    /// <summary>Checkpoint poses on the route centre line.</summary>
    public IEnumerable<Pose> Checkpoints => Data.Checkpoints.Select(c => PoseAt(c));
}
