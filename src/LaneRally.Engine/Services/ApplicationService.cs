using System.Diagnostics;

namespace LaneRally.Engine;

/// <summary>Application-level requests: quit, and open an address in the browser or store.</summary>
public interface IApplicationService
{
    /// <summary>Asks the application to end; the host sees <see cref="QuitRequested"/> and stops after the frame.</summary>
    void Quit();
    bool QuitRequested { get; }
    void OpenUrl(string url);
}

/// <summary>Stand-in that records what it was asked and does nothing else.</summary>
public sealed class RecordingApplicationService : IApplicationService
{
    readonly List<string> _urls = new();
    public int QuitRequests { get; private set; }
    public bool QuitRequested => QuitRequests > 0;
    public IReadOnlyList<string> OpenedUrls => _urls;
    public void Quit() => QuitRequests++;
    public void OpenUrl(string url) => _urls.Add(url);
}

/// <summary>
/// Desktop application service: quitting raises <see cref="QuitRequested"/> and calls the host's callback, if any; an address opens with the system's opener
/// (xdg-open, open, explorer) started directly, never through a shell, and only when it is an absolute http or https address.
/// </summary>
public sealed class DesktopApplicationService : IApplicationService
{
    readonly GameLog _log;
    readonly Action? _quit;

    public DesktopApplicationService(GameLog log, Action? quit = null)
    {
        _log = log;
        _quit = quit;
    }

    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        _quit?.Invoke();
    }

    public void OpenUrl(string url)
    {
        var psi = BuildOpenCommand(url, CurrentOs());
        if (psi == null)
        {
            _log.Warning($"Refusing to open '{url}': only absolute http and https addresses are opened.");
            return;
        }
        try { using var _ = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"Cannot open '{url}': {e.Message}");
        }
    }

    static HostOs CurrentOs() => OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>The opener command for <paramref name="url"/>, or null when the address is not an absolute http(s) address.</summary>
    internal static ProcessStartInfo? BuildOpenCommand(string? url, HostOs os)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host) || uri.IsFile || uri.IsUnc) return null;
        var psi = new ProcessStartInfo(os switch
        {
            HostOs.Windows => "explorer.exe",
            HostOs.MacOS => "open",
            _ => "xdg-open",
        })
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }
}
