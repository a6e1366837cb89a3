using System.Numerics;
using LaneRally.Desktop;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Road;

namespace LaneRally.Tests;

/// <summary>Road strips laid end to end read as one road: no overlap or gap at a join, and the dashes keep their rhythm.</summary>
public class RoadGeometryTests
{
    const float Width = 6.6f, MarkingWidth = 0.15f;
    static readonly Engine.Color Asphalt = Engine.Color.Gray, Marking = Engine.Color.White;

    static SplinePath PathOf(Engine.Game game, SplinePoint[] points, bool closed = false)
    {
        var p = new GameObject(game, "Road").AddComponent<SplinePath>();
        p.SetPoints(points);
        p.Closed = closed;
        return p;
    }

    static TriangleSoup[] BuildChain(params SplinePath[] paths)
    {
        var ends = RoadGeometry.Link(paths.Select(p => (p, Width)).ToList());
        return paths.Select((p, i) => RoadGeometry.Build(p, Width, 3, Asphalt, Marking, MarkingWidth, ends[i])).ToArray();
    }

    /// <summary>
    /// The game's segments bend into their joins at an angle; each strip must stop at the plane halving that angle
    /// (else its corner, edge line and shoulder lie over the next strip, and a wedge of grass shows on the other side),
    /// and the two must share the cross-section there. Also across the small gap between the run-up and the first segment.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Strips_of_consecutive_segments_meet_edge_to_edge(float gap)
    {
        var game = new Engine.Game();
        var a = PathOf(game, RoadSegment.LayoutPoints(Levels.SegmentStart(0) - new Vector3(0, 0, gap), Levels.PointsPerSegment,
            Levels.DistanceMultiplier, Levels.SidesMultiplier));
        var b = PathOf(game, RoadSegment.LayoutPoints(Levels.SegmentStart(1), Levels.PointsPerSegment, Levels.DistanceMultiplier, Levels.SidesMultiplier));
        var join = b.Evaluate(0.0);
        var normal = Vector3.Normalize(a.EvaluateDirection(1.0) + b.EvaluateDirection(0.0));
        Assert.True(Vector3.Dot(a.EvaluateDirection(1.0), b.EvaluateDirection(0.0)) < 0.995f, "the test needs a bend at the join");

        var strips = BuildChain(a, b);
        const float eps = 2e-3f;
        Assert.All(strips[0].Positions, p => Assert.True(Vector3.Dot(p - join, normal) < eps, $"first strip reaches past the join at {p}"));
        Assert.All(strips[1].Positions, p => Assert.True(Vector3.Dot(p - join, normal) > -eps, $"second strip reaches back past the join at {p}"));

        // Every corner one strip has on the join, the other has too (no gap, no step in the surface).
        List<Vector3> OnJoin(TriangleSoup s) => s.Positions.Where(p => MathF.Abs(Vector3.Dot(p - join, normal)) < eps).ToList();
        var endOfA = OnJoin(strips[0]);
        var startOfB = OnJoin(strips[1]);
        Assert.NotEmpty(endOfA);
        foreach (var (from, to) in new[] { (endOfA, startOfB), (startOfB, endOfA) })
            Assert.All(from, p => Assert.Contains(to, q => Vector3.Distance(p, q) < eps));
        // The road keeps its width across the join: the outermost corners are a road and two shoulders apart.
        float span = endOfA.Max(p => Vector3.Distance(p, join));
        Assert.True(span >= Width / 2f + 0.6f - eps, $"join is only {span} wide to one side");
    }

    /// <summary>Dashes of the lane lines run on across joins: every dash and gap keeps its length, also where a strip ends.</summary>
    [Fact]
    public void Lane_dashes_keep_their_rhythm_across_joins()
    {
        var game = new Engine.Game();
        // straight strips of awkward lengths end to end along z, so the distance down the road is z
        float[] lengths = { 10.5f, 17.2f, 8.1f };
        var paths = new List<SplinePath>();
        float z = 0f;
        foreach (var l in lengths)
        {
            paths.Add(PathOf(game, [new SplinePoint(new Vector3(0, 0, z)), new SplinePoint(new Vector3(0, 0, z + l))]));
            z += l;
        }
        var strips = BuildChain(paths.ToArray());

        // the left lane line sits a third of the way across
        float lineX = -Width / 2f + Width / 3f;
        var spans = new List<(float from, float to)>();
        foreach (var s in strips)
            for (int t = 0; t < s.Positions.Count; t += 3)
            {
                var tri = s.Positions.Skip(t).Take(3).ToArray();
                if (s.Colors[t] != Marking || !tri.All(p => MathF.Abs(p.X - lineX) <= MarkingWidth / 2f + 1e-3f)) continue;
                spans.Add((tri.Min(p => p.Z), tri.Max(p => p.Z)));
            }
        spans.Sort();
        var dashes = new List<(float from, float to)>();
        foreach (var sp in spans)
        {
            if (dashes.Count > 0 && sp.from <= dashes[^1].to + 1e-3f) dashes[^1] = (dashes[^1].from, MathF.Max(dashes[^1].to, sp.to));
            else dashes.Add(sp);
        }
        Assert.True(dashes.Count >= 5, $"{dashes.Count} dashes");
        for (int i = 0; i < dashes.Count; i++)
        {
            if (dashes[i].to < z - 1e-3f) Assert.Equal(RoadGeometry.DashLength, dashes[i].to - dashes[i].from, 2);
            if (i > 0) Assert.Equal(RoadGeometry.GapLength, dashes[i].from - dashes[i - 1].to, 2);
        }
    }

    /// <summary>A closed loop has a whole number of dashes round it, and the strip running into it takes its cross-section.</summary>
    [Fact]
    public void A_loop_keeps_its_own_cross_section_and_dash_count()
    {
        var game = new Engine.Game();
        const int count = 8;
        const float radius = 14f;
        var points = new SplinePoint[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            points[i] = new SplinePoint(new Vector3(radius - radius * MathF.Cos(a), 0f, 50f + radius * MathF.Sin(a)));
        }
        var loop = PathOf(game, points, closed: true);
        var lead = PathOf(game, RoadSegment.LayoutPoints(Vector3.Zero, Levels.PointsPerSegment, Levels.DistanceMultiplier, Levels.SidesMultiplier));
        var ends = RoadGeometry.Link([(lead, Width), (loop, Width)]);

        Assert.Null(ends[1].Start);
        Assert.Null(ends[1].End);
        var own = loop.EvaluateSample(0.0);
        Assert.Equal(own.Position, ends[0].End!.Value.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(own.Right), ends[0].End!.Value.Right) < 1e-4f);
        float periods = loop.Length / ends[1].DashPeriod;
        Assert.Equal(MathF.Round(periods), periods, 3);
    }
}
