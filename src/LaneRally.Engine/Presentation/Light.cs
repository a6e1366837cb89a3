namespace LaneRally.Engine;

public enum LightType { Directional, Point }

/// <summary>A light source. A directional light shines along its object's forward; a point light from its position up to <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;
}
