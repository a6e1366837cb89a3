using System.Collections;
using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A pickup that starts near the beginning of its segment in a random lane and lays a straight line of copies
/// behind itself, one per 0.05 s, 0.02 of the path apart (coins and crystals).
/// </summary>
public abstract class LinePickup : LanePickup
{
    /// <summary>Path-percent gap between two pickups of a line.</summary>
    public const float LineSpacing = 0.02f;

    /// <summary>Range of the start percent (both ends included).</summary>
    public float min = 0.05f;
    public float max = 0.15f;
    /// <summary>True on a lineup copy: it was placed by its creator and makes no line.</summary>
    public bool additional;
    /// <summary>Percent of the path; on the source pickup it advances with every copy of the line.</summary>
    public double distance;

    bool _collected;

    /// <summary>Template of the line's copies.</summary>
    protected abstract Prefab? LineTemplate { get; }
    /// <summary>Copies the line adds behind the source pickup.</summary>
    protected abstract int LineCount { get; }
    /// <summary>Degrees the pickup turns about its up axis every 1/60 s.</summary>
    protected abstract float SpinPerFrame { get; }

    protected override void MarkAsLineupCopy() => additional = true;

    protected override void Start()
    {
        if (additional) return;
        AttachToPath();
        distance = DrawPercent(min, max);
        if (follower != null) follower.StartPosition = distance;
        DrawLane();
        StartCoroutine(lineupType());
    }

    protected override void Update() => Transform.Rotate(new Vector3(0f, SpinPerFrame * Mathf.DesignFrames(Time.DeltaTime), 0f));

    /// <summary>Draws the lane (0 centre, 1 right, 2 left) and slides the body there.</summary>
    public void randomLine() => DrawLane();

    public IEnumerator lineupType()
    {
        for (int i = 0; i < LineCount; i++)
        {
            yield return new WaitForSeconds(LineupInterval);
            var copy = CreateLineupCopy<LinePickup>(LineTemplate);
            distance += LineSpacing;
            copy?.PlaceThreeInARow(distance, Transform.LocalPosition);
        }
    }

    /// <summary>Places this (lineup) pickup at lane and height <paramref name="pos"/>, starting at percent <paramref name="dis"/>.</summary>
    public void PlaceThreeInARow(double dis, Vector3 pos)
    {
        AttachToPath();
        Transform.LocalPosition = pos;
        distance = dis;
        if (follower != null) follower.StartPosition = dis;
    }

    protected override void Touched(Collider other)
    {
        if (_collected) return;
        _collected = true;
        Haptic(this, HapticPulse.Medium);
        Collect(other);
    }

    /// <summary>What the pickup gives the player and how it leaves.</summary>
    protected abstract void Collect(Collider other);
}
