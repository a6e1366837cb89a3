using System.Collections;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A score multiplier: stands at a random point of its segment in a random lane. Driving through it doubles what
/// the run earns for a while; the pickup rises, hides and goes 11 s later.
/// </summary>
public class scoreMult : LanePickup
{
    /// <summary>Seconds the hidden pickup stays before it is destroyed.</summary>
    public const float HiddenSeconds = 11f;

    /// <summary>Percent along the segment's path where the pickup stands.</summary>
    public float distance;

    protected override void Start() => distance = StandAtRandomPoint();

    public void randomLine() => DrawLane();

    protected override void Touched(Collider other)
    {
        Haptic(this, HapticPulse.Medium);
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        GameManagerLocal.Of(Game)?.scoring.ActivateMultiplier();
        StartCoroutine(CollectAnim());
    }

    /// <summary>The collect rise, then the pickup hides and is destroyed 11 s later.</summary>
    public override IEnumerator CollectAnim()
    {
        yield return Rise();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        Destroy(Carrier.GameObject, HiddenSeconds);
    }
}
