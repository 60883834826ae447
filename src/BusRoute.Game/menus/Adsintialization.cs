using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>
/// The boot scene's component: puts time back to normal and hands over to the menu. At start
/// the card runs its full hand-over; when the game comes back to it (Home from a level), any key
/// or click cuts it short.
/// </summary>
public sealed class Adsintialization : Component
{
    /// <summary>Seconds of game time the boot screen stays up.</summary>
    public const float BootSeconds = 4f;

    private bool _skippable;
    private bool _leaving;

    protected override void Start()
    {
        // A level left through Home may have frozen time; the menu's delays need it running.
        Engine.Time.TimeScale = 1f;
        // Not the first scene of the process: the player is coming back from one.
        _skippable = Engine.ScenesLoaded > 1;
        Invoke(nameof(Loading), BootSeconds);
    }

    protected override void Update()
    {
        InputState input = Engine.Input;
        if (_skippable && !_leaving && (input.PointerPressed || input.KeyCodePressed != 0 || AnyKeyPressed(input)))
        {
            Loading();
        }
    }

    private static bool AnyKeyPressed(InputState input)
    {
        foreach (GameKey k in Enum.GetValues<GameKey>())
        {
            if (input.WasPressed(k))
            {
                return true;
            }
        }
        return false;
    }

    public void Loading()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        Engine.LoadScene(Scenes.Menu);
    }
}
