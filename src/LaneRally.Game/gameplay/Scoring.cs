namespace LaneRally.Game.Gameplay;

/// <summary>
/// The scoring rule, in one place: the score rises with the distance the car drives while it moves; a drift adds
/// drift points per second that count into the score as well; a collected score multiplier doubles everything
/// earned for ten seconds. Runs on the scaled clock, so a pause freezes the multiplier too.
/// </summary>
public sealed class Scoring
{
    /// <summary>Points per world unit driven.</summary>
    public const float PointsPerUnit = 10f;
    /// <summary>Drift points per second of drifting.</summary>
    public const float DriftPointsPerSecond = 250f;
    public const float MultiplierFactor = 2f;
    public const float MultiplierSeconds = 10f;

    /// <summary>Seconds left of the running multiplier; 0 when none runs.</summary>
    public float MultiplierRemaining { get; private set; }
    public bool MultiplierActive => MultiplierRemaining > 0f;
    /// <summary>What earnings are multiplied by right now.</summary>
    public float Factor => MultiplierActive ? MultiplierFactor : 1f;
    /// <summary>Drift points of this run (already part of the score).</summary>
    public float DriftScore { get; private set; }

    /// <summary>A score multiplier was collected: double earnings for the next ten seconds (a second one restarts the ten).</summary>
    public void ActivateMultiplier() => MultiplierRemaining = MultiplierSeconds;

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: counts the multiplier down and, when the car is moving, returns
    /// the points earned for <paramref name="distance"/> units driven (plus the drift points when drifting).
    /// </summary>
    public (float Points, float DriftPoints) Step(float dt, bool moving, float distance, bool drifting)
    {
        float factor = Factor;
        if (MultiplierRemaining > 0f) MultiplierRemaining = MathF.Max(0f, MultiplierRemaining - dt);
        if (!moving || dt <= 0f) return (0f, 0f);
        float drift = drifting ? DriftPointsPerSecond * dt * factor : 0f;
        float points = MathF.Max(0f, distance) * PointsPerUnit * factor + drift;
        DriftScore = Saturating.Add(DriftScore, drift);
        return (points, drift);
    }
}
