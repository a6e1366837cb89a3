using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

/// <summary>The painted panels of a car body and the paint it was built with; a repaint changes only those panels.</summary>
public sealed class BodyPaint : Component
{
    public Color paint;
    public MeshRenderer[] panels = [];

    public Color Current => panels.Length > 0 ? panels[0].Color : paint;

    public void Repaint(Color c)
    {
        foreach (var p in panels) if (!p.IsDestroyed) p.Color = c;
    }
}
