using System.Reflection;

namespace BusRoute.Platform;

/// <summary>The version the build stamped on the assemblies, as the player sees it.</summary>
public static class AppVersion
{
    /// <summary>The version number, such as "1.0.0".</summary>
    public static string Current { get; } = Read(typeof(AppVersion).Assembly);

    /// <summary>The number as shown on screen: "v1.0.0".</summary>
    public static string Label => "v" + Current;

    /// <summary>
    /// The informational version of <paramref name="assembly"/> without build metadata (anything
    /// after a '+'), else its assembly version, else "0.0.0".
    /// </summary>
    public static string Read(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            string number = (plus >= 0 ? informational[..plus] : informational).Trim();
            if (number.Length > 0)
            {
                return number;
            }
        }
        Version? v = assembly.GetName().Version;
        return v != null ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
    }
}
