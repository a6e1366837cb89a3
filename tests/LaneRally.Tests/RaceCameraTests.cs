using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Vehicle;

namespace LaneRally.Tests;

/// <summary>
/// Whole races headless, every level: the race camera keeps the player's car inside the window and the road's centre
/// 30 units ahead inside the middle 80 % of its width, in bends, lane changes, drifts and hits alike.
/// </summary>
public class RaceCameraTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-camera-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    const float RoadLookAhead = 30f;
    const int SampleEvery = 3;

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 14));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_car_and_the_road_ahead_stay_in_frame_over_a_whole_race(int level)
    {
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = level, Seed = 1, DataDir = Path.Combine(_dir, level.ToString()),
            Autopilot = true, StopOnResult = true, Seconds = 300,
        };
        var session = new GameSession(options, [], new StringWriter());
        session.Start();
        var game = session.Game;
        int samples = 0, frame = 0;
        float carWorst = float.MaxValue, roadWorst = float.MaxValue; // smallest margin seen, in shares of the window
        string carAt = "", roadAt = "";
        try
        {
            while (!session.StopRequested)
            {
                session.Step(1 / 60f);
                if (++frame % SampleEvery != 0) continue;
                var car = game.FindObjectOfType<Player>();
                if (car?.carModel == null || !car.Racing || car.follower is not { Enabled: true }) continue;
                var cam = Camera.Main(game)!;
                float aspect = cam.Aspect(game.Screen.Width, game.Screen.Height);
                samples++;
                string when = $"{game.Time.TimeAsDouble:0.00} s";

                foreach (var part in car.carModel.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!part.Enabled || !part.GameObject.ActiveInHierarchy) continue;
                    foreach (var corner in Corners(part.Transform))
                    {
                        var p = cam.WorldToViewportPoint(corner, aspect);
                        float margin = p.Z <= cam.NearClip ? -1f : MathF.Min(MathF.Min(p.X, 1f - p.X), MathF.Min(p.Y, 1f - p.Y));
                        if (margin < carWorst) { carWorst = margin; carAt = $"{part.GameObject.Name} at {p} ({when})"; }
                    }
                }

                if (RoadAhead(car, RoadLookAhead) is { } ahead)
                {
                    var p = cam.WorldToViewportPoint(ahead, aspect);
                    float margin = p.Z <= 0f ? -1f : MathF.Min(p.X - 0.1f, 0.9f - p.X);
                    if (margin < roadWorst) { roadWorst = margin; roadAt = $"x {p.X:0.000} ({when})"; }
                }
            }
        }
        finally { session.Finish(); }

        Assert.True(samples > 200, $"only {samples} racing frames sampled");
        // Margins are shares of the window's width or height; below 0 the car is cut off or the road ahead off-centre.
        Assert.True(carWorst >= 0f && roadWorst >= 0f,
            $"level {level}: car margin {carWorst:0.000}, {carAt}; road margin {roadWorst:0.000}, {roadAt}");
    }

    /// <summary>The eight corners of a part's unit shape (every primitive fits the unit cube) in the world.</summary>
    static IEnumerable<Vector3> Corners(Transform t)
    {
        var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        for (int i = 0; i < 8; i++)
            yield return Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
    }

    /// <summary>The road's centre line <paramref name="distance"/> ahead of the car, walked over the level's segments in order.</summary>
    static Vector3? RoadAhead(Player car, float distance)
    {
        var spline = car.follower!.Spline;
        var path = GameManagerLocal.instance?.currentPath?.levelPaths?.path;
        if (spline == null || path == null) return null;
        double at = spline.LengthAt(car.follower.Percent) + distance;
        for (int next = car.currentPoint; ; next++)
        {
            double end = spline.LengthAt(1.0);
            if (at <= end) return spline.Evaluate(spline.PercentAtLength(at));
            if (next >= path.Length || path[next]?.GetComponent<SplinePath>() is not { } following) return null;
            at = at - end + following.LengthAt(0.0);
            spline = following;
        }
    }
}
