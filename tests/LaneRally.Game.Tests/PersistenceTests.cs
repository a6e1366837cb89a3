/*
 * Checks what survives of a player's progress between runs: the saved game guarded by a digest,
 * the car list matched against the configured cars, the stored keys, and the readers' answer to a
 * damaged file. The four test classes derive from PersistenceFixture, whose NewRun starts a run
 * over the same data directory and whose helpers write and judge a standard saved game. The usual
 * path is to write state in one run, change the bytes on disk, start a new run, load, and compare
 * values, log lines and any ".bad" copy. SaveData.Instance and the state of Vekt_SaveLoad are
 * static, so a restart is imitated by calling NewRun before InitializeGame.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>
/// The standard game from WriteSavedGame has level 4, 250 coins, 9 diamonds and six cars, of which
/// the first and third are unlocked. The text replacements in the case tables look for exactly
/// these values in the pretty-printed file, so a change to the fixture's game has to be carried
/// over to them.
/// </summary>
public sealed class PersistenceSaveFileTests : PersistenceFixture
{
    /// <summary>
    /// Second of the three lines logged when a file is reset. It is compared as a whole line, level
    /// and text, so LogLine has to keep comparing by value.
    /// </summary>
    static readonly LogLine Warning = new(LogLevel.Warning, Vekt_SaveLoad.ModifiedWarning);

    /// <summary>
    /// With no file present, one InitializeGame call has to create the record in memory and write
    /// it at once. The reload at the end proves that the digest just written is one the loader
    /// accepts.
    /// </summary>
    [Fact]
    public void FirstStart_LogsCreation_AndWritesAFreshRecordWithAValidDigest()
    {
        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);

        Assert.True(Vekt_SaveLoad.IsInitialized);
        Assert.Equal(new[] { new LogLine(LogLevel.Info, Vekt_SaveLoad.NewGameLine + SavePath) }, game.Log.Lines);
        Assert.Equal(SavePath, Vekt_SaveLoad.GetSavePath());
        var file = JsonNode.Parse(SaveText)!.AsObject();
        // The names and their order matter beyond looks: the digest is taken over the record's own
        // serialisation, so renaming or reordering a member changes the digested text, and saves
        // already on players' disks would then count as modified.
        Assert.Equal(new[] { "Level", "Coins", "Diamonds", "Players", "hashOfSaveData" }, file.Select(p => p.Key));
        Assert.Equal((1, 0, 0), ((int)file["Level"]!, (int)file["Coins"]!, (int)file["Diamonds"]!));
        Assert.Empty(file["Players"]!.AsArray());
        // SHA-256 gives 32 bytes, hence 64 hex digits. They must be lower case, because the
        // "digest in capitals" case below treats the same digest in upper case as a modified file.
        Assert.Matches("^[0-9a-f]{64}$", (string)file["hashOfSaveData"]!);
        Assert.Contains('\n', SaveText); // pretty-printed
        AssertFileLoadsCleanly();
        AssertFresh();
    }

    /// <summary>
    /// Loading an intact file is read-only. Comparing the text before and after catches a loader
    /// that saves again even when it changes no value.
    /// </summary>
    [Fact]
    public void UntouchedFile_LoadsEveryValue_AndLogsOnlyTheLoadLine()
    {
        WriteSavedGame();
        var before = SaveText;

        AssertFileLoadsCleanly();

        AssertSavedGameValues();
        Assert.Equal(before, SaveText);
    }

    [Fact]
    public void MainMenuReset_DeletesTheFile_AndStartsANewGame()
    {
        WriteSavedGame();
        var game = Engine.Game.Current!;
        // Drops the lines logged while the game was written, so that the comparison below sees
        // only what the reset logs.
        game.Log.ClearLines();

        // The order is that of a reset from the menu: fresh record, file deleted, then a load,
        // which finds nothing and so takes the new-game path. Without the delete, the load would
        // bring back level 4 and its 250 coins. The overloads without a game work on the current
        // run, which is why their line lands in this game's log.
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.DeleteProgress();
        Vekt_SaveLoad.LoadProgress();

        Assert.Equal(new[] { new LogLine(LogLevel.Info, Vekt_SaveLoad.NewGameLine + SavePath) }, game.Log.Lines);
        AssertFresh();
        AssertFileLoadsCleanly();
    }

    /// <summary>
    /// Each edit leaves well-formed JSON with usable types in the game values, so only the digest
    /// can give it away. Replace changes each match: "car unlocked" opens all four locked cars at
    /// once. Index 5 in "car dropped" is the last of the six cars.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tampering => new()
    {
        { "coins changed", t => t.Replace("\"Coins\": 250", "\"Coins\": 99999") },
        { "level changed", t => t.Replace("\"Level\": 4", "\"Level\": 14") },
        { "car unlocked", t => t.Replace("\"Lock\": true", "\"Lock\": false") },
        { "car renamed", t => t.Replace("\"Jeep\"", "\"Tank\"") },
        { "car dropped", t => { var o = JsonNode.Parse(t)!; o["Players"]!.AsArray().RemoveAt(5); return o.ToJsonString(); } },
        { "digest in capitals", t => { var o = JsonNode.Parse(t)!; o["hashOfSaveData"] = ((string)o["hashOfSaveData"]!).ToUpperInvariant(); return o.ToJsonString(); } },
        { "digest emptied", t => { var o = JsonNode.Parse(t)!; o["hashOfSaveData"] = ""; return o.ToJsonString(); } },
        { "digest removed", t => { var o = JsonNode.Parse(t)!.AsObject(); o.Remove("hashOfSaveData"); return o.ToJsonString(); } },
        { "digest null", t => { var o = JsonNode.Parse(t)!; o["hashOfSaveData"] = null; return o.ToJsonString(); } },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void ModifiedFile_IsSetAsideWarnsResetsAndRewritesAValidFile(string edit, Func<string, string> change)
    {
        WriteSavedGame();
        var changed = change(SaveText);
        // Replace hands back the same text when its pattern is not found. Stopping here names the
        // edit that no longer fits the file, instead of failing later over an intact file that was
        // rightly accepted.
        Assert.False(changed == SaveText, edit);
        SaveText = changed;
        var damaged = File.ReadAllBytes(SavePath);

        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);

        AssertSetAsideAndReset(game, damaged, edit);
        // The first check looks at the record in memory right after the reset. The second, after
        // the reload, shows that the rewritten file holds the same fresh values.
        AssertFresh();
        AssertFileLoadsCleanly();
        AssertFresh();
    }

    /// <summary>
    /// The load of a damaged file: one warning naming the copy kept, the reset warning, the load line; the copy
    /// "SavedGame.json.bad" holds the damaged bytes and nothing else was set aside.
    /// </summary>
    void AssertSetAsideAndReset(Engine.Game game, byte[] damaged, string what)
    {
        var lines = game.Log.Lines;
        // Uses Assert.True rather than a plain count comparison so that a failure prints the case
        // and all logged lines.
        Assert.True(lines.Count == 3, $"{what}: {string.Join(" | ", lines.Select(l => l.Text))}");
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Contains($"'{SavePath}.bad'", lines[0].Text, StringComparison.Ordinal);
        // The first line is checked only for its level and the copy's path, because the rest of
        // its text may vary with the damage. The two lines after it are fixed and are compared
        // whole and in order.
        Assert.Equal(new[] { Warning, new LogLine(LogLevel.Info, Vekt_SaveLoad.LoadLine + SavePath) }, lines.Skip(1));
        Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(SavePath + ".bad")), what);
        // This is the name a second copy would take, so its absence shows that one damaged file
        // leads to one copy.
        Assert.False(File.Exists(SavePath + ".1.bad"), what);
    }

    /// <summary>
    /// These edits change layout or member order but no value. They load because the digest is
    /// checked against the record serialised anew, not against the text found in the file; a check
    /// over the raw file would refuse all four.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Reformatting => new()
    {
        { "minified", t => JsonNode.Parse(t)!.ToJsonString() },
        { "CRLF and tabs", t => t.Replace("\n", "\r\n").Replace("  ", "\t") },
        { "padded", t => "\n\n   " + t.Replace(": ", " :   ") + "   \n" },
        { "members reordered", t =>
            {
                var o = JsonNode.Parse(t)!.AsObject();
                var r = new JsonObject();
                // A JsonNode can have only one parent, so assigning a node that still belongs to
                // the first object would throw. DeepClone gives a free copy.
                foreach (var key in new[] { "hashOfSaveData", "Players", "Diamonds", "Coins", "Level" }) r[key] = o[key]!.DeepClone();
                return r.ToJsonString();
            } },
    };

    [Theory]
    [MemberData(nameof(Reformatting))]
    public void ReformattedFile_LoadsWithoutWarning(string edit, Func<string, string> change)
    {
        WriteSavedGame();
        var original = SaveText;
        var reformatted = change(original);
        Assert.False(reformatted == original, edit);
        SaveText = reformatted;

        AssertFileLoadsCleanly();

        AssertSavedGameValues();
        Assert.True(SaveText == reformatted, edit); // accepted as it is: neither reset nor rewritten
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON of the wrong shape or type, and
    /// a file over the size limit. All must end in the same reset as a wrong digest, and no
    /// exception may reach the caller.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "cut short", t => t[..(t.Length / 2)] },
        { "cut to nothing", _ => "" },
        { "not JSON", _ => "This is not a saved game." },
        { "binary", _ => "\0\u0001\u00ff\ufffd" },
        { "JSON array", _ => "[1, 4, 250]" },
        { "JSON null", _ => "null" },
        { "players not a list", t => { var o = JsonNode.Parse(t)!; o["Players"] = new JsonObject(); return o.ToJsonString(); } },
        { "players null", t => { var o = JsonNode.Parse(t)!; o["Players"] = null; return o.ToJsonString(); } },
        { "car entry null", t => { var o = JsonNode.Parse(t)!; o["Players"]![0] = null; return o.ToJsonString(); } },
        { "car name a number", t => t.Replace("\"Elegant\"", "7") },
        { "lock a string", t => t.Replace("\"Lock\": true", "\"Lock\": \"yes\"") },
        { "coins a string", t => t.Replace("\"Coins\": 250", "\"Coins\": \"250\"") },
        { "coins a fraction", t => t.Replace("\"Coins\": 250", "\"Coins\": 250.5") },
        { "coins beyond 32 bits", t => t.Replace("\"Coins\": 250", "\"Coins\": 3000000000") },
        { "level null", t => t.Replace("\"Level\": 4", "\"Level\": null") },
        { "digest a number", t => { var o = JsonNode.Parse(t)!; o["hashOfSaveData"] = 12; return o.ToJsonString(); } },
        { "huge", t => t + new string(' ', (int)Vekt_SaveLoad.MaxFileBytes) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFile_IsSetAsideAndReset_NeverACrash(string damage, Func<string, string> change)
    {
        WriteSavedGame();
        SaveText = change(SaveText);
        // Read back as bytes because the copy must match what lies on disk, whatever encoding was
        // used to write the text.
        var damaged = File.ReadAllBytes(SavePath);

        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);

        AssertSetAsideAndReset(game, damaged, damage);
        AssertFresh();
        AssertFileLoadsCleanly();
    }

    /// <summary>A save whose digest holds but whose balance is below zero (written by a hand, or wrapped round by an old build).</summary>
    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, int.MinValue, 1)]
    [InlineData(5, -3, -3)] // with a level out of range too: the balance decides
    public void NegativeBalanceWithAValidDigest_IsDamage_KeptAsideAndReset(int coins, int diamonds, int level)
    {
        WriteSavedGame();
        var game = Engine.Game.Current!;
        (SaveData.Instance.Coins, SaveData.Instance.Diamonds, SaveData.Instance.Level) = (coins, diamonds, level);
        // SaveProgress writes the values as they stand and computes a matching digest for them.
        // That is how the test gets a file which passes the digest check and can be refused only
        // for its balance on the next load.
        Vekt_SaveLoad.SaveProgress(game);
        var damaged = SaveText;

        game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);

        // The ordinary reset warning appears here too: a negative balance discards the whole
        // record, unlike a level out of range, which is corrected while the rest is kept.
        Assert.Contains(Warning, game.Log.Lines);
        Assert.Equal(damaged, File.ReadAllText(SavePath + ".bad"));
        AssertFresh();
        AssertFileLoadsCleanly();
    }

    /// <summary>
    /// A furthest level outside 1..14 with a valid digest: level 0 or below would lock every level of the list, one
    /// past the last names no level. The file is copied aside as it was, the level brought into range and saved, one
    /// warning says so; the balances and cars stay, and the next start loads the file without a word.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(15, 14)]
    [InlineData(int.MaxValue, 14)]
    public void LevelOutOfRangeWithAValidDigest_IsKeptAsideAndClamped(int level, int clamped)
    {
        WriteSavedGame();
        var game = Engine.Game.Current!;
        SaveData.Instance.Level = level;
        Vekt_SaveLoad.SaveProgress(game);
        var damaged = SaveText;

        game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);

        // Exactly one warning, carrying both the old level and the copy's path. The reset path
        // would log two warnings, so this also shows that the clamp does not go through it.
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"Level {level}", warning.Text, StringComparison.Ordinal);
        Assert.Contains($"'{SavePath}.bad'", warning.Text, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(SavePath + ".bad"));
        // Traced for level 15: the load gives level 14 with 250 coins and 9 diamonds. A reset
        // would have given level 1 and no coins or diamonds.
        Assert.Equal((clamped, 250, 9), (SaveData.Instance.Level, SaveData.Instance.Coins, SaveData.Instance.Diamonds));
        Assert.Equal(new[] { false, true, false, true, true, true }, SaveData.Instance.Players.Select(p => p.Lock));
        // Shows that the corrected level was saved and not only held in memory; otherwise the file
        // would still hold the old level and this load would warn again.
        AssertFileLoadsCleanly();
        Assert.Equal(clamped, SaveData.Instance.Level);
    }

    /// <summary>
    /// A type of its own, because failed writes are logged and swallowed by SaveProgress. This
    /// exception has to pass through it, as nothing after a real power cut would run, and
    /// Assert.Throws accepts only this exact type.
    /// </summary>
    sealed class PowerCut : Exception;

    /// <summary>
    /// A save goes to a temporary file first and is then renamed over the real one. The hook throws
    /// between the two steps, when the new text is written but the old file is still in place, so
    /// the old file must remain whole.
    /// </summary>
    [Fact]
    public void SaveInterruptedBeforeTheRename_LeavesThePreviousFileLoadable()
    {
        WriteSavedGame();
        var before = SaveText;
        var game = Engine.Game.Current!;
        SetBeforeRename(game.Files, _ => throw new PowerCut());

        SaveData.Instance.Coins = 100_000;
        SaveData.Instance.Players[5].Lock = false;
        Assert.Throws<PowerCut>(() => Vekt_SaveLoad.SaveProgress(game));

        Assert.Equal(before, SaveText);
        AssertFileLoadsCleanly();
        AssertSavedGameValues();
    }

    /// <summary>
    /// A saved game can be read from the file at once, but it counts as unsynced until a flush
    /// forces it to disk. The flush works on the last saved state, not on the live record, so the
    /// unsaved change to 1 coin must not slip into the file.
    /// </summary>
    [Fact]
    public void FlushToDisk_WritesTheLastSavedState_AndNeverRevivesADeletedFile()
    {
        WriteSavedGame();
        var game = Engine.Game.Current!;
        Assert.True(Vekt_SaveLoad.HasUnsyncedSave);
        var saved = SaveText;
        SaveData.Instance.Coins = 1; // changed but not saved: stays out of the file

        new GameObject(game, "flusher").AddComponent<SaveFileFlusher>();
        game.Step(1f / 60f);
        game.SendApplicationPause(true);

        Assert.False(Vekt_SaveLoad.HasUnsyncedSave);
        Assert.Equal(saved, SaveText);

        // Leaves a save waiting and then deletes the file. DeleteProgress has to drop the waiting
        // save as well, or the flush that follows would write the file again and undo the reset.
        Vekt_SaveLoad.SaveProgress(game);
        Vekt_SaveLoad.DeleteProgress(game);
        Vekt_SaveLoad.FlushToDisk();
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// No SaveFileFlusher is added by hand here, so whichever scene comes first has to bring along
    /// what answers the pause, and it has to outlive the change to another scene.
    /// </summary>
    [Theory]
    [InlineData(Common.Scenes.SplashScreen)]
    [InlineData(Common.Scenes.MainMenu)]
    [InlineData(Common.Scenes.LevelSelection)]
    [InlineData(Common.Scenes.GamePlay)]
    public void ApplicationPause_ForcesTheLastSaveToDisk_WhicheverSceneStartedTheRun(Common.Scenes first)
    {
        var game = NewRun();
        GameContent.Register(game);
        game.LoadSceneImmediate(first.ToString());
        game.Step(1f / 60f);
        Assert.True(Vekt_SaveLoad.IsInitialized);
        // The cast uses the enum value as the scene index, while the first load went by name, so
        // the order of Common.Scenes must agree with the order in which the scenes are registered.
        game.LoadScene((int)Common.Scenes.LevelSelection); // the run goes on in another scene
        game.Step(1f / 60f);
        game.Step(1f / 60f);

        SaveData.Instance.Coins = 77;
        Vekt_SaveLoad.SaveProgress(game);
        StoredKeys.Sound.Write(game, false);
        Assert.True(Vekt_SaveLoad.HasUnsyncedSave);

        game.SendApplicationPause(true); // focus lost or minimised
        Assert.False(Vekt_SaveLoad.HasUnsyncedSave);
        Assert.Equal(77, (int)JsonNode.Parse(SaveText)!["Coins"]!);

        // Saves again so that something is waiting which a resume could wrongly flush. The same
        // save then serves to show that quitting flushes as well.
        Vekt_SaveLoad.SaveProgress(game);
        game.SendApplicationPause(false); // coming back is no flush
        Assert.True(Vekt_SaveLoad.HasUnsyncedSave);
        game.SendApplicationQuit();
        Assert.False(Vekt_SaveLoad.HasUnsyncedSave);
    }

    /// <summary>
    /// InitializeGame, SaveProgress and FlushToDisk all meet the blocked path, and none of them may
    /// throw. The new-game line comes first, as the record is created in memory whatever happens to
    /// the write; the warning about the write follows it.
    /// </summary>
    [Fact]
    public void UnwritableSaveFile_IsLoggedOnce_AndSavingCarriesOn()
    {
        var game = NewRun();
        Directory.CreateDirectory(SavePath); // a directory where the file belongs: every write fails

        Vekt_SaveLoad.InitializeGame(game);
        Vekt_SaveLoad.SaveProgress(game);
        Vekt_SaveLoad.FlushToDisk();

        Assert.Equal(new LogLine(LogLevel.Info, Vekt_SaveLoad.NewGameLine + SavePath), game.Log.Lines[0]);
        Assert.Equal(LogLevel.Warning, game.Log.Lines[1].Level);
        Assert.StartsWith($"Save file '{SavePath}' cannot be written", game.Log.Lines[1].Text, StringComparison.Ordinal);
        Assert.True(Vekt_SaveLoad.HasUnsyncedSave); // kept for the next try
    }

    /// <summary>
    /// A read error differs from damage: the content is unknown and may be intact. The session
    /// therefore plays on with a fresh record but must not write to or delete the file, whether or
    /// not a copy could be made.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // not even a copy can be made
    public void UnreadableSaveFile_IsNeverOverwrittenOrDeleted_AndTheNextRunLoadsIt(bool copyWorks)
    {
        WriteSavedGame();
        var original = File.ReadAllBytes(SavePath);
        File.WriteAllText(SavePath + ".bad", "an older damaged save"); // the copy must not take its place

        var game = NewRun();
        // The filter on the path lets reads of other files succeed, so only the saved game is hit.
        // The hook belongs to this run's directory object and no longer applies once a new run is
        // started.
        SetHook(game.Files, "BeforeRead", p => { if (p == SavePath) throw new IOException("device not ready"); });
        if (!copyWorks) SetHook(game.Files, "BeforeCopy", _ => throw new IOException("device not ready"));
        Vekt_SaveLoad.InitializeGame(game);

        Assert.True(Vekt_SaveLoad.IsInitialized);
        AssertFresh(); // the session goes on from a fresh record
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(SavePath, warning.Text, StringComparison.Ordinal);
        Assert.Contains("device not ready", warning.Text, StringComparison.Ordinal);
        // The player is not told that the save was modified, since nothing is known about its
        // content.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text == Vekt_SaveLoad.ModifiedWarning);
        Assert.Equal("an older damaged save", File.ReadAllText(SavePath + ".bad"));
        // The name ending in ".bad" is already taken by the older copy, so the new one moves on to
        // ".1.bad". When copying fails, no partial copy may be left under that name.
        if (copyWorks) Assert.Equal(original, File.ReadAllBytes(SavePath + ".1.bad"));
        else Assert.False(File.Exists(SavePath + ".1.bad"));

        // the session's saves, the flush on pause and quit leave the player's file as it was
        SaveData.Instance.Coins = 3;
        Vekt_SaveLoad.SaveProgress(game);
        // This call saves as well, each time it runs, so it is a second way in which the protected
        // file could be overwritten.
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        game.SendApplicationPause(true);
        game.SendApplicationQuit();
        Vekt_SaveLoad.FlushToDisk();
        Assert.Equal(original, File.ReadAllBytes(SavePath));

        AssertFileLoadsCleanly(); // the read error has passed
        AssertSavedGameValues();
    }

    /// <summary>
    /// An explicit reset lifts the protection of an unreadable file, but its bytes are still kept.
    /// Copying is made to fail throughout, so the file has to reach its ".bad" name by being moved.
    /// That frees the path, and the load then creates a new game there.
    /// </summary>
    [Fact]
    public void ProgressResetWhileTheSaveFileIsUnreadable_SetsTheFileAsideInsteadOfDeletingIt()
    {
        WriteSavedGame();
        var original = File.ReadAllBytes(SavePath);
        var game = NewRun();
        SetHook(game.Files, "BeforeRead", p => { if (p == SavePath) throw new IOException("read error"); });
        SetHook(game.Files, "BeforeCopy", _ => throw new IOException("read error"));
        Vekt_SaveLoad.InitializeGame(game);

        SaveData.Instance = new SaveData(); // the main menu's reset
        Vekt_SaveLoad.DeleteProgress();
        Vekt_SaveLoad.LoadProgress();

        Assert.Equal(original, File.ReadAllBytes(SavePath + ".bad"));
        AssertFresh();
        AssertFileLoadsCleanly(); // a new game in its place
    }

    [Fact]
    public void APassingReadError_IsRetried_AndTheSaveLoads()
    {
        WriteSavedGame();
        var before = SaveText;
        var game = NewRun();
        int failures = 0;
        // Only the first read of the saved game fails. The path is tested first, so reads of other
        // files do not use up the single failure.
        SetHook(game.Files, "BeforeRead", p => { if (p == SavePath && failures++ == 0) throw new IOException("busy"); });

        Vekt_SaveLoad.InitializeGame(game);

        AssertSavedGameValues();
        // A retry that succeeds leaves no trace: no warning, only the usual load line.
        Assert.Equal(new[] { new LogLine(LogLevel.Info, Vekt_SaveLoad.LoadLine + SavePath) }, game.Log.Lines);
        Assert.Equal(before, SaveText);
    }

    // The text a record of level 3, 120 coins, 7 crystals, Elegant unlocked and Mustang locked is digested as,
    // and its SHA-256 as printed by `sha256sum` for exactly these bytes (no final newline).
    const string KnownRecordText = "{\n  \"Level\": 3,\n  \"Coins\": 120,\n  \"Diamonds\": 7,\n  \"Players\": [\n    {\n      \"Name\": \"Elegant\",\n      \"Lock\": false\n    },\n    {\n      \"Name\": \"Mustang\",\n      \"Lock\": true\n    }\n  ],\n  \"hashOfSaveData\": \"\"\n}";
    const string KnownRecordDigest = "782de743c993a4152af6317260f885142f535c46db661669136302cc4a6f2252";

    /// <summary>
    /// The expected digests are literals from outside this code, so a change of encoding, letter
    /// case or algorithm shows up. The text with characters beyond ASCII is needed because plain
    /// ASCII would give the same bytes under several encodings.
    /// </summary>
    [Theory]
    [InlineData(KnownRecordText, KnownRecordDigest)]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("Straße 🚗", "54a15e7d31190f47d9c683b89547c8636995a1068a924d1ebe8d5181db204922")] // UTF-8, no byte-order mark
    public void HashGenerator_MatchesAnIndependentSha256(string text, string expected)
        => Assert.Equal(expected, Vekt_SaveLoad.HashGenerator(text));

    /// <summary>
    /// Saving takes three steps: serialise the record with an empty digest, hash that text, then
    /// write the same text with the digest filled in. The known text has "\n" line breaks, so the
    /// serialiser must not use the platform's own, or saves would fail their check when moved
    /// between systems.
    /// </summary>
    [Fact]
    public void Save_DigestsTheRecordsOwnSerialisationWithAnEmptyDigest()
    {
        var game = NewRun();
        SaveData.Instance = new SaveData(3, 120, 7, [new PlayerStats("Elegant", false), new PlayerStats("Mustang", true)]);

        Assert.Equal(KnownRecordText, Vekt_SaveLoad.SaveObjectJSON());
        Vekt_SaveLoad.SaveProgress(game);

        Assert.Equal(KnownRecordDigest, SaveData.Instance.hashOfSaveData);
        Assert.Equal(KnownRecordText.Replace("\"hashOfSaveData\": \"\"", $"\"hashOfSaveData\": \"{KnownRecordDigest}\""), SaveText);
    }

    /// <summary>
    /// The copy is shallow: a car changed through it changes in the live record too. The digest
    /// must be an empty string in the copy, although a new SaveData starts with null, because null
    /// would be serialised differently and change the digested text.
    /// </summary>
    [Fact]
    public void SaveObjectCreator_SharesTheCarList_AndCarriesNoDigest()
    {
        NewRun();
        SaveData.Instance = new SaveData { Level = 2, Coins = 5, Diamonds = 1, hashOfSaveData = "abc" };
        var copy = Vekt_SaveLoad.SaveObjectCreator();

        Assert.Same(SaveData.Instance.Players, copy.Players);
        Assert.Equal((2, 5, 1, ""), (copy.Level, copy.Coins, copy.Diamonds, copy.hashOfSaveData));
        Assert.Null(new SaveData().hashOfSaveData);
    }

    /// <summary>Sets one of the data directory's test hooks ("BeforeRename", "BeforeRead", "BeforeCopy").</summary>
    static void SetHook(DataDirectory dir, string hook, Action<string>? action)
        => typeof(DataDirectory).GetProperty(hook, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(dir, action);

    /// <summary>Sets the data directory's crash hook between the temporary file and the rename.</summary>
    static void SetBeforeRename(DataDirectory dir, Action<string>? hook)
        => typeof(DataDirectory).GetProperty("BeforeRename", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(dir, hook);
}

/// <summary>
/// Saved cars and configured cars are separate lists which CheckSaveDataPlayers brings into line.
/// Both are written here in the short form read by Stats, so that a table row shows the complete
/// state before and after.
/// </summary>
public sealed class PersistenceCarListTests : PersistenceFixture
{
    /// <summary>"A0 B1": car A unlocked, car B locked.</summary>
    static List<PlayerStats> Stats(string cars)
        => cars.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => new PlayerStats(c[..^1], c[^1] == '1')).ToList();

    /// <summary>
    /// The reverse of Stats. It takes name and lock pairs because saved and configured cars are
    /// different types and both have to be compared in the same form.
    /// </summary>
    static string Describe(IEnumerable<(string Name, bool Locked)> cars) => string.Join(" ", cars.Select(c => c.Name + (c.Locked ? "1" : "0")));

    /// <summary>
    /// The two counts decide the path. With fewer saved cars, configured names not yet saved are
    /// appended with their configured lock: "A0 X0" against A, B, C becomes "A0 X0 B1 C1". With
    /// more, saved names no longer configured are dropped. With equal counts the saved list stays
    /// as it is and locks go over by position, so D takes the open state of the saved C.
    /// </summary>
    [Theory]
    // saved list   | configured cars | saved list after   | configured cars after
    [InlineData("", "A0 B1 C1", "A0 B1 C1", "A0 B1 C1")]                       // first start
    [InlineData("A0 B0 C1", "A1 B1 C1 D1", "A0 B0 C1 D1", "A0 B0 C1 D1")]      // a car added
    [InlineData("A0 B0 C0", "A1 C1", "A0 C0", "A0 C0")]                        // a car removed
    [InlineData("A0 B0 C0 D0", "D1", "D0", "D0")]                              // several removed
    [InlineData("A0 X0", "A1 B1 C1", "A0 X0 B1 C1", "A0 B1 C1")]               // names out of step: only A lines up
    [InlineData("A0 B0 C0", "A1 B1 D1", "A0 B0 C0", "A0 B0 D1")]               // same count, a new name: nothing matched by name
    [InlineData("a0 B0", "A1 B1 C1", "a0 B0 A1 C1", "A1 B0 C1")]               // names are case-sensitive
    public void CheckSaveDataPlayers_ReconcilesTheSavedList(string saved, string configured, string savedAfter, string configuredAfter)
    {
        var game = NewRun();
        SaveData.Instance.Players = Stats(saved);
        var cars = Stats(configured).Select(s => new ConfiguredCar(s.Name, s.Lock)).ToArray();

        var result = new PlayerDataHandler().CheckSaveDataPlayers(cars, game);

        // The array passed in is updated in place and handed back, so a caller that still holds it
        // sees the new locks.
        Assert.Same(cars, result);
        Assert.Equal(savedAfter, Describe(SaveData.Instance.Players.Select(p => (p.Name, p.Lock))));
        Assert.Equal(configuredAfter, Describe(cars.Select(c => (c.Name, c.Locked))));
        // the file is written on every call and holds the reconciled list
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.LoadProgress(game);
        Assert.Equal(savedAfter, Describe(SaveData.Instance.Players.Select(p => (p.Name, p.Lock))));
    }

    /// <summary>
    /// Entries are matched by name alone: A is left out although its lock differs between the lists
    /// (0 in one, 1 in the other). C and D remain, in the order of the big list.
    /// </summary>
    [Fact]
    public void GiveUnique_CopiesTheEntriesMissingFromSmall_InOrder()
    {
        var big = Stats("C1 A0 D0 B1");
        var unique = new PlayerDataHandler().giveUnique(Stats("A1 B1"), big);

        Assert.Equal("C1 D0", Describe(unique.Select(p => (p.Name, p.Lock))));
        unique[0].Lock = false;
        Assert.True(big[0].Lock); // copies, not the entries of Big
    }

    /// <summary>
    /// The order is part of the contract, because with equal counts CheckSaveDataPlayers carries
    /// locks over by position. Swapping two cars here would swap their locks in existing saves.
    /// </summary>
    [Fact]
    public void DefaultCars_AreTheCatalogueOrder_FirstUnlocked()
        => Assert.Equal("Elegant0 Mustang1 Sports1 HotRod1 SUV1 Jeep1",
            Describe(PlayerDataHandler.CreateDefaultCars().Select(c => (c.Name, c.Locked))));
}

/// <summary>
/// A stored key is identified by its store, its file and its name together. A null file means the
/// default file of the SaveStore, and "prefs" in the table is only a marker for the PrefStore, not
/// a file name.
/// </summary>
public sealed class PersistenceStoredKeyTests : PersistenceFixture
{
    /// <summary>
    /// Written out instead of taken from StoredKeys, so that changing the constant there makes the
    /// lookups fail. The spelling belongs to the data on disk: a corrected one would no longer find
    /// the values already stored.
    /// </summary>
    const string Daily = "dailyChallanges";

    // The table of stored keys as the game design lays it out: name, store file ("prefs" for the PrefStore), type, default.
    public static TheoryData<string, string?, Type, object> Table => new()
    {
        { "OverallAppRuntimeInSeconds", null, typeof(int), 0 },
        { "sound", null, typeof(bool), true },
        { "maxScore", null, typeof(float), 0f },
        { "maxDrift", null, typeof(float), 0f },
        { "overallDriftScore", null, typeof(float), 0f },
        { "crashTimes", null, typeof(int), 0 },
        { "dayNumber", null, typeof(int), 0 },
        { "lastDay", null, typeof(int), 0 },
        { "level", null, typeof(int), 1 },
        { "avatar", null, typeof(int), 0 },
        { "avatarProgress", null, typeof(int), 0 },
        { "upgradeMultiplier", null, typeof(int), 1 },
        { "bulldozerAmount", null, typeof(int), 0 },
        { "bulldozerSmashTimes", null, typeof(int), 1 },
        { "score", Daily, typeof(int), 0 },
        { "driftScore", Daily, typeof(int), 0 },
        { "crashTimes", Daily, typeof(int), 0 },
        { "ranOutOfFuel", Daily, typeof(int), 0 },
        { "challange1completed", Daily, typeof(bool), false },
        { "challange2completed", Daily, typeof(bool), false },
        { "day", Daily, typeof(int), 0 },
        { "LastPlayedLevel", "prefs", typeof(int), 1 },
        { "LastCarSelected", "prefs", typeof(int), 0 },
        { "RateUs", "prefs", typeof(int), 0 },
    };

    /// <summary>
    /// The name alone is not enough, as "crashTimes" occurs in two files. Assert.Single also fails
    /// if a key is missing or listed twice.
    /// </summary>
    static StoredKey Entry(string name, string? file)
        => Assert.Single(StoredKeys.All, k => k.Name == name && (file == "prefs" ? k.Store == KeyStore.PrefStore : k.Store == KeyStore.SaveStore && k.File == file));

    [Theory]
    [MemberData(nameof(Table))]
    public void Key_HasItsTypeAndDefault_AndKeepsAWrittenValueAcrossRuns(string name, string? file, Type type, object defaultValue)
    {
        var key = Entry(name, file);
        Assert.Equal(type, key.ValueType);
        Assert.Equal(defaultValue, key.DefaultValue);

        var game = NewRun();
        Assert.False(key.Exists(game));
        Assert.Equal(defaultValue, ReadBoxed(key, game));

        // The value must differ from the default, or a lost write would go unnoticed: a bool is
        // flipped, and an int with default 1 becomes 8 for a counter and -6 otherwise. The cast to
        // object keeps the int an int; without it the conditional would widen it to float, and
        // WriteBoxed could not unbox it.
        object written = type == typeof(bool) ? !(bool)defaultValue : type == typeof(float) ? 1234.5f : (object)((key is SaveKey<int> { IsCounter: true } ? 7 : -7) + (int)defaultValue); // counters hold no negative value
        WriteBoxed(key, game, written);

        var next = NewRun();
        Assert.True(key.Exists(next));
        Assert.Equal(written, ReadBoxed(key, next));
        var fileName = file == "prefs" ? PrefStore.FileName : SaveStore.FileNameOf(file);
        // Looks into the raw file, because a wrong name or file used for both writing and reading
        // would still pass the check above.
        Assert.True(JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, fileName)))!.AsObject().ContainsKey(name), $"{name} is not in {fileName}");
    }

    /// <summary>
    /// The value given by the caller replaces the key's own default only while nothing is stored:
    /// 812.5 comes back at first, not 0, and then the stored 900.
    /// </summary>
    [Fact]
    public void GuardedRead_KeepsTheCallersValue_WhenTheKeyIsAbsent()
    {
        var game = NewRun();
        Assert.Equal(812.5f, StoredKeys.MaxScore.Read(game, 812.5f));
        StoredKeys.MaxScore.Write(game, 900f);
        Assert.Equal(900f, StoredKeys.MaxScore.Read(game, 812.5f));
    }

    /// <summary>A balance or counter below zero in a store file is damage: read as absent, the file copied aside, its other keys kept.</summary>
    [Theory]
    [InlineData("bulldozerAmount", null, "-2")]
    [InlineData("avatarProgress", null, "-100")]
    [InlineData("maxScore", null, "-1.5")]
    [InlineData("score", StoredKeys.DailyChallangesFile, "-2147483631")]
    public void NegativeCounterInAStore_ReadsAsAbsent_AndAcopyIsKept(string name, string? file, string stored)
    {
        var key = (StoredKey)StoredKeys.All.Single(k => k.Name == name && k.File == file);
        var path = Path.Combine(Dir, SaveStore.FileNameOf(file));
        // The file is planted before this test starts a run, so the directory may not exist yet.
        Directory.CreateDirectory(Dir);
        var text = $"{{ \"{name}\": {stored}, \"other\": 7 }}";
        File.WriteAllText(path, text);

        var game = NewRun();
        object read = key switch
        {
            SaveKey<int> k => k.Read(game, 42),
            SaveKey<float> k => k.Read(game, 42f),
            _ => throw new InvalidOperationException(),
        };
        // The fallback 42 is not the default of these keys, so getting it back proves that the
        // value was treated as absent rather than clamped to zero. Convert.ToInt32 takes both the
        // boxed int and the boxed float.
        Assert.Equal(42, Convert.ToInt32(read));
        Assert.Equal(7, game.SaveStore.Load("other", 0, file));
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name) && l.Text.Contains(".bad"));
    }

    /// <summary>
    /// Both keys use the same name and are kept apart only by their file. Reading the two files
    /// directly shows 4 in one and 9 in the other.
    /// </summary>
    [Fact]
    public void TheTwoCrashTimesKeys_AreIndependent()
    {
        var game = NewRun();
        StoredKeys.CrashTimes.Write(game, 4);
        StoredKeys.DailyCrashTimes.Write(game, 9);

        var next = NewRun();
        Assert.Equal((4, 9), (StoredKeys.CrashTimes.Read(next), StoredKeys.DailyCrashTimes.Read(next)));
        int InFile(string fileName) => (int)JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, fileName)))!["crashTimes"]!;
        Assert.Equal((4, 9), (InFile(SaveStore.DefaultFile), InFile(SaveStore.FileNameOf(StoredKeys.DailyChallangesFile))));
    }

    /// <summary>
    /// The index is one below the level number, so level 14, the last, is stored under
    /// "StarsEarned13". Reading by plain name in a new run checks the stored name itself, not only
    /// that the key agrees with itself.
    /// </summary>
    [Theory]
    [InlineData(0, "StarsEarned0")]
    [InlineData(13, "StarsEarned13")]
    public void StarsEarned_IsBuiltFromTheZeroBasedLevelIndex(int index, string name)
    {
        var key = StoredKeys.StarsEarned(index);
        Assert.Equal((name, KeyStore.PrefStore, 0), (key.Name, key.Store, key.Default));
        var game = NewRun();
        key.Write(game, 3);
        Assert.Equal(3, NewRun().Prefs.GetInt(name));
    }

    enum CarModel { Elegant, Mustang, Sports }
    /// <summary>
    /// Has public fields and no properties, so the round trip works only if the store serialises
    /// fields.
    /// </summary>
    sealed class Challenge { public string description = ""; public int reward; public float progress; }

    [Fact]
    public void EnumArrayAndPresenceKeys_RoundTripThroughTheStore()
    {
        var game = NewRun();
        Assert.False(StoredKeys.JeepUnlocked.Exists(game));
        // Written directly to the store, because for the unlock keys it is the presence of the
        // name that counts; the test never reads the value.
        game.SaveStore.Save("jeep", 1);
        StoredKeys.CurrentModel.Write(game, CarModel.Sports);
        StoredKeys.DailyChallangesArray.Write(game, new[] { new Challenge { description = "Drive", reward = 5, progress = 0.5f } });
        StoredKeys.AvatarUnlocked("Ace").Write(game, 1);

        var next = NewRun();
        Assert.True(StoredKeys.JeepUnlocked.Exists(next));
        Assert.False(StoredKeys.MustangUnlocked.Exists(next));
        Assert.Equal(CarModel.Sports, StoredKeys.CurrentModel.Read(next, CarModel.Elegant));
        var challenges = StoredKeys.DailyChallangesArray.Read(next, Array.Empty<Challenge>());
        Assert.Equal(("Drive", 5, 0.5f), (challenges[0].description, challenges[0].reward, challenges[0].progress));
        Assert.Equal(1, StoredKeys.AvatarUnlocked("Ace").Read(next));
        Assert.Equal(0, StoredKeys.AvatarUnlocked("Bolt").Read(next));
    }

    /// <summary>
    /// A name may recur in another file but not within one, where two keys would overwrite each
    /// other. The fixed total has to be raised when a key is added, and of the 33 keys the table
    /// above checks type and default for 24.
    /// </summary>
    [Fact]
    public void EveryKeyName_IsListedOncePerStoreFile()
    {
        var places = StoredKeys.All.Select(k => (k.Store, k.File, k.Name)).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
        Assert.Equal(33, places.Count);
    }

    /// <summary>
    /// Read is typed by key, so the table test needs this switch to call the right one. An unknown
    /// kind of key throws, so that a new one cannot pass untested.
    /// </summary>
    static object? ReadBoxed(StoredKey key, Engine.Game game) => key switch
    {
        SaveKey<int> k => k.Read(game),
        SaveKey<bool> k => k.Read(game),
        SaveKey<float> k => k.Read(game),
        PrefKey k => k.Read(game),
        _ => throw new ArgumentException(key.ToString()),
    };

    /// <summary>
    /// Unboxing demands the exact type: a boxed float given for an int key throws instead of being
    /// converted.
    /// </summary>
    static void WriteBoxed(StoredKey key, Engine.Game game, object value)
    {
        switch (key)
        {
            case SaveKey<int> k: k.Write(game, (int)value); break;
            case SaveKey<bool> k: k.Write(game, (bool)value); break;
            case SaveKey<float> k: k.Write(game, (float)value); break;
            case PrefKey k: k.Write(game, (int)value); break;
            default: throw new ArgumentException(key.ToString());
        }
    }
}

/// <summary>
/// Every file the game reads, damaged: the reader gives what an empty data directory gives, and the damaged bytes are
/// kept whole as "NAME.bad", a second damage as "NAME.1.bad" beside it.
/// </summary>
public sealed class DamagedFileTests : PersistenceFixture
{
    /// <summary>A file of the data directory, how the game writes it, and what the game reads from it.</summary>
    public sealed record Reader(string Name, string File, Action<Engine.Game> Write, Func<Engine.Game, string> Read, string Empty)
    {
        /// <summary>
        /// Names the test case in the runner's output. The text a record generates by itself would
        /// list all its members, the delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A new reader needs a Write whose result reads back as something other than Empty, since
    /// otherwise a reset could not be told from a successful load. The property builds new entries
    /// on each access.
    /// </summary>
    static Reader[] Readers =>
    [
        new("save", Vekt_SaveLoad.FileName, g =>
            {
                // The load has to come first, as it replaces the record and would discard values
                // set before it.
                Vekt_SaveLoad.InitializeGame(g);
                (SaveData.Instance.Level, SaveData.Instance.Coins) = (4, 250);
                Vekt_SaveLoad.SaveProgress(g);
            },
            g => { Vekt_SaveLoad.InitializeGame(g); return $"{SaveData.Instance.Level}/{SaveData.Instance.Coins}"; }, "1/0"),
        new("game store", SaveStore.DefaultFile, g => g.SaveStore.Save("level", 5), g => g.SaveStore.Load("level", 1).ToString(), "1"),
        new("preferences", PrefStore.FileName, g => g.Prefs.SetInt("LastPlayedLevel", 5), g => g.Prefs.GetInt("LastPlayedLevel", 1).ToString(), "1"),
        new("best run", BestRuns.FileName(1), g => BestRuns.Save(g, new BestRun(1, 2, 0.25f, 0.1f, [0f, 1f, 2f, 2.5f], [0f, 0.1f, 0.2f, 0.2f])),
            g => BestRuns.Load(g, 1)?.Car.ToString() ?? "none", "none"),
        new("analytics", FileAnalyticsService.FileName, g => { var a = new FileAnalyticsService(g.Files, g.Log); a.Send("s", "a", "1"); a.Send("s", "b", "2"); },
            g =>
            {
                // The file is read as part of sending, so the test sends a third event and counts
                // lines. An intact file gives 3 events; after damage only the new one is left,
                // which gives "1 events".
                new FileAnalyticsService(g.Files, g.Log).Send("s", "c", "3");
                return System.IO.File.ReadAllLines(g.Files.PathOf(FileAnalyticsService.FileName)).Length + " events";
            }, "1 events"),
        new("window settings", Settings.WindowSettings.FileName, g => (Settings.WindowSettings.Default with { Width = 720, Height = 1280 }).Save(g.Files, g.Log),
            g => Settings.WindowSettings.Load(g.Files, g.Log).Width.ToString(), Settings.WindowSettings.Default.Width.ToString()),
        new("menu links", Menus.MenuLinks.FileName, g => g.Files.WriteAllTextAtomic(Menus.MenuLinks.FileName, "{\"rateUrl\": \"https://example.com/rate\"}"),
            g => Menus.MenuLinks.Load(g).RateUrl ?? "none", Menus.MenuLinks.Default.RateUrl ?? "none"),
    ];

    public static TheoryData<Reader, bool> Cases()
    {
        var cases = new TheoryData<Reader, bool>();
        foreach (var r in Readers)
        {
            cases.Add(r, true);  // truncated
            cases.Add(r, false); // not parseable
        }
        return cases;
    }

    /// <summary>
    /// Damages the same file twice, each time followed by a new run. The first damage must be kept
    /// under ".bad" and the second under ".1.bad", with the reader falling back to its empty answer
    /// both times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_reads_as_empty_and_each_damage_is_kept_whole_under_a_name_of_its_own(Reader reader, bool truncated)
    {
        var game = NewRun();
        reader.Write(game);
        // Both stores are flushed so that their files are on disk before the bytes are taken
        // below.
        game.SaveStore.Flush();
        game.Prefs.Flush();
        var path = game.Files.PathOf(reader.File);
        var valid = File.ReadAllBytes(path);
        Assert.NotEqual(reader.Empty, reader.Read(NewRun())); // the fixture is a file the game reads back

        // Truncation drops the last three bytes and so leaves a file that begins correctly, while
        // the other case fails from its first character.
        byte[] first = truncated ? valid[..^3] : "This is not a LaneRally file."u8.ToArray();
        // One byte longer than the first, so that the two copies can be told apart and a mix-up of
        // names would show.
        byte[] second = [.. first, (byte)'?'];
        foreach (var (damaged, copy) in new[] { (first, reader.File + ".bad"), (second, reader.File + ".1.bad") })
        {
            File.WriteAllBytes(path, damaged);
            game = NewRun();

            Assert.Equal(reader.Empty, reader.Read(game));

            Assert.True(File.Exists(game.Files.PathOf(copy)), $"no {copy}");
            Assert.Equal(damaged, File.ReadAllBytes(game.Files.PathOf(copy)));
            Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{game.Files.PathOf(copy)}'", StringComparison.Ordinal));
        }
        Assert.Equal(first, File.ReadAllBytes(path + ".bad")); // the earlier copy is never replaced
        // Lists the whole directory, so a copy made for any other file would fail the test. In
        // ordinal order "1" comes before "b", which puts ".1.bad" first.
        Assert.Equal([reader.File + ".1.bad", reader.File + ".bad"],
            Directory.GetFiles(Dir, "*.bad").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
