using LaneRally.Engine;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A speed booster: stands at a random point of its segment in a random lane and starts a boost of the car on every
/// pass. The boost's hold belongs to the booster, so it ends early if the booster goes.
/// </summary>
public class Booster : LanePickup
{
    /// <summary>Percent along the segment's path where the booster stands.</summary>
    public float distance;

    protected override void Start() => distance = StandAtRandomPoint();

    public void randomLine() => DrawLane();

    protected override void Touched(Collider other)
    {
        Haptic(this, HapticPulse.Failure);
        var player = other.Transform.Parent?.GameObject.GetComponent<Player>();
        if (player == null) return;
        _player = player;
        _boost = player.StartBoost();
    }

    Player? _player;
    Player.BoostRun? _boost;

    // The boost's hold belongs to the booster; when its segment goes before the boost has worn off, the car starts
    // the decay at once rather than holding the extra speed.
    protected override void OnDestroy()
    {
        if (_boost is { IsOver: false } && _player.Alive()) _player!.CutBoostHold(_boost);
    }
}
