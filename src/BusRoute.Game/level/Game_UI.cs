using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Level;

/// <summary>
/// The in-level controls: instruction panel, pause and resume, sound on and off, and the scene
/// changes offered by the pause, time-out and completion panels. Every entry is bound to a control.
/// The sound state is the master volume itself; the two sound controls only show it.
/// </summary>
public sealed partial class Game_UI : Component
{
    /// <summary>Process-wide: 1 once the player has pressed Next; the menu then reopens the level list. Never reset.</summary>
    public static int x;

    /// <summary>The bus object carrying the vehicle controller.</summary>
    [RequiredReference]
    public SceneObject? car;

    /// <summary>The instruction panel, shown when the level starts.</summary>
    [RequiredReference]
    public SceneObject? I_Penal;

    [RequiredReference]
    public SceneObject? Pause_penal;

    /// <summary>The sound control shown while sound is on.</summary>
    [RequiredReference]
    public SceneObject? soundon;

    /// <summary>The sound control shown while sound is off.</summary>
    [RequiredReference]
    public SceneObject? soundoff;

    protected override void Awake()
    {
        I_Penal.OrUnwired(this).SetActive(true);
        Time.TimeScale = 1f;
    }

    /// <summary>Hides the instruction panel; the same OK control starts the countdown through <c>Level_Manager.instructionOk</c>.</summary>
    public void Instruction_Ok() => I_Penal.OrUnwired(this).SetActive(false);

    public void Pause()
    {
        // Not 0: a frozen scale of exactly 0 marks completion and bus failure.
        Time.TimeScale = GameTime.PausedScale;
        Pause_penal.OrUnwired(this).SetActive(true);
        car.OrUnwired(this).Require<VehicleController>().SteeringWheel = false;
        Engine.MasterVolume = 0f;
    }

    /// <summary>Back to play. The on-screen steering wheel stays off; keys and buttons still steer.</summary>
    public void Resume()
    {
        Time.TimeScale = 1f;
        Pause_penal.OrUnwired(this).SetActive(false);
        Engine.MasterVolume = 1f;
    }

    public void SoundOn()
    {
        Engine.MasterVolume = 1f;
        soundon.OrUnwired(this).SetActive(true);
        soundoff.OrUnwired(this).SetActive(false);
    }

    public void SoundOff()
    {
        Engine.MasterVolume = 0f;
        soundon.OrUnwired(this).SetActive(false);
        soundoff.OrUnwired(this).SetActive(true);
    }

    /// <summary>Replays the level stored in "Levels" by reloading the gameplay scene.</summary>
    public void Replay()
    {
        Engine.MasterVolume = 1f;
        Engine.LoadScene(Scenes.Gameplay);
    }

    /// <summary>To the menu, which opens the mode selection and then the last route set's level list.</summary>
    public void Next()
    {
        x = 1;
        Engine.Settings.SetInt(StoredKeys.ClickNext, 1);
        Engine.LoadScene(Scenes.Menu);
    }

    /// <summary>Through the boot scene back to the menu.</summary>
    public void Home() => Engine.LoadScene(Scenes.Boot);

    public void quit() => Engine.Services.Quit.Quit();

    /// <summary>The quit confirmation's yes: the same as <see cref="quit"/>.</summary>
    public void Yes() => quit();
}
