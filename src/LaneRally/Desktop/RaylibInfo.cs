using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>Which Raylib the game is built against; reading it loads no native code.</summary>
internal static class RaylibInfo
{
    public static string Version => Raylib.RAYLIB_VERSION;
}
