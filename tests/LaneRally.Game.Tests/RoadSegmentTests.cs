/*
 * Checks how road segments lay out their splines and fill themselves with objects, then how the
 * level templates put such segments together. The segments read their layout numbers and counts
 * from Gm and pass the road on through Gm.lastPoint, so each one starts where the one before it
 * ended and the order in which they start matters. The first class sets those numbers in its
 * constructor, runs frames and inspects the children created. The second starts nothing: it copies
 * templates under an inactive shelf and compares their points with RoadSegment.LayoutPoints.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public class RoadSegmentTests : RoadFixture
{
    /// <summary>Records when each copy came into being.</summary>
    sealed class Marker : Component
    {
        public double CreatedAt;
        /// <summary>
        /// Awake runs when the copy is created, so the stored game time lets a test measure the gap
        /// between two copies.
        /// </summary>
        protected internal override void Awake() => CreatedAt = Time.TimeAsDouble;
    }

    /// <summary>
    /// Copies carry the prefab's name, which is what CountChildren and the other child queries look
    /// for.
    /// </summary>
    static Prefab MarkerPrefab(string name) => new(name, g =>
    {
        var o = new GameObject(g, name);
        o.AddComponent<Marker>();
        return o;
    });

    /// <summary>
    /// Small numbers that can be followed by hand: six points 10 apart, twice the distance
    /// multiplier, make a segment 50 long with a bend of 2 to either side. A lastPoint at zero puts
    /// the first segment at the origin.
    /// </summary>
    public RoadSegmentTests()
    {
        Gm.numberOfPointsInRoadSegment = 6;
        Gm.distanceMultiplier = 5;
        Gm.sidesMultiplier = 2;
        Gm.heightMultiplier = 1;
        Gm.lastPoint = new SplinePoint(Vector3.Zero);
    }

    /// <summary>
    /// The spline is added before the segment that lays its points on it. init fills the segment's
    /// fields as the component is added, ahead of the frame in which it creates its contents.
    /// </summary>
    RoadSegment Segment(Action<RoadSegment>? init = null, string name = "Segment")
    {
        var o = new GameObject(G, name);
        o.AddComponent<SplinePath>();
        return o.AddComponent<RoadSegment>(init);
    }

    static int CountChildren(RoadSegment s, string name) => s.Transform.Children.Count(c => c.Name == name);

    [Fact]
    public void First_segment_lays_out_an_s_bend_and_the_next_one_continues_from_its_end()
    {
        var first = Segment();
        Frames(1);

        var expected = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(-2, 0, 30), new Vector3(2, 0, 40), new Vector3(0, 0, 50) };
        var points = first.GetComponent<SplinePath>()!.GetPoints();
        Assert.Equal(expected, points.Select(p => p.Position));
        Assert.All(points, p => { Assert.Equal(1f, p.Size); Assert.Equal(Color.White, p.Color); Assert.Equal(SplinePointType.SmoothMirrored, p.Type); });
        Assert.Equal(100, first.GetComponent<SplinePath>()!.SampleRate);
        // The end of this segment is handed on through Gm, and the second one picks it up as its
        // position and first point: (0, 0, 0) becomes (0, 0, 50), and its own end becomes (0, 0,
        // 100).
        Assert.Equal(new Vector3(0, 0, 50), Gm.lastPoint.Position);

        var second = Segment(name: "Second");
        second.Transform.Rotation = Rotations.Euler(0, 90, 0); // turning the segment does not turn its road
        Frames(1);
        Assert.Equal(new Vector3(0, 0, 50), second.Transform.Position);
        Assert.Equal(expected.Select(p => p + new Vector3(0, 0, 50)), second.GetComponent<SplinePath>()!.GetPoints().Select(p => p.Position));
        Assert.Equal(new Vector3(0, 0, 100), Gm.lastPoint.Position);
    }

    [Fact]
    public void Crystals_appear_for_seven_draws_in_ten_and_multipliers_all_at_once()
    {
        Gm.numberOfCrystals = 10;
        Gm.numberOfScoreMultipliers = 2;
        var crystal = MarkerPrefab("Crystal");
        var mult = MarkerPrefab("Mult");
        // Sixty segments with ten draws each make 600 draws. At seven in ten the average is 7 per
        // segment, and the limits of 6.3 and 7.7 lie more than three standard deviations away.
        var segments = Enumerable.Range(0, 60).Select(i => Segment(s => { s.crystalPrefab = crystal; s.scoreMultPrefab = mult; })).ToList();
        Frames(1);

        var crystals = segments.Select(s => CountChildren(s, "Crystal")).ToList();
        Assert.All(crystals, c => Assert.InRange(c, 0, 10));
        Assert.InRange(crystals.Average(), 6.3, 7.7);
        Assert.All(segments, s => Assert.Equal(2, CountChildren(s, "Mult")));
    }

    [Fact]
    public void Part_templates_go_to_the_first_segments_one_each_in_order()
    {
        var parts = new[] { MarkerPrefab("Part0"), MarkerPrefab("Part1"), MarkerPrefab("Part2") };
        var segments = Enumerable.Range(0, 5).Select(i => Segment(s => s.vehicleParts = parts)).ToList();
        Frames(1);

        var placed = segments.Select(s => string.Join(",", s.Transform.Children.Select(c => c.Name))).ToList();
        // The index of the next part is kept in Gm.numberOfVehicleParts, shared by the segments.
        // Once it reaches 3 there are no templates left, so the last two segments have no children
        // and join to an empty string.
        Assert.Equal(new[] { "Part0", "Part1", "Part2", "", "" }, placed);
        Assert.Equal(3, Gm.numberOfVehicleParts);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(-1, 3)]
    public void Rival_cars_and_fuel_cans_are_created_a_twentieth_of_a_second_apart(int cars, int cans)
    {
        Gm.numberOfCitizenCars = cars;
        Gm.numberOfDriftFuels = cans;
        var car = MarkerPrefab("Car");
        var can = MarkerPrefab("Can");
        var segment = Segment(s => { s.citizenCarPrefab = car; s.driftFuelPrefab = can; });
        G.Step(0.01f);
        double start = G.Time.TimeAsDouble;
        // The first car comes in the very first step and the rest wait their turn. A count of zero
        // or below creates none, hence the clamp.
        Assert.Equal(Math.Min(1, Math.Max(0, cars)), CountChildren(segment, "Car"));
        G.RunSeconds(0.5f, 0.01f);

        foreach (var (name, count) in new[] { ("Car", cars), ("Can", cans) })
        {
            var times = segment.Transform.Children.Where(c => c.Name == name).Select(c => c.GameObject.GetComponent<Marker>()!.CreatedAt - start).ToList();
            Assert.Equal(Math.Max(0, count), times.Count);
            // Copy k is due k * 0.05 s after the start, and cars and cans are timed from the same
            // moment, so the two series run side by side. A due time is noticed at the next 0.01 s
            // step: the third copy may appear between 0.099 and 0.111.
            for (int k = 0; k < times.Count; k++) Assert.InRange(times[k], k * 0.05 - 0.001, k * 0.05 + 0.011);
        }
    }

    [Fact]
    public void Generated_positions_follow_the_segments_own_axes()
    {
        // With both multipliers at zero the random scatter is gone and the distance along the
        // segment is left: index 3 times 5 gives 15. That is not the layout's spacing, which puts
        // point 3 at 30.
        Gm.sidesMultiplier = 0;
        Gm.heightMultiplier = 0;
        var segment = Segment();
        Frames(1);
        // Turned after the layout is done. A quarter turn about y points the segment's forward
        // axis along world x, so the 15 shows up in X and Z stays 0.
        segment.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var p = segment.generatedPosition(3);
        Assert.Equal(15f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);

        Gm.sidesMultiplier = 2;
        Gm.heightMultiplier = 1;
        for (int i = 0; i < 20; i++)
        {
            // Index 0 has no forward distance, leaving just the scatter: up to 2 sideways and 1 in
            // height. The extra 0.001 takes up rounding from the rotation.
            var q = segment.generatedPosition(0);
            Assert.InRange(q.Z, -2.001f, 2.001f);  // sideways is world z now
            Assert.InRange(q.Y, -1.001f, 1.001f);
            Assert.Equal(0f, q.X, 3);
        }
    }
}

/// <summary>The fourteen level templates, built without starting them.</summary>
public class RoadSegmentLevelContentTests : RoadFixture
{
    [Fact]
    public void Fourteen_levels_grow_and_carry_a_finish_a_loop_parts_and_racers()
    {
        var templates = Levels.BuildTemplates();
        Assert.Equal(14, templates.Length);
        // Copies made under an inactive parent are not active in the scene, so they can be
        // inspected without their contents starting up.
        var shelf = new GameObject(G, "Shelf");
        shelf.SetActive(false);

        // Carried from level to level: the segment count must rise every time, while racers and
        // speed may stay level but not fall.
        int lastSegments = 0, lastRacers = 0, lastSpeed = 0;
        for (int level = 0; level < templates.Length; level++)
        {
            var copy = G.Instantiate(templates[level], shelf.Transform);
            var paths = copy.GetComponent<LevelPaths>()!.levelPaths;
            var segments = paths.path;
            int n = segments.Length;
            Assert.InRange(n, 9, 23);
            Assert.True(n > lastSegments);
            lastSegments = n;

            // Segments chain by the segments' own rule, and each draws its own path.
            var end = Vector3.Zero;
            // Stops before the last segment, which is the closed loop and has no RoadSegment. end
            // is the last point of the previous path and so the expected start of the next.
            for (int k = 0; k < n - 1; k++)
            {
                var path = segments[k].GetComponent<SplinePath>()!;
                Assert.Equal(RoadSegment.LayoutPoints(end, Levels.PointsPerSegment, Levels.DistanceMultiplier, Levels.SidesMultiplier).Select(p => p.Position),
                    path.GetPoints().Select(p => p.Position));
                Assert.NotNull(segments[k].GetComponent<RoadSegment>());
                var strip = segments[k].GetComponent<MeshRenderer>()!;
                Assert.Equal(MeshShape.RoadStrip, strip.Shape);
                Assert.Same(path, strip.Path);
                end = path.GetPoints()[^1].Position;
            }

            // The finish gate is on the second to last segment, and its first child starts
            // switched off.
            var finish = segments[n - 2].GetComponentsInChildren<BoxCollider>(true).Single(c => c.GameObject.CompareTag(Tags.Finish));
            Assert.True(finish.IsTrigger);
            Assert.False(finish.Transform.GetChild(0).GameObject.ActiveSelf);
            var loop = segments[n - 1].GetComponent<SplinePath>()!;
            Assert.True(loop.Closed);
            Assert.Null(segments[n - 1].GetComponent<RoadSegment>());
            // The loop begins where the chained road ended, so the path has no gap there.
            Assert.True(Vector3.Distance(end, loop.Evaluate(0)) < 1e-3f);

            var candidates = paths.partPlacementPositions!.Children;
            Assert.True(candidates.Count >= 10);
            Assert.All(candidates, c => { Assert.True(int.TryParse(c.Name, out _)); Assert.True(c.ChildCount >= 1); });
            // On the centre line, player's and rival's marks apart: each part draws its own lane, so it lands in one.
            var racingPaths = segments.Take(n - 2).Select(s => s.GetComponent<SplinePath>()!).ToList();
            // Distance from a point to the nearest racing path. Finish segment and loop are left
            // out, so a mark placed on them would count as off the road.
            float OffCentre(Vector3 p) => racingPaths.Min(s => { s.Project(p, out var near); return Vector3.Distance(p, near.Position); });
            Assert.All(candidates, c => Assert.InRange(OffCentre(c.Position), 0f, 0.01f));
            Assert.All(candidates, c => Assert.InRange(OffCentre(c.GetChild(0).Position), 0f, 0.01f));
            Assert.All(candidates, c => Assert.InRange(Vector3.Distance(c.Position, c.GetChild(0).Position), 4f, 8f));
            // The marks must spread along the race instead of bunching up. With nine segments that
            // is more than 6 * 0.6 = 3.6 segment spans between first and last.
            Assert.True(candidates.Max(c => c.Position.Z) - candidates.Min(c => c.Position.Z) > (n - 3) * Levels.SegmentSpan * 0.6f);
            Assert.NotNull(paths.finalAiPoint);
            Assert.NotNull(paths.startPoint);
            Assert.NotNull(paths.finalPosition);
            var confetti = copy.GetComponent<LevelPaths>()!.confeti!;
            Assert.False(confetti.ActiveSelf);
            Assert.Equal(ParticleKind.Confetti, confetti.GetComponent<ParticleEffect>()!.Kind);

            // The race: a rival road from the start line to the finish line, 1 to 8 racers on it.
            var aiCars = copy.Transform.Find(Levels.AiCarsName)!.GameObject;
            Assert.False(aiCars.ActiveSelf);
            var road = aiCars.Transform.Find(Levels.RivalRoadName)!.GameObject.GetComponent<SplinePath>()!;
            Assert.True(road.Evaluate(0).Length() < 1e-3f);
            Assert.True(Vector3.Distance(road.Evaluate(1), segments[n - 2].GetComponent<SplinePath>()!.Evaluate(0)) < 1e-3f);
            double raceLength = segments.Take(n - 2).Sum(s => (double)s.GetComponent<SplinePath>()!.Length);
            // The rival road is a single spline from the origin to the start of the finish
            // segment. One percent either way allows for its curve not matching the chained
            // segments exactly.
            Assert.InRange(road.Length, raceLength * 0.99, raceLength * 1.01);
            var racers = road.GetComponentsInChildren<CitizenCar>(true);
            Assert.InRange(racers.Count, 1, 8);
            Assert.True(racers.Count >= lastRacers);
            lastRacers = racers.Count;
            Assert.All(racers, r => Assert.True(r.keepPlacedPosition));
            int speed = copy.GetComponent<LevelRace>()!.speedOfCitizenCars;
            Assert.True(speed >= lastSpeed);
            lastSpeed = speed;
        }
        // The check inside the loop would also pass if every level had the same speed, so this one
        // asks for a real rise by the last level.
        Assert.True(lastSpeed > Levels.RivalSpeed(0));
    }
}
