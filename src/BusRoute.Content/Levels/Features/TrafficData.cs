using System.Text.Json.Serialization;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Platform;

namespace BusRoute.Content.Levels;

/// <summary>Scripted traffic on a closed path: one of the traffic kinds, read from a row of <c>traffic</c>.</summary>
[JsonConverter(typeof(TrafficReader))]
public abstract class TrafficData : LevelFeature
{
    /// <summary>Closed path, [x, z] each, driven in the order given (keep right: put the block on the right).</summary>
    public float[][] Path { get; set; } = [];

    public int Cars { get; set; } = 1;

    public float Speed { get; set; } = 8f;

    /// <summary>The tag its cars carry, which decides what a touch of the bus costs.</summary>
    [JsonIgnore]
    public virtual string CarTag => Game.State.Tags.Traffic;

    /// <summary>True for a kind whose cars cannot run without the volume <see cref="BuildVolume"/> makes.</summary>
    internal virtual bool NeedsVolume => false;

    /// <summary>A volume the level needs for this stream before its cars are made (a crossing's hold), or null.</summary>
    internal virtual SceneObject? BuildVolume(SceneObject root, LevelLayout layout, int index) => null;

    /// <summary>Gives a car just made its kind's behaviour; <paramref name="volume"/> is what <see cref="BuildVolume"/> made.</summary>
    internal abstract void Wire(SceneObject car, SceneObject parent, SceneObject? volume);
}

internal sealed class TrafficReader() : FeatureKinds.Reader<TrafficData>("traffic", LoopTrafficFeature.Name);
