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

    /// <summary>Every feature the level places by kind: stops, then traffic, then water.</summary>
    [JsonIgnore]
    public IEnumerable<LevelFeature> Features => [.. Stops, .. Traffic, .. Water];

    public RoutePath BuildRoute() => new(ToVectors(Waypoints), CornerRadius);

    public static List<Vector2> ToVectors(float[][] points) => [.. points.Select(p => new Vector2(p[0], p[1]))];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Reads a level file; a feature row of an unknown kind is refused with a sentence naming the
    /// row's field, and the file when <paramref name="file"/> is given.
    /// </summary>
    public static LevelData Parse(string json, string? file = null)
    {
        string from = file == null ? "" : file + ": ";
        try
        {
            return JsonSerializer.Deserialize<LevelData>(json, Options) ?? throw new JsonException($"{from}Empty level file.");
        }
        catch (UnknownKindException e)
        {
            throw new JsonException(from + e.Where(e.Path), e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (JsonException e) when (file != null)
        {
            throw new JsonException(from + e.Message, e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
    }

    /// <summary>The data file of level <paramref name="level"/> (1–20), shipped inside this assembly.</summary>
    public static LevelData Load(int level)
    {
        string name = $"BusRoute.Content.Levels.Data.level{level:00}.json";
        using Stream stream = typeof(LevelData).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException($"No data file for level {level}.", name);
        using var reader = new StreamReader(stream);
        LevelData data = Parse(reader.ReadToEnd(), $"level{level:00}.json");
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

/// <summary>A boom barrier across the route that lifts when the bus arrives.</summary>
public sealed class GateData
{
    public float At { get; set; }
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
