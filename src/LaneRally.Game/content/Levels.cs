using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Pickups;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Content;

/// <summary>
/// The fourteen levels. Each template is a chain of 50-unit road segments laid out by <see cref="RoadSegment"/>'s own
/// rule (so its S-bends show), a finish segment with the finish gate, a roundabout loop after it, scenery at the sides,
/// the part positions, the confetti, and the race: under the level's own inactive "AiCars" object a rival road from the
/// start line to the finish line with the level's racers on a starting grid.
/// </summary>
public static class Levels
{
    public const int Count = 14;

    // Road layout; the gameplay controller's tuning values must be the same so the segments lay out identically at start.
    public const int PointsPerSegment = 6;
    public const int DistanceMultiplier = 5;
    public const int SidesMultiplier = 2;
    public const int HeightMultiplier = 1;
    /// <summary>Length of one straight run of a segment (between its first and last point).</summary>
    public const float SegmentSpan = (PointsPerSegment - 1) * DistanceMultiplier * 2f;

    public const float RoadWidth = 6.6f;
    public const float RoundaboutRadius = 14f;
    public const int PartPositions = 12;
    /// <summary>How far down the road from the player's part the rival's part of the same position lies.</summary>
    public const float RivalPartGap = 6f;
    /// <summary>
    /// Racers start in single file, alternately in the left and right lane, this far apart along the rival road. The gap
    /// is longer than a rival looks ahead (plus a body), so nobody swerves or speeds up before the start, and two racers
    /// that move to the centre lane at once do not close on each other.
    /// </summary>
    public const float GridSpacing = 20f;

    public const string AiCarsName = "AiCars";
    public const string RivalRoadName = "RivalRoad";

    static readonly Color Asphalt = new(0.22f, 0.23f, 0.26f);
    static readonly Color Marking = new(0.95f, 0.95f, 0.9f);
    static readonly Color Grass = new(0.36f, 0.62f, 0.32f);
    static readonly Color Trunk = new(0.45f, 0.3f, 0.18f);
    static readonly Color Leaves = new(0.18f, 0.5f, 0.22f);
    static readonly Color LeavesLight = new(0.3f, 0.62f, 0.25f);
    static readonly Color Stone = new(0.55f, 0.55f, 0.58f);
    static readonly Color[] Walls = { new(0.85f, 0.78f, 0.65f), new(0.7f, 0.75f, 0.82f), new(0.88f, 0.62f, 0.5f), new(0.8f, 0.8f, 0.78f) };
    static readonly Color Roof = new(0.6f, 0.22f, 0.18f);
    static readonly Color GateRed = new(0.9f, 0.15f, 0.12f);
    static readonly Color Checker = new(0.08f, 0.08f, 0.08f);

    /// <summary>One level's race: everything a designer changes to make it easier or harder.</summary>
    /// <param name="Segments">Road segments, finish and roundabout included. More road is a longer race: more time for
    /// the player to win back the rivals' lead, and more hits and lane changes on the way.</param>
    /// <param name="RivalSpeed">The rivals' full speed (the controller's <c>speedOfCitizenCars</c>). Always above 20, the
    /// speed of a rival far ahead or changing lane, so a rival far ahead really slows down and the player can catch up.
    /// Faster rivals give back less of their lead per second of race.</param>
    /// <param name="HeadStart">How far ahead of the start line the first racer starts (the others follow
    /// <see cref="GridSpacing"/> apart): the lead the player has to win back. The strongest lever.</param>
    /// <param name="Racers">Rivals on the grid: each one more to pass, and one more car changing lanes in front of a
    /// player who does not steer.</param>
    /// <param name="BoosterEvery">A booster lies on every this many racing segments (2, 2 + n, 2 + 2n, ...). Fewer
    /// (a bigger number) is harder for a steering player; a player who never steers meets a booster only by chance.</param>
    /// <param name="FuelCans">Drift-fuel cans each segment lays out (the controller's <c>numberOfDriftFuels</c>): more fuel
    /// is more drifting for a player who drifts.</param>
    public readonly record struct LevelTuning(int Segments, int RivalSpeed, float HeadStart, int Racers, int BoosterEvery, int FuelCans);

    /// <summary>The fourteen levels, level 1 first: one row a level.</summary>
    public static readonly LevelTuning[] Tuning =
    [
        //  segments  rival speed  head start  racers  booster every  fuel cans
        new(10,       21,          8,          1,      2,             1), // 1
        new(11,       21,          20,         2,      2,             1), // 2
        new(12,       21,          12,         2,      3,             1), // 3
        new(13,       21,          24,         3,      3,             1), // 4
        new(14,       22,          100,        3,      3,             1), // 5
        new(15,       22,          80,         4,      3,             1), // 6
        new(16,       22,          70,         5,      3,             2), // 7
        new(17,       23,          120,        5,      2,             2), // 8
        new(18,       23,          160,        5,      2,             2), // 9
        new(19,       23,          145,        8,      2,             2), // 10
        new(20,       23,          140,        8,      2,             2), // 11
        new(21,       24,          140,        8,      2,             2), // 12
        new(22,       24,          150,        8,      2,             2), // 13
        new(23,       24,          165,        8,      2,             2), // 14
    ];

    /// <summary>The tuning row of level <paramref name="levelIndex"/> (zero-based; out of range clamps to the first or last).</summary>
    public static LevelTuning TuningOf(int levelIndex) => Tuning[Clamp(levelIndex)];

    /// <summary>Road segments of level <paramref name="levelIndex"/> (zero-based), finish and roundabout included.</summary>
    public static int SegmentCount(int levelIndex) => TuningOf(levelIndex).Segments;

    /// <summary>Where racer <paramref name="i"/> of level <paramref name="levelIndex"/> starts, in units along the rival road.</summary>
    public static float GridPlace(int levelIndex, int i) => TuningOf(levelIndex).HeadStart + i * GridSpacing;

    static int Clamp(int levelIndex) => Math.Clamp(levelIndex, 0, Count - 1);

    /// <summary>Racers of level <paramref name="levelIndex"/> (zero-based).</summary>
    public static int RacerCount(int levelIndex) => TuningOf(levelIndex).Racers;

    /// <summary>The rivals' full speed on level <paramref name="levelIndex"/> (zero-based).</summary>
    public static int RivalSpeed(int levelIndex) => TuningOf(levelIndex).RivalSpeed;

    /// <summary>Drift-fuel cans per segment on level <paramref name="levelIndex"/> (zero-based).</summary>
    public static int FuelCansPerSegment(int levelIndex) => TuningOf(levelIndex).FuelCans;

    /// <summary>Whether racing segment <paramref name="k"/> of level <paramref name="levelIndex"/> carries a booster.</summary>
    public static bool HasBooster(int levelIndex, int k) => k >= 2 && (k - 2) % TuningOf(levelIndex).BoosterEvery == 0;

    /// <summary>One template per level, level 1 first.</summary>
    public static Prefab[] BuildTemplates()
    {
        var templates = new Prefab[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            templates[i] = new Prefab("Level " + (i + 1), g => BuildLevel(g, index));
        }
        return templates;
    }

    /// <summary>Start of segment <paramref name="k"/>: segments chain along world +z from the origin.</summary>
    public static Vector3 SegmentStart(int k) => new(0f, 0f, k * SegmentSpan);

    /// <summary>The rival road's points: all racing segments (finish and loop excluded) end to end, shared joints once.</summary>
    public static SplinePoint[] RivalRoadPoints(int segmentCount)
    {
        var points = new List<SplinePoint>();
        for (int k = 0; k < segmentCount - 2; k++)
        {
            var seg = RoadSegment.LayoutPoints(SegmentStart(k), PointsPerSegment, DistanceMultiplier, SidesMultiplier);
            for (int i = 0; i < seg.Length; i++)
            {
                if (points.Count > 0 && Vector3.DistanceSquared(points[^1].Position, seg[i].Position) < 1e-6f) continue;
                points.Add(seg[i]);
            }
        }
        return points.ToArray();
    }

    // ------------------------------------------------------------------ one level

    static GameObject BuildLevel(Engine.Game game, int levelIndex)
    {
        var rng = GameRandom.Unmixed(7919 * (levelIndex + 1));
        int n = SegmentCount(levelIndex);
        var root = new GameObject(game, "Level " + (levelIndex + 1));

        var roadRoot = new GameObject(game, "Road", root.Transform);
        var segments = new GameObject[n];
        for (int k = 0; k < n - 1; k++)
            segments[k] = BuildSegment(game, roadRoot, levelIndex, k, rng, finish: k == n - 2);
        segments[n - 1] = BuildRoundabout(game, roadRoot, n - 1);

        float roadEnd = SegmentStart(n - 1).Z;

        // Ground under the whole level.
        var ground = Prim(game, root, "Ground", MeshShape.Plane, new Vector3(0f, -0.06f, roadEnd * 0.5f), new Vector3(260f, 1f, roadEnd + 260f), Grass);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        // A straight run-up behind the start line, so the camera sees road behind the car at the start.
        var apron = new GameObject(game, "StartApron", root.Transform);
        var apronPath = apron.AddComponent<SplinePath>();
        apronPath.SetPoints(new[]
        {
            new SplinePoint(new Vector3(0f, 0f, -60f)) { Size = 1f, Color = Color.White },
            new SplinePoint(new Vector3(0f, 0f, -30f)) { Size = 1f, Color = Color.White },
            new SplinePoint(new Vector3(0f, 0f, -0.5f)) { Size = 1f, Color = Color.White },
        });
        apron.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = MeshShape.RoadStrip; m.Path = apronPath; m.Color = Asphalt;
            m.RoadWidth = RoadWidth; m.LaneCount = 3; m.LaneMarkingColor = Marking;
        });

        var start = new GameObject(game, "StartPoint", root.Transform);
        var finalPosition = new GameObject(game, "FinalPosition", root.Transform);
        finalPosition.Transform.Position = new Vector3(RoundaboutRadius, 1f, roadEnd);

        var confetti = new GameObject(game, "Confetti", root.Transform);
        confetti.AddComponent<ParticleEffect>(p => { p.UsePreset(ParticleKind.Confetti); p.PlayOnAwake = true; p.Loop = true; });
        confetti.SetActive(false);

        var finalAi = BuildFinalAiPath(game, root, n);
        var parts = BuildPartPositions(game, root, segments, n);
        var aiCars = BuildRace(game, root, levelIndex, n);

        root.AddComponent<LevelRace>(r =>
        {
            r.speedOfCitizenCars = RivalSpeed(levelIndex);
            r.numberOfDriftFuels = FuelCansPerSegment(levelIndex);
            r.aiCars = aiCars;
        });
        root.AddComponent<LevelPaths>(lp =>
        {
            lp.levelPaths = new Paths
            {
                path = segments,
                finalPosition = finalPosition.Transform,
                finalAiPoint = finalAi,
                partPlacementPositions = parts.Transform,
                startPoint = start.Transform,
            };
            lp.confeti = confetti;
        });
        return root;
    }

    static GameObject BuildSegment(Engine.Game game, GameObject parent, int levelIndex, int k, GameRandom rng, bool finish)
    {
        var seg = new GameObject(game, finish ? "FinishSegment" : "Segment " + k, parent.Transform);
        seg.Transform.Position = SegmentStart(k);
        var path = seg.AddComponent<SplinePath>();
        path.SetPoints(RoadSegment.LayoutPoints(SegmentStart(k), PointsPerSegment, DistanceMultiplier, SidesMultiplier));
        path.SampleRate = 100;
        seg.AddComponent<RoadSegment>(s =>
        {
            s.driftFuelPrefab = Pickups.DriftFuel;
            s.scoreMultPrefab = Pickups.ScoreMultiplier;
            s.crystalPrefab = Pickups.Crystal;
        });
        seg.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = MeshShape.RoadStrip; m.Path = path; m.Color = Asphalt;
            m.RoadWidth = RoadWidth; m.LaneCount = 3; m.LaneMarkingColor = Marking;
        });

        if (finish) BuildFinishGate(game, seg, SegmentStart(k));
        else if (k > 0) PlaceLanePickups(game, seg, levelIndex, k, rng);
        if (!finish && k % 2 == 0) PennantPair(game, seg, path, k);
        BuildScenery(game, seg, SegmentStart(k), rng);
        return seg;
    }

    /// <summary>Coins, boosters and drift zones of a racing segment (the others come from the segment's own population).</summary>
    static void PlaceLanePickups(Engine.Game game, GameObject seg, int levelIndex, int k, GameRandom rng)
    {
        string[] lanes = { LaneNames.Left, LaneNames.Center, LaneNames.Right };
        if (k % 2 == 1) CoinRow(game, seg, 0.1 + rng.NextDouble() * 0.3, lanes[rng.Range(0, 3)], 8, 0.04);
        if (HasBooster(levelIndex, k)) game.Instantiate(Pickups.Booster, seg.Transform, false);
        if (k % 4 == 3) Pickups.PlaceDriftZone(game, seg.Transform, 0.55, left: rng.Range(0, 2) == 0);
    }

    /// <summary>A row of coins laid at build time: lineup copies (no lines of their own) standing on the segment's path.</summary>
    static void CoinRow(Engine.Game game, GameObject seg, double startPercent, string lane, int count, double spacing)
    {
        var path = seg.GetComponent<SplinePath>();
        float offset = RoadSegment.LaneOffset(lane);
        for (int i = 0; i < count; i++)
        {
            var carrier = game.Instantiate(Pickups.Coin, seg.Transform, false);
            var body = carrier.Transform.GetChild(0);
            var coin = body.GameObject.GetComponent<CoinsObject>();
            if (coin != null) coin.additional = true;
            var p = body.LocalPosition;
            body.LocalPosition = new Vector3(offset, p.Y, p.Z);
            var follower = carrier.GetComponent<PathFollower>()!;
            follower.FollowSpeed = 0f;
            follower.Spline = path;
            follower.StartPosition = startPercent + i * spacing;
        }
    }

    /// <summary>Height of the finish banner: well above the chase camera, which passes under it.</summary>
    const float GateTop = 7.5f;

    internal static void BuildFinishGate(Engine.Game game, GameObject seg, Vector3 at)
    {
        var gate = new GameObject(game, "FinishGate", seg.Transform);
        gate.Tag = Tags.Finish;
        gate.Transform.Position = at + new Vector3(0f, 0f, 1f);
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0f, 2f, 0f); b.Size = new Vector3(RoadWidth + 2f, 4f, 1.5f); });

        // First child: the finish effect, shown when the player's car passes.
        var effect = new GameObject(game, "FinishEffect", gate.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, GateTop + 0.5f, 0f);
        // confetti on a win only: a lost race passes the gate without a burst
        var burst = effect.AddComponent<ParticleEffect>(p => { p.UsePreset(ParticleKind.Confetti); p.PlayOnAwake = false; });
        effect.AddComponent<FinishCelebration>(c => c.effect = burst);
        effect.SetActive(false);

        float half = RoadWidth * 0.5f + 0.8f;
        Prim(game, gate, "PostLeft", MeshShape.Cylinder, new Vector3(-half, GateTop / 2f, 0f), new Vector3(0.35f, GateTop, 0.35f), GateRed);
        Prim(game, gate, "PostRight", MeshShape.Cylinder, new Vector3(half, GateTop / 2f, 0f), new Vector3(0.35f, GateTop, 0.35f), GateRed);
        Prim(game, gate, "Banner", MeshShape.Box, new Vector3(0f, GateTop, 0f), new Vector3(half * 2f, 1f, 0.2f), Color.White);
        for (int i = 0; i < 8; i++)
            Prim(game, gate, "Check " + i, MeshShape.Box, new Vector3(-half + (i + 0.5f) * half / 4f, GateTop + (i % 2 == 0 ? 0.25f : -0.25f), -0.12f),
                new Vector3(half / 4f, 0.5f, 0.05f), Checker);
        // Chequered flags on top of the posts, swinging in the wind.
        for (int side = -1; side <= 1; side += 2)
        {
            Prim(game, gate, side < 0 ? "FlagPoleLeft" : "FlagPoleRight", MeshShape.Cylinder, new Vector3(side * half, GateTop + 1.3f, 0f), new Vector3(0.1f, 1.6f, 0.1f), Stone);
            var flag = SwingingFlag(game, gate, side < 0 ? "FinishFlagLeft" : "FinishFlagRight", new Vector3(side * half, GateTop + 1.75f, 0f), 260f, 0f);
            for (int i = 0; i < 6; i++)
            {
                float cx = side * (0.15f + (i % 3 + 0.5f) * 0.3f), cy = i < 3 ? 0.16f : -0.16f;
                Prim(game, flag, "Check " + i, MeshShape.Box, new Vector3(cx, cy, 0f), new Vector3(0.3f, 0.32f, 0.05f), (i + i / 3) % 2 == 0 ? Checker : Color.White);
            }
        }

        // Chequered line across the road.
        for (int i = 0; i < 12; i++)
            Prim(game, gate, "Line " + i, MeshShape.Box, new Vector3(-RoadWidth * 0.5f + (i + 0.5f) * RoadWidth / 12f, 0.03f, i % 2 == 0 ? 0.3f : -0.3f),
                new Vector3(RoadWidth / 12f, 0.02f, 0.6f), i % 2 == 0 ? Checker : Color.White).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    static readonly Color PoleGrey = new(0.82f, 0.83f, 0.86f);
    static readonly Color PennantYellow = new(1f, 0.78f, 0.16f);

    /// <summary>A pole on each side of the road a third of the way along the segment, each with a flag swinging in the wind.</summary>
    static void PennantPair(Engine.Game game, GameObject seg, SplinePath path, int k)
    {
        var at = path.EvaluateSample(0.3);
        var colour = k % 4 == 0 ? GateRed : PennantYellow;
        for (int side = -1; side <= 1; side += 2)
        {
            var pole = new GameObject(game, side < 0 ? "PennantLeft" : "PennantRight", seg.Transform);
            pole.Transform.Position = at.Position + at.Right * side * (RoadWidth * 0.5f + 1.1f);
            pole.Transform.Rotation = at.Rotation;
            Prim(game, pole, "Pole", MeshShape.Cylinder, new Vector3(0f, 2.2f, 0f), new Vector3(0.12f, 4.4f, 0.12f), PoleGrey);
            // Neighbouring flags run at other speeds and phases, so they do not swing in step.
            var flag = SwingingFlag(game, pole, "Flag", new Vector3(0f, 3.95f, 0f), 230f + (k * 37 + side * 11) % 70, (k * 53 + side * 29) % 90);
            Prim(game, flag, "Cloth", MeshShape.Box, new Vector3(side * 0.62f, 0f, 0f), new Vector3(1.1f, 0.7f, 0.05f), colour);
            Prim(game, flag, "Stripe", MeshShape.Box, new Vector3(side * 0.62f, 0f, -0.03f), new Vector3(1.1f, 0.16f, 0.02f), Color.White);
        }
    }

    /// <summary>A flag's pivot at the pole: it sways about the pole, carrying the cloth hung on it.</summary>
    static GameObject SwingingFlag(Engine.Game game, GameObject parent, string name, Vector3 local, float speed, float phase)
    {
        var pivot = new GameObject(game, name, parent.Transform);
        pivot.Transform.LocalPosition = local;
        pivot.AddComponent<Pendulum>(p => { p.speed = speed; p.angle = phase; });
        return pivot;
    }

    /// <summary>The last segment: a closed circle turning right from the end of the finish segment, with an island in the middle.</summary>
    static GameObject BuildRoundabout(Engine.Game game, GameObject parent, int k)
    {
        var at = SegmentStart(k);
        var seg = new GameObject(game, "Roundabout", parent.Transform);
        seg.Transform.Position = at;
        var centre = at + new Vector3(RoundaboutRadius, 0f, 0f);
        const int count = 8;
        var points = new SplinePoint[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var pos = centre + new Vector3(-MathF.Cos(a), 0f, MathF.Sin(a)) * RoundaboutRadius;
            points[i] = new SplinePoint(pos) { Size = 1f, Color = Color.White };
        }
        var path = seg.AddComponent<SplinePath>();
        path.Closed = true;
        path.SetPoints(points);
        path.SampleRate = 100;
        seg.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = MeshShape.RoadStrip; m.Path = path; m.Color = Asphalt;
            m.RoadWidth = RoadWidth; m.LaneCount = 3; m.LaneMarkingColor = Marking;
        });
        var island = Prim(game, seg, "Island", MeshShape.Cylinder, new Vector3(RoundaboutRadius, 0.15f, 0f),
            new Vector3(2f * RoundaboutRadius - RoadWidth - 1.5f, 0.3f, 2f * RoundaboutRadius - RoadWidth - 1.5f), LeavesLight);
        island.GetComponent<MeshRenderer>()!.CastShadows = false;
        Prim(game, seg, "Monument", MeshShape.Cone, new Vector3(RoundaboutRadius, 2.5f, 0f), new Vector3(2f, 4.5f, 2f), Stone);
        Tree(game, seg, new Vector3(RoundaboutRadius - 4f, 0f, 3f), 1.1f);
        Tree(game, seg, new Vector3(RoundaboutRadius + 4f, 0f, -3f), 1f);
        return seg;
    }

    /// <summary>After the finish line the rivals run through the finish segment and pull off to the left of the roundabout.</summary>
    static SplinePath BuildFinalAiPath(Engine.Game game, GameObject root, int n)
    {
        var from = SegmentStart(n - 2);
        var end = SegmentStart(n - 1);
        var pts = new List<SplinePoint>(RoadSegment.LayoutPoints(from, PointsPerSegment, DistanceMultiplier, SidesMultiplier))
        {
            new(end + new Vector3(-3f, 0f, 10f)) { Size = 1f, Color = Color.White },
            new(end + new Vector3(-9f, 0f, 22f)) { Size = 1f, Color = Color.White },
            new(end + new Vector3(-12f, 0f, 34f)) { Size = 1f, Color = Color.White },
        };
        var o = new GameObject(game, "FinalAiPoint", root.Transform);
        var path = o.AddComponent<SplinePath>();
        path.SetPoints(pts.ToArray());
        return path;
    }

    /// <summary>
    /// Numbered candidate part positions spread along the racing segments, on the centre line: each part draws its own
    /// lane when it starts. The child marks the rival's part, on the centre line a little further down the road.
    /// </summary>
    static GameObject BuildPartPositions(Engine.Game game, GameObject root, GameObject[] segments, int n)
    {
        var holder = new GameObject(game, "PartPlacementPositions", root.Transform);
        int racing = n - 2;
        for (int i = 0; i < PartPositions; i++)
        {
            // Evenly along segments 1 … racing − 1 (the first segment is the starting grid).
            float along = 1f + (racing - 1) * (i + 0.5f) / PartPositions;
            int k = Math.Min((int)along, racing - 1);
            double percent = Math.Clamp(along - k, 0.05, 0.95);
            var path = segments[k].GetComponent<SplinePath>()!;
            double at = path.Length * percent;
            double rivalAt = at + RivalPartGap <= path.Length ? at + RivalPartGap : at - RivalPartGap;
            var sample = path.EvaluateSample(path.PercentAtLength(at));
            var rivalSample = path.EvaluateSample(path.PercentAtLength(rivalAt));

            var pos = new GameObject(game, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Transform);
            pos.Transform.SetPositionAndRotation(sample.Position, sample.Rotation);
            var rival = new GameObject(game, "Rival", pos.Transform);
            rival.Transform.SetPositionAndRotation(rivalSample.Position, rivalSample.Rotation);
        }
        return holder;
    }

    /// <summary>The race: an inactive "AiCars" object holding the rival road and the level's racers on their grid.</summary>
    static GameObject BuildRace(Engine.Game game, GameObject root, int levelIndex, int n)
    {
        var aiCars = new GameObject(game, AiCarsName, root.Transform);
        var roadObject = new GameObject(game, RivalRoadName, aiCars.Transform);
        var road = roadObject.AddComponent<SplinePath>();
        road.SetPoints(RivalRoadPoints(n));
        road.SampleRate = 20;

        int racers = RacerCount(levelIndex);
        for (int i = 0; i < racers; i++)
        {
            var racer = BuildRacer(game, roadObject.Transform, "Racer " + (i + 1), gridIndex: i);
            var sample = road.EvaluateSample(road.PercentAtLength(GridPlace(levelIndex, i)));
            float lane = i % 2 == 0 ? RoadSegment.LeftLane : RoadSegment.RightLane;
            racer.Transform.SetPositionAndRotation(sample.Position + sample.Right * lane, sample.Rotation);
        }
        aiCars.SetActive(false);
        return aiCars;
    }

    /// <summary>
    /// One rival: the carrier with its follower and <see cref="CitizenCar"/> (the body is built from the catalogue when the
    /// car is created) and its crowding detector, a trigger just ahead of the car across the road.
    /// </summary>
    public static GameObject BuildRacer(Engine.Game game, Transform? road, string name, bool keepPlacedPosition = true, int gridIndex = 0)
    {
        var racer = new GameObject(game, name, road);
        racer.AddComponent<PathFollower>(f => { f.FollowSpeed = 0f; f.OnPhysicsStep = true; });
        racer.AddComponent<StepSmoothing>();
        var detector = new GameObject(game, "ThreeInRow", racer.Transform);
        detector.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0f, 0.7f, 3.9f); b.Size = new Vector3(RoadWidth, 1.4f, 2.6f); });
        detector.AddComponent<threeInRowDetector>();
        racer.AddComponent<CitizenCar>(c =>
        {
            c.keepPlacedPosition = keepPlacedPosition;
            c.gridIndex = gridIndex;
            c.threeInRowDetector = detector;
            c.layerMask = CitizenCar.CarLayerMask;
        });
        return racer;
    }

    /// <summary>
    /// A traffic car for a segment's population (<see cref="RoadSegment.citizenCarPrefab"/>). It loops on its segment
    /// (wrap mode Loop raises no end-reached event), so it can never end the race.
    /// </summary>
    public static Prefab TrafficCar { get; } = new("TrafficCar", g =>
    {
        var car = BuildRacer(g, null, "TrafficCar", keepPlacedPosition: false);
        car.GetComponent<PathFollower>()!.Wrap = FollowerWrapMode.Loop;
        return car;
    });

    // ------------------------------------------------------------------ scenery

    static void BuildScenery(Engine.Game game, GameObject seg, Vector3 at, GameRandom rng)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            float z = 2f + (float)rng.NextDouble() * 6f;
            while (z < SegmentSpan - 3f)
            {
                float x = side * (7.5f + (float)rng.NextDouble() * 9f);
                var p = at + new Vector3(x, 0f, z);
                int kind = rng.Range(0, 10);
                if (kind < 6) Tree(game, seg, p - seg.Transform.Position, 0.8f + (float)rng.NextDouble() * 0.6f);
                else if (kind < 8) Rock(game, seg, p - seg.Transform.Position, rng);
                else Building(game, seg, at + new Vector3(side * (14f + (float)rng.NextDouble() * 6f), 0f, z) - seg.Transform.Position, rng);
                z += 9f + (float)rng.NextDouble() * 10f;
            }
        }
    }

    static void Tree(Engine.Game game, GameObject parent, Vector3 local, float size)
    {
        var tree = new GameObject(game, "Tree", parent.Transform);
        tree.Transform.LocalPosition = local;
        tree.Transform.LocalScale = new Vector3(size);
        Prim(game, tree, "Trunk", MeshShape.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.35f, 1.8f, 0.35f), Trunk);
        Prim(game, tree, "Crown", MeshShape.Cone, new Vector3(0f, 3.2f, 0f), new Vector3(2.2f, 3.2f, 2.2f), Leaves);
    }

    static void Rock(Engine.Game game, GameObject parent, Vector3 local, GameRandom rng)
    {
        float s = 0.8f + (float)rng.NextDouble() * 1.4f;
        var rock = Prim(game, parent, "Rock", MeshShape.Sphere, local + new Vector3(0f, s * 0.3f, 0f), new Vector3(s * 1.3f, s * 0.8f, s), Stone);
        rock.Transform.LocalRotation = Rotations.Euler(0f, (float)rng.NextDouble() * 180f, 0f);
    }

    static void Building(Engine.Game game, GameObject parent, Vector3 local, GameRandom rng)
    {
        float w = 4f + (float)rng.NextDouble() * 3f, d = 4f + (float)rng.NextDouble() * 3f, h = 3f + (float)rng.NextDouble() * 5f;
        var house = new GameObject(game, "Building", parent.Transform);
        house.Transform.LocalPosition = local;
        Prim(game, house, "Walls", MeshShape.Box, new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), Walls[rng.Range(0, Walls.Length)]);
        Prim(game, house, "Roof", MeshShape.Wedge, new Vector3(0f, h + 0.6f, 0f), new Vector3(w + 0.4f, 1.2f, d + 0.4f), Roof);
        Prim(game, house, "Door", MeshShape.Box, new Vector3(0f, 0.9f, -d * 0.5f - 0.02f), new Vector3(0.9f, 1.8f, 0.05f), Trunk);
    }

    static GameObject Prim(Engine.Game game, GameObject parent, string name, MeshShape shape, Vector3 local, Vector3 scale, Color color)
    {
        var o = new GameObject(game, name, parent.Transform);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
        return o;
    }
}

/// <summary>
/// On a level template. When the level is built it gives the controller the level's road rule (the segments lay their
/// paths out with it; the template was laid out with the same values), the rivals' speed and the fuel cans per segment, and hands the player's
/// car the level's own rival parent, which the car activates when the run starts.
/// </summary>
public sealed class LevelRace : Component
{
    public int numberOfPointsInRoadSegment = Levels.PointsPerSegment;
    public int distanceMultiplier = Levels.DistanceMultiplier;
    public int sidesMultiplier = Levels.SidesMultiplier;
    public int heightMultiplier = Levels.HeightMultiplier;
    public int speedOfCitizenCars;
    public int numberOfDriftFuels = 1;
    public GameObject? aiCars;

    protected override void Awake()
    {
        var gm = GameManagerLocal.Of(Game);
        if (gm == null) return;
        gm.numberOfPointsInRoadSegment = numberOfPointsInRoadSegment;
        gm.distanceMultiplier = distanceMultiplier;
        gm.sidesMultiplier = sidesMultiplier;
        gm.heightMultiplier = heightMultiplier;
        gm.speedOfCitizenCars = speedOfCitizenCars;
        gm.numberOfDriftFuels = numberOfDriftFuels;
        HandOverRivals(gm);
    }

    // Again on the first frame, in case the car was wired to the controller after the level was built.
    protected override void Start()
    {
        var gm = GameManagerLocal.Of(Game);
        if (gm != null) HandOverRivals(gm);
    }

    void HandOverRivals(GameManagerLocal gm)
    {
        var player = gm.Player?.GetComponent<Player>();
        if (player != null && aiCars != null && !player.gameStarted) player.AiCars = aiCars;
    }
}
