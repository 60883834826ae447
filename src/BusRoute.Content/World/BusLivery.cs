using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>A bus's paint: the body below the windows, the band along its flanks, and the roof with the window pillars.</summary>
public readonly record struct BusLivery(Color Body, Color Band, Color Roof)
{
    /// <summary>The city bus the player drives: red with a cream band.</summary>
    public static readonly BusLivery CityRed = new(Color.FromBytes(206, 40, 36), Color.FromBytes(244, 236, 214), Color.FromBytes(238, 232, 220));

    /// <summary>The coach the player drives: white with a blue band.</summary>
    public static readonly BusLivery CoachWhite = new(Color.FromBytes(240, 242, 244), Color.FromBytes(28, 82, 168), Color.FromBytes(232, 234, 236));

    // Other operators' buses, parked in the depot and seen on the title card and in the video.
    public static readonly BusLivery City = new(Color.FromBytes(246, 190, 40), Color.FromBytes(200, 60, 40), Color.FromBytes(226, 226, 220));
    public static readonly BusLivery Coach = new(Color.FromBytes(40, 110, 196), Color.FromBytes(240, 240, 244), Color.FromBytes(28, 60, 120));
    public static readonly BusLivery Green = new(Color.FromBytes(70, 150, 90), Color.FromBytes(236, 220, 120), Color.FromBytes(210, 220, 210));
    public static readonly BusLivery Red = new(Color.FromBytes(196, 48, 44), Color.FromBytes(250, 250, 250), Color.FromBytes(120, 30, 28));
    public static readonly BusLivery Silver = new(Color.FromBytes(188, 194, 204), Color.FromBytes(60, 120, 200), Color.FromBytes(150, 156, 166));

    /// <summary>The paint a model comes in: the coach (model 2) or the city bus.</summary>
    public static BusLivery Of(int model) => model == 2 ? CoachWhite : CityRed;
}
