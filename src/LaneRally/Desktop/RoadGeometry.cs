using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Desktop;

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

/// <summary>One end of a strip where it meets another: the shared cross-section (right carries the mitre length).</summary>
internal readonly record struct StripEdge(Vector3 Position, Vector3 Right, Vector3 Up);

/// <summary>
/// How a strip meets its neighbours: the cross-sections it shares with the strip before and after it, and where it stands
/// in the dash rhythm of its chain (a period of 0 means the plain rhythm).
/// </summary>
internal readonly record struct StripEnds(StripEdge? Start, StripEdge? End, float DashOffset, float DashPeriod);

/// <summary>
/// Builds the road strip of a <see cref="SplinePath"/>: the surface, shoulders falling away at both sides, solid edge lines
/// and dashed lines between the lanes, sampled about every metre and a half along the path. Strips laid end to end are
/// linked first (<see cref="Link"/>) so they share the cross-section at each join and their dashes run on.
/// </summary>
internal static class RoadGeometry
{
    public const float StepLength = 1.5f;
    public const int MaxSteps = 6000;
    public const float DashLength = 3f, GapLength = 3f;
    /// <summary>A strip starting this close to where another ends carries it on.</summary>
    public const float JoinDistance = 0.75f;
    const float MarkingLift = 0.03f, ShoulderDrop = 0.4f, ShoulderWidth = 0.6f, EdgeInset = 0.35f;

    /// <summary>
    /// The ends of each strip given by its path and width: a strip that starts where another of the same width ends
    /// (and heads on the same way) takes that one's place in the chain. At a join both share one mitred cross-section,
    /// so neither overlaps the other nor leaves a gap; a closed loop keeps its own and the strip running into it takes it.
    /// </summary>
    public static StripEnds[] Link(IReadOnlyList<(SplinePath path, float width)> strips)
    {
        int n = strips.Count;
        var starts = new SplineSample[n];
        var ends = new SplineSample[n];
        var lengths = new float[n];
        var closed = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = strips[i].path;
            starts[i] = p.EvaluateSample(0.0);
            ends[i] = p.EvaluateSample(1.0);
            lengths[i] = p.Length;
            closed[i] = p.Closed;
        }

        var next = new int[n];
        var prev = new int[n];
        Array.Fill(next, -1);
        Array.Fill(prev, -1);
        for (int a = 0; a < n; a++)
        {
            if (closed[a] || lengths[a] <= 1e-3f) continue;
            int best = -1;
            float bestDistance = JoinDistance;
            for (int b = 0; b < n; b++)
            {
                if (b == a || lengths[b] <= 1e-3f || strips[b].width != strips[a].width) continue;
                if (!closed[b] && prev[b] >= 0) continue;
                float d = Vector3.Distance(ends[a].Position, starts[b].Position);
                if (d >= bestDistance || Vector3.Dot(ends[a].Forward, starts[b].Forward) < 0.5f) continue;
                best = b; bestDistance = d;
            }
            if (best < 0) continue;
            next[a] = best;
            if (!closed[best]) prev[best] = a;
        }

        var result = new StripEnds[n];
        var visited = new bool[n];
        // Chain heads first (nothing runs into them), then whatever is left (strips running round in a ring).
        for (int pass = 0; pass < 2; pass++)
            for (int head = 0; head < n; head++)
            {
                if (visited[head] || (pass == 0 && prev[head] >= 0)) continue;
                float offset = 0f;
                for (int i = head; ;)
                {
                    visited[i] = true;
                    float period = 0f;
                    if (closed[i])
                    {
                        // A loop's dashes meet themselves: a whole number of periods round it.
                        float plain = DashLength + GapLength;
                        period = lengths[i] / MathF.Max(1f, MathF.Round(lengths[i] / plain));
                    }
                    StripEdge? start = prev[i] >= 0 ? Join(ends[prev[i]], starts[i], false) : null;
                    StripEdge? end = next[i] >= 0 ? Join(ends[i], starts[next[i]], closed[next[i]]) : null;
                    result[i] = new StripEnds(start, end, offset, period);
                    offset += lengths[i];
                    i = next[i];
                    if (i < 0 || visited[i] || closed[i]) break;
                }
            }
        return result;
    }

    /// <summary>The cross-section shared where <paramref name="end"/> meets <paramref name="start"/>, at the start's point.</summary>
    static StripEdge Join(SplineSample end, SplineSample start, bool keepStart)
    {
        var rs = Right(start);
        if (keepStart) return new StripEdge(start.Position, rs, start.Up);
        var re = Right(end);
        var m = re + rs;
        m = m.LengthSquared() > 1e-8f ? Vector3.Normalize(m) : rs;
        // Mitre: the road keeps its width measured square to either side.
        float c = MathF.Max(Vector3.Dot(m, rs), 0.5f);
        var up = end.Up + start.Up;
        up = up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : start.Up;
        return new StripEdge(start.Position, m / c, up);
    }

    static Vector3 Right(SplineSample s) => s.Right.LengthSquared() > 1e-8f ? Vector3.Normalize(s.Right) : Vector3.UnitX;

    public static TriangleSoup Build(SplinePath path, float width, int lanes, Color road, Color marking, float markingWidth,
        StripEnds ends = default)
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
            right[i] = Right(s);
            up[i] = s.Up;
            dist[i] = length * i / steps;
        }
        if (ends.Start is { } a) { pos[0] = a.Position; right[0] = a.Right; up[0] = a.Up; }
        if (ends.End is { } b) { pos[steps] = b.Position; right[steps] = b.Right; up[steps] = b.Up; }

        Vector3 At(int i, float across, float lift) => pos[i] + right[i] * across + up[i] * lift;

        float mw = markingWidth / 2f;
        for (int i = 0; i < steps; i++)
        {
            int j = i + 1;
            // Surface seen from above: left-back, left-front, right-front, right-back goes clockwise seen from +y in a
            // left-handed frame, which is what makes cross(b − a, c − a) point up.
            soup.Quad(At(i, -half, 0), At(j, -half, 0), At(j, half, 0), At(i, half, 0), road);
            soup.Quad(At(i, -half - ShoulderWidth, -ShoulderDrop), At(j, -half - ShoulderWidth, -ShoulderDrop), At(j, -half, 0), At(i, -half, 0), shoulder);
            soup.Quad(At(i, half, 0), At(j, half, 0), At(j, half + ShoulderWidth, -ShoulderDrop), At(i, half + ShoulderWidth, -ShoulderDrop), shoulder);
            // solid edge lines
            foreach (float edge in new[] { -half + EdgeInset, half - EdgeInset })
                soup.Quad(At(i, edge - mw, MarkingLift), At(j, edge - mw, MarkingLift), At(j, edge + mw, MarkingLift), At(i, edge + mw, MarkingLift), marking);
        }

        // Dashed lane lines, cut exactly at the ends of each dash, in the rhythm of the whole chain.
        float period = ends.DashPeriod > 0f ? ends.DashPeriod : DashLength + GapLength;
        float dash = period * DashLength / (DashLength + GapLength);
        float first = MathF.Floor(ends.DashOffset / period) * period - ends.DashOffset;
        for (float d0 = first; d0 < length; d0 += period)
        {
            float from = MathF.Max(d0, 0f), to = MathF.Min(d0 + dash, length);
            if (to - from < 1e-3f) continue;
            for (int k = 1; k < lanes; k++)
            {
                float x = -half + width * k / lanes;
                DashQuads(soup, pos, right, up, dist, from, to, x - mw, x + mw, marking);
            }
        }
        return soup;
    }

    /// <summary>The marking between <paramref name="from"/> and <paramref name="to"/> along the strip, following its samples.</summary>
    static void DashQuads(TriangleSoup soup, Vector3[] pos, Vector3[] right, Vector3[] up, float[] dist, float from, float to,
        float x0, float x1, Color colour)
    {
        Vector3 At(float d, float across)
        {
            int k = Array.BinarySearch(dist, d);
            int i = Math.Clamp(k >= 0 ? k : ~k - 1, 0, dist.Length - 2);
            float t = Math.Clamp((d - dist[i]) / MathF.Max(dist[i + 1] - dist[i], 1e-6f), 0f, 1f);
            var p = Vector3.Lerp(pos[i], pos[i + 1], t);
            var r = Vector3.Lerp(right[i], right[i + 1], t);
            var u = Vector3.Lerp(up[i], up[i + 1], t);
            return p + r * across + u * MarkingLift;
        }
        float a = from;
        while (a < to - 1e-4f)
        {
            // the next sample after a, or the dash's end
            int k = Array.BinarySearch(dist, a);
            int nextIndex = k >= 0 ? k + 1 : ~k;
            float b = nextIndex < dist.Length ? MathF.Min(dist[nextIndex], to) : to;
            if (b <= a + 1e-5f) b = to;
            soup.Quad(At(a, x0), At(b, x0), At(b, x1), At(a, x1), colour);
            a = b;
        }
    }
}
