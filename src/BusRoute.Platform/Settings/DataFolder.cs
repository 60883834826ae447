namespace BusRoute.Platform;

/// <summary>Where the game keeps its settings and log.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the folder (below the command-line flag).</summary>
    public const string EnvironmentVariable = "BUSROUTE_DATA_DIR";

    /// <summary>
    /// The command-line folder if given, else <c>$BUSROUTE_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/busroute</c> (ignored unless absolute, as the XDG rules say), else
    /// <c>~/.local/share/busroute</c>.
    /// </summary>
    public static string Resolve(string? flag, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(flag))
        {
            return Path.GetFullPath(flag);
        }
        string? own = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own))
        {
            return Path.GetFullPath(own);
        }
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "busroute");
        }
        string home = getEnv("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "busroute");
    }
}
