namespace LaneRally.Engine;

/// <summary>
/// A seeded random source: the game's own (<see cref="Game.Random"/>) and the fixed ones the levels' layouts are
/// drawn from (<see cref="Unmixed"/>). Integer ranges exclude the upper bound, float ranges include both.
/// The seed is mixed (<see cref="Mix"/>) before it starts the generator, so neighbouring seeds give unrelated draws.
/// </summary>
public sealed class GameRandom
{
    Random _rng;
    readonly bool _mixed;

    public GameRandom(int seed) : this(seed, mixed: true) { }

    GameRandom(int seed, bool mixed) { _mixed = mixed; Seed = seed; _rng = Start(seed); }

    /// <summary>
    /// A source started on the seed as given, not mixed: the draws the levels' layouts were designed with, kept so the
    /// roads, pickups and scenery stay where they are.
    /// </summary>
    public static GameRandom Unmixed(int seed) => new(seed, mixed: false);

    /// <summary>The seed as given (the one a run prints and replays with), not the mixed one.</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = Start(seed); }

    Random Start(int seed) => new(_mixed ? Mix(seed) : seed);

    /// <summary>
    /// SplitMix64's finaliser over the seed, folded to a non-negative int: System.Random's own seeding gives nearly
    /// linear first draws for consecutive seeds (1, 2, 3 … play alike), this spreads them over the whole range.
    /// </summary>
    public static int Mix(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)((z ^ (z >> 32)) & int.MaxValue);
    }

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
