namespace LaneRally.Engine;

/// <summary>Scene-wide render switches (fog, ambient light).</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; } = true;
}
