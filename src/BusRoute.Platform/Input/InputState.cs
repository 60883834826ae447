using System.Numerics;

namespace BusRoute.Platform;

/// <summary>
/// Driving input for a vehicle controller, filled each frame by the host (keyboard, gamepad,
/// mouse, on-screen controls) or by the autopilot. The controller decides which parts count
/// from its switches: keys and buttons always; <see cref="Tilt"/> only with tilt steering;
/// <see cref="WheelAngle"/> only with the on-screen steering wheel.
/// </summary>
public sealed class DriveInput
{
    /// <summary>Steering from keys, buttons or a stick: −1 full left … +1 full right.</summary>
    public float Steer;

    /// <summary>Throttle 0..1.</summary>
    public float Throttle;

    /// <summary>Brake 0..1. Held at a standstill it selects reverse, as in most driving games.</summary>
    public float Brake;

    /// <summary>Parking brake 0..1.</summary>
    public float Handbrake;

    /// <summary>Analog tilt −1..1 (the desktop's form is the mouse's horizontal position).</summary>
    public float Tilt;

    /// <summary>On-screen steering wheel −1..1.</summary>
    public float WheelAngle;

    public void Clear()
    {
        Steer = Throttle = Brake = Handbrake = Tilt = WheelAngle = 0f;
    }
}

/// <summary>
/// Keys that game logic and menus can ask about, independent of the device. Replay files keep
/// the held and pressed keys as one bit per key's number: a number, once given, never changes,
/// and a new key takes the next one.
/// </summary>
public enum GameKey
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    Tab = 4,
    Enter = 5,
    Escape = 6,
    Horn = 7,
    Camera = 8,
    Pause = 9,
    IndicatorLeft = 10,
    IndicatorRight = 11,
    Headlights = 12,

    /// <summary>Puts a stuck vehicle back on its way.</summary>
    Reset = 13,
}

/// <summary>The kind of device the player last drove or pressed with; replay files keep it as its number, which never changes.</summary>
public enum InputDevice
{
    /// <summary>Nothing yet (or only an autopilot has driven).</summary>
    None = 0,
    Keyboard = 1,
    Gamepad = 2,
    Pointer = 3,
    Touch = 4,
}

/// <summary>What the player did this frame, as the host saw it.</summary>
public sealed class InputState
{
    private readonly HashSet<GameKey> _held = [];
    private readonly HashSet<GameKey> _pressed = [];

    public DriveInput Drive { get; } = new();

    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Primary pointer button held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Primary pointer button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Primary pointer button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Window size in pixels, as the host last saw it.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    /// <summary>The host reports the primary pointer button once per frame.</summary>
    /// <param name="down">Whether the button is down as the frame starts.</param>
    /// <param name="pressedWithin">
    /// The host saw the button go down since the last frame. A touchpad tap sends its press and
    /// release together, so both land between two frames: the button reads up, yet it was
    /// clicked. Such a click counts as a press and a release in this frame.
    /// </param>
    public void SetPointerButton(bool down, bool pressedWithin = false)
    {
        if (down && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!down && PointerHeld)
        {
            PointerReleased = true;
        }
        else if (!down && pressedWithin)
        {
            PointerPressed = true;
            PointerReleased = true;
        }
        PointerHeld = down;
    }

    /// <summary>The window has the keyboard focus (always true headless); the game pauses when it loses it.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>The host's code of a keyboard key that went down this frame (0: none); key rebinding reads it.</summary>
    public int KeyCodePressed { get; set; }

    /// <summary>
    /// The device of the player's latest key press, button, stick move or pointer press; the host
    /// sets it. A pointer that only moves leaves it as it was.
    /// </summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>True once the drive input was written by an autopilot rather than the player.</summary>
    public bool DrivenByAutopilot { get; set; }

    public bool IsHeld(GameKey key) => _held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(GameKey key) => _pressed.Contains(key);

    /// <summary>The host reports a key's state once per frame.</summary>
    /// <param name="key">The key.</param>
    /// <param name="down">Whether it is down as the frame starts.</param>
    /// <param name="pressedWithin">
    /// The host saw it go down since the last frame. A key pressed and let go between two frames
    /// reads up, yet counts as pressed in this one; a key still held from before is pressed again
    /// only when it went down anew.
    /// </param>
    public void SetKey(GameKey key, bool down, bool pressedWithin = false)
    {
        bool wasHeld = _held.Contains(key);
        if (down)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
        if ((down && !wasHeld) || pressedWithin)
        {
            _pressed.Add(key);
        }
    }

    /// <summary>Everything the host reported this frame, to be given back by <see cref="Apply"/>.</summary>
    public InputFrame Capture() => new()
    {
        Held = Mask(_held),
        Pressed = Mask(_pressed),
        Steer = Drive.Steer,
        Throttle = Drive.Throttle,
        Brake = Drive.Brake,
        Handbrake = Drive.Handbrake,
        Tilt = Drive.Tilt,
        WheelAngle = Drive.WheelAngle,
        PointerX = Pointer.X,
        PointerY = Pointer.Y,
        PointerHeld = PointerHeld,
        PointerPressed = PointerPressed,
        PointerReleased = PointerReleased,
        WindowWidth = WindowSize.X,
        WindowHeight = WindowSize.Y,
        WindowFocused = WindowFocused,
        KeyCodePressed = KeyCodePressed,
        LastDevice = LastDevice,
        DrivenByAutopilot = DrivenByAutopilot,
    };

    /// <summary>Puts back a frame taken by <see cref="Capture"/>, in place of the host's report.</summary>
    public void Apply(in InputFrame f)
    {
        Unmask(_held, f.Held);
        Unmask(_pressed, f.Pressed);
        Drive.Steer = f.Steer;
        Drive.Throttle = f.Throttle;
        Drive.Brake = f.Brake;
        Drive.Handbrake = f.Handbrake;
        Drive.Tilt = f.Tilt;
        Drive.WheelAngle = f.WheelAngle;
        Pointer = new Vector2(f.PointerX, f.PointerY);
        PointerHeld = f.PointerHeld;
        PointerPressed = f.PointerPressed;
        PointerReleased = f.PointerReleased;
        WindowSize = new Vector2(f.WindowWidth, f.WindowHeight);
        WindowFocused = f.WindowFocused;
        KeyCodePressed = f.KeyCodePressed;
        LastDevice = f.LastDevice;
        DrivenByAutopilot = f.DrivenByAutopilot;
    }

    private static uint Mask(HashSet<GameKey> keys)
    {
        uint m = 0;
        foreach (GameKey k in keys)
        {
            m |= 1u << (int)k;
        }
        return m;
    }

    /// <summary>The bits of a key mask that some <see cref="GameKey"/> owns.</summary>
    public static readonly uint KnownKeys = Mask([.. Enum.GetValues<GameKey>()]);

    private static void Unmask(HashSet<GameKey> keys, uint mask)
    {
        keys.Clear();
        // A bit no key owns names nothing any code could ask about: it is left out.
        mask &= KnownKeys;
        for (int k = 0; k < 32; k++)
        {
            if ((mask & (1u << k)) != 0)
            {
                keys.Add((GameKey)k);
            }
        }
    }

    /// <summary>Called by the engine at the start of each frame, before the host reports.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear();
        KeyCodePressed = 0;
        PointerPressed = false;
        PointerReleased = false;
    }
}

/// <summary>One frame of <see cref="InputState"/> as plain values: what a recorded run keeps per frame.</summary>
public readonly record struct InputFrame
{
    /// <summary>Held keys, one bit per <see cref="GameKey"/>.</summary>
    public uint Held { get; init; }

    /// <summary>Keys that went down this frame, one bit per <see cref="GameKey"/>.</summary>
    public uint Pressed { get; init; }

    public float Steer { get; init; }
    public float Throttle { get; init; }
    public float Brake { get; init; }
    public float Handbrake { get; init; }
    public float Tilt { get; init; }
    public float WheelAngle { get; init; }
    public float PointerX { get; init; }
    public float PointerY { get; init; }
    public bool PointerHeld { get; init; }
    public bool PointerPressed { get; init; }
    public bool PointerReleased { get; init; }
    public float WindowWidth { get; init; }
    public float WindowHeight { get; init; }
    public bool WindowFocused { get; init; }
    public int KeyCodePressed { get; init; }
    public InputDevice LastDevice { get; init; }
    public bool DrivenByAutopilot { get; init; }
}
