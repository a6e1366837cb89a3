using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// An axis-aligned rectangle. Screen rectangles are in pixels with the origin at the bottom-left corner
/// of the screen and y pointing up (touch positions and the safe area use the same frame).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = default;

    /// <summary>Rectangle spanning two corners given in any order.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax)
    {
        if (xMax < xMin) (xMin, xMax) = (xMax, xMin);
        if (yMax < yMin) (yMin, yMax) = (yMax, yMin);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside: the low edges belong to the rectangle, the high edges do not.</summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;
    public bool Contains(float x, float y) => Contains(new Vector2(x, y));

    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}
