using System.Diagnostics;

namespace Duskhall.Engine;

/// <summary>
/// Opens outside links in the desktop's browser. Only well-formed http and https addresses are
/// handed on, as a single argument to the opener, never through a shell.
/// </summary>
public sealed class LinkOpener
{
    private readonly Log _log;

    /// <summary>Replaced in tests (and by hosts with their own opener); receives the checked address.</summary>
    public Action<string> Launch { get; set; }

    public LinkOpener(Log log)
    {
        _log = log;
        Launch = LaunchDesktop;
    }

    public static bool IsSafeLink(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (url.Any(ch => char.IsControl(ch) || char.IsWhiteSpace(ch))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the link if it is safe; returns whether it was handed on.</summary>
    public bool Open(string? url)
    {
        if (!IsSafeLink(url, out var uri))
        {
            _log.Warn($"refused to open link '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            Launch(uri!.AbsoluteUri);
            _log.Info($"opened link {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"could not open link {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void LaunchDesktop(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
