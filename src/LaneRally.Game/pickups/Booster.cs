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

    protected override void Touched(Collider other)
    {
        Haptic(this, HapticPulse.Failure);
        var player = other.Transform.Parent?.GameObject.GetComponent<Player>();
        if (player == null) return;
        _player = player;
        _boost = StartCoroutine(player.Boost());
    }

    Player? _player;
    Coroutine? _boost;

    // The boost belongs to the booster; when its segment goes before the boost has worn off, the car finishes the
    // decay itself rather than keeping the extra speed for good.
    protected override void OnDestroy()
    {
        if (_boost is { IsDone: false } && _player.Alive()) _player!.StartCoroutine(_player.BoostDecay());
    }
}
