using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Game.UiEffects;

/// <summary>Plays the shared click sound, on the object named "Button_Sound", when its control is pressed.</summary>
public sealed class Button_Sound : Component
{
    protected override void OnPointerDown(PointerEvent e)
    {
        SceneObject clicker = Scene.Find(ObjectNames.ButtonSound)
            ?? throw new InvalidOperationException($"No active object named '{ObjectNames.ButtonSound}' for the click sound.");
        AudioSource source = clicker.GetComponent<AudioSource>()
            ?? throw new InvalidOperationException($"'{clicker.Name}' has no AudioSource for the click sound.");
        // Play restarts a click still sounding, so quick presses each click from the start.
        source.Play();
    }
}

/// <summary>A marker some controls carry; it does nothing.</summary>
public sealed class SoundClick : Component;
