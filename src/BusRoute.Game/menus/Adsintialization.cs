using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>
/// The boot scene's component: puts time back to normal and hands over to the menu. The first
/// boot of a process runs its full hand-over; a later one (Home from a level) may be cut short
/// by any key or click, since the player has seen the card already.
/// </summary>
public sealed class Adsintialization : Component
{
    /// <summary>Seconds of game time the boot screen stays up.</summary>
    public const float BootSeconds = 4f;

    /// <summary>True once a boot card has handed over to the menu in this process.</summary>
    public static bool HandedOver;

    private bool _skippable;
    private bool _leaving;

    protected override void Start()
    {
        // A level left through Home may have frozen time; the menu's delays need it running.
        Engine.Time.TimeScale = 1f;
        _skippable = HandedOver;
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
        HandedOver = true;
        Engine.LoadScene(Scenes.Menu);
    }
}
