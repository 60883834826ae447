using Raylib_cs;

namespace BusRoute.Desktop.Ui;

/// <summary>
/// The game's icon: the yellow bus of the title card, side on, on the menus' dark card with its
/// gold rim. Drawn in code so the window, the desktop entry and the archives share one picture
/// and no binary lives beside the source.
/// </summary>
public static class GameIcon
{
    /// <summary>The side of the square icon in pixels.</summary>
    public const int Size = 256;

    // Samples a pixel per axis: 16 a pixel smooth the rounded edges.
    private const int Samples = 4;

    private readonly record struct Shape(float X, float Y, float W, float H, float Radius, byte R, byte G, byte B);

    // In pixels of the icon, y down. The bus is the title card's badge, larger and lower.
    private static readonly Shape[] Shapes = Build();

    private static Shape[] Build()
    {
        var s = new List<Shape>
        {
            new(6, 6, 244, 244, 52, 255, 196, 48),   // gold rim
            new(14, 14, 228, 228, 45, 24, 33, 54),   // card face
            new(14, 176, 228, 20, 0, 52, 58, 72),    // road
        };
        // The badge's 220 x 100 box, y up, scaled onto the card.
        const float k = 1.0f, left = 18f, bottom = 188f;
        void Badge(float x, float y, float w, float h, float r, byte cr, byte cg, byte cb) =>
            s.Add(new Shape(left + x * k, bottom - (y + h) * k, w * k, h * k, r * k, cr, cg, cb));
        Badge(10, 22, 200, 70, 16, 246, 176, 28);          // body
        Badge(10, 36, 200, 8, 2, 200, 60, 40);             // band
        for (int i = 0; i < 4; i++)
        {
            Badge(24 + i * 40, 54, 32, 26, 5, 40, 60, 90);  // windows
        }
        Badge(184, 50, 20, 34, 6, 40, 60, 90);             // windscreen
        Badge(164, 30, 14, 22, 3, 40, 60, 90);             // door
        foreach (float x in new[] { 36f, 150f })
        {
            Badge(x, 6, 36, 36, 18, 24, 24, 28);            // wheel
            Badge(x + 11, 17, 14, 14, 7, 180, 180, 186);   // hub
        }
        return [.. s];
    }

    /// <summary>The icon as straight (not premultiplied) RGBA, rows from the top.</summary>
    public static byte[] Rgba()
    {
        var pixels = new byte[Size * Size * 4];
        Span<float> acc = stackalloc float[4];
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                acc.Clear();
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = px + (sx + 0.5f) / Samples, y = py + (sy + 0.5f) / Samples;
                        // The topmost shape that holds the sample colours it.
                        for (int i = Shapes.Length - 1; i >= 0; i--)
                        {
                            Shape sh = Shapes[i];
                            if (Inside(sh, x, y))
                            {
                                acc[0] += sh.R;
                                acc[1] += sh.G;
                                acc[2] += sh.B;
                                acc[3] += 1f;
                                break;
                            }
                        }
                    }
                }
                int o = (py * Size + px) * 4;
                if (acc[3] > 0)
                {
                    // Colour averaged over the covered samples only, so edges fade out rather than darken.
                    pixels[o] = (byte)(acc[0] / acc[3] + 0.5f);
                    pixels[o + 1] = (byte)(acc[1] / acc[3] + 0.5f);
                    pixels[o + 2] = (byte)(acc[2] / acc[3] + 0.5f);
                    pixels[o + 3] = (byte)(acc[3] * 255f / (Samples * Samples) + 0.5f);
                }
            }
        }
        return pixels;
    }

    private static bool Inside(Shape s, float x, float y)
    {
        if (x < s.X || x > s.X + s.W || y < s.Y || y > s.Y + s.H)
        {
            return false;
        }
        float r = Math.Min(s.Radius, Math.Min(s.W, s.H) / 2f);
        if (r <= 0f)
        {
            return true;
        }
        // Only the corner squares need the circle test.
        float cx = Math.Clamp(x, s.X + r, s.X + s.W - r);
        float cy = Math.Clamp(y, s.Y + r, s.Y + s.H - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Writes the icon as a PNG file; false when it could not be written.</summary>
    public static unsafe bool WritePng(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] rgba = Rgba();
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // raylib reports every file it saves; the caller says what was written.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Sets <paramref name="rgba"/> (from <see cref="Rgba"/>) as the open window's icon; the window copies the pixels.</summary>
    public static unsafe void ApplyToWindow(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Size * Size * 4)
        {
            throw new ArgumentException($"An icon is {Size} x {Size} RGBA pixels.", nameof(rgba));
        }
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
