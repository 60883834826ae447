using System.Numerics;
using System.Text.Json.Serialization;
using BusRoute.Content.World;

namespace BusRoute.Content.Levels;

/// <summary>A body of water, tagged "Water" (it ends the level at once): one of the water kinds, read from a row of <c>water</c>.</summary>
[JsonConverter(typeof(WaterReader))]
public abstract class WaterData : LevelFeature
{
    /// <summary>Width of the band of water; the terrain's banks are shaped by it.</summary>
    public float Width { get; set; } = 14f;

    /// <summary>Distance from <paramref name="p"/> to the shore, negative inside; null when the feature has no shore to measure.</summary>
    internal abstract float? ShoreDistance(Vector2 p);

    /// <summary>True when <paramref name="p"/> is in the water or within <paramref name="pad"/> metres of it.</summary>
    internal abstract bool Wets(Vector2 p, float pad);

    /// <summary>Keeps buildings and trees <paramref name="pad"/> metres off the water.</summary>
    internal abstract void MarkOccupied(Occupancy occupied, float pad);

    /// <summary>The water's surface (with visuals) and its "Water" volumes.</summary>
    internal abstract void BuildWorld(WaterBuild build);

    /// <summary>True when the city plants a park round this water.</summary>
    [JsonIgnore]
    public virtual bool HasPark => false;

    /// <summary>A spot in the park round the water, at <paramref name="angle"/> and <paramref name="reach"/> times its size out.</summary>
    internal virtual Vector2 ParkSpot(float angle, float reach) => throw new NotSupportedException($"{Kind} has no park.");

    /// <summary>Where the route crosses this water on a bridge: route distance, the water's line and width; null for none.</summary>
    internal virtual (float At, List<Vector2> Line, float Width)? Bridge => null;
}

internal sealed class WaterReader() : FeatureKinds.Reader<WaterData>("water", LakeFeature.Name);
