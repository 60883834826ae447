using BusRoute.Platform;

namespace BusRoute.Content;

/// <summary>
/// Registers the game's scenes with an engine: boot (0), menu (1) and gameplay (2, "Scene1").
/// Each builder plays the editor's part: it makes the objects, adds components and wires fields.
/// </summary>
public static class GameScenes
{
    /// <summary>Scene builders by build index; a builder may be replaced (tests, showcase).</summary>
    public static void Register(Engine engine, ContentOptions? options = null)
    {
        options ??= new ContentOptions();
        engine.RegisterScene(0, "Boot", s => Menus.BootScene.Build(s, options));
        engine.RegisterScene(1, "Menu", s => Menus.MenuScene.Build(s, options));
    }
}

/// <summary>Choices a host makes about the content it builds.</summary>
public sealed class ContentOptions
{
    /// <summary>True when nothing will be drawn: builders may skip purely visual detail.</summary>
    public bool Headless { get; init; }
}
