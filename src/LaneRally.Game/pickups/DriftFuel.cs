using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A drift-fuel can: stands at a random point of its segment in a random lane, brings one or two partners (three in
/// a row, one in each lane, or a pair), spins, and tops up the car's drift fuel when the car drives through it.
/// </summary>
public class DriftFuel : LanePickup
{
    /// <summary>Degrees the can turns about its own up axis every 1/60 s.</summary>
    public const float SpinPerFrame = 3f;
    /// <summary>Path-percent gap between the cans of a three-in-a-row lineup.</summary>
    public const float RowSpacing = 0.015f;

    /// <summary>Template of the lineup copies (normally this can's own template).</summary>
    public Prefab? driftFuelPrefab;
    /// <summary>True on a lineup copy: it was placed by its creator and makes no lineup.</summary>
    public bool additional;
    /// <summary>Lane drawn at start-up: "left", "center" or "right".</summary>
    public string line = "";
    /// <summary>Percent along the segment's path where the can stands.</summary>
    public float distance;

    bool _collected;

    protected override void MarkAsLineupCopy() => additional = true;

    protected override void Start()
    {
        if (additional) return;
        AttachToPath();
        distance = (float)DrawPercent(0f, 1f);
        follower?.SetPercent(distance);
        randomLine();
        StartCoroutine(lineupType());
    }

    protected override void Update() => Transform.Rotate(new Vector3(0f, SpinPerFrame * Mathf.DesignFrames(Time.DeltaTime), 0f));

    /// <summary>Draws the lane, keeps its name in <see cref="line"/> and slides the can there.</summary>
    public void randomLine() => line = DrawLane();

    /// <summary>Creates the partners one per 0.05 s: three in a row, one in each lane, or a pair.</summary>
    public IEnumerator lineupType()
    {
        int r = GameManagerLocal.RaceRandomOf(Game).Range(0, 3);
        switch (r)
        {
            case 0:
                yield return new WaitForSeconds(LineupInterval);
                CreateLineupCopy<DriftFuel>(driftFuelPrefab)?.PlaceThreeInARow(distance + RowSpacing, Transform.LocalPosition);
                yield return new WaitForSeconds(LineupInterval);
                CreateLineupCopy<DriftFuel>(driftFuelPrefab)?.PlaceThreeInARow(distance + 2 * RowSpacing, Transform.LocalPosition);
                break;
            case 1:
            {
                var (first, second) = line switch
                {
                    LaneNames.Center => (RoadSegment.LeftLane, RoadSegment.RightLane),
                    LaneNames.Left => (RoadSegment.CenterLane, RoadSegment.RightLane),
                    LaneNames.Right => (RoadSegment.CenterLane, RoadSegment.LeftLane),
                    _ => (0f, 0f),
                };
                yield return new WaitForSeconds(LineupInterval);
                CreateLineupCopy<DriftFuel>(driftFuelPrefab)?.PlaceOneOnEachRow(distance, first);
                yield return new WaitForSeconds(LineupInterval);
                CreateLineupCopy<DriftFuel>(driftFuelPrefab)?.PlaceOneOnEachRow(distance, second);
                break;
            }
            default:
            {
                // A right-lane can is paired with a centre can, not a left one.
                float partner = line switch
                {
                    LaneNames.Center => RoadSegment.LeftLane,
                    _ => RoadSegment.CenterLane,
                };
                yield return new WaitForSeconds(LineupInterval);
                CreateLineupCopy<DriftFuel>(driftFuelPrefab)?.PlaceOneOnEachRow(distance, partner);
                break;
            }
        }
    }

    /// <summary>Places this (lineup) can in the lane and height <paramref name="pos"/> at percent <paramref name="dis"/>.</summary>
    public void PlaceThreeInARow(float dis, Vector3 pos)
    {
        AttachToPath();
        Transform.LocalPosition = pos;
        distance = dis;
        follower?.SetPercent(dis);
    }

    /// <summary>Places this (lineup) can at lane offset <paramref name="line"/> and percent <paramref name="dis"/>.</summary>
    public void PlaceOneOnEachRow(float dis, float line)
    {
        AttachToPath();
        SetLaneOffset(line);
        distance = dis;
        follower?.SetPercent(dis);
    }

    protected override void Touched(Collider other)
    {
        if (_collected) return;
        _collected = true;
        Haptic(this, HapticPulse.Medium);
        var player = other.Transform.Parent?.GameObject.GetComponent<Player>();
        var gm = GameManagerLocal.Of(Game);
        if (player != null && gm != null) player.AddDriftFuel(gm.driftFuelAddition);
        StartCoroutine(CollectAnim());
    }
}
