namespace LaneRally.Game.Vehicle;

// Player: the booster's boost and its decay.
public partial class Player
{
    public float boostedMultiplier;
    public bool boosted;
    /// <summary>Boosters driven over this run (the lost screen's tip reads it).</summary>
    public int boostsTaken;

    public const float BoostFactor = 2f;
    /// <summary>A boost holds ×2 this long, then falls back by one every second.</summary>
    public const float BoostHoldSeconds = 0.7f;

    /// <summary>One boost under way: when its hold ends and its decay begins, on the physics clock.</summary>
    public sealed class BoostRun
    {
        internal double DecayFrom;
        public bool IsOver { get; internal set; }
    }

    readonly List<BoostRun> _boosts = new();

    /// <summary>
    /// Booster: ×2 for 0.7 s, then back to ×1 in about a second, counted in physics steps so a boost carries the car
    /// as far at any frame rate. A boost taken while another decays sets ×2 again; the earlier one keeps taking its
    /// share off alongside, and both end together at exactly ×1.
    /// </summary>
    public BoostRun StartBoost()
    {
        boosted = true;
        boostsTaken++;
        boostedMultiplier = BoostFactor;
        var run = new BoostRun { DecayFrom = Time.FixedTimeAsDouble + BoostHoldSeconds };
        _boosts.Add(run);
        return run;
    }

    /// <summary>The booster that started <paramref name="run"/> went: its hold ends now, and the car finishes the decay.</summary>
    public void CutBoostHold(BoostRun run)
    {
        double now = Time.FixedTimeAsDouble;
        if (!run.IsOver && run.DecayFrom > now) run.DecayFrom = now;
    }

    /// <summary>One physics step of every boost under way: each one past its hold takes <paramref name="dt"/> off the factor.</summary>
    void BoostStep(float dt)
    {
        if (_boosts.Count == 0) return;
        double now = Time.FixedTimeAsDouble;
        if (boostedMultiplier - 1f <= 0.01f)
        {
            boostedMultiplier = Round(boostedMultiplier);
            boosted = false;
            EndBoosts();
            return;
        }
        foreach (var b in _boosts)
            if (now >= b.DecayFrom - 1e-6) boostedMultiplier -= dt;
    }

    void EndBoosts()
    {
        foreach (var b in _boosts) b.IsOver = true;
        _boosts.Clear();
    }
}
