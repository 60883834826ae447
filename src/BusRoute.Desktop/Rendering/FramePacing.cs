using System.Numerics;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// How evenly a moving thing steps across the screen from one drawn frame to the next. Each
/// step is set against the mean of the steps around it (about a fifth of a second), so a bus
/// speeding up or braking reads as even; what is left is the judder of frames that show too
/// much or too little of the move. The figure is the coefficient of variation of those ratios:
/// 0 for perfectly even steps, about 0.45 for 50 Hz steps shown at 60 Hz without blending.
/// </summary>
public sealed class FramePacing
{
    /// <summary>Steps on each side of a step that make up its local mean.</summary>
    public const int HalfWindow = 6;

    private readonly List<double> _steps = [];
    private readonly List<bool> _counted = [];
    private Vector3? _last;

    /// <summary>Frames whose step counted (the mover was under way throughout its window).</summary>
    public int Frames { get; private set; }

    /// <summary>Mean step, in pixels, over the counted frames.</summary>
    public double MeanStep { get; private set; }

    /// <summary>Room for <paramref name="frames"/> samples, so sampling allocates nothing.</summary>
    public FramePacing(int frames = 0)
    {
        _steps.Capacity = frames;
        _counted.Capacity = frames;
    }

    /// <summary>
    /// One drawn frame: where the mover was drawn, the view it was drawn through (view times
    /// projection, onto <paramref name="size"/> pixels) and whether it is under way. Its step is
    /// its last place and this one, both seen through this frame's view: the eye's own move
    /// does not count, only the mover's against the scenery.
    /// </summary>
    public void Sample(Vector3 world, Matrix4x4 viewProjection, Vector2 size, bool moving)
    {
        if (_last is Vector3 before && Project(before, viewProjection, size) is Vector2 a && Project(world, viewProjection, size) is Vector2 b)
        {
            _steps.Add(Vector2.Distance(a, b));
            _counted.Add(moving);
        }
        else if (_last is not null)
        {
            _steps.Add(double.NaN);
            _counted.Add(false);
        }
        _last = world;
    }

    /// <summary>The coefficient of variation of each step over its local mean; 0 when too few frames counted.</summary>
    public double Cv()
    {
        var ratios = new List<double>(_steps.Count);
        for (int i = HalfWindow; i + HalfWindow < _steps.Count; i++)
        {
            double sum = 0;
            bool whole = true;
            for (int j = i - HalfWindow; j <= i + HalfWindow; j++)
            {
                if (!_counted[j] || double.IsNaN(_steps[j]))
                {
                    whole = false;
                    break;
                }
                sum += _steps[j];
            }
            double mean = sum / (2 * HalfWindow + 1);
            // A mover all but still on screen says nothing about pacing.
            if (!whole || mean < 1e-3)
            {
                continue;
            }
            ratios.Add(_steps[i] / mean);
        }
        Frames = ratios.Count;
        if (ratios.Count < 2 * HalfWindow)
        {
            MeanStep = 0;
            return 0;
        }
        double total = 0;
        int n = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            if (_counted[i] && !double.IsNaN(_steps[i]))
            {
                total += _steps[i];
                n++;
            }
        }
        MeanStep = n == 0 ? 0 : total / n;
        double m = ratios.Average();
        double variance = ratios.Sum(r => (r - m) * (r - m)) / ratios.Count;
        return Math.Sqrt(variance) / m;
    }

    /// <summary>Where <paramref name="world"/> lands on a screen of <paramref name="size"/> pixels through <paramref name="viewProjection"/>; null behind the eye.</summary>
    public static Vector2? Project(Vector3 world, Matrix4x4 viewProjection, Vector2 size)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-4f)
        {
            return null;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x + 1f) * 0.5f * size.X, (1f - y) * 0.5f * size.Y);
    }
}
