using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>The boot scene's component: puts time back to normal and hands over to the menu.</summary>
public sealed class Adsintialization : Component
{
    /// <summary>Seconds of game time the boot screen stays up.</summary>
    public const float BootSeconds = 4f;

    protected override void Start()
    {
        // A level left through Home may have frozen time; the menu's delays need it running.
        Engine.Time.TimeScale = 1f;
        Invoke(nameof(Loading), BootSeconds);
    }

    public void Loading() => Engine.LoadScene(Scenes.Menu);
}
