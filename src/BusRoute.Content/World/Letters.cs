namespace BusRoute.Content.World;

/// <summary>Block letters as rectangles, for paint on the road.</summary>
internal static class Letters
{
    /// <summary>"BUS" as (x0, y0, x1, y1) rectangles, x rightwards and y up, each letter <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static IEnumerable<(float, float, float, float)> Bus(float w, float h, float gap)
    {
        float t = w * 0.24f;
        float mid = h / 2;
        // B: stem, three bars, two bowls' right sides.
        yield return (0, 0, t, h);
        yield return (t, h - t, w - t, h);
        yield return (t, mid - t / 2, w - t, mid + t / 2);
        yield return (t, 0, w - t, t);
        yield return (w - t, mid + t / 2, w, h - t);
        yield return (w - t, t, w, mid - t / 2);
        // U
        float x = w + gap;
        yield return (x, t, x + t, h);
        yield return (x + w - t, t, x + w, h);
        yield return (x, 0, x + w, t);
        // S
        x += w + gap;
        yield return (x, h - t, x + w, h);
        yield return (x, mid, x + t, h - t);
        yield return (x, mid - t / 2, x + w, mid + t / 2);
        yield return (x + w - t, t, x + w, mid - t / 2);
        yield return (x, 0, x + w, t);
    }
}
