using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

// Player: the bulldozer blade in front of the body.
public partial class Player
{
    public GameObject? bulldozer;
    public bool bulldozerDeployed;
    public int timesSmashed;

    /// <summary>The blade goes out in front of the body; its smash count starts afresh.</summary>
    public void DeployBulldozer()
    {
        timesSmashed = 0;
        bulldozer?.SetActive(true);
        bulldozerDeployed = true;
    }

    /// <summary>The blade smashed a rival; returns how many it has smashed since it went out.</summary>
    public int CountSmash() => timesSmashed = Saturating.Add(timesSmashed, 1);

    /// <summary>The blade goes back out of sight.</summary>
    public void StowBulldozer() => bulldozer?.SetActive(false);

    /// <summary>The blade has smashed its share: it is no longer out (the control hides it once its animation ends).</summary>
    public void RetireBulldozer()
    {
        timesSmashed = 0;
        bulldozerDeployed = false;
    }
}
