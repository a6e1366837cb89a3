namespace LaneRally.Game.Display;

/// <summary>The phase arithmetic shared by the scenery oscillators.</summary>
internal static class Oscillation
{
    /// <summary>π as the game's oscillators use it (the 32-bit float 3.1415927).</summary>
    public const float Pi = 3.1415927f;

    /// <summary>
    /// The phase advanced by <paramref name="speed"/> degrees per second over <paramref name="dt"/>, wrapped to one
    /// turn; the remainder keeps the sign of the dividend, so a phase running backwards stays in (−360, 0].
    /// </summary>
    public static float Advance(float angle, float speed, float dt) => (angle + speed * dt) % 360f;

    /// <summary>Cosine of a phase given in degrees.</summary>
    public static float Cos(float angleDegrees) => MathF.Cos(angleDegrees * Pi / 180f);
}
