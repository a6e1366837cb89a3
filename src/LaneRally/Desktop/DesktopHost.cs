namespace LaneRally.Desktop;

/// <summary>The native window (Raylib). Only this folder touches Raylib.</summary>
public static class DesktopHost
{
    public static int Run(RunOptions options, IReadOnlyList<ScriptCommand> script)
    {
        _ = options; _ = script;
        Console.Error.WriteLine("lanerally: the window is not available in this build; use --headless.");
        return 3;
    }
}
