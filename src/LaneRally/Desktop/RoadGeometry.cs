using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>Triangles with a flat colour each, in engine (left-handed) world coordinates; outward side given by cross(b − a, c − a).</summary>
internal sealed class TriangleSoup
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Color> Colors = new();

    public int TriangleCount => Positions.Count / 3;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
    }

    /// <summary>A quad a-b-c-d going round its outward face the same way as <see cref="Triangle"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }
}

/// <summary>
/// Builds the road strip of a <see cref="SplinePath"/>: the surface, shoulders falling away at both sides, solid edge lines
/// and dashed lines between the lanes, sampled about every metre along the path.
/// </summary>
internal static class RoadGeometry
{
    public const float StepLength = 1.5f;
    public const int MaxSteps = 6000;
    public const float DashLength = 3f, GapLength = 3f;
    const float MarkingLift = 0.03f, ShoulderDrop = 0.4f, ShoulderWidth = 0.6f;

    public static TriangleSoup Build(SplinePath path, float width, int lanes, Color road, Color marking, float markingWidth)
    {
        var soup = new TriangleSoup();
        float length = path.Length;
        if (length <= 1e-3f || width <= 0f) return soup;
        int steps = Math.Clamp((int)MathF.Ceiling(length / StepLength), 1, MaxSteps);
        lanes = Math.Max(1, lanes);
        float half = width / 2f;
        var shoulder = road.Scaled(0.7f) with { A = road.A };

        var pos = new Vector3[steps + 1];
        var right = new Vector3[steps + 1];
        var up = new Vector3[steps + 1];
        var dist = new float[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double p = path.PercentAtLength(length * i / steps);
            var s = path.EvaluateSample(p);
            pos[i] = s.Position;
            var r = s.Right;
            right[i] = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
            up[i] = s.Up;
            dist[i] = length * i / steps;
        }

        Vector3 At(int i, float across, float lift) => pos[i] + right[i] * across + up[i] * lift;

        for (int i = 0; i < steps; i++)
        {
            int j = i + 1;
            // Surface seen from above: left-back, left-front, right-front, right-back goes clockwise seen from +y in a
            // left-handed frame, which is what makes cross(b − a, c − a) point up.
            soup.Quad(At(i, -half, 0), At(j, -half, 0), At(j, half, 0), At(i, half, 0), road);
            soup.Quad(At(i, -half - ShoulderWidth, -ShoulderDrop), At(j, -half - ShoulderWidth, -ShoulderDrop), At(j, -half, 0), At(i, -half, 0), shoulder);
            soup.Quad(At(i, half, 0), At(j, half, 0), At(j, half + ShoulderWidth, -ShoulderDrop), At(i, half + ShoulderWidth, -ShoulderDrop), shoulder);

            float mw = markingWidth / 2f;
            // solid edge lines
            foreach (float edge in new[] { -half + 0.35f, half - 0.35f })
                soup.Quad(At(i, edge - mw, MarkingLift), At(j, edge - mw, MarkingLift), At(j, edge + mw, MarkingLift), At(i, edge + mw, MarkingLift), marking);
            // dashed lane lines: a step is marked when its middle falls on a dash
            float mid = (dist[i] + dist[j]) / 2f;
            if (mid % (DashLength + GapLength) >= DashLength) continue;
            for (int k = 1; k < lanes; k++)
            {
                float x = -half + width * k / lanes;
                soup.Quad(At(i, x - mw, MarkingLift), At(j, x - mw, MarkingLift), At(j, x + mw, MarkingLift), At(i, x + mw, MarkingLift), marking);
            }
        }
        return soup;
    }
}
