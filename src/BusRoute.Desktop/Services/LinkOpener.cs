using System.Diagnostics;
using BusRoute.Platform;

namespace BusRoute.Desktop.Services;

/// <summary>
/// Opens outward links in the user's browser. The link goes to the system's opener as one
/// argument, never through a shell, and only a plain http or https address is let through.
/// </summary>
public sealed class LinkOpener : ILinkOpener
{
    public const int MaxLength = 2048;

    // Shell quoting, substitution, pipes and redirection; '&' stays, as query strings need it.
    private static readonly System.Buffers.SearchValues<char> ShellCharacters = System.Buffers.SearchValues.Create("`|<>\"'\\{}^$;");

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="log">Where refusals and failures are told.</param>
    /// <param name="start">Starts the process (tests pass a recorder); the default starts it for real.</param>
    public LinkOpener(ILog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    // Written by the opener's exit on a pool thread, read on the main thread.
    private volatile bool _failed;
    private int _generation;

    public bool LastOpenFailed => _failed;

    public void Open(string url)
    {
        _failed = false;
        Interlocked.Increment(ref _generation);
        if (!TryValidate(url, out string safe, out string reason))
        {
            _failed = true;
            _log.Warning($"Link refused ({reason}): {Shorten(url)}");
            return;
        }
        ProcessStartInfo psi = StartInfo(safe);
        try
        {
            if (!_start(psi))
            {
                _failed = true;
                _log.Warning($"Link could not be opened: {safe}");
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _failed = true;
            _log.Warning($"Link could not be opened ({e.Message}): {safe}");
        }
    }

    /// <summary>
    /// Checks a link: absolute http or https with a host, at most <see cref="MaxLength"/>
    /// characters, no whitespace, control or shell characters, not starting with '-' (an opener
    /// would read it as an option). <paramref name="safe"/> is the normalised address to hand on.
    /// </summary>
    public static bool TryValidate(string? url, out string safe, out string reason)
    {
        safe = "";
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty";
            return false;
        }
        if (url.Length > MaxLength)
        {
            reason = "too long";
            return false;
        }
        if (url[0] == '-')
        {
            reason = "starts with '-'";
            return false;
        }
        foreach (char ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                reason = "contains whitespace or a control character";
                return false;
            }
        }
        if (url.AsSpan().IndexOfAny(ShellCharacters) >= 0)
        {
            // None of these belongs in a link the game hands out, and an opener that passes
            // the link on to a shell script of its own must never see them.
            reason = "contains shell characters";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "only http and https are opened";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }
        safe = uri.AbsoluteUri;
        if (safe.Length > MaxLength || safe[0] == '-')
        {
            reason = "too long";
            safe = "";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>The process that opens a checked link on this system: no shell, the link as one argument.</summary>
    public static ProcessStartInfo StartInfo(string safeUrl)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("open");
        }
        else
        {
            psi = new ProcessStartInfo("xdg-open");
        }
        psi.ArgumentList.Add(safeUrl);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    // The opener hands the link on and exits; a non-zero exit means it found nothing to open it
    // with (no browser), which the menu tells the player.
    private bool StartProcess(ProcessStartInfo psi)
    {
        Process? p = Process.Start(psi);
        if (p == null)
        {
            return false;
        }
        int generation = Volatile.Read(ref _generation);
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            try
            {
                if (p.ExitCode != 0 && generation == Volatile.Read(ref _generation))
                {
                    _failed = true;
                    _log.Warning($"The link opener found nothing to open the link with (exit {p.ExitCode}).");
                }
            }
            finally
            {
                p.Dispose();
            }
        };
        return true;
    }

    private static string Shorten(string? url)
    {
        if (url == null)
        {
            return "(none)";
        }
        string oneLine = new([.. url.Take(120).Select(c => char.IsControl(c) ? '?' : c)]);
        return url.Length > 120 ? oneLine + "…" : oneLine;
    }
}
