using System.Numerics;
using BusRoute.Desktop.Rendering;

namespace BusRoute.Tests.Desktop;

/// <summary>
/// The pacing figure of the drawing benchmark: a mover seen from a fixed eye, its drawn places
/// fed in frame by frame as a 60 Hz display would show a 50 Hz simulation.
/// </summary>
public sealed class FramePacingTests
{
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(new Vector3(0, 5, 20), Vector3.Zero, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.1f, 500f);

    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Where a mover crossing the view at a speed rising from <paramref name="v0"/> by <paramref name="accel"/> stands at time <paramref name="t"/>.</summary>
    private static Vector3 Along(double t, double v0, double accel) => new((float)(-15 + v0 * t + 0.5 * accel * t * t), 0, 0);

    private static double Run(int frames, double v0, double accel, bool blended)
    {
        const double step = 0.02, frame = 1.0 / 60;
        var pacing = new FramePacing(frames);
        for (int i = 0; i < frames; i++)
        {
            double now = i * frame;
            // Without blending the frame shows the last step taken; with it, the place in between.
            double shown = blended ? now - step : Math.Floor(now / step + 1e-9) * step;
            pacing.Sample(Along(shown, v0, accel), View, Screen, moving: true);
        }
        return pacing.Cv();
    }

    [Theory]
    [InlineData(8.0, 0.0)]
    [InlineData(3.0, 2.5)]
    [InlineData(14.0, -3.0)]
    public void Steps_shown_as_they_fall_judder_and_blended_ones_are_even(double speed, double accel)
    {
        double stepped = Run(120, speed, accel, blended: false);
        double blended = Run(120, speed, accel, blended: true);
        // Five steps in six frames: one frame in six shows none.
        Assert.True(stepped > 0.35 && stepped < 0.55, $"50 Hz steps at 60 Hz gave a coefficient of variation of {stepped:F3}, expected about 0.45");
        Assert.True(blended < 0.02, $"blended steps gave a coefficient of variation of {blended:F3}, expected under 0.02 however the speed changes");
    }

    [Fact]
    public void Frames_standing_still_or_off_screen_do_not_count()
    {
        var pacing = new FramePacing();
        for (int i = 0; i < 40; i++)
        {
            pacing.Sample(new Vector3(i * 0.1f, 0, 0), View, Screen, moving: i >= 20);
        }
        // Behind the eye: no place on screen, the run breaks there.
        pacing.Sample(new Vector3(0, 0, 40), View, Screen, moving: true);
        double cv = pacing.Cv();
        Assert.True(pacing.Frames > 0 && pacing.Frames <= 20 - 2 * FramePacing.HalfWindow, $"{pacing.Frames} frames counted; only the moving ones inside whole windows may");
        Assert.True(cv < 0.05, $"even steps gave {cv:F3}");
    }
}
