using System.Numerics;

namespace LaneRally.Engine;

/// <summary>How a control point's two handles are formed.</summary>
public enum SplinePointType
{
    /// <summary>Handles worked out from the neighbours: aligned through the point, each a third of its chord. Any handles given are replaced.</summary>
    SmoothMirrored = 0,
    /// <summary>A corner: the handles given are used as they are; an unset handle points a third of the way to its neighbour (straight pieces).</summary>
    Broken = 1,
    /// <summary>The handles given are used as they are; unset handles are worked out as for <see cref="SmoothMirrored"/>.</summary>
    SmoothFree = 2,
}

/// <summary>Which frame point records are given or read in.</summary>
public enum SplineSpace
{
    World = 0,
    /// <summary>Relative to the path object's transform at the moment of the call.</summary>
    Local = 1,
}

public enum SplineDirection
{
    Forward = 0,
    Backward = 1,
}

/// <summary>
/// A control point of a <see cref="SplinePath"/>. <see cref="Tangent"/> (incoming) and <see cref="Tangent2"/> (outgoing) are
/// handle positions in the same space as <see cref="Position"/>; a handle equal to the position, or both handles zero, counts as unset.
/// A zero <see cref="Normal"/> means world up.
/// </summary>
public record struct SplinePoint
{
    public SplinePoint() { }

    public SplinePoint(Vector3 position, SplinePointType type = SplinePointType.SmoothMirrored)
    {
        Position = position;
        Type = type;
    }

    public SplinePointType Type { get; set; } = SplinePointType.SmoothMirrored;
    public Vector3 Position { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector3 Normal { get; set; } = Vector3.UnitY;
    public float Size { get; set; } = 1f;
    public Vector3 Tangent { get; set; }
    public Vector3 Tangent2 { get; set; }
}

/// <summary>The path evaluated at one percent: world position, unit forward and up, and the interpolated size and colour.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, float Size, Color Color, double Percent)
{
    public Vector3 Right => Vector3.Cross(Up, Forward);
    public System.Numerics.Quaternion Rotation => Rotations.LookRotation(Forward, Up);
}
