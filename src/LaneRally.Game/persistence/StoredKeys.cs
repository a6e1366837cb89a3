using System.Globalization;
using LaneRally.Engine;

namespace LaneRally.Game.Persistence;

/// <summary>Which store a key lives in.</summary>
public enum KeyStore { SaveStore, PrefStore }

/// <summary>One stored key: its name, store, store file (null: the default file), value type and default.</summary>
public abstract class StoredKey
{
    private protected StoredKey(string name, KeyStore store, string? file, Type valueType, object? defaultValue)
    {
        Name = name;
        Store = store;
        File = file;
        ValueType = valueType;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public KeyStore Store { get; }
    /// <summary>Named file of the <see cref="KeyStore.SaveStore"/>; null for its default file and for the PrefStore.</summary>
    public string? File { get; }
    /// <summary>Type of the stored value; <see cref="object"/> for keys of which only the presence counts.</summary>
    public Type ValueType { get; }
    /// <summary>What a guarded read gives when the key is absent.</summary>
    public object? DefaultValue { get; }

    public bool Exists(Engine.Game game)
        => Store == KeyStore.PrefStore ? game.Prefs.HasKey(Name) : game.SaveStore.KeyExists(Name, File);

    public override string ToString() => File == null ? $"{Store} \"{Name}\"" : $"{Store}/{File} \"{Name}\"";
}

/// <summary>A typed key of the <see cref="SaveStore"/> (boolean, integer or float).</summary>
public sealed class SaveKey<T> : StoredKey
{
    internal SaveKey(string name, T defaultValue, string? file = null, bool counter = false)
        : base(name, KeyStore.SaveStore, file, typeof(T), defaultValue)
    {
        Default = defaultValue;
        IsCounter = counter;
    }

    public T Default { get; }

    /// <summary>A balance or counter: a negative (or non-finite) stored value is damage, read as absent.</summary>
    public bool IsCounter { get; }

    /// <summary>Guarded read: the stored value, or <see cref="Default"/> when the key is absent.</summary>
    public T Read(Engine.Game game) => Read(game, Default);

    /// <summary>Guarded read into a field: the stored value, or <paramref name="current"/> when the key is absent.</summary>
    public T Read(Engine.Game game, T current)
    {
        if (!game.SaveStore.TryLoad<T>(Name, out var v, File)) return current;
        if (IsCounter && !IsUsableCount(v))
        {
            game.SaveStore.KeepDamagedCopy(File, $"key '{Name}' holds {v}, not a count");
            return current;
        }
        return v;
    }

    static bool IsUsableCount(T v) => v switch
    {
        int i => Saturating.Valid(i),
        float f => Saturating.Valid(f),
        _ => true,
    };

    public void Write(Engine.Game game, T value) => game.SaveStore.Save(Name, value, File);
}

/// <summary>A key of the <see cref="SaveStore"/> that holds an enumeration (stored as that enumeration).</summary>
public sealed class SaveEnumKey : StoredKey
{
    internal SaveEnumKey(string name, Type enumDescription) : base(name, KeyStore.SaveStore, null, enumDescription, null) { }

    public void Write<TEnum>(Engine.Game game, TEnum value) where TEnum : struct, Enum => game.SaveStore.Save(Name, value);

    public TEnum Read<TEnum>(Engine.Game game, TEnum current) where TEnum : struct, Enum
        => game.SaveStore.TryLoad<TEnum>(Name, out var v) ? v : current;
}

/// <summary>A key of the <see cref="SaveStore"/> that holds an array of records.</summary>
public sealed class SaveArrayKey : StoredKey
{
    internal SaveArrayKey(string name) : base(name, KeyStore.SaveStore, null, typeof(Array), null) { }

    public void Write<TRecord>(Engine.Game game, TRecord[] value) => game.SaveStore.Save(Name, value);

    /// <summary>Guarded read: the stored array, or <paramref name="current"/> when the key is absent.</summary>
    public TRecord[] Read<TRecord>(Engine.Game game, TRecord[] current)
        => game.SaveStore.TryLoad<TRecord[]>(Name, out var v) && v != null ? v : current;
}

/// <summary>A key of the <see cref="SaveStore"/> of which only the presence counts; its value is never read.</summary>
public sealed class PresenceKey : StoredKey
{
    internal PresenceKey(string name) : base(name, KeyStore.SaveStore, null, typeof(object), false) { }
}

/// <summary>An integer key of the <see cref="PrefStore"/>; reads pass the default to the store.</summary>
public sealed class PrefKey : StoredKey
{
    internal PrefKey(string name, int defaultValue) : base(name, KeyStore.PrefStore, null, typeof(int), defaultValue) => Default = defaultValue;

    public int Default { get; }

    public int Read(Engine.Game game) => game.Prefs.GetInt(Name, Default);
    public void Write(Engine.Game game, int value) => game.Prefs.SetInt(Name, value);
}

/// <summary>
/// Every key the game keeps outside the save file, with its store, file, type and default. Game code reads and
/// writes keys only through these entries; each key name is written here and nowhere else.
/// </summary>
public static class StoredKeys
{
    /// <summary>The named SaveStore file of the daily-challenge counters.</summary>
    public const string DailyChallangesFile = "dailyChallanges";

    // ---- SaveStore, default file: gameplay controller

    /// <summary>Running-time counter in seconds, stored rounded (halves to even).</summary>
    public static readonly SaveKey<int> OverallAppRuntimeInSeconds = new("OverallAppRuntimeInSeconds", 0, counter: true);
    /// <summary>Gameplay sound on or off.</summary>
    public static readonly SaveKey<bool> Sound = new("sound", true);
    /// <summary>Best score; absent: the controller's field keeps its value.</summary>
    public static readonly SaveKey<float> MaxScore = new("maxScore", 0f, counter: true);
    public static readonly SaveKey<float> MaxDrift = new("maxDrift", 0f, counter: true);
    public static readonly SaveKey<float> OverallDriftScore = new("overallDriftScore", 0f, counter: true);
    /// <summary>Crashes counted by the gameplay controller (not the daily-challenge counter of the same name).</summary>
    public static readonly SaveKey<int> CrashTimes = new("crashTimes", 0, counter: true);
    /// <summary>Current day of the daily-bonus cycle.</summary>
    public static readonly SaveKey<int> DayNumber = new("dayNumber", 0);
    public static readonly SaveKey<int> LastDay = new("lastDay", 0);

    /// <summary>Per-car unlocked flags of the controller, in catalogue order from the second car; only presence counts.</summary>
    public static readonly PresenceKey MustangUnlocked = new("mustang");
    public static readonly PresenceKey SportsUnlocked = new("sports");
    public static readonly PresenceKey HotrodUnlocked = new("hotrod");
    public static readonly PresenceKey SuvUnlocked = new("suv");
    public static readonly PresenceKey JeepUnlocked = new("jeep");

    // ---- SaveStore, default file: car, experience, avatars, upgrades, daily challenges

    /// <summary>Experience level of the player.</summary>
    public static readonly SaveKey<int> ExperienceLevel = new("level", 1, counter: true);
    /// <summary>Model of the player's car, stored as the car-model enumeration; never read back.</summary>
    public static readonly SaveEnumKey CurrentModel = new("currentModel", typeof(Enum));
    /// <summary>Index of the chosen avatar.</summary>
    public static readonly SaveKey<int> Avatar = new("avatar", 0);
    /// <summary>Points towards the next avatar; 100 unlock it. Created with 0 by the avatar panel.</summary>
    public static readonly SaveKey<int> AvatarProgress = new("avatarProgress", 0, counter: true);
    public static readonly SaveKey<int> UpgradeMultiplier = new("upgradeMultiplier", 1, counter: true);
    public static readonly SaveKey<int> BulldozerAmount = new("bulldozerAmount", 0, counter: true);
    public static readonly SaveKey<int> BulldozerSmashTimes = new("bulldozerSmashTimes", 1, counter: true);
    /// <summary>The first race's hint sequence ran to its end; it never shows again.</summary>
    public static readonly SaveKey<bool> FirstRaceHintsDone = new("firstRaceHintsDone", false);
    /// <summary>The bulldozer button has explained its blade once.</summary>
    public static readonly SaveKey<bool> BulldozerHintShown = new("bulldozerHintShown", false);
    /// <summary>Today's drawn challenges.</summary>
    public static readonly SaveArrayKey DailyChallangesArray = new("dailyChallangesArray");

    // ---- SaveStore, file "dailyChallanges": counters written as new totals

    public static readonly SaveKey<int> DailyScore = new("score", 0, DailyChallangesFile, counter: true);
    public static readonly SaveKey<int> DailyDriftScore = new("driftScore", 0, DailyChallangesFile, counter: true);
    public static readonly SaveKey<int> DailyCrashTimes = new(CrashTimes.Name, 0, DailyChallangesFile, counter: true);
    public static readonly SaveKey<int> DailyRanOutOfFuel = new("ranOutOfFuel", 0, DailyChallangesFile, counter: true);
    public static readonly SaveKey<bool> Challange1Completed = new("challange1completed", false, DailyChallangesFile);
    public static readonly SaveKey<bool> Challange2Completed = new("challange2completed", false, DailyChallangesFile);
    /// <summary>Calendar day (days since 1 January 2000) the stored pair belongs to; absent in saves from before it was kept.</summary>
    public static readonly SaveKey<int> DailyChallangesDay = new("day", 0, DailyChallangesFile);

    // ---- PrefStore

    /// <summary>Level (1-based) to offer on the main menu.</summary>
    public static readonly PrefKey LastPlayedLevel = new("LastPlayedLevel", 1);
    /// <summary>Index of the player's current car.</summary>
    public static readonly PrefKey LastCarSelected = new("LastCarSelected", 0);
    /// <summary>Non-zero once the player dealt with the rate-us prompt; written with an explicit flush.</summary>
    public static readonly PrefKey RateUs = new("RateUs", 0);

    const string StarsEarnedPrefix = "StarsEarned";

    /// <summary>Best star rating (0 to 3) of the level with this zero-based index: "StarsEarned0" for level 1.</summary>
    public static PrefKey StarsEarned(int levelIndex) => new(StarsEarnedPrefix + levelIndex.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>Whether an avatar is unlocked (0 or 1), under the avatar's configured name in the default file.</summary>
    public static SaveKey<int> AvatarUnlocked(string avatarName) => new(avatarName, 0);

    /// <summary>The keys of fixed name, in table order.</summary>
    public static readonly IReadOnlyList<StoredKey> All =
    [
        OverallAppRuntimeInSeconds, Sound, MaxScore, MaxDrift, OverallDriftScore, CrashTimes, DayNumber, LastDay,
        MustangUnlocked, SportsUnlocked, HotrodUnlocked, SuvUnlocked, JeepUnlocked,
        ExperienceLevel, CurrentModel, Avatar, AvatarProgress, UpgradeMultiplier, BulldozerAmount, BulldozerSmashTimes,
        FirstRaceHintsDone, BulldozerHintShown, DailyChallangesArray,
        DailyScore, DailyDriftScore, DailyCrashTimes, DailyRanOutOfFuel, Challange1Completed, Challange2Completed, DailyChallangesDay,
        LastPlayedLevel, LastCarSelected, RateUs,
    ];

    /// <summary>Writes <see cref="RateUs"/> and flushes the PrefStore at once.</summary>
    public static void WriteRateUsAndFlush(Engine.Game game, int value)
    {
        RateUs.Write(game, value);
        game.Prefs.Flush();
    }
}
