namespace LaneRally.Game;

/// <summary>
/// Arithmetic of balances and counters (coins, crystals, scores, counters, experience, run time): a sum stops at the
/// type's maximum and nothing drops below zero, so no credit can wrap a balance round to a negative number.
/// </summary>
public static class Saturating
{
    /// <summary><paramref name="value"/> + <paramref name="amount"/>, kept within 0 … <see cref="int.MaxValue"/>.</summary>
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, 0L, int.MaxValue);

    /// <summary><paramref name="value"/> − <paramref name="amount"/>, kept within 0 … <see cref="int.MaxValue"/>.</summary>
    public static int Sub(int value, int amount) => (int)Math.Clamp((long)value - amount, 0L, int.MaxValue);

    /// <summary>A float counter plus <paramref name="amount"/>, kept within 0 … <see cref="float.MaxValue"/> (never infinite or NaN).</summary>
    public static float Add(float value, float amount)
    {
        float sum = value + amount;
        if (float.IsNaN(sum)) return float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, float.MaxValue);
        return Math.Clamp(sum, 0f, float.MaxValue);
    }

    /// <summary>A balance or counter read from a file is usable: not negative (and for floats a finite number).</summary>
    public static bool Valid(int value) => value >= 0;
    public static bool Valid(float value) => value >= 0f && float.IsFinite(value);
}
