using BusRoute.Content.Gameplay;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content;

/// <summary>
/// Registers the game's scenes with an engine: boot (0), menu (1) and gameplay (2, "Scene1").
/// Each builder plays the editor's part: it makes the objects, adds components and wires fields.
/// </summary>
public static class GameScenes
{
    public static void Register(Engine engine, ContentOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new ContentOptions();
        engine.RegisterScene(Scenes.Boot, "Boot", s => Menus.BootScene.Build(s, options));
        engine.RegisterScene(Scenes.Menu, "Menu", s => Menus.MenuScene.Build(s, options));
        engine.RegisterScene(Scenes.Gameplay, Scenes.GameplayName, s => GameplayScene.Build(s, options));
    }
}

/// <summary>Choices a host makes about the content it builds.</summary>
public sealed class ContentOptions
{
    /// <summary>True when nothing will be drawn: builders may skip purely visual detail.</summary>
    public bool Headless { get; init; }

    /// <summary>The bus drives its route by itself.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The kept best run of a level, for its ghost; null (or none given) for no ghost.</summary>
    public Func<int, Runs.RunRecording?>? BestRun { get; init; }

    /// <summary>Where level N's layout comes from instead of its shipped file (a level being made); null, or null for N, for the shipped one.</summary>
    public Func<int, Levels.LevelData?>? LevelFile { get; init; }

    /// <summary>
    /// The ghost's track of a level's kept best run, when one is at hand without playing the run
    /// (<see cref="Runs.ReplayShelf.BestGhost"/> keeps them); takes the place of <see cref="BestRun"/>.
    /// </summary>
    public Func<int, Runs.GhostTrack?>? Ghost { get; init; }

    /// <summary>Watches kept runs for the level list and the end panels; null (headless runs, tests) shows no watch controls.</summary>
    public Runs.IRunViewer? Viewer { get; init; }

    /// <summary>The menu's outward addresses; by default the ones in the game's link file.</summary>
    public Menus.MenuLinkSet? Links { get; init; }
}
