using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusRoute.Content.Levels;

/// <summary>
/// One level's layout, read from its data file. Everything on the route is placed by distance
/// along the driving line ("at", metres from the route's first waypoint), so a route can be
/// reshaped without moving every stop by hand.
/// </summary>
public sealed class LevelData
{
    public int Level { get; set; }

    /// <summary>"city" or "offroad".</summary>
    public string Set { get; set; } = "city";

    public string Title { get; set; } = "";

    /// <summary>What the instruction panel says about this route, beyond stops and time.</summary>
    public string Briefing { get; set; } = "";

    /// <summary>Route waypoints on the ground plane, [x, z] each.</summary>
    public float[][] Waypoints { get; set; } = [];

    public float CornerRadius { get; set; } = 14f;

    /// <summary>Full width of the carriageway in metres (two lanes).</summary>
    public float RoadWidth { get; set; } = 9f;

    /// <summary>Where the bus starts, metres along the route.</summary>
    public float StartAt { get; set; } = 6f;

    public StopData[] Stops { get; set; } = [];

    /// <summary>Checkpoint volumes across the road, metres along the route.</summary>
    public float[] Checkpoints { get; set; } = [];

    public TrafficData[] Traffic { get; set; } = [];

    public GateData[] Gates { get; set; } = [];

    public WaterData[] Water { get; set; } = [];

    /// <summary>Side streets or tracks that cross or branch off the route (for traffic and looks).</summary>
    public RoadData[] Roads { get; set; } = [];

    public SceneryData Scenery { get; set; } = new();

    public LookData Look { get; set; } = new();

    [JsonIgnore]
    public bool IsCity => Set == "city";

    public RoutePath BuildRoute() => new(ToVectors(Waypoints), CornerRadius);

    public static List<Vector2> ToVectors(float[][] points) => [.. points.Select(p => new Vector2(p[0], p[1]))];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static LevelData Parse(string json) =>
        JsonSerializer.Deserialize<LevelData>(json, Options) ?? throw new JsonException("Empty level file.");

    /// <summary>The data file of level <paramref name="level"/> (1–20), shipped inside this assembly.</summary>
    public static LevelData Load(int level)
    {
        string name = $"BusRoute.Content.Levels.Data.level{level:00}.json";
        using Stream stream = typeof(LevelData).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException($"No data file for level {level}.", name);
        using var reader = new StreamReader(stream);
        LevelData data = Parse(reader.ReadToEnd());
        if (data.Level != level)
        {
            throw new InvalidDataException($"level{level:00}.json says it is level {data.Level}.");
        }
        return data;
    }

    /// <summary>Every level file name shipped, for the lint.</summary>
    public static IEnumerable<string> ShippedFiles() =>
        Assembly.GetExecutingAssembly().GetManifestResourceNames().Where(n => n.StartsWith("BusRoute.Content.Levels.Data.", StringComparison.Ordinal));
}

/// <summary>A stop beside the route.</summary>
public sealed class StopData
{
    /// <summary>"pickup" (first kind), "pickup2" (second kind) or "dropoff".</summary>
    public string Kind { get; set; } = "pickup";

    public float At { get; set; }

    /// <summary>Walkers waiting (pick-up) or alighting (drop-off).</summary>
    public int Walkers { get; set; } = 2;
}

/// <summary>Scripted traffic.</summary>
public sealed class TrafficData
{
    /// <summary>
    /// "loop": cars tagged "Traffic" circling a closed path (they damage the bus);
    /// "yielding": a car tagged "Traffic2" on a closed path with a sensing volume ahead, which
    /// halts for the bus; "crossing": a car on a closed path crossing the route, held by a
    /// volume on the route while the bus passes, with a horn.
    /// </summary>
    public string Kind { get; set; } = "loop";

    /// <summary>Closed path, [x, z] each, driven in the order given (keep right: put the block on the right).</summary>
    public float[][] Path { get; set; } = [];

    public int Cars { get; set; } = 1;

    public float Speed { get; set; } = 8f;

    /// <summary>For "crossing": the route distance of the holding volume's centre.</summary>
    public float At { get; set; }

    /// <summary>For "crossing": the holding volume's length along the route.</summary>
    public float Length { get; set; } = 30f;
}

/// <summary>A boom barrier across the route that lifts when the bus arrives.</summary>
public sealed class GateData
{
    public float At { get; set; }
}

/// <summary>A river or a lake, tagged "Water".</summary>
public sealed class WaterData
{
    /// <summary>"lake" (an ellipse at a point) or "river" (a band along a polyline).</summary>
    public string Kind { get; set; } = "lake";

    /// <summary>Lake centre [x, z] and radii [rx, rz].</summary>
    public float[] Center { get; set; } = [0, 0];

    public float[] Radius { get; set; } = [20, 20];

    /// <summary>River line, [x, z] each.</summary>
    public float[][] Line { get; set; } = [];

    public float Width { get; set; } = 14f;

    /// <summary>Where a river passes under the route, a bridge is built (route distance), or null.</summary>
    public float? BridgeAt { get; set; }
}

/// <summary>An extra street or track.</summary>
public sealed class RoadData
{
    public float[][] Points { get; set; } = [];

    public float Width { get; set; } = 9f;

    public bool Closed { get; set; }
}

public sealed class SceneryData
{
    public int Seed { get; set; } = 1;

    /// <summary>City: building plots along the streets (0..1).</summary>
    public float Buildings { get; set; } = 0.8f;

    public int Trees { get; set; } = 40;

    public int Rocks { get; set; }

    /// <summary>"Pessener" walkers strolling on the pavements.</summary>
    public int Strollers { get; set; } = 3;

    /// <summary>Bystanders walking in place near the stops.</summary>
    public int Bystanders { get; set; } = 2;

    /// <summary>Off-road: hill height of the terrain in metres.</summary>
    public float Hills { get; set; }
}

/// <summary>Light and colour of a level.</summary>
public sealed class LookData
{
    public string Sky { get; set; } = "#8fc6ef";
    public string Horizon { get; set; } = "#dcebf5";
    public string Ground { get; set; } = "#6b8f47";
    public string Fog { get; set; } = "#cfe0ea";
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 600f;

    /// <summary>Sun direction: compass angle and height above the horizon, degrees.</summary>
    public float SunAzimuth { get; set; } = 35f;
    public float SunElevation { get; set; } = 48f;
    public string Sun { get; set; } = "#fff3dc";

    /// <summary>Facade colours for the city, foliage tints off-road.</summary>
    public string[] Palette { get; set; } = [];
}
