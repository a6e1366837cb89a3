using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Pickups;

/// <summary>A coin: the first of a line of 51 in one lane; each one driven through is worth one coin.</summary>
public class CoinsObject : LinePickup
{
    public const int LineupLength = 50;

    /// <summary>Template of the line's copies (normally this coin's own template).</summary>
    public Prefab? coinPrefab;

    protected override Prefab? LineTemplate => coinPrefab;
    protected override int LineCount => LineupLength;
    protected override float SpinPerFrame => 1.5f;

    protected override void Collect(Collider other)
    {
        var gm = GameManagerLocal.Of(Game);
        gm?.PlayCoinSound();
        other.GetComponentInParent<Player>()?.coinsParticles?.Play();
        gm?.GetComponent<DataHandler>()?.AddCoin(1);
        gm?.coinForAnimation?.Restart();
        Destroy(Carrier.GameObject);
    }
}
