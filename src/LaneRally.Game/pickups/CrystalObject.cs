using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Pickups;

/// <summary>A crystal: the first of a line of 6 in one lane; each one driven through is worth one crystal.</summary>
public class CrystalObject : LinePickup
{
    public const int LineupLength = 5;

    /// <summary>Template of the line's copies (normally this crystal's own template).</summary>
    public Prefab? crystalPrefab;

    protected override Prefab? LineTemplate => crystalPrefab;
    protected override int LineCount => LineupLength;
    protected override float SpinPerFrame => 1.5f;

    protected override void Collect(Collider other)
    {
        var gm = GameManagerLocal.Of(Game);
        gm?.diamondCollectSound?.Play();
        gm?.GetComponent<DataHandler>()?.AddCrystal(1);
        StartCoroutine(CollectAnim());
    }
}
