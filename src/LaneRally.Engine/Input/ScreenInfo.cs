namespace LaneRally.Engine;

/// <summary>Screen size in pixels and the device facts the game asks about.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
}
