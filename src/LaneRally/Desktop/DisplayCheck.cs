namespace LaneRally.Desktop;

/// <summary>Tells, before any native call, whether a window can possibly open.</summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can open on this machine, or null when a display is there.</summary>
    public static string? MissingDisplay(Func<string, string?> env, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). "
             + "Run with --headless, or under a virtual display: xvfb-run -a lanerally ...";
    }

    public static string? MissingDisplay() => MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    public static bool HasDisplay => MissingDisplay() == null;
}
