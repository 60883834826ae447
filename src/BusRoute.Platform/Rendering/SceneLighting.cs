using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// The light of a scene: sun, ambient, fog and sky. The renderer reads the first live one; a
/// scene without one is drawn with the day values below. <see cref="UseNight"/> and
/// <see cref="UseDay"/> set every value to a matching preset at once.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Direction from the scene towards the sun (need not be normalised).</summary>
    public Vector3 SunDirection;
    public Color SunColor;

    /// <summary>Ambient light from above (sky) and from below (ground bounce).</summary>
    public Color AmbientSky;
    public Color AmbientGround;

    public Color FogColor;

    /// <summary>Distances from the camera where fog begins and where it hides everything.</summary>
    public float FogStart;
    public float FogEnd;

    public Color SkyTop;
    public Color SkyHorizon;

    /// <summary>Night: street lamps and headlights (<see cref="PointLight"/>) shine, stars show.</summary>
    public bool Night;

    public SceneLighting() => UseDay();

    /// <summary>A clear afternoon.</summary>
    public void UseDay()
    {
        Night = false;
        SunDirection = new Vector3(-0.45f, 0.75f, 0.35f);
        SunColor = new Color(1.0f, 0.94f, 0.82f);
        AmbientSky = new Color(0.50f, 0.58f, 0.70f);
        AmbientGround = new Color(0.30f, 0.27f, 0.22f);
        FogColor = Color.FromBytes(196, 214, 230);
        FogStart = 120f;
        FogEnd = 700f;
        SkyTop = Color.FromBytes(70, 128, 206);
        SkyHorizon = Color.FromBytes(196, 214, 230);
    }

    /// <summary>A clear night: low cold moonlight, dark blue sky, lamps doing most of the work.</summary>
    public void UseNight()
    {
        Night = true;
        SunDirection = new Vector3(0.4f, 0.35f, -0.5f);
        SunColor = new Color(0.11f, 0.14f, 0.24f);
        AmbientSky = new Color(0.05f, 0.06f, 0.11f);
        AmbientGround = new Color(0.02f, 0.02f, 0.03f);
        FogColor = Color.FromBytes(18, 24, 40);
        FogStart = 60f;
        FogEnd = 420f;
        SkyTop = Color.FromBytes(4, 6, 18);
        SkyHorizon = Color.FromBytes(22, 30, 52);
    }
}

/// <summary>
/// A lamp: a street light (all round) or a headlight (a cone along the object's forward). The
/// renderer lights with the few nearest to the camera.
/// </summary>
public sealed class PointLight : Component
{
    public Color Color = new(1f, 0.85f, 0.6f);
    public float Intensity = 1.5f;

    /// <summary>Distance at which the light has faded out.</summary>
    public float Range = 14f;

    /// <summary>Full cone angle in degrees for a spot light; 0 or less shines all round.</summary>
    public float SpotAngle;

    /// <summary>Shines only when the scene's lighting is at night (street lamps, headlights).</summary>
    public bool NightOnly = true;
}
