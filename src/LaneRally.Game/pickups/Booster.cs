using LaneRally.Engine;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A speed booster: stands at a random point of its segment in a random lane and starts a boost of the car on every
/// pass. The boost routine belongs to the booster, so it ends early if the booster goes.
/// </summary>
public class Booster : LanePickup
{
    /// <summary>Percent along the segment's path where the booster stands.</summary>
    public float distance;

    protected override void Start() => distance = StandAtRandomPoint();

    public void randomLine() => DrawLane();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        Haptic(this, HapticPulse.Failure);
        var player = other.Transform.Parent?.GameObject.GetComponent<Player>();
        if (player != null) StartCoroutine(player.Boost());
    }
}
