namespace LaneRally.Engine;

/// <summary>
/// A seeded random source: the game's own (<see cref="Game.Random"/>) and the fixed one each level's layout is drawn
/// from. Integer ranges exclude the upper bound, float ranges include both.
/// </summary>
public sealed class GameRandom
{
    Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw from 2^24 + 1 evenly spaced steps so both ends can occur.
        const int steps = 1 << 24;
        return min + (max - min) * (_rng.Next(steps + 1) / (float)steps);
    }

    /// <summary>Uniform double in [0, 1), the upper bound excluded.</summary>
    public double NextDouble() => _rng.NextDouble();

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
