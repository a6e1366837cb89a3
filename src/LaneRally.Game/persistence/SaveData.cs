namespace LaneRally.Game.Persistence;

/// <summary>
/// The player's core progress: furthest level, balances and the lock state of every car. One live record,
/// <see cref="Instance"/>, mirrored in "SavedGame.json" (see <see cref="Vekt_SaveLoad"/>). The field order is the
/// order of the JSON members.
/// </summary>
public sealed class SaveData
{
    /// <summary>The one live record of the game running on this thread. Load and reset replace it; every change goes through it.</summary>
    public static SaveData Instance { get => Of(Running.Game); set => Holder.Of(Running.Game).Record = value; }

    /// <summary>The live record of <paramref name="game"/>.</summary>
    public static SaveData Of(Engine.Game game) => Holder.Of(game).Record;

    /// <summary>Replaces the live record of <paramref name="game"/> (load and reset).</summary>
    public static void SetOf(Engine.Game game, SaveData record) => Holder.Of(game).Record = record;

    /// <summary>Where a game keeps its live record.</summary>
    sealed class Holder
    {
        public SaveData Record = new();
        public static Holder Of(Engine.Game game) => game.Context<Holder>();
    }

    /// <summary>Number (1-based) of the furthest level reached.</summary>
    public int Level = 1;
    public int Coins;
    public int Diamonds;
    /// <summary>One entry per car, in the order of the configured cars.</summary>
    public List<PlayerStats> Players = new();
    /// <summary>SHA-256 of the record's own serialisation with this member empty; null until first saved.</summary>
    public string? hashOfSaveData;

    public SaveData() { }

    /// <summary>A record without digest that shares <paramref name="players"/> (no copy).</summary>
    public SaveData(int level, int coins, int diamonds, List<PlayerStats> players)
    {
        Level = level;
        Coins = coins;
        Diamonds = diamonds;
        Players = players;
        hashOfSaveData = "";
    }

    /// <summary>The furthest level reached, kept within the game's <paramref name="levelCount"/> levels.</summary>
    public int ReachedLevel(int levelCount) => Math.Clamp(Level, 1, Math.Max(1, levelCount));

    /// <summary>The record lists car <paramref name="car"/> and it is unlocked.</summary>
    public bool Owns(int car) => Players != null && car >= 0 && car < Players.Count && !Players[car].Lock;
}

/// <summary>One saved car: its configured name (exact, case-sensitive) and whether it is still locked.</summary>
public sealed class PlayerStats
{
    public string Name = "";
    public bool Lock = true;

    public PlayerStats() { }

    public PlayerStats(string name, bool locked)
    {
        Name = name;
        Lock = locked;
    }

    public override string ToString() => $"{Name}{(Lock ? " (locked)" : "")}";
}
