/*
 * Checks the geometry of SplinePath and the motion of PathFollower along it. Positions on a path
 * are percents from 0 to 1, and the tests turn them into world units through known lengths, mostly
 * a straight line of six points 10 apart, 50 units long. The path tests query the spline directly;
 * the follower tests build a game, step it with a fixed time and compare the position with speed
 * times time. Both classes share the path builders of the first.
 */
using System.Numerics;

namespace LaneRally.Engine.Tests;

public class SplinePathTests
{
    /// <summary>
    /// Internal because the follower tests build their paths with it too.
    /// </summary>
    internal static SplinePath NewPath(Game g, params Vector3[] positions)
    {
        var path = new GameObject(g, "path").AddComponent<SplinePath>();
        path.SetPoints(positions.Select(p => new SplinePoint(p)).ToArray());
        return path;
    }

    /// <summary>
    /// The points start at the origin and run along +z, so the path is spacing * (count - 1) long:
    /// six points give 50 units, not 60.
    /// </summary>
    internal static Vector3[] Line(int count, float spacing = 10f) =>
        Enumerable.Range(0, count).Select(i => new Vector3(0, 0, i * spacing)).ToArray();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Evenly_spaced_collinear_points_make_a_straight_path_of_their_length(int count)
    {
        var path = NewPath(new Game(), Line(count));
        float expected = 10f * (count - 1);

        // The length may be off by a tenth of a percent, as it need not come out exact in float.
        Assert.InRange(path.CalculateLength(), expected * 0.999f, expected * 1.001f);
        Near(new Vector3(0, 0, 0), path.Evaluate(0));
        Near(new Vector3(0, 0, expected), path.Evaluate(1));
        Near(new Vector3(0, 0, expected * 0.3f), path.Evaluate(0.3));
        Near(Vector3.UnitZ, path.EvaluateDirection(0.7));
        // Equal spacing makes percent proportional to distance here, so a quarter to three
        // quarters is half the length.
        Assert.Equal(expected * 0.5f, path.CalculateLength(0.25, 0.75), 2);
    }

    [Fact]
    public void Empty_and_single_point_paths_have_no_length_and_do_not_crash()
    {
        var g = new Game();
        var empty = new GameObject(g, "empty").AddComponent<SplinePath>();
        // With no points to go by, Evaluate falls back to the object's own position, so it is
        // moved off the origin to make that visible.
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.CalculateLength());
        Assert.Equal(new Vector3(1, 2, 3), empty.Evaluate(0.5));
        Assert.Equal(0.0, empty.Project(new Vector3(9, 9, 9)));
        // Travel gives 0 on an empty path, not the 0.2 it was asked to start from.
        Assert.Equal(0.0, empty.Travel(0.2, 5f));

        var single = NewPath(g, new Vector3(4, 0, 4));
        Assert.Equal(0f, single.CalculateLength());
        Assert.Equal(new Vector3(4, 0, 4), single.Evaluate(0));
        // One point answers for both ends of the range.
        Assert.Equal(new Vector3(4, 0, 4), single.Evaluate(1));
        Assert.Equal(0.0, single.Project(Vector3.Zero));
    }

    [Fact]
    public void Local_points_are_stored_in_world_space_and_stay_when_the_object_moves()
    {
        var g = new Game();
        var path = new GameObject(g, "path").AddComponent<SplinePath>();
        // The object stands at x = 5 when the local points are set, which fixes them at x = 5 in
        // the world. After the move to 100, the same points read back as local are at 5 - 100 =
        // -95.
        path.Transform.Position = new Vector3(5, 0, 0);
        path.SetPoints(Line(3).Select(p => new SplinePoint(p)).ToArray(), SplineSpace.Local);
        path.Transform.Position = new Vector3(100, 0, 0);

        Near(new Vector3(5, 0, 20), path.Evaluate(1));
        Near(new Vector3(-95, 0, 20), path.GetPoints(SplineSpace.Local)[2].Position);
    }

    /// <summary>
    /// Broken points give sharp corners here, so four sides of 10 measure exactly 40 and none of
    /// them bulges.
    /// </summary>
    [Fact]
    public void Closed_broken_square_returns_to_its_first_point_along_straight_sides()
    {
        var path = new GameObject(new Game(), "square").AddComponent<SplinePath>();
        path.Closed = true;
        path.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) }
            .Select(p => new SplinePoint(p, SplinePointType.Broken)).ToArray());

        Assert.Equal(40f, path.CalculateLength(), 3);
        Near(Vector3.Zero, path.Evaluate(1));
        // 0.375 of four equal sides is one and a half sides: past the corner at (0, 0, 10) and
        // halfway along the second.
        Near(new Vector3(5, 0, 10), path.Evaluate(0.375));
    }

    [Fact]
    public void Project_on_a_straight_path_finds_the_foot_of_the_perpendicular()
    {
        var path = NewPath(new Game(), Line(6));
        // The offset of 3 and 1 is square to the path and drops out, leaving z = 27, and 27 / 50 =
        // 0.54.
        double p = path.Project(new Vector3(3, 1, 27), out var nearest);

        Assert.Equal(0.54, p, 4);
        Near(new Vector3(0, 0, 27), nearest.Position);
        Assert.Equal(27f, path.CalculateLength(0, p), 2);
        // A point before the start or past the end projects onto that end, so the percent stays
        // within 0 to 1.
        Assert.Equal(0.0, path.Project(new Vector3(0, 0, -5)));
        Assert.Equal(1.0, path.Project(new Vector3(0, 0, 80)));
    }

    /// <summary>
    /// The circle has radius 20, so the probes lie outside it at 25, inside at 12 and close to it
    /// at 20.5.
    /// </summary>
    [Theory]
    [InlineData(5.0, 25f)]
    [InlineData(37.0, 25f)]
    [InlineData(61.5, 12f)]
    [InlineData(88.0, 20.5f)]
    public void Project_on_a_quarter_circle_matches_a_brute_force_search(double angleDeg, float radius)
    {
        // Seven points 15 degrees apart cover 0 to 90 degrees, with the angle measured from +z
        // towards +x.
        var pts = Enumerable.Range(0, 7).Select(i =>
        {
            double a = i * 15.0 * Math.PI / 180.0;
            return new Vector3((float)(20 * Math.Sin(a)), 0, (float)(20 * Math.Cos(a)));
        }).ToArray();
        var path = NewPath(new Game(), pts);
        double ar = angleDeg * Math.PI / 180.0;
        var probe = new Vector3((float)(radius * Math.Sin(ar)), 0, (float)(radius * Math.Cos(ar)));

        double p = path.Project(probe);

        double bestD = double.MaxValue;
        // The arc is about 31 units long, so 200,000 steps are some 0.00016 units apart, finer
        // than the 0.001 allowed below.
        for (int i = 0; i <= 200_000; i++)
            bestD = Math.Min(bestD, Vector3.Distance(path.Evaluate(i / 200_000.0), probe));
        // Distances are compared and not percents, because near the best point quite different
        // percents can be almost equally near.
        Assert.InRange(Vector3.Distance(path.Evaluate(p), probe), bestD - 1e-3, bestD + 1e-3);
        // And the path really is close to the circle it was drawn through.
        var onPath = path.Evaluate(p);
        // X comes first in Atan2 because the angle is measured from +z, as in the points above.
        Assert.InRange(Math.Atan2(onPath.X, onPath.Z) * 180 / Math.PI, angleDeg - 0.5, angleDeg + 0.5);
    }

    [Fact]
    public void Travel_measures_arc_length_and_round_trips_on_a_curved_path()
    {
        // The road segment shape: along +z with a sideways jog at points 3 and 4.
        var path = NewPath(new Game(),
            new(0, 0, 0), new(0, 0, 20), new(0, 0, 40), new(-6, 0, 60), new(6, 0, 80), new(0, 0, 100));
        path.SampleRate = 100;
        float total = path.CalculateLength();
        // The straight line between the ends is 100, so the sideways jog has to make the path
        // longer.
        Assert.True(total > 100f);

        foreach (var (from, d) in new[] { (0.0, 13.5f), (0.2, 40f), (0.55, 3.25f), (0.9, 1f) })
        {
            double to = path.Travel(from, d);
            // On a curve, percent is not proportional to distance, so the step is checked by
            // measuring the arc between the two percents and then by walking back.
            Assert.Equal(d, path.CalculateLength(from, to), 3);
            Assert.Equal(from, path.Travel(to, d, SplineDirection.Backward), 6);
        }
        // From the middle, the whole length is more than is left either way, so Travel stops at 1
        // or 0.
        Assert.Equal(1.0, path.Travel(0.5, total));
        Assert.Equal(0.0, path.Travel(0.5, total, SplineDirection.Backward));
    }

    /// <summary>
    /// These queries run every frame for moving objects, so garbage from them would add up. The
    /// first Project is left out of the count because it does the one-time setup.
    /// </summary>
    [Fact]
    public void Steady_state_queries_do_not_allocate()
    {
        var path = NewPath(new Game(), new(0, 0, 0), new(0, 0, 20), new(-6, 0, 40), new(6, 0, 60));
        path.SampleRate = 100;
        double p = path.Project(new Vector3(1, 0, 30)); // builds the table
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            p = path.Travel(p, 0.5f);
            // The results are thrown away; the calls are here for what they might allocate.
            _ = path.EvaluateSample(p);
            _ = path.CalculateLength(0, path.Project(path.Evaluate(p) + Vector3.UnitX));
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

/// <summary>
/// Steps followers along simple paths with a fixed frame time and checks where they stand and when
/// EndReached is raised.
/// </summary>
public class PathFollowerTests
{
    /// <summary>
    /// At this step 50 frames are one second, so a speed of 10 moves 0.2 units a frame.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// By default the path is 50 units long, so a percent times 50 is the expected z. The callback
    /// gives the follower its path and speed.
    /// </summary>
    static (Game g, SplinePath path, PathFollower f) Setup(float speed, int points = 6)
    {
        var g = new Game();
        var path = SplinePathTests.NewPath(g, SplinePathTests.Line(points));
        var f = new GameObject(g, "car").AddComponent<PathFollower>(x => { x.Spline = path; x.FollowSpeed = speed; });
        return (g, path, f);
    }

    /// <summary>Sets its follower's speed every frame from a list, as a car does.</summary>
    sealed class Driver : Component
    {
        /// <summary>
        /// Set in the AddComponent callback, so it has to be there before the first Update.
        /// </summary>
        public PathFollower Follower = null!;
        public float[] Speeds = Array.Empty<float>();
        /// <summary>
        /// FrameCount is 1 in the first step, hence the -1. Past the end of the list the last speed
        /// is kept.
        /// </summary>
        protected internal override void Update() => Follower.FollowSpeed = Speeds[Math.Min((int)Time.FrameCount - 1, Speeds.Length - 1)];
    }

    [Fact]
    public void A_follower_built_before_the_component_that_sets_its_speed_moves_at_this_frames_speed()
    {
        // The follower starts at speed 0, so one that moved before the driver's Update would be a
        // frame behind: 0 after the first step and not 0.2. The right distances are 0.2, 0.8, 0.8
        // and 1.2.
        var (g, _, f) = Setup(0f);
        var speeds = new[] { 10f, 30f, 0f, 20f };
        f.GameObject.AddComponent<Driver>(d => { d.Follower = f; d.Speeds = speeds; }); // built after its follower
        float expected = 0f;
        foreach (var speed in speeds)
        {
            g.Step(Dt);
            expected += speed * Dt;
            Assert.Equal(expected, f.Distance, 4);
        }
    }

    [Fact]
    public void Moves_speed_times_time_along_the_path_facing_forward()
    {
        var (g, path, f) = Setup(10f);
        var rotated = SplinePathTests.NewPath(g, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        // 100 frames of 0.02 seconds at speed 10 make 20 units, which is 0.4 of the path.
        g.RunFrames(100, Dt);

        Assert.Equal(20f, f.Transform.Position.Z, 3);
        Assert.Equal(0.4, f.Percent, 4);
        Assert.True(Vector3.Distance(Vector3.UnitZ, f.Transform.Forward) < 1e-4f);

        // Frames still run at time scale 0 but carry no time, so the follower must stay put.
        // Turning off Follow has the same effect with time running.
        g.Time.TimeScale = 0f;
        g.RunFrames(10, Dt);
        Assert.Equal(20f, f.Transform.Position.Z, 3);

        g.Time.TimeScale = 1f;
        f.Follow = false;
        g.RunFrames(10, Dt);
        Assert.Equal(20f, f.Transform.Position.Z, 3);

        // A new path places the object at the current percent, turned along it.
        f.Spline = rotated;
        g.Step(Dt);
        // The percent stays at 0.4 while the path changes, and 0.4 of the new 20 units is 8 along
        // x.
        Assert.True(Vector3.Distance(new Vector3(8, 0, 0), f.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, f.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Default_mode_raises_end_reached_once_per_arrival_and_stays_at_the_end()
    {
        var (g, _, f) = Setup(20f);
        int ends = 0;
        f.EndReached += () => ends++;

        g.RunFrames(250, Dt); // 100 units of travel on a 50-unit path
        Assert.Equal(1, ends);
        Assert.Equal(1.0, f.Percent);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 50), f.Transform.Position) < 1e-3f);

        // Moving it back from the end allows a second arrival: 100 frames cover 40 units, more
        // than the 25 that are left.
        f.SetPercent(0.5);
        g.RunFrames(100, Dt);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void End_handler_can_hand_over_to_the_next_path()
    {
        var (g, _, f) = Setup(10f, points: 2); // 10 units
        var next = SplinePathTests.NewPath(g, new Vector3(0, 0, 10), new Vector3(30, 0, 10));
        int ends = 0;
        long arrival = 0;
        f.EndReached += () =>
        {
            ends++;
            // Keeps a later arrival on the second path from handing over again.
            if (f.Spline == next) return;
            arrival = g.Time.FrameCount;
            f.Spline = next;
            f.SetDistance(0);
            // SetDistance places the object at once, so the handler can already check the start of
            // the new path.
            Assert.True(Vector3.Distance(new Vector3(0, 0, 10), f.Transform.Position) < 1e-3f);
        };

        g.RunFrames(60, Dt); // arrives after 10 units (frame 50), the rest of that frame's step is dropped
        Assert.Equal(1, ends);
        Assert.Same(next, f.Spline);
        // Fifty float steps of 0.2 may add up to slightly less than 10, so the arrival can slip to
        // the next frame.
        Assert.InRange(arrival, 50, 51);
        // Movement on the new path begins the frame after arrival: with arrival at 50, ten frames
        // of 0.2 give x = 2.
        Assert.Equal(0.2f * (60 - arrival), f.Transform.Position.X, 3);
        Assert.Equal(10f, f.Transform.Position.Z, 3);
    }

    [Fact]
    public void Loop_mode_wraps_to_the_start_carrying_the_leftover()
    {
        var (g, _, f) = Setup(20f);
        f.Wrap = FollowerWrapMode.Loop;
        int ends = 0;
        f.EndReached += () => ends++;

        g.RunFrames(150, Dt); // 60 units: once round and 10 more
        Assert.Equal(10f, f.Transform.Position.Z, 2);
        // Passing the end in a loop is no arrival, so the event stays silent.
        Assert.Equal(0, ends);
    }

    [Theory]
    [InlineData(-0.5, 0.0)]
    [InlineData(0.25, 0.25)]
    [InlineData(1.7, 1.0)]
    public void SetPercent_and_StartPosition_clamp_and_place_at_once(double given, double expected)
    {
        var (_, _, f) = Setup(0f);
        f.SetPercent(given);
        Assert.Equal(expected, f.Percent);
        Assert.Equal((float)(expected * 50), f.Transform.Position.Z, 3);

        // Moves it away first, so that the assignment to StartPosition has to do the placing.
        f.SetPercent(0.5);
        f.StartPosition = given;
        Assert.Equal(expected, f.StartPosition);
        Assert.Equal((float)(expected * 50), f.Transform.Position.Z, 3);
    }

    [Fact]
    public void Standing_follower_placed_past_the_end_raises_nothing()
    {
        // The percent is clamped to 1, which puts the object at the end without any travel. Being
        // there is not arriving, so no event may follow in 20 frames.
        var (g, _, f) = Setup(0f);
        int ends = 0;
        f.EndReached += () => ends++;
        f.SetPercent(1.3);
        g.RunFrames(20, Dt);

        Assert.Equal(0, ends);
        Assert.Equal(50f, f.Transform.Position.Z, 3);
    }

    [Fact]
    public void Start_position_is_applied_when_the_follower_starts()
    {
        var (g, _, f) = Setup(0f);
        var late = new GameObject(g, "coin").AddComponent<PathFollower>(x => { x.Spline = f.Spline; });
        // Set after the component is built but before its first step; 0.8 of 50 units is 40.
        late.StartPosition = 0.8;
        g.Step(Dt);
        Assert.Equal(40f, late.Transform.Position.Z, 3);
        Assert.Equal(0f, f.Transform.Position.Z, 3); // default start position 0
    }

    [Fact]
    public void Follower_tracks_replaced_points_and_survives_a_destroyed_path()
    {
        var (g, path, f) = Setup(0f);
        f.SetPercent(0.5);
        // The points are replaced under a follower that stands still; one step is enough for it to
        // move to 100 + 0.5 * 50 = 125.
        path.SetPoints(SplinePathTests.Line(6).Select(p => new SplinePoint(p + new Vector3(0, 0, 100))).ToArray());
        g.Step(Dt);
        Assert.Equal(125f, f.Transform.Position.Z, 3);

        // With speed 10, ten frames would move it 2 units if the path were still there, so
        // standing at 125 shows that it stopped.
        f.FollowSpeed = 10f;
        g.DestroyImmediate(path.GameObject);
        g.RunFrames(10, Dt);
        Assert.Equal(125f, f.Transform.Position.Z, 3);
        f.SetPercent(0.1); // no path: nothing moves
        Assert.Equal(125f, f.Transform.Position.Z, 3);
    }
}
