using System.Collections;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using Delay = BusRoute.Platform.Wait;

namespace BusRoute.Game.Menus;

/// <summary>
/// The main menu: main panel, mode selection, the two level lists, the bus showcase, the quit
/// confirmation, the sound switch and the outward links. Every operation but the start-up is
/// bound to a control of the menu scene.
/// </summary>
public sealed partial class Main_Menu : Component
{
    /// <summary>Process-wide: the route set last opened, 1 city, 2 off-road.</summary>
    public static int y;

    [RequiredReference]
    public SceneObject MainPannel = null!;
    [RequiredReference]
    public SceneObject levelPenalMain = null!;

    /// <summary>The city level list (levels 1–10).</summary>
    [RequiredReference]
    public SceneObject Levels = null!;

    /// <summary>The off-road level list (levels 11–20).</summary>
    [RequiredReference]
    public SceneObject Levels2 = null!;

    [RequiredReference]
    public SceneObject loading = null!;
    [RequiredReference]
    public SceneObject Bus1 = null!;
    [RequiredReference]
    public SceneObject Bus2 = null!;
    [RequiredReference]
    public SceneObject Mode_Selection = null!;
    [RequiredReference]
    public SceneObject Quit_penel = null!;
    [RequiredReference]
    public SceneObject soundon = null!;
    [RequiredReference]
    public SceneObject soundoff = null!;

    /// <summary>Store page listing the maker's other games.</summary>
    public string MoreAppsLink = MenuLinks.MoreApps;

    public string PrivacyPolicyLink = MenuLinks.PrivacyPolicy;

    /// <summary>This game's own store page, where it can be rated.</summary>
    public string RateUsLink = MenuLinks.RateUs;

    // Showcase counter; starts afresh with each load of the menu scene.
    private int i;

    /// <summary>The showcase counter, for checks from outside.</summary>
    public int ShowcaseCounter => i;

    protected override void Start()
    {
        // Sound is on whenever the menu opens; the sound controls keep their scene state.
        Engine.MasterVolume = 1f;

        if (Game_UI.x == 1)
        {
            // Back from a level through Next (now or earlier in this process): reopen the list
            // of the route set last played. The frame around it keeps its scene state.
            if (y == 1)
            {
                Levels.OrUnwired(this).SetActive(true);
            }
            if (y == 2)
            {
                Levels2.OrUnwired(this).SetActive(true);
            }
        }

        IStoredSettings settings = Engine.Settings;
        if (settings.GetInt(StoredKeys.ClickNext) == 1)
        {
            MainPannel.OrUnwired(this).SetActive(false);
            Mode_Selection.OrUnwired(this).SetActive(true);
            // One landing only: a later menu load (through Home) opens on the main panel again.
            settings.SetInt(StoredKeys.ClickNext, 0);
        }
    }

    public void Play()
    {
        MainPannel.OrUnwired(this).SetActive(false);
        Mode_Selection.OrUnwired(this).SetActive(true);
    }

    public void Mode1()
    {
        y = 1;
        levelPenalMain.OrUnwired(this).SetActive(true);
        Mode_Selection.OrUnwired(this).SetActive(false);
        Levels.OrUnwired(this).SetActive(true);
    }

    public void Mode2()
    {
        y = 2;
        levelPenalMain.OrUnwired(this).SetActive(true);
        Mode_Selection.OrUnwired(this).SetActive(false);
        Levels2.OrUnwired(this).SetActive(true);
    }

    public void City_Back()
    {
        levelPenalMain.OrUnwired(this).SetActive(false);
        Mode_Selection.OrUnwired(this).SetActive(true);
        Levels.OrUnwired(this).SetActive(false);
    }

    public void offroad_Back()
    {
        levelPenalMain.OrUnwired(this).SetActive(false);
        Mode_Selection.OrUnwired(this).SetActive(true);
        Levels2.OrUnwired(this).SetActive(false);
    }

    public void Modeselection_Back()
    {
        Mode_Selection.OrUnwired(this).SetActive(false);
        MainPannel.OrUnwired(this).SetActive(true);
    }

    /// <summary>Stores the level number and loads the gameplay scene 3 s later.</summary>
    public void Select_Level(int Level)
    {
        Engine.Settings.SetInt(StoredKeys.Levels, Level);
        // Only the city list is hidden, whichever list the level came from; the loading panel
        // covers the rest.
        Levels.OrUnwired(this).SetActive(false);
        loading.OrUnwired(this).SetActive(true);
        Engine.Time.TimeScale = 1f;
        StartSequence(Wait());
    }

    /// <summary>Shows the loading panel and reloads the menu scene 4 s later.</summary>
    public void Load_Active()
    {
        loading.OrUnwired(this).SetActive(true);
        Engine.Time.TimeScale = 1f;
        StartSequence(Load());
    }

    /// <summary>Alternates the showcase between the two buses, starting with the second.</summary>
    public void Next_Bus()
    {
        int old = i;
        i++;
        if (old == 0)
        {
            Bus1.OrUnwired(this).SetActive(false);
            Bus2.OrUnwired(this).SetActive(true);
        }
        if (i == 2)
        {
            Bus1.OrUnwired(this).SetActive(true);
            Bus2.OrUnwired(this).SetActive(false);
            i = 0;
        }
    }

    /// <summary>
    /// Confirms the bus the showcase shows: stores "Bus" (1 or 2), which the gameplay scene's
    /// <see cref="Bus_Activation"/> reads to drive that model.
    /// </summary>
    public void Select_Bus()
    {
        int shown = Bus2.OrUnwired(this).ActiveSelf && !Bus1.OrUnwired(this).ActiveSelf ? 2 : 1;
        Engine.Settings.SetInt(StoredKeys.Bus, shown);
    }

    public void Quit()
    {
        MainPannel.OrUnwired(this).SetActive(false);
        Quit_penel.OrUnwired(this).SetActive(true);
    }

    public void yes() => Engine.Services.Quit.Quit();

    public void No()
    {
        MainPannel.OrUnwired(this).SetActive(true);
        Quit_penel.OrUnwired(this).SetActive(false);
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

    public void Moreapps() => Engine.Services.Links.Open(MoreAppsLink);

    public void PrivacyPolicy() => Engine.Services.Links.Open(PrivacyPolicyLink);

    public void Rateus() => Engine.Services.Links.Open(RateUsLink);

    private IEnumerator Wait()
    {
        yield return Delay.Seconds(1f);
        yield return Delay.Seconds(2f);
        // "Levels" was stored before the wait began; the level controller reads it at setup.
        Engine.LoadScene(Scenes.GameplayName);
    }

    private IEnumerator Load()
    {
        yield return Delay.Seconds(2f);
        yield return Delay.Seconds(2f);
        Engine.LoadScene(Scenes.Menu);
    }
}

/// <summary>The outward links the menu offers, unless the scene wires others.</summary>
public static class MenuLinks
{
    public const string MoreApps = "https://busroute.example/games";
    public const string PrivacyPolicy = "https://busroute.example/privacy";
    public const string RateUs = "https://busroute.example/busroute";
}
