using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Pickups;

/// <summary>
/// Shared ground of the lane pickups. A pickup is a carrier riding its road segment's path (with a
/// <see cref="PathFollower"/>) and, as the carrier's first child, the body that holds the pickup component, its
/// trigger and its model. The component stands the carrier still on the path and slides the body into a lane.
/// <para>
/// A pickup is collected only once the touching car is racing (START pressed and the countdown over), and only by a
/// car in its own lane: the trigger may reach over the lane line (a spinning box, a drifting body), the lane does not.
/// It hears no trigger before its own start-up has placed it. A car that touches it early, or from the lane beside,
/// collects it if it is still touching once it races in its lane.
/// </para>
/// </summary>
public abstract class LanePickup : Component
{
    /// <summary>Tag of the player car's collider.</summary>

    /// <summary>Collect animation: how long the pickup rises, how far per step and the wait between steps.</summary>
    public const double CollectRiseSeconds = 0.07;
    public const float CollectRiseStep = 0.5f;
    public const float CollectStepWait = 0.01f;

    /// <summary>Wait between two lineup copies.</summary>
    public const float LineupInterval = 0.05f;

    /// <summary>The carrier's follower, found on the body's parent.</summary>
    public PathFollower? follower;

    /// <summary>The carrier: the body's parent, which rides the path.</summary>
    protected Transform Carrier => Transform.Parent ?? Transform;

    Collider? _waiting;    // touched before it could be collected; collected if still touched once it can

    protected override void Awake() => follower = Transform.Parent?.GameObject.GetComponent<PathFollower>();

    /// <summary>A car collects once it races, from this pickup's lane.</summary>
    bool MayCollect(Collider other)
    {
        var car = other.GetComponentInParent<Player>();
        return (car == null || car.Racing) && InMyLane(other);
    }

    /// <summary>
    /// Whether the touching body's centre is in this pickup's lane: measured across the road (the carrier's axes,
    /// which the spin of the body does not turn), less than half a lane from the pickup's own centre.
    /// </summary>
    bool InMyLane(Collider other)
    {
        var carrier = Transform.Parent;
        if (carrier == null) return true;
        float across = carrier.InverseTransformPoint(other.Bounds.Center).X - Transform.LocalPosition.X;
        return MathF.Abs(across) < RoadSegment.LaneHalfWidth;
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (!MayCollect(other)) { _waiting = other; return; }
        Touched(other);
    }

    protected sealed override void OnTriggerStay(Collider other)
    {
        if (_waiting != other || !MayCollect(other)) return;
        _waiting = null;
        Touched(other);
    }

    protected sealed override void OnTriggerExit(Collider other)
    {
        if (_waiting == other) _waiting = null;
    }

    /// <summary>The player's car drove into the pickup (once per pass): what the pickup gives and how it leaves.</summary>
    protected abstract void Touched(Collider other);

    /// <summary>Puts the follower on the nearest path among the body's ancestors and stops it there.</summary>
    protected void AttachToPath()
    {
        if (follower == null) return;
        follower.Spline = GetComponentInParent<SplinePath>();
        follower.FollowSpeed = 0f;
    }

    /// <summary>Stands still at a random point of the segment's path, in a random lane; returns the drawn percent.</summary>
    protected float StandAtRandomPoint()
    {
        AttachToPath();
        float percent = (float)DrawPercent(0f, 1f);
        follower?.SetPercent(percent);
        DrawLane();
        return percent;
    }

    /// <summary>A random percent of the path between <paramref name="min"/> and <paramref name="max"/>, clear of the start line.</summary>
    protected double DrawPercent(float min, float max) => RoadSegment.ClearOfStart(follower?.Spline, GameManagerLocal.RaceRandomOf(Game).Range(min, max));

    /// <summary>Lane draw: 0 centre, 1 right, 2 left. Sets the body's local x and returns the lane's name.</summary>
    protected string DrawLane()
    {
        int r = GameManagerLocal.RaceRandomOf(Game).Range(0, 3);
        SetLaneOffset(RoadSegment.LaneOffsetOfDraw(r));
        return RoadSegment.LaneNameOfDraw(r);
    }

    /// <summary>Slides the body sideways to <paramref name="offset"/>, keeping its local y and z.</summary>
    protected void SetLaneOffset(float offset)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(offset, p.Y, p.Z);
    }

    /// <summary>A copy of <paramref name="template"/> under the carrier's parent (the road segment), marked as a lineup copy.</summary>
    protected T? CreateLineupCopy<T>(Prefab? template) where T : LanePickup
    {
        if (template == null) return null;
        var copy = Instantiate(template, Carrier.Parent, false);
        if (copy.Transform.ChildCount == 0) return null;
        var pickup = copy.Transform.GetChild(0).GameObject.GetComponent<T>();
        pickup?.MarkAsLineupCopy();
        return pickup;
    }

    /// <summary>Set on a lineup copy before its own start-up runs, so it places no lineup of its own.</summary>
    protected virtual void MarkAsLineupCopy() { }

    protected static bool IsPlayer(Collider other) => other.CompareTag(Tags.Player);

    protected static void Haptic(Component c, HapticPulse pulse) => c.Game.Services.Haptics.Pulse(pulse);

    /// <summary>Rises 0.5 units per step, one step per 0.01 s wait, for 0.07 s of game time; then the whole pickup goes.</summary>
    public virtual IEnumerator CollectAnim()
    {
        yield return Rise();
        Destroy(Carrier.GameObject);
    }

    protected IEnumerator Rise()
    {
        // A bobbing model would hold its place while the body rises.
        foreach (var bob in GetComponentsInChildren<Display.Translation>()) bob.Enabled = false;
        double end = Time.TimeAsDouble + CollectRiseSeconds;
        while (Time.TimeAsDouble <= end)
        {
            Transform.Position += new Vector3(0f, CollectRiseStep, 0f);
            yield return new WaitForSeconds(CollectStepWait);
        }
    }
}
