using System.Globalization;

namespace BusRoute.Desktop;

/// <summary>The command-line flags of the game.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: BusRoute [options]
          --level N             start straight in level N (1-20)
          --autopilot           the bus drives its route by itself
          --levels A-B          with --headless --autopilot: play levels A to B back to back
                                through the menu, one JSON line per level (the soak run)
          --rounds K            play the --levels range K times (default 1)
          --headless            run the same scenes with no window
          --screenshot FILE     save the last drawn frame as a PNG and exit
          --frames N            frames to run before the screenshot (or before a headless exit)
          --scene NAME          start in boot, menu or game
          --data-dir DIR        keep settings and the log in DIR
          --record FILE         write the level's run to FILE as a replay
          --replay FILE         play the replay in FILE (headless: print its result line)
          --ads online|offline  rewarded videos play (default) or always fail
          --ads-fill RATE       share of video requests that get a video, 0 to 1 (default 1)
          --fullscreen          start in full screen
          --msaa on|off         4x multisampling; by default on, except on a software renderer
          --version             print the version and exit
          --install-desktop-entry   add the game to the desktop's applications (Linux)
          --remove-desktop-entry    take it out again
          --verbose             show the debug lines (kept in the log file) on the terminal too
          --help                show this text
        """;

    public int? Level { get; private set; }
    public bool Autopilot { get; private set; }

    /// <summary>The first and last level of a soak run, both 1–20.</summary>
    public (int First, int Last)? Levels { get; private set; }

    public int Rounds { get; private set; } = 1;
    public bool Headless { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }

    /// <summary>Write the run of the level to this replay file.</summary>
    public string? Record { get; private set; }

    /// <summary>Play this replay file back.</summary>
    public string? Replay { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>Add (true) or remove (false) the Linux desktop entry, then exit.</summary>
    public bool? DesktopEntry { get; private set; }

    /// <summary>Hidden: write the archives' desktop entry and icon into this folder, then exit.</summary>
    public string? ExportDesktopEntry { get; private set; }

    /// <summary>Debug lines go to the terminal as well as to the log file.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Rewarded videos always fail, as with no connection.</summary>
    public bool AdsOffline { get; private set; }

    /// <summary>Share of rewarded-video requests that get a video.</summary>
    public double AdsFill { get; private set; } = 1.0;

    /// <summary>Hidden: open this menu panel at start (see MenuScene.PanelNames), for screenshots.</summary>
    public string? MenuPanel { get; private set; }

    /// <summary>Hidden: game seconds to play through undrawn before the first drawn frame (screenshots of later moments).</summary>
    public float SkipSeconds { get; private set; }

    /// <summary>Hidden: time each frame of the scene and of an empty frame (--frames of each, default 600); the last line is JSON.</summary>
    public bool FpsReport { get; private set; }

    /// <summary>Hidden: print a time mark when the first frame of each scene has been drawn.</summary>
    public bool FrameMarks { get; private set; }

    /// <summary>Hidden: in the menu, buy and press this level, and mark the load and its first frame.</summary>
    public int? PressLevel { get; private set; }

    /// <summary>Multisampling asked for (--msaa on|off, or the hidden --no-msaa); null lets the window choose by the renderer.</summary>
    public bool? Msaa { get; private set; }

    public bool NoMsaa => Msaa == false;

    /// <summary>The build index that <see cref="Scene"/> names, or that <see cref="Level"/> implies; null for the first scene.</summary>
    public int? SceneIndex => Level != null ? 2 : Scene switch
    {
        "boot" => 0,
        "menu" => 1,
        "game" => 2,
        _ => null,
    };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--level":
                    o.Level = Int(args, ref i, a, 1, 20);
                    break;
                case "--levels":
                    o.Levels = Range(args, ref i, a);
                    break;
                case "--rounds":
                    o.Rounds = Int(args, ref i, a, 1, 1_000_000);
                    break;
                case "--autopilot":
                    o.Autopilot = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, a);
                    break;
                case "--frames":
                    o.Frames = Int(args, ref i, a, 1, int.MaxValue);
                    break;
                case "--scene":
                    o.Scene = Value(args, ref i, a) switch
                    {
                        "boot" or "menu" or "game" => args[i],
                        _ => throw new ArgumentException($"--scene takes boot, menu or game, not '{args[i]}'."),
                    };
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--record":
                    o.Record = Value(args, ref i, a);
                    break;
                case "--replay":
                    o.Replay = Value(args, ref i, a);
                    break;
                case "--skip-seconds":
                    o.SkipSeconds = Int(args, ref i, a, 0, 3600);
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--ads":
                    o.AdsOffline = !Either(args, ref i, a, "online", "offline");
                    break;
                case "--ads-fill":
                    o.AdsFill = Fraction(args, ref i, a);
                    break;
                case "--menu-panel":
                    string panel = Value(args, ref i, a);
                    o.MenuPanel = BusRoute.Content.Menus.MenuScene.PanelNames.Contains(panel)
                        ? panel
                        : throw new ArgumentException($"--menu-panel takes one of {string.Join(", ", BusRoute.Content.Menus.MenuScene.PanelNames)}, not '{panel}'.");
                    o.Scene ??= "menu";
                    break;
                case "--fps-report":
                    o.FpsReport = true;
                    break;
                case "--frame-marks":
                    o.FrameMarks = true;
                    break;
                case "--press-level":
                    o.PressLevel = Int(args, ref i, a, 1, 20);
                    o.Scene ??= "menu";
                    break;
                case "--no-msaa":
                    o.Msaa = false;
                    break;
                case "--msaa":
                    o.Msaa = Either(args, ref i, a, "on", "off");
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--install-desktop-entry":
                    o.DesktopEntry = true;
                    break;
                case "--remove-desktop-entry":
                    o.DesktopEntry = false;
                    break;
                case "--export-desktop-entry":
                    o.ExportDesktopEntry = Value(args, ref i, a);
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        // A watched run is never recorded: it would write over the one being watched.
        if (o.Record != null && o.Replay != null)
        {
            throw new ArgumentException("--record and --replay do not go together: a replay is not recorded again.");
        }
        if (o.Record != null && o.Level == null)
        {
            throw new ArgumentException("--record needs --level N: it records the run of that level.");
        }
        if (o.Replay != null && (o.Level != null || o.Levels != null || o.Autopilot))
        {
            throw new ArgumentException("--replay plays the level, bus and driver it recorded: leave out --level, --levels and --autopilot.");
        }
        return o;
    }

    /// <summary>True for <paramref name="yes"/>, false for <paramref name="no"/>; anything else is refused.</summary>
    private static bool Either(IReadOnlyList<string> args, ref int i, string flag, string yes, string no)
    {
        string v = Value(args, ref i, flag);
        return v == yes || (v == no ? false : throw new ArgumentException($"{flag} takes {yes} or {no}, not '{v}'."));
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{flag} needs a value.");
        }
        return args[++i];
    }

    private static (int, int) Range(IReadOnlyList<string> args, ref int i, string flag)
    {
        string v = Value(args, ref i, flag);
        string[] parts = v.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int last)
            && first >= 1 && last <= 20 && first <= last)
        {
            return (first, last);
        }
        throw new ArgumentException($"{flag} takes a range of levels such as 1-20 (from 1 to 20, first not after last), not '{v}'.");
    }

    private static double Fraction(IReadOnlyList<string> args, ref int i, string flag)
    {
        string v = Value(args, ref i, flag);
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= 0 && d <= 1))
        {
            throw new ArgumentException($"{flag} takes a number from 0 to 1, not '{v}'.");
        }
        return d;
    }

    private static int Int(IReadOnlyList<string> args, ref int i, string flag, int min, int max)
    {
        string v = Value(args, ref i, flag);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            throw new ArgumentException($"{flag} takes a whole number from {min} to {max}, not '{v}'.");
        }
        return n;
    }
}
