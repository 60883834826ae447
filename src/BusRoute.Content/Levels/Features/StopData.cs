using System.Text.Json.Serialization;
using BusRoute.Content.Gameplay;
using BusRoute.Platform;

namespace BusRoute.Content.Levels;

/// <summary>A stop beside the route: one of the stop kinds, read from a row of <c>stops</c>.</summary>
[JsonConverter(typeof(StopReader))]
public abstract class StopData : LevelFeature
{
    public float At { get; set; }

    /// <summary>Walkers waiting (pick-up) or alighting (drop-off).</summary>
    public int Walkers { get; set; } = 2;

    /// <summary>True for a stop where passengers board: a level needs one at least.</summary>
    [JsonIgnore]
    public virtual bool BoardsPassengers => false;

    /// <summary>True for the stop the level ends at: a level has exactly one, its last stop.</summary>
    [JsonIgnore]
    public virtual bool EndsLevel => false;

    /// <summary>What the HUD calls the stop: "PICK-UP", "DROP-OFF".</summary>
    [JsonIgnore]
    public abstract string HudName { get; }

    /// <summary>Builds the stop's volume, walkers and whatever it starts; returns the volume the bus serves it through.</summary>
    internal abstract SceneObject BuildContent(StopBuild build);
}

internal sealed class StopReader() : FeatureKinds.Reader<StopData>("stops", PickUpFeature.Name);
