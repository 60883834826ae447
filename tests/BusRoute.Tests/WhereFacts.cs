using BusRoute.Tests.Desktop;

namespace BusRoute.Tests;

// Tests that need something of the machine skip where it is missing: a skip is reported as
// one, where an early return would pass having tested nothing.

/// <summary>Skips where the program <c>tool</c> is not on the path.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(string tool)
    {
        if (GameProcess.FindOnPath(tool) == null)
        {
            Skip = $"{tool} is not installed";
        }
    }
}

/// <summary>Skips where the device file <c>path</c> does not exist.</summary>
public sealed class DeviceFactAttribute : FactAttribute
{
    public DeviceFactAttribute(string path)
    {
        if (!File.Exists(path))
        {
            Skip = $"there is no {path} here";
        }
    }
}

/// <summary>Skips on Windows, where file modes and links work otherwise.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix only";
        }
    }
}

/// <summary>The table form of <see cref="UnixFactAttribute"/>.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix only";
        }
    }
}

/// <summary>Skips except on Linux.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only";
        }
    }
}
