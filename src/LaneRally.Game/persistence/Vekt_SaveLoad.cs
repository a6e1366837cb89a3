using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using LaneRally.Engine;
using LaneRally.Game.Menus;

namespace LaneRally.Game.Persistence;

/// <summary>
/// The save file "SavedGame.json" of <see cref="SaveData.Instance"/>: pretty-printed JSON carrying a SHA-256 digest of
/// the record's own serialisation (with an empty digest member). A file whose values do not match its digest, or
/// whose text is not the record, is set aside as "SavedGame.json.bad" (<see cref="DataDirectory.SetAside"/>) and the
/// progress resets. A file that cannot be read at all (an I/O error) is never written over or deleted: a copy is set
/// aside and the session goes on from a fresh record held in memory. Either that or a save that cannot be written is
/// a <see cref="Problem"/>, which the main menu tells the player about once.
/// Each save replaces the file atomically (temporary file, then rename) without forcing it to the disk, since it runs
/// once per coin; <see cref="FlushToDisk()"/> forces the last saved state down and belongs on pause and quit.
/// What the save file holds back (the last text not yet forced down, a problem to tell) is kept per game: a new game
/// starts with none. The operations without a game argument work on the game running on this thread.
/// </summary>
public static class Vekt_SaveLoad
{
    public const string FileName = "SavedGame.json";
    public const string LoadLine = "Game Load Successful --> ";
    public const string NewGameLine = "New Game Creation Successful --> ";
    public const string ModifiedWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>A save file this large is not ours: the record is a handful of numbers and one entry per car.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonTypeInfo<SaveData> RecordJson = SaveDataJsonContext.Default.SaveData;

    /// <summary>The save file's state in one game.</summary>
    sealed class FileState
    {
        /// <summary>Last text saved that has not yet been forced to the disk, or null.</summary>
        public string? Unsynced;
        public bool WriteFailing;
        public bool Initialized;
        public SaveFileFlusher? Flusher;
        public SaveFileProblem? Problem;
        public readonly HashSet<SaveFileTrouble> Told = new();
    }

    static FileState StateOf(Engine.Game game) => game.Context<FileState>();

    /// <summary>True once a scene has loaded the save file for this run of the game running on this thread.</summary>
    public static bool IsInitialized => StateOf(CurrentGame).Initialized;

    // ------------------------------------------------------------------ start of a run

    /// <summary>Starts the persistence of the run: a fresh record, then the save file loaded (or created).</summary>
    public static void InitializeGame(Engine.Game game)
    {
        SaveData.SetOf(game, new SaveData());
        LoadProgress(game);
        StateOf(game).Initialized = true;
        AttachFlusher(game);
    }

    /// <summary>
    /// The object that forces the saves to disk on application pause and quit: made with the persistence of the run,
    /// whichever scene starts it, and kept across scene loads.
    /// </summary>
    static void AttachFlusher(Engine.Game game)
    {
        var state = StateOf(game);
        if (state.Flusher != null && !state.Flusher.IsDestroyed) return;
        var go = new GameObject(game, nameof(SaveFileFlusher));
        game.DontDestroyOnLoad(go);
        state.Flusher = go.AddComponent<SaveFileFlusher>();
    }

    /// <summary><see cref="InitializeGame"/> unless an earlier scene of this run already did.</summary>
    public static void EnsureInitialized(Engine.Game game)
    {
        if (!StateOf(game).Initialized) InitializeGame(game);
    }

    // ------------------------------------------------------------------ the operations

    public static void SaveProgress() => SaveProgress(CurrentGame);

    /// <summary>Digests <see cref="SaveData.Instance"/>, stores the digest in it and writes the file.</summary>
    public static void SaveProgress(Engine.Game game)
    {
        var record = SaveData.Of(game);
        record.hashOfSaveData = Convert.ToHexStringLower(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(SaveObjectCreator(game), RecordJson)));
        Write(game, JsonSerializer.Serialize(record, RecordJson));
    }

    public static void LoadProgress() => LoadProgress(CurrentGame);

    /// <summary>
    /// Fills <see cref="SaveData.Instance"/> (expected fresh) from the file; creates the file when there is none;
    /// resets the progress when the file was modified or cannot be read as the record.
    /// </summary>
    public static void LoadProgress(Engine.Game game)
    {
        var path = GetSavePath(game);
        if (!game.Files.Exists(FileName))
        {
            game.Log.Info(NewGameLine + path);
            SaveProgress(game);
            return;
        }

        var loaded = ReadRecord(game, path, out var readError, out var damage);
        if (readError != null)
        {
            HoldUnreadable(game, path, readError);
            return;
        }
        if (loaded != null)
        {
            var record = SaveData.Of(game);
            record.Level = loaded.Level;
            record.Coins = loaded.Coins;
            record.Diamonds = loaded.Diamonds;
            record.Players = loaded.Players;
            record.hashOfSaveData = loaded.hashOfSaveData;
            if (!string.Equals(HashGenerator(SaveObjectJSON(game)), record.hashOfSaveData, StringComparison.Ordinal))
                damage = "its values do not match its digest";
            else if (!(Saturating.Valid(record.Coins) && Saturating.Valid(record.Diamonds)))
                // A balance below zero is no state the game writes: the file is damaged whatever its digest says.
                damage = $"Coins {record.Coins}, Diamonds {record.Diamonds}: a balance below zero";
            else if (record.Level is < 1 or > MenuSettings.LevelCount)
                ClampLevel(game, path, record);
        }
        if (damage != null)
        {
            // renamed aside; when that fails the file is held, so the fresh record stays in memory and the menu says so
            game.Files.SetAside(FileName, AsideMode.Move, game.Log, $"Save file '{path}' is damaged ({damage})");
            SaveData.SetOf(game, new SaveData());
            if (!game.Files.IsHeld(FileName)) DeleteProgress(game);
            SaveProgress(game);
            game.Log.Warning(ModifiedWarning);
        }
        game.Log.Info(LoadLine + path);
    }

    /// <summary>
    /// A furthest level outside the game's levels (0 or below locks every level): the file is copied aside as it is,
    /// then the level is brought into range and saved; the balances and cars stay.
    /// </summary>
    static void ClampLevel(Engine.Game game, string path, SaveData record)
    {
        int level = Math.Clamp(record.Level, 1, MenuSettings.LevelCount);
        game.Files.SetAside(FileName, AsideMode.Copy, game.Log,
            $"Save file '{path}' is damaged (Level {record.Level}, outside the levels 1 to {MenuSettings.LevelCount}); the level is set to {level}, the rest is kept");
        record.Level = level;
        SaveProgress(game);
    }

    public static void DeleteProgress() => DeleteProgress(CurrentGame);

    /// <summary>Deletes the save file if it exists; one that could not be read is set aside instead.</summary>
    public static void DeleteProgress(Engine.Game game)
    {
        var path = GetSavePath(game);
        var state = StateOf(game);
        state.Unsynced = null;
        if (game.Files.IsHeld(FileName))
        {
            // the progress reset of a file that could not be read: renamed aside, never deleted
            game.Files.SetAside(FileName, AsideMode.Move, game.Log, $"Save file '{path}' could not be read and makes way for a new game");
            if (!game.Files.IsHeld(FileName)) state.Problem = null;
            return;
        }
        try { game.Files.Delete(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Save file '{GetSavePath(game)}' cannot be deleted ({e.Message}).");
        }
    }

    /// <summary>A record of the live values, sharing the live car list, without digest.</summary>
    public static SaveData SaveObjectCreator() => SaveObjectCreator(CurrentGame);

    public static SaveData SaveObjectCreator(Engine.Game game)
    {
        var live = SaveData.Of(game);
        return new SaveData(live.Level, live.Coins, live.Diamonds, live.Players);
    }

    /// <summary>The pretty-printed JSON of <see cref="SaveObjectCreator()"/>: the text that is digested.</summary>
    public static string SaveObjectJSON() => SaveObjectJSON(CurrentGame);

    public static string SaveObjectJSON(Engine.Game game) => JsonSerializer.Serialize(SaveObjectCreator(game), RecordJson);

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/> as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    public static string GetSavePath() => GetSavePath(CurrentGame);
    public static string GetSavePath(Engine.Game game) => game.Files.PathOf(FileName);

    // ------------------------------------------------------------------ durability

    public static void FlushToDisk() => FlushToDisk(CurrentGame);

    /// <summary>Forces the last saved state of the save file to the disk. Call on application pause and quit.</summary>
    public static void FlushToDisk(Engine.Game game)
    {
        var state = StateOf(game);
        if (state.Unsynced is not { } text) return;
        try
        {
            game.Files.WriteAllTextAtomic(FileName, text, flushToDisk: true);
            state.Unsynced = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept pending; the next save or flush tries again.
            var path = GetSavePath(game);
            game.Log.Warning($"Save file '{path}' cannot be written to the disk ({e.Message}).");
            state.Problem ??= new SaveFileProblem(SaveFileTrouble.CannotWrite, path);
        }
    }

    /// <summary>True when a saved state of the game running on this thread has not been forced to the disk yet.</summary>
    public static bool HasUnsyncedSave => StateOf(CurrentGame).Unsynced != null;

    // ------------------------------------------------------------------ internals

    static Engine.Game CurrentGame => Running.Game;

    static void Write(Engine.Game game, string text)
    {
        var path = GetSavePath(game);
        var state = StateOf(game);
        if (game.Files.IsHeld(FileName))
        {
            // the player's file stays as it is; this session lives in memory
            state.Problem ??= new SaveFileProblem(SaveFileTrouble.CannotWrite, path);
            return;
        }
        state.Unsynced = text;
        try
        {
            game.Files.WriteAllTextAtomic(FileName, text);
            state.WriteFailing = false;
            if (state.Problem?.Trouble == SaveFileTrouble.CannotWrite) state.Problem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays in memory; the next save or the flush on pause writes it.
            if (!state.WriteFailing) game.Log.Warning($"Save file '{path}' cannot be written ({e.Message}).");
            state.WriteFailing = true;
            state.Problem ??= new SaveFileProblem(SaveFileTrouble.CannotWrite, path);
        }
    }

    /// <summary>Tries of a read that fails with an I/O error before the file counts as unreadable.</summary>
    const int ReadTries = 3;

    /// <summary>
    /// The record in the file, or null with the <paramref name="damage"/> when its text is not the record.
    /// <paramref name="readError"/> is set when the file could not be read at all (after <see cref="ReadTries"/>
    /// tries): then nothing is known of its content.
    /// </summary>
    static SaveData? ReadRecord(Engine.Game game, string path, out Exception? readError, out string? damage)
    {
        readError = null;
        damage = "not a saved game";
        string? text = null;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (new FileInfo(path).Length > MaxFileBytes) { damage = "far larger than a saved game"; return null; }
                text = game.Files.ReadAllText(FileName);
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt < ReadTries) continue;
                readError = e;
                return null;
            }
        }
        try
        {
            if (string.IsNullOrWhiteSpace(text)) { damage = "empty"; return null; }
            var record = JsonSerializer.Deserialize(text, RecordJson);
            if (record?.Players == null) return null;
            foreach (var p in record.Players)
                if (p?.Name == null) return null;
            damage = null;
            return record;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            damage = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A save file that cannot be read may still hold the player's progress: it is left exactly as it is, a copy is
    /// set aside when one can be made, and the session goes on from the fresh record without writing over it.
    /// </summary>
    static void HoldUnreadable(Engine.Game game, string path, Exception error)
    {
        game.Files.SetAside(FileName, AsideMode.Hold, game.Log, $"Save file '{path}' cannot be read ({error.Message}). It is left untouched: "
            + "this session starts from a new record, which is not saved over it, and the next start tries the file again");
        StateOf(game).Problem = new SaveFileProblem(SaveFileTrouble.CannotRead, path);
    }

    // ------------------------------------------------------------------ telling the player

    /// <summary>What keeps this run's progress out of the save file, or null while the file is in use.</summary>
    public static SaveFileProblem? Problem => ProblemOf(CurrentGame);

    public static SaveFileProblem? ProblemOf(Engine.Game game) => StateOf(game).Problem;

    /// <summary>The problem to tell the player about now: each kind once a run, then null.</summary>
    public static SaveFileProblem? TakeProblemToTell(Engine.Game game)
    {
        var state = StateOf(game);
        if (state.Problem is not { } p || !state.Told.Add(p.Trouble)) return null;
        return p;
    }
}

/// <summary>Why the save file does not keep this run's progress.</summary>
public enum SaveFileTrouble
{
    /// <summary>The file is there but cannot be read: the session plays from a record kept in memory only.</summary>
    CannotRead,
    /// <summary>The file cannot be written: what the session earns is not kept yet.</summary>
    CannotWrite,
}

/// <summary>A save file problem and the file's full path.</summary>
public sealed record SaveFileProblem(SaveFileTrouble Trouble, string Path);

/// <summary>Forces the save file and both stores to the disk when the application is paused or quits.</summary>
public sealed class SaveFileFlusher : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Flush();
    }

    protected override void OnApplicationQuit() => Flush();

    void Flush()
    {
        Vekt_SaveLoad.FlushToDisk(Game);
        Game.SaveStore.Flush();
        Game.Prefs.Flush();
    }
}

/// <summary>The one serialiser of the save file: it writes the file and the text that is digested.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, IndentCharacter = ' ', IndentSize = 2, NewLine = "\n")]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveDataJsonContext : JsonSerializerContext;
