namespace LaneRally.Engine;

/// <summary>
/// Multiplies the colour (alpha included) of every mesh renderer on its object and below it. Tints nest: a tint
/// under a tint multiplies both. A renderer whose resulting alpha is below 1 is drawn translucent, after the opaque
/// scene and without hiding what lies behind it.
/// </summary>
public sealed class RenderTint : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour a renderer is drawn with: its own colour times every enabled tint on its object and its parents.</summary>
    public static Color Effective(MeshRenderer renderer)
    {
        var c = renderer.Color;
        for (var t = renderer.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.Components)
                if (comp is RenderTint tint && tint.Enabled && !tint.IsDestroyed) c = Multiply(c, tint.Color);
        return c;
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
