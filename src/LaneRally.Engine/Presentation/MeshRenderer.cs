namespace LaneRally.Engine;

/// <summary>
/// Built-in shapes. Box, Cylinder, Sphere, Cone and Wedge fit the unit cube centred on the object (−0.5…0.5 on each axis) and are
/// sized by the transform's scale; Cylinder and Cone stand along y; Plane is a 1 × 1 square in x-z facing +y;
/// Wedge is a ramp whose top rises from the front-bottom edge (z = −0.5) to full height at the back (z = +0.5).
/// RoadStrip is a ribbon laid along a spline path in world space.
/// </summary>
public enum MeshShape { Box, Cylinder, Sphere, Plane, Cone, Wedge, RoadStrip }

/// <summary>Draws one built-in shape at the object's pose. Switching it off hides the shape.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Color Color { get; set; } = Color.White;
    public bool CastShadows { get; set; } = true;

    // ---- road strips ----
    /// <summary>The path a <see cref="MeshShape.RoadStrip"/> follows (points in world space); the host rebuilds the strip when its Version changes.</summary>
    public SplinePath? Path { get; set; }
    public float RoadWidth { get; set; } = 9f;
    public int LaneCount { get; set; } = 3;
    public Color LaneMarkingColor { get; set; } = Color.White;
    /// <summary>Width of a lane marking in world units.</summary>
    public float LaneMarkingWidth { get; set; } = 0.15f;
}
