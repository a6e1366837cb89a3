using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>
/// One piece of road: when it starts it lays its path out where the previous piece ended and fills itself with
/// rival cars, drift-fuel cans, score multipliers, crystals and at most one car part.
/// </summary>
public class RoadSegment : Component
{
    /// <summary>Lane offsets along the rider's local x.</summary>
    public const float LeftLane = -2.12f, CenterLane = 0f, RightLane = 2.12f;

    /// <summary>Half the gap between two lane centres: a car whose centre is nearer than this to a lane's centre is in that lane.</summary>
    public const float LaneHalfWidth = (RightLane - CenterLane) / 2f;

    /// <summary>
    /// Road ahead of the start line that holds no pickup: more than the fastest car, its throttle held through the
    /// countdown, drives in its first second after it, so a start neither hands out nor takes anything.
    /// </summary>
    public const float StartClearance = 40f;

    /// <summary>Seconds between two rival cars (or two drift-fuel cans) created by one segment.</summary>
    public const float SpawnInterval = 0.05f;

    /// <summary>Chance a crystal draw fails: a crystal appears when the draw is at least this.</summary>
    public const float CrystalThreshold = 0.3f;

    public Prefab? citizenCarPrefab;
    public Prefab? driftFuelPrefab;
    public Prefab? scoreMultPrefab;
    public Prefab? crystalPrefab;
    /// <summary>Car-part pickups handed out across segments, one per segment, in order.</summary>
    public Prefab[] vehicleParts = Array.Empty<Prefab>();

    SplinePath? _path;

    /// <summary>Lane offset of a lane name ("left", "center", "right"); anything else is the centre.</summary>
    public static float LaneOffset(string? line) => line switch
    {
        LaneNames.Left => LeftLane,
        LaneNames.Right => RightLane,
        _ => CenterLane,
    };

    /// <summary>Lane of a pickup draw: 0 centre, 1 right, 2 left.</summary>
    public static float LaneOffsetOfDraw(int r) => r switch { 1 => RightLane, 2 => LeftLane, _ => CenterLane };

    /// <summary>Lane name of a pickup draw: 0 "center", 1 "right", 2 "left".</summary>
    public static string LaneNameOfDraw(int r) => r switch { 1 => LaneNames.Right, 2 => LaneNames.Left, _ => LaneNames.Center };

    /// <summary>
    /// A percent drawn along <paramref name="path"/> for a pickup, kept out of the clear stretch ahead of the start
    /// line: on the level's first segment the draw is spread over the road past <see cref="StartClearance"/>;
    /// on any other path it stays as drawn.
    /// </summary>
    public static double ClearOfStart(SplinePath? path, double percent)
    {
        if (path == null || !StartsTheLevel(path)) return percent;
        double length = path.LengthAt(1.0);
        if (!(length > StartClearance)) return 1.0;
        return path.PercentAtLength(StartClearance + Math.Clamp(percent, 0.0, 1.0) * (length - StartClearance));
    }

    /// <summary>Whether <paramref name="path"/> is the first segment of the level being played: where the car waits for START.</summary>
    static bool StartsTheLevel(SplinePath path)
    {
        var road = GameManagerLocal.instance?.currentPath?.levelPaths.path;
        return road is { Length: > 0 } && road[0] == path.GameObject;
    }

    /// <summary>
    /// The control points of a segment starting at <paramref name="start"/>: straight along world +z, two units of
    /// <paramref name="distanceMultiplier"/> apart, with a jog of ±<paramref name="sidesMultiplier"/> at points 3 (left) and 4 (right).
    /// </summary>
    public static SplinePoint[] LayoutPoints(Vector3 start, int count, float distanceMultiplier, float sidesMultiplier)
    {
        var forward = new Vector3(0f, 0f, 1f);
        var left = new Vector3(-1f, 0f, 0f);
        var right = new Vector3(1f, 0f, 0f);
        var points = new SplinePoint[Math.Max(0, count)];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 along = i * forward * distanceMultiplier * 2f;
            Vector3 pos = i switch
            {
                0 => start,
                3 => start + along + left * sidesMultiplier,
                4 => start + along + right * sidesMultiplier,
                _ => start + along,
            };
            points[i] = new SplinePoint(pos, SplinePointType.SmoothMirrored) { Size = 1f, Color = new Color(1f, 1f, 1f, 1f) };
        }
        return points;
    }

    protected override void Start()
    {
        var gm = GameManagerLocal.Of(Game)!;
        // 1-4: lay the path out from the end of the previous segment and hand our end on.
        Transform.Position = gm.lastPoint.Position;
        if (gm.numberOfPointsInRoadSegment >= 1)
        {
            var points = LayoutPoints(Transform.Position, gm.numberOfPointsInRoadSegment, gm.distanceMultiplier, gm.sidesMultiplier);
            _path = GetComponent<SplinePath>();
            if (_path != null)
            {
                _path.SetPoints(points, SplineSpace.World);
                _path.SampleRate = 100;
            }
            gm.lastPoint = points[^1];
        }
        else
        {
            Game.Log.Warning("Road segment '" + GameObject.Name + "': numberOfPointsInRoadSegment is below 1; its path is left as it is.");
        }

        // 5: the timed creations; their first copy is made right here.
        StartCoroutine(SpawnCitizenCars());
        StartCoroutine(SpawnDriftFuel());

        // 6-7: score multipliers and crystals at once.
        for (int i = 0; i < gm.numberOfScoreMultipliers; i++) CreateKeepingWorldPose(scoreMultPrefab);
        for (int i = 0; i < gm.numberOfCrystals; i++)
            if (GameManagerLocal.RaceRandomOf(Game).Range(0f, 1f) >= CrystalThreshold) CreateKeepingWorldPose(crystalPrefab);

        // 8: one car part per segment while templates remain.
        if (gm.numberOfVehicleParts < vehicleParts.Length)
        {
            var part = vehicleParts[gm.numberOfVehicleParts];
            if (part != null) Instantiate(part, Transform, false);
            gm.numberOfVehicleParts++;
        }
    }

    void CreateKeepingWorldPose(Prefab? template)
    {
        if (template != null) Instantiate(template, Transform, true);
    }

    public IEnumerator SpawnCitizenCars()
    {
        for (int k = 0; k < GameManagerLocal.Of(Game)!.numberOfCitizenCars; k++)
        {
            CreateKeepingWorldPose(citizenCarPrefab);
            yield return new WaitForSeconds(SpawnInterval);
        }
    }

    public IEnumerator SpawnDriftFuel()
    {
        for (int k = 0; k < GameManagerLocal.Of(Game)!.numberOfDriftFuels; k++)
        {
            CreateKeepingWorldPose(driftFuelPrefab);
            yield return new WaitForSeconds(SpawnInterval);
        }
    }

    /// <summary>A random point near the segment, in the segment's own axes: i steps ahead, up to ± the side and height spreads.</summary>
    public Vector3 generatedPosition(int i)
    {
        var gm = GameManagerLocal.Of(Game)!;
        float a = GameManagerLocal.RaceRandomOf(Game).Range(-1f, 1f);
        float b = GameManagerLocal.RaceRandomOf(Game).Range(-1f, 1f);
        var t = Transform;
        return t.Position + t.Forward * i * gm.distanceMultiplier + t.Right * a * gm.sidesMultiplier + t.Up * b * gm.heightMultiplier;
    }
}
