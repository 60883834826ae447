using System.Numerics;
using System.Text.Json.Serialization;

namespace BusRoute.Content.Levels;

/// <summary>Names the <c>kind</c> a level file gives a feature of this type.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FeatureKindAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// One thing a level file places by kind: a stop, a stream of traffic, a body of water. Each kind
/// is a type of its own, read by its <c>kind</c> and carrying its own bounds, checks, world
/// geometry and scene content; the builders only loop over the features a level has.
/// </summary>
public abstract class LevelFeature
{
    /// <summary>The kind the level file names this feature by.</summary>
    [JsonIgnore]
    public string Kind => FeatureKinds.NameOf(GetType());

    /// <summary>Ground the feature covers away from the route and streets (the world is built out to take it in), or null.</summary>
    internal virtual (Vector2 Min, Vector2 Max)? Bounds => null;

    /// <summary>Checks of this kind's own fields, each problem handed to <paramref name="lint"/> as a sentence.</summary>
    internal virtual void Lint(FeatureLint lint, string what)
    {
    }
}

/// <summary>What a feature's checks see of the level, and where their sentences go.</summary>
internal sealed class FeatureLint(LevelData level, RoutePath route, Func<Vector2, bool> inside, Action<string> fail)
{
    public LevelData Level { get; } = level;

    public RoutePath Route { get; } = route;

    /// <summary>True where a point lies within the level's area.</summary>
    public Func<Vector2, bool> Inside { get; } = inside;

    public void Fail(string what) => fail(what);

    private RoutePath? _busLane;

    /// <summary>The centre of the bus's lane, a metre a point.</summary>
    public RoutePath BusLane => _busLane ??= new RoutePath(
        [.. Route.Sample(0, Route.Length, 1f).Select((_, i) => Route.OffsetAt(MathF.Min(i * 1f, Route.Length), Level.RoadWidth / 4))], 0f);
}
