/*
 * Checks the conversions from raw stick, pointer and keyboard input to driving values, calling
 * DesktopInput's static methods directly so that no window or device is needed.
 */
using BusRoute.Desktop.Input;
using BusRoute.Game.State;

namespace BusRoute.Tests.Desktop;

public sealed class DesktopInputTests
{
    /// <summary>
    /// What remains past the cut is rescaled: with a cut at 0.15, 0.575 gives (0.575 - 0.15) / 0.85
    /// = 0.5. Overshoot is clamped to 1, and NaN reads as centred.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.149f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_drift_is_cut_and_the_rest_stretched_to_the_full_range(float raw, float expected)
    {
        Assert.Equal(expected, DesktopInput.DeadZone(raw), 3);
    }

    /// <summary>
    /// Maps 0..width onto -1..1, so 960 of 1280 gives 0.5. Positions outside the window are
    /// clamped, and a width of 0 gives no tilt.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, -1f)]
    [InlineData(640f, 1280, 0f)]
    [InlineData(1280f, 1280, 1f)]
    [InlineData(960f, 1280, 0.5f)]
    [InlineData(-50f, 1280, -1f)]
    [InlineData(2000f, 1280, 1f)]
    [InlineData(100f, 0, 0f)]
    public void The_pointer_across_the_window_is_the_desktop_tilt(float x, int width, float tilt)
    {
        Assert.Equal(tilt, DesktopInput.TiltFromPointer(x, width), 4);
    }

    [Fact]
    public void Reading_the_driving_keys_allocates_nothing_a_frame()
    {
        // Player bindings as loaded: a plain dictionary behind the interface the input reads.
        IReadOnlyDictionary<DriveAction, int> keys = new Dictionary<DriveAction, int>(PlayerSettings.DefaultKeys);
        static bool NoneDown(int code) => false;
        Func<int, bool> isDown = NoneDown;
        // An uncounted first call keeps one-time costs out of the measurement.
        DesktopInput.MapKeys(isDown, keys);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            DesktopInput.MapKeys(isDown, keys);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"60 frames of reading the keys allocated {bytes} bytes");
    }
}
