using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using Raylib_cs;

namespace BusRoute.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse and the first gamepad into the engine's <see cref="InputState"/> once a
/// frame. Keyboard: the player's bindings (W A S D and Space unless remapped) and the arrow keys.
/// Gamepad: left stick steers, right trigger throttles, left trigger brakes. The mouse's
/// horizontal position is the desktop's tilt. On-screen controls add to the same drive input
/// later in the frame, so only the fields read here are written.
/// </summary>
public sealed class DesktopInput
{
    public const float StickDeadZone = 0.15f;

    // Enum.GetValues makes a new array on every call; the keys are read each frame.
    private static readonly GameKey[] AllKeys = Enum.GetValues<GameKey>();
    private static readonly DriveAction[] AllActions = Enum.GetValues<DriveAction>();

    private static readonly (KeyboardKey Key, GameKey Game)[] KeyMap =
    [
        (KeyboardKey.Enter, GameKey.Enter),
        (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Escape, GameKey.Escape),
        (KeyboardKey.Tab, GameKey.Tab),
        (KeyboardKey.Up, GameKey.Up),
        (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Left, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right),
        (KeyboardKey.H, GameKey.Horn),
        (KeyboardKey.C, GameKey.Camera),
        (KeyboardKey.P, GameKey.Pause),
        (KeyboardKey.Q, GameKey.IndicatorLeft),
        (KeyboardKey.E, GameKey.IndicatorRight),
        (KeyboardKey.L, GameKey.Headlights),
    ];

    private static readonly (GamepadButton Button, GameKey Game)[] PadMap =
    [
        (GamepadButton.RightFaceDown, GameKey.Enter),
        (GamepadButton.RightFaceRight, GameKey.Escape),
        (GamepadButton.MiddleRight, GameKey.Pause),
        (GamepadButton.RightFaceLeft, GameKey.Horn),
        (GamepadButton.RightFaceUp, GameKey.Camera),
        (GamepadButton.LeftTrigger1, GameKey.IndicatorLeft),
        (GamepadButton.RightTrigger1, GameKey.IndicatorRight),
        (GamepadButton.LeftFaceUp, GameKey.Up),
        (GamepadButton.LeftFaceDown, GameKey.Down),
        (GamepadButton.LeftFaceLeft, GameKey.Left),
        (GamepadButton.LeftFaceRight, GameKey.Right),
        (GamepadButton.MiddleLeft, GameKey.Reset),
    ];

    // Triggers rest at −1 on most pads but read 0 until first touched on some; a trigger counts
    // as travelling −1..1 only once it has been seen below its midpoint.
    private readonly bool[] _triggerSeenLow = new bool[2];
    private readonly HashSet<GameKey> _down = [];
    private readonly HashSet<GameKey> _pressedWithin = [];
    private readonly List<int> _keyQueue = new(16);

    /// <summary>Key code that saves a screenshot (F12 unless the player bound another).</summary>
    public int ScreenshotKey { get; set; } = PlayerSettings.DefaultScreenshotKey;

    /// <summary>The screenshot key went down since the last frame.</summary>
    public bool ScreenshotPressed { get; private set; }

    /// <summary>Whether <paramref name="key"/> went down since the last frame, even if it is already up again.</summary>
    public bool WentDown(KeyboardKey key) => _keyQueue.Contains((int)key);

    /// <summary>The player's driving keys (key codes); the arrow keys always drive as well.</summary>
    public IReadOnlyDictionary<DriveAction, int> Keys { get; set; } = PlayerSettings.DefaultKeys;

    /// <summary>A key of the bindings or an arrow key went down since the pointer last moved: the host hides the cursor.</summary>
    public bool DrivingWithKeys { get; private set; }

    private Vector2 _lastPointer;

    /// <summary>Steer, throttle, brake and handbrake from the keys held, through the player's bindings.</summary>
    public static (float Steer, float Throttle, float Brake, float Handbrake) MapKeys(Func<int, bool> isDown, IReadOnlyDictionary<DriveAction, int> keys)
    {
        ArgumentNullException.ThrowIfNull(isDown);
        ArgumentNullException.ThrowIfNull(keys);
        // An arrow drives its own way unless the player bound it to another action.
        bool BoundElsewhere(DriveAction a, int arrow)
        {
            // By action rather than over the dictionary: its enumerator, boxed behind the
            // interface, would be an allocation a frame.
            foreach (DriveAction other in AllActions)
            {
                if (other != a && keys.TryGetValue(other, out int code) && code == arrow)
                {
                    return true;
                }
            }
            return false;
        }
        bool Held(DriveAction a, KeyboardKey arrow) =>
            (keys.TryGetValue(a, out int code) && code > 0 && isDown(code))
            || (arrow != KeyboardKey.Null && !BoundElsewhere(a, (int)arrow) && isDown((int)arrow));
        float right = Held(DriveAction.SteerRight, KeyboardKey.Right) ? 1f : 0f;
        float left = Held(DriveAction.SteerLeft, KeyboardKey.Left) ? 1f : 0f;
        return (right - left,
            Held(DriveAction.Accelerate, KeyboardKey.Up) ? 1f : 0f,
            Held(DriveAction.Brake, KeyboardKey.Down) ? 1f : 0f,
            Held(DriveAction.Handbrake, KeyboardKey.Null) ? 1f : 0f);
    }

    /// <summary>
    /// Empties a queue of key presses (raylib's: codes until 0) into <paramref name="into"/>. The
    /// queue keeps every key that went down since the last frame, even one already let go.
    /// </summary>
    public static void DrainKeyQueue(Func<int> next, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(next);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        // raylib's queue holds 16; the bound only guards against a source that never ends.
        for (int i = 0; i < 64; i++)
        {
            int code = next();
            if (code == 0)
            {
                return;
            }
            into.Add(code);
        }
    }

    /// <summary>The game keys behind the key codes pressed since the last frame.</summary>
    public static void PressedGameKeys(IReadOnlyList<int> codes, HashSet<GameKey> into)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach ((KeyboardKey key, GameKey game) in KeyMap)
        {
            for (int i = 0; i < codes.Count; i++)
            {
                if (codes[i] == (int)key)
                {
                    into.Add(game);
                }
            }
        }
    }

    public void Feed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _down.Clear();
        foreach ((KeyboardKey key, GameKey game) in KeyMap)
        {
            if (Raylib.IsKeyDown(key))
            {
                _down.Add(game);
            }
        }

        // The reset key is one of the player's bindings, not a fixed key.
        if (Keys.TryGetValue(DriveAction.Reset, out int resetCode) && resetCode > 0 && Raylib.IsKeyDown((KeyboardKey)resetCode))
        {
            _down.Add(GameKey.Reset);
        }

        DrainKeyQueue(static () => (int)Raylib.GetKeyPressed(), _keyQueue);
        PressedGameKeys(_keyQueue, _pressedWithin);
        if (resetCode > 0 && _keyQueue.Contains(resetCode))
        {
            _pressedWithin.Add(GameKey.Reset);
        }
        ScreenshotPressed = _keyQueue.Contains(ScreenshotKey);
        input.KeyCodePressed = _keyQueue.Count > 0 ? _keyQueue[0] : 0;
        (float steer, float throttle, float brake, float handbrake) = MapKeys(static code => Raylib.IsKeyDown((KeyboardKey)code), Keys);
        if (steer != 0 || throttle > 0 || brake > 0)
        {
            DrivingWithKeys = true;
        }
        if (input.KeyCodePressed != 0 || steer != 0 || throttle > 0 || brake > 0 || handbrake > 0)
        {
            input.LastDevice = InputDevice.Keyboard;
        }

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            bool padUsed = false;
            foreach ((GamepadButton button, GameKey game) in PadMap)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                {
                    _down.Add(game);
                    padUsed = true;
                }
            }
            // The pad is read once a frame, so its one press this frame is the last one raylib saw.
            int last = Raylib.GetGamepadButtonPressed();
            foreach ((GamepadButton button, GameKey game) in PadMap)
            {
                if ((int)button == last)
                {
                    _pressedWithin.Add(game);
                }
            }
            float stick = DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            float padThrottle = Trigger(0, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
            float padBrake = Trigger(1, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
            if (padUsed || stick != 0 || padThrottle > 0.05f || padBrake > 0.05f)
            {
                input.LastDevice = InputDevice.Gamepad;
            }
            steer += stick;
            throttle = MathF.Max(throttle, padThrottle);
            brake = MathF.Max(brake, padBrake);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2) && throttle < 0.05f)
            {
                throttle = 1f;
            }
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2) && brake < 0.05f)
            {
                brake = 1f;
            }
        }

        foreach (GameKey k in AllKeys)
        {
            input.SetKey(k, _down.Contains(k), _pressedWithin.Contains(k));
        }

        DriveInput d = input.Drive;
        d.Steer = Math.Clamp(steer, -1f, 1f);
        d.Throttle = Math.Clamp(throttle, 0f, 1f);
        d.Brake = Math.Clamp(brake, 0f, 1f);
        d.Handbrake = handbrake;

        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        Vector2 mouse = Raylib.GetMousePosition();
        if (Vector2.DistanceSquared(mouse, _lastPointer) > 4f || Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            DrivingWithKeys = false;
        }
        _lastPointer = mouse;
        input.WindowFocused = Raylib.IsWindowFocused();
        input.WindowSize = new Vector2(w, h);
        input.Pointer = mouse;
        input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left), MouseClickHook.TakePresses(MouseButton.Left) > 0);
        if (input.PointerPressed)
        {
            input.LastDevice = Raylib.GetTouchPointCount() > 0 ? InputDevice.Touch : InputDevice.Pointer;
        }
        // Tilt: the pointer's place across the window, centre 0; held where it left the window.
        if (Raylib.IsCursorOnScreen())
        {
            d.Tilt = TiltFromPointer(mouse.X, w);
        }
    }

    /// <summary>The pointer's place across the window as tilt: −1 at the left edge, 0 in the middle, +1 at the right.</summary>
    public static float TiltFromPointer(float x, int windowWidth) =>
        windowWidth <= 0 || !float.IsFinite(x) ? 0f : Math.Clamp(x / windowWidth * 2f - 1f, -1f, 1f);

    /// <summary>Removes stick drift near the centre and rescales the rest to the full range.</summary>
    public static float DeadZone(float v)
    {
        if (!float.IsFinite(v))
        {
            return 0f;
        }
        float a = MathF.Abs(v);
        return a < StickDeadZone ? 0f : MathF.Sign(v) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    private float Trigger(int which, float raw)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }
        if (raw < -0.5f)
        {
            _triggerSeenLow[which] = true;
        }
        return _triggerSeenLow[which] ? (raw + 1f) / 2f : Math.Max(0f, raw);
    }
}
