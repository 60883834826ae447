using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Game.UiEffects;

/// <summary>Plays the shared click sound, on the object named "Button_Sound", when its control is pressed.</summary>
public sealed class Button_Sound : Component
{
    protected override void OnPointerDown(PointerEvent e)
    {
        // Play restarts a click still sounding, so quick presses each click from the start.
        Scene.Find(ObjectNames.ButtonSound).OrNoneNamed(ObjectNames.ButtonSound).Require<AudioSource>().Play();
    }
}

/// <summary>A marker some controls carry; it does nothing.</summary>
public sealed class SoundClick : Component;
