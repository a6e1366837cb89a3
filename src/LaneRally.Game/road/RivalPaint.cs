using LaneRally.Engine;

namespace LaneRally.Game.Road;

/// <summary>
/// The paint of each racer on a level's grid. All racers share the level's rival body; the first keeps the body's
/// own paint and the others take the palette in order, skipping a colour too close to one already on the grid, so two
/// side by side never look the same. Every palette colour is bright or saturated enough to stand off the asphalt.
/// </summary>
public static class RivalPaint
{
    public static readonly Color[] Palette =
    [
        new(0.86f, 0.12f, 0.12f), // red
        new(0.15f, 0.42f, 0.92f), // blue
        new(0.2f, 0.8f, 0.3f),    // green
        new(0.96f, 0.96f, 0.96f), // white
        new(0.62f, 0.26f, 0.82f), // purple
        new(1f, 0.84f, 0.1f),     // yellow
        new(0.1f, 0.76f, 0.8f),   // teal
        new(0.96f, 0.46f, 0.66f), // pink
    ];

    /// <summary>Colours closer than this (straight-line distance in RGB) count as the same from the chase camera.</summary>
    public const float MinDistance = 0.35f;

    /// <summary>The paint of racer <paramref name="index"/> (0 = first on the grid) on a body painted <paramref name="design"/>.</summary>
    public static Color For(int index, Color design)
    {
        var used = new List<Color> { design };
        int next = 0;
        while (used.Count <= index)
        {
            var c = Palette[next % Palette.Length];
            // past one full round every colour is allowed again: a grid never holds that many racers
            if (next >= Palette.Length || used.TrueForAll(u => Distance(u, c) >= MinDistance)) used.Add(c);
            next++;
        }
        return used[index];
    }

    public static float Distance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return MathF.Sqrt(r * r + g * g + bl * bl);
    }
}
