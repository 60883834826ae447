using System.Collections;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>A loading screen that hands over to the menu after a fixed wait.</summary>
public sealed class First_Loading : Component
{
    /// <summary>Seconds of game time the loading screen stays up.</summary>
    public const float LoadingSeconds = 6f;

    protected override void Start() => StartSequence(Loading_Wait());

    private IEnumerator Loading_Wait()
    {
        yield return Wait.Seconds(LoadingSeconds);
        Engine.LoadScene(Scenes.Menu);
    }
}
