namespace BusRoute.Game.State;

/// <summary>Scenes by build index, and the gameplay scene's name.</summary>
public static class Scenes
{
    public const int Boot = 0;
    public const int Menu = 1;
    public const int Gameplay = 2;

    /// <summary>The gameplay scene's name, used by the menu to load it.</summary>
    public const string GameplayName = "Scene1";
}

/// <summary>Tags shared by code and scene content. Compared exactly: "Player" is not "player".</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    /// <summary>The bus's collider object.</summary>
    public const string Player = "Player";

    /// <summary>Lower case, a different tag: what opens a <c>Doors</c> volume for good.</summary>
    public const string LowerPlayer = "player";

    public const string Traffic = "Traffic";
    public const string Traffic2 = "Traffic2";
    public const string Pessener = "Pessener";
    public const string GatePass = "GatePass";
    public const string Water = "Water";
    public const string End = "End";
    public const string Complete = "complete";
    public const string MainCamera = "MainCamera";
    public const string DummyCam = "dummycam";
    public const string PickPassangers = "pickpassangers";
    public const string PickPassangers2 = "pickpassangers2";
    public const string DropPassanger = "droppassanger";
    public const string DropMesh = "dropmesh";
    public const string Door = "door";
    public const string Door2 = "door2";
    public const string Door3 = "door3";

    /// <summary>Every tag of the vocabulary, for checks over scene content.</summary>
    public static readonly string[] All =
    [
        Player, LowerPlayer, Traffic, Traffic2, Pessener, GatePass, Water, End, Complete,
        MainCamera, DummyCam, PickPassangers, PickPassangers2, DropPassanger, DropMesh, Door, Door2, Door3,
    ];
}

/// <summary>Objects searched for by name.</summary>
public static class ObjectNames
{
    public const string Horn = "horn";
    public const string ButtonSound = "Button_Sound";
}

/// <summary>Animation states and parameters named by code.</summary>
public static class AnimationNames
{
    /// <summary>Door opening state.</summary>
    public const string Door22 = "Door22";

    /// <summary>Door closing state.</summary>
    public const string Door22Close = "door22close";

    public const string Idle = "idle";
    public const string Walk = "walk";
}

/// <summary>The level numbers of the two route sets.</summary>
public static class RouteSets
{
    public const int LevelCount = 20;
    public const int FirstCity = 1;
    public const int LastCity = 10;
    public const int FirstOffRoad = 11;
    public const int LastOffRoad = 20;

    public static bool IsCity(int level) => level is >= FirstCity and <= LastCity;

    public static bool IsOffRoad(int level) => level is >= FirstOffRoad and <= LastOffRoad;
}
