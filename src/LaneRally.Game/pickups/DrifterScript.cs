using LaneRally.Engine;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Pickups;

/// <summary>A drift zone: the car drifts (towards <see cref="left"/>) while it is inside, if it has fuel.</summary>
public class DrifterScript : Component
{
    /// <summary>Which way the zone makes the car drift.</summary>
    public bool left;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) other.GetComponentInParent<Player>()?.Drift(left);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) other.GetComponentInParent<Player>()?.ExitDrift();
    }
}
