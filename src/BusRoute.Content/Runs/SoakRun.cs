using System.Diagnostics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Runs;

/// <summary>Memory and scene size after one round of a <see cref="SoakRun"/>.</summary>
public sealed record SoakRound(int Round, long ManagedBytes, int SceneObjects, int Components);

/// <summary>
/// Plays a range of levels back to back through the real scenes and their controls, as a
/// player would: boot, the menu's play, mode and level tiles (buying a locked level with coins,
/// and watching rewarded videos for coins while it cannot be afforded), the level with the
/// autopilot at the wheel, then the end panel's Next back to the menu. Used as the soak run and
/// as the child that the store's kill test kills.
/// </summary>
public static class SoakRun
{
    /// <summary>Real seconds per frame outside a level (boot and menu); small enough for the menu's delays.</summary>
    public const float MenuFrameDelta = 0.05f;

    // Generous caps, so a menu that stops answering ends the run instead of hanging it.
    private const int MaxMenuFrames = 20_000;
    private const int MaxVideosPerLevel = 8;

    public static IReadOnlyList<SoakRound> Play(Engine engine, int first, int last, int rounds,
        Action<LevelRunResult> onLevel, Action<SoakRound>? onRound = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(onLevel);
        if (first < RouteSets.FirstCity || last > RouteSets.LastOffRoad || first > last)
        {
            throw new ArgumentOutOfRangeException(nameof(first), $"Levels {first}-{last} are not a range within 1-{RouteSets.LevelCount}.");
        }
        if (!engine.SceneNames.ContainsKey(Scenes.GameplayName))
        {
            GameScenes.Register(engine, new ContentOptions { Headless = true, Autopilot = true });
        }
        var figures = new List<SoakRound>();
        engine.LoadSceneNow(Scenes.Boot);
        for (int round = 1; round <= rounds; round++)
        {
            for (int level = first; level <= last; level++)
            {
                onLevel(PlayOne(engine, level));
            }
            SoakRound figure = Measure(engine, round);
            figures.Add(figure);
            onRound?.Invoke(figure);
        }
        return figures;
    }

    /// <summary>From wherever the run stands (boot, menu or an ended level) through the menu into <paramref name="level"/> and to its end.</summary>
    public static LevelRunResult PlayOne(Engine engine, int level)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.SceneNames.ContainsKey(Scenes.GameplayName))
        {
            GameScenes.Register(engine, new ContentOptions { Headless = true, Autopilot = true });
        }
        var wall = Stopwatch.StartNew();
        int coinsBefore = engine.Settings.GetInt(StoredKeys.TotalCoins);
        Scene? game = ReachLevel(engine, level, out string? refused);
        if (game == null)
        {
            return new LevelRunResult
            {
                Level = level,
                Failed = true,
                Reason = refused,
                CoinsBefore = coinsBefore,
                CoinsAfter = engine.Settings.GetInt(StoredKeys.TotalCoins),
                WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
            };
        }
        LevelRunResult result = LevelRun.PlayLoaded(engine, game, level, coinsBefore, wall);
        LeaveLevel(engine, game);
        return result;
    }

    // ---- Menu ---------------------------------------------------------------------------

    private static Scene? ReachLevel(Engine engine, int level, out string? refused)
    {
        refused = null;
        int n = level - 1;
        var watch = new VideoWatch();
        Scene? seen = null;
        int framesInScene = 0;
        for (int frames = 0; frames < MaxMenuFrames; frames++)
        {
            Scene scene = engine.ActiveScene ?? engine.LoadSceneNow(Scenes.Boot);
            framesInScene = scene == seen ? framesInScene + 1 : 0;
            seen = scene;
            if (scene.BuildIndex == Scenes.Gameplay)
            {
                if (engine.Settings.GetInt(StoredKeys.Levels) == level)
                {
                    return scene;
                }
                // A level other than this one (a replay, or a run resumed mid-way): out through Home.
                Game_UI? ui = scene.FindComponents<Game_UI>().FirstOrDefault();
                ui?.Home();
            }
            else if (scene.BuildIndex == Scenes.Menu && !engine.IsSceneLoadPending && framesInScene > 1)
            {
                if (MenuStep(scene, level, n, watch) == MenuOutcome.Refused)
                {
                    // Locked with too few coins and no video to earn them, or a control missing.
                    refused = "locked";
                    return null;
                }
            }
            engine.Frame(MenuFrameDelta);
        }
        refused = "menu";
        return null;
    }

    private enum MenuOutcome
    {
        Acted,
        Waiting,
        Refused,
    }

    /// <summary>A rewarded video asked for and not yet answered.</summary>
    private sealed class VideoWatch
    {
        public int Count;
        public int CoinsAtPress = -1;
        public int FramesLeft;

        public bool InFlight(Scene scene, LevelSelect select)
        {
            if (CoinsAtPress < 0)
            {
                return false;
            }
            bool answered = scene.Engine.Settings.GetInt(StoredKeys.TotalCoins) != CoinsAtPress
                || select.VideoNotAvailablePenal.ActiveInHierarchy || --FramesLeft <= 0;
            if (answered)
            {
                CoinsAtPress = -1;
            }
            return !answered;
        }
    }

    // A video runs 15 s of game time; a little over twice that before giving up on an answer.
    private const int VideoAnswerFrames = (int)(40f / MenuFrameDelta);

    private static MenuOutcome MenuStep(Scene scene, int level, int n, VideoWatch watch)
    {
        Main_Menu menu = scene.FindComponents<Main_Menu>()[0];
        LevelSelect select = scene.FindComponents<LevelSelect>()[0];
        if (menu.loading.ActiveInHierarchy || select.LoadingScreen.ActiveInHierarchy)
        {
            // The level is on its way.
            return MenuOutcome.Waiting;
        }
        if (watch.InFlight(scene, select))
        {
            return MenuOutcome.Waiting;
        }
        if (select.VideoNotAvailablePenal.ActiveInHierarchy)
        {
            return Press(select.VideoNotAvailablePenal, "OK") ? MenuOutcome.Acted : MenuOutcome.Refused;
        }
        if (select.SkippedPanel is { ActiveInHierarchy: true } skipped)
        {
            return Press(skipped, "OK") ? MenuOutcome.Acted : MenuOutcome.Refused;
        }
        if (select.BuyPanel is { ActiveInHierarchy: true } confirm)
        {
            // The run asked for this level: it says yes to the price.
            return Press(confirm, "Buy") ? MenuOutcome.Acted : MenuOutcome.Refused;
        }
        SceneObject list = RouteSets.IsCity(level) ? menu.Levels : menu.Levels2;
        SceneObject? tile = list.FindChild("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SceneObject? lockIcon = tile?.FindChild("Lock");
        int price = n < select.levelValues.Count ? select.levelValues[n] : 0;
        bool locked = lockIcon is { ActiveSelf: true };
        if (select.Shop.ActiveInHierarchy)
        {
            // Short of coins: a video pays, up to a point.
            if (!locked || scene.Engine.Settings.GetInt(StoredKeys.TotalCoins) >= price)
            {
                return Press(select.Shop, "Close") ? MenuOutcome.Acted : Hide(select.Shop);
            }
            if (watch.Count >= MaxVideosPerLevel)
            {
                return MenuOutcome.Refused;
            }
            watch.Count++;
            watch.CoinsAtPress = scene.Engine.Settings.GetInt(StoredKeys.TotalCoins);
            watch.FramesLeft = VideoAnswerFrames;
            return Press(select.Shop, "Watch video") ? MenuOutcome.Acted : MenuOutcome.Refused;
        }
        if (!list.ActiveInHierarchy)
        {
            if (menu.Mode_Selection.ActiveInHierarchy)
            {
                return Press(menu.Mode_Selection, RouteSets.IsCity(level) ? "City" : "Off-road") ? MenuOutcome.Acted : MenuOutcome.Refused;
            }
            if (menu.MainPannel.ActiveInHierarchy)
            {
                return Press(menu.MainPannel, "Play") ? MenuOutcome.Acted : MenuOutcome.Refused;
            }
            if (menu.levelPenalMain.ActiveInHierarchy)
            {
                // The other set's list is showing: back to the mode selection.
                SceneObject other = RouteSets.IsCity(level) ? menu.Levels2 : menu.Levels;
                return Press(other, "Back") ? MenuOutcome.Acted : MenuOutcome.Refused;
            }
            return MenuOutcome.Waiting;
        }
        if (tile == null)
        {
            return MenuOutcome.Refused;
        }
        if (locked)
        {
            // A press on the lock buys (or opens the shop when coins are short).
            return Press(tile, "Lock") ? MenuOutcome.Acted : MenuOutcome.Refused;
        }
        return tile.GetComponent<Button>()?.Click() == true ? MenuOutcome.Acted : MenuOutcome.Refused;
    }

    private static MenuOutcome Hide(SceneObject panel)
    {
        panel.SetActive(false);
        return MenuOutcome.Acted;
    }

    /// <summary>Clicks the shown button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static bool Press(SceneObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (Button b in root.GetComponentsInChildren<Button>())
        {
            if (b.Owner.Name == name && b.Owner.ActiveInHierarchy && b.interactable)
            {
                return b.Click();
            }
        }
        return false;
    }

    // ---- Level end ----------------------------------------------------------------------

    private static void LeaveLevel(Engine engine, Scene game)
    {
        if (engine.ActiveScene != game)
        {
            return;
        }
        // The shown end panel's Next (or, on a panel without one, Home) back to the menu.
        foreach (string panel in new[] { "Level_Complete", "Fail_panel", "FailPenal" })
        {
            SceneObject? root = game.Find(panel);
            if (root is { ActiveInHierarchy: true } && (Press(root, "Next") || Press(root, "Home")))
            {
                engine.Frame(MenuFrameDelta);
                return;
            }
        }
        // Ended without a panel (the run's budget ran out): out the way a pause menu would.
        game.FindComponents<Game_UI>().FirstOrDefault()?.Home();
        engine.Frame(MenuFrameDelta);
    }

    private static SoakRound Measure(Engine engine, int round)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Scene? s = engine.ActiveScene;
        return new SoakRound(round, GC.GetTotalMemory(forceFullCollection: true), s?.Objects.Count ?? 0,
            s?.Objects.Sum(o => o.Components.Count) ?? 0);
    }
}
