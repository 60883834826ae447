using System.Diagnostics;

namespace BusRoute.Tests;

/// <summary>How the tests start programs of their own.</summary>
public static class ChildProcesses
{
    /// <summary>
    /// Turns off the runtime's diagnostics in a .NET child that may be killed. Each .NET process
    /// opens a diagnostics socket and two debugger pipes in the temp folder and removes them on
    /// its way out; one killed outright never does, so every kill test would leave three files
    /// behind. With diagnostics off there are none to leave.
    /// </summary>
    public static ProcessStartInfo Killable(this ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        return psi;
    }
}
