using System.Numerics;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Platform.Testing;

/// <summary>
/// Drives the interface of a headless host as a player would: the pointer and keys are set in
/// the input phase of real frames, so everything goes through hit tests, focus and bindings.
/// </summary>
public static class UiTesting
{
    /// <summary>Runs one frame with <paramref name="input"/> applied in its input phase.</summary>
    public static void FrameWith(this HeadlessHost host, Action<InputState> input, float realDelta = 0.02f)
    {
        Engine engine = host.Engine;
        void Apply()
        {
            engine.InputPhase -= Apply;
            input(engine.Input);
        }
        engine.InputPhase += Apply;
        host.Step(1, realDelta);
    }

    /// <summary>The window pixel at the centre of an object's rectangle, laid out for the current window.</summary>
    public static Vector2 ScreenCenterOf(this HeadlessHost host, SceneObject widget)
    {
        host.Engine.Ui.UpdateLayout(host.Scene, host.Engine.Input.WindowSize);
        RectTransform rect = widget.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"'{widget.Name}' has no rectangle.");
        return rect.ScreenRect.Center;
    }

    /// <summary>Presses and releases the pointer at a window pixel (two frames).</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 windowPixel)
    {
        host.FrameWith(i =>
        {
            i.Pointer = windowPixel;
            i.SetPointerButton(true);
        });
        host.FrameWith(i => i.SetPointerButton(false));
    }

    /// <summary>Clicks at the centre of a widget, wherever it is drawn and whatever covers it.</summary>
    public static void ClickOn(this HeadlessHost host, Component widget) => host.ClickAt(host.ScreenCenterOf(widget.Owner));

    /// <summary>Presses the pointer at a window pixel and keeps it held (one frame).</summary>
    public static void PointerDown(this HeadlessHost host, Vector2 windowPixel) => host.FrameWith(i =>
    {
        i.Pointer = windowPixel;
        i.SetPointerButton(true);
    });

    /// <summary>Moves the held or free pointer (one frame).</summary>
    public static void PointerMove(this HeadlessHost host, Vector2 windowPixel) => host.FrameWith(i => i.Pointer = windowPixel);

    /// <summary>Releases the pointer where it is, or at <paramref name="windowPixel"/> (one frame).</summary>
    public static void PointerUp(this HeadlessHost host, Vector2? windowPixel = null) => host.FrameWith(i =>
    {
        if (windowPixel is Vector2 p)
        {
            i.Pointer = p;
        }
        i.SetPointerButton(false);
    });

    /// <summary>Presses and releases a key (two frames).</summary>
    public static void PressKey(this HeadlessHost host, GameKey key)
    {
        host.FrameWith(i => i.SetKey(key, true));
        host.FrameWith(i => i.SetKey(key, false));
    }
}
