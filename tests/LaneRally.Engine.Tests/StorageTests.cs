/*
 * Checks that saved values and preferences survive restarts, failed writes and damaged files, and
 * that the data directory builds the expected paths. Both stores sit on a DataDirectory, which
 * does the path checks and atomic writes and has the BeforeRename and BeforeRead hooks that let a
 * test make disk access fail. A typical test saves through one store, then opens a second one over
 * the same folder to see what reached the disk. The stores of a test share one log, so a count of
 * warnings covers them together.
 */
using System.Text.Json;

namespace LaneRally.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each data row, so the folder and the log below are
/// not shared between cases.
/// </summary>
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The order matters: a test stores the number 4 and expects it back as SUV, the fifth name
    /// counted from zero.
    /// </summary>
    public enum Model { Elegant, Mustang, Sports, HotRod, SUV, Jeep }
    public enum ChallengeKind { Score, Drift }

    /// <summary>
    /// Holds its data in public fields, which System.Text.Json skips unless told to include them,
    /// so a round trip of this type also proves that the store's settings cover fields.
    /// </summary>
    public sealed class Challenge
    {
        public string description = "";
        public int reward;
        public ChallengeKind type;
        public float progress;
    }

    public sealed record Car(string Name, bool Lock);

    /// <summary>
    /// Naming the folder does not create it. Tests that place files by hand must create it first;
    /// the others rely on the first write to do so.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanerally-tests", Guid.NewGuid().ToString("N"));
    readonly GameLog _log = new(console: null, file: null, capacity: 100);

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and the delete then throws
        // DirectoryNotFoundException, a kind of IOException, so cleanup does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    DataDirectory Dir() => new(_root);
    /// <summary>
    /// Without an argument this acts as a restart: the new store gets its own DataDirectory, with
    /// no hooks set, and knows just what is on disk.
    /// </summary>
    SaveStore Store(DataDirectory? dir = null) => new(dir ?? Dir(), _log);
    PrefStore Prefs(DataDirectory? dir = null) => new(dir ?? Dir(), _log);
    IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void Interrupted_rename_leaves_the_previous_file_loadable()
    {
        var dir = Dir();
        var store = Store(dir);
        store.Save("level", 3);

        // The hook makes the write fail before the new text takes the place of the old file, so
        // level stays 3 on disk although the store was given 4.
        dir.BeforeRename = _ => throw new IOException("simulated crash");
        store.Save("level", 4); // must not throw
        Assert.Contains(Warnings, w => w.Contains(dir.PathOf(SaveStore.DefaultFile)));

        Assert.Equal(3, Store().Load("level", 0));
        // Save turns the failure into a warning, whereas the directory's own write passes the
        // exception on and leaves no file under the final name.
        Assert.Throws<IOException>(() => dir.WriteAllTextAtomic("plain.txt", "new"));
        Assert.Null(dir.ReadAllText("plain.txt"));
    }

    /// <summary>A kill between writing the temporary file and the rename leaves it behind; the next start removes only such files.</summary>
    [Fact]
    public void Leftover_temporary_files_of_dead_processes_are_removed_and_nothing_else()
    {
        var dir = Dir();
        Directory.CreateDirectory(_root);
        string[] leftovers = [".SaveFile.json.999999999.1.tmp", ".SavedGame.json.999999998.17.tmp"];
        // Near misses that must stay. A removable name starts with a dot and ends in a process id,
        // a second number and .tmp, so .SaveFile.json.12.tmp has one number too few and the .bak
        // name has the wrong ending.
        string[] kept =
        [
            $".SaveFile.json.{Environment.ProcessId}.3.tmp", // a write of this process
            "notes.tmp", ".x.tmp", ".SaveFile.json.12.tmp", "SaveFile.json", ".SaveFile.json.999999999.1.tmp.bak",
        ];
        foreach (var n in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(_root, n), "");

        Assert.Equal(2, dir.RemoveLeftoverTemporaryFiles());
        Assert.Equal(kept.Order(), Directory.GetFiles(_root).Select(Path.GetFileName).Order());
        Assert.Equal(0, new DataDirectory(Path.Combine(_root, "absent")).RemoveLeftoverTemporaryFiles());
    }

    [Fact]
    public void A_failed_write_is_kept_and_written_by_flush()
    {
        var dir = Dir();
        var store = Store(dir);
        dir.BeforeRename = _ => throw new IOException("disk full");
        store.Save("sound", false);
        dir.BeforeRename = null;

        // The failed value is still held in memory, so Flush can write it now that the hook is
        // gone; no second Save is needed.
        store.Flush();

        Assert.False(Store().Load("sound", true));
    }

    [Theory]
    [InlineData("{ \"level\": 3")]            // cut short
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                 // wrong shape
    [InlineData("")]
    [InlineData("{\"a\": 1, \"a\": 2}")]      // duplicate key
    public void A_damaged_store_file_is_set_aside_and_starts_empty(string content)
    {
        Directory.CreateDirectory(_root);
        var dir = Dir();
        File.WriteAllText(dir.PathOf(SaveStore.DefaultFile), content);
        File.WriteAllText(dir.PathOf(PrefStore.FileName), content);
        var store = Store(dir);
        var prefs = Prefs(dir);

        Assert.False(store.KeyExists("level"));
        Assert.Equal(1, store.Load("level", 1));
        Assert.Equal(7, prefs.GetInt("LastPlayedLevel", 7));
        store.Save("level", 2);
        prefs.SetInt("RateUs", 1);

        Assert.Contains(Warnings, w => w.Contains(dir.PathOf(SaveStore.DefaultFile)) && w.Contains("damaged"));
        Assert.Contains(Warnings, w => w.Contains(dir.PathOf(PrefStore.FileName)) && w.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(dir.PathOf(SaveStore.DefaultFile + ".bad")));
        Assert.Equal(content, File.ReadAllText(dir.PathOf(PrefStore.FileName + ".bad")));
        Assert.Equal(2, Store().Load("level", 0));
        Assert.Equal(1, Prefs().GetInt("RateUs"));
    }

    [Fact]
    public void A_store_file_that_cannot_be_read_is_left_untouched_and_reads_again_later()
    {
        var first = Store();
        first.Save("level", 7);
        first.Save("sound", false);
        var dir = Dir();
        var path = dir.PathOf(SaveStore.DefaultFile);
        var before = File.ReadAllText(path);
        // Fails reads of the save file alone, and just through this DataDirectory, so the checks
        // below can still read the file directly.
        dir.BeforeRead = p => { if (p == path) throw new IOException("device not ready"); };
        var store = Store(dir);

        Assert.Equal(1, store.Load("level", 1));
        // The store could not read level 7 and sound. Writing out what it knows would wipe them,
        // so neither Save nor Flush may touch the file.
        store.Save("level", 2);
        store.Flush();

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Contains(Warnings, w => w.Contains(path) && w.Contains("cannot be read") && w.Contains(path + ".bad"));
        Assert.Equal(before, File.ReadAllText(path + ".bad")); // only the reader failed here, so a copy could be kept
        Assert.Equal((7, false), (Store().Load("level", 0), Store().Load("sound", true)));
    }

    [Fact]
    public void Each_damaged_file_is_set_aside_under_a_name_of_its_own()
    {
        Directory.CreateDirectory(_root);
        var dir = Dir();
        var path = dir.PathOf(SaveStore.DefaultFile);
        // Each round damages the file afresh and opens a new store, which sets it aside. The names
        // run .bad, .1.bad, .2.bad; reusing .bad would lose the earlier copies.
        foreach (var damage in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, damage);
            Assert.False(Store(dir).KeyExists("level"));
        }

        Assert.Equal(("first", "second", "third"),
            (File.ReadAllText(path + ".bad"), File.ReadAllText(dir.PathOf(SaveStore.DefaultFile + ".1.bad")), File.ReadAllText(dir.PathOf(SaveStore.DefaultFile + ".2.bad"))));
        Assert.Contains(Warnings, w => w.Contains(SaveStore.DefaultFile + ".2.bad"));
    }

    [Fact]
    public void Every_value_type_survives_a_new_store_on_the_same_directory()
    {
        var challenges = new[]
        {
            new Challenge { description = "Collect 1\u00a0000 score", reward = 50, type = ChallengeKind.Score, progress = 0.25f },
            new Challenge { description = "Drift", reward = 20, type = ChallengeKind.Drift, progress = 1f },
        };
        var s = Store();
        s.Save("sound", false);
        s.Save("level", int.MinValue);
        s.Save("maxScore", 1234.567f);
        s.Save("tiny", 0.1f);
        s.Save("name", "Ölçü \"quoted\" ✓");
        s.Save("currentModel", Model.HotRod);
        s.Save("dailyChallangesArray", challenges);
        s.Save("cars", new List<Car> { new("Elegant", false), new("Jeep", true) });

        var r = Store();
        Assert.False(r.Load("sound", true));
        Assert.Equal(int.MinValue, r.Load("level", 0));
        // Floats are compared without a tolerance, so the stored text must carry enough digits to
        // give back the same value.
        Assert.Equal(1234.567f, r.Load("maxScore", 0f));
        Assert.Equal(0.1f, r.Load("tiny", 0f));
        Assert.Equal("Ölçü \"quoted\" ✓", r.Load("name", ""));
        Assert.Equal(Model.HotRod, r.Load("currentModel", Model.Elegant));
        var back = r.Load<Challenge[]>("dailyChallangesArray", [])!;
        Assert.Equal(2, back.Length);
        Assert.Equal(("Collect 1\u00a0000 score", 50, ChallengeKind.Score, 0.25f), (back[0].description, back[0].reward, back[0].type, back[0].progress));
        Assert.Equal(ChallengeKind.Drift, back[1].type);
        Assert.Equal([new Car("Elegant", false), new Car("Jeep", true)], r.Load<List<Car>>("cars", [])!);
        Assert.Empty(Warnings);

        // enumerations are stored by name, and a number is read too
        using var doc = JsonDocument.Parse(File.ReadAllText(Dir().PathOf(SaveStore.DefaultFile)));
        Assert.Equal("HotRod", doc.RootElement.GetProperty("currentModel").GetString());
        r.Save("n", 4);
        Assert.Equal(Model.SUV, r.Load("n", Model.Elegant));
    }

    [Fact]
    public void Named_files_are_separate_from_the_default_file()
    {
        var s = Store();
        s.Save("crashTimes", 5);
        // The third argument picks the file, and .json is added to it, so the same key holds 5 in
        // one file and 2 in the other.
        s.Save("crashTimes", 2, "dailyChallanges");
        s.Save("score", 900, "dailyChallanges");

        var r = Store();
        Assert.Equal(5, r.Load("crashTimes", 0));
        Assert.Equal(2, r.Load("crashTimes", 0, "dailyChallanges"));
        Assert.False(r.KeyExists("score"));
        Assert.True(r.KeyExists("score", "dailyChallanges"));
        Assert.True(File.Exists(Path.Combine(_root, "dailyChallanges.json")));

        // The deletion must reach both what this store remembers and the disk, which is why a
        // fresh store is asked as well below.
        r.DeleteFile("dailyChallanges");
        Assert.False(r.FileExists("dailyChallanges"));
        Assert.False(r.KeyExists("score", "dailyChallanges"));
        Assert.Equal(5, Store().Load("crashTimes", 0));
        Assert.False(Store().KeyExists("crashTimes", "dailyChallanges"));
    }

    [Fact]
    public void A_value_of_another_type_reads_as_the_default_with_a_warning()
    {
        var s = Store();
        s.Save("sound", true);
        s.Save("maxScore", 2.5f);
        s.Save("name", "seven");
        s.Save("level", 3);
        s.Save("nothing", (string?)null);

        // Six mismatches follow, one warning each: a bool and 2.5 as int, text as float, 3 as bool
        // and as an array, and a stored null as int.
        Assert.Equal(-1, s.Load("sound", -1));
        Assert.Equal(-1, s.Load("maxScore", -1));
        Assert.Equal(-1f, s.Load("name", -1f));
        Assert.False(s.Load("level", false));
        Assert.Null(s.Load<Challenge[]?>("level", null));
        Assert.Equal(-1, s.Load("nothing", -1));
        Assert.Equal(6, Warnings.Count());
        Assert.Contains(Warnings, w => w.Contains("'sound'") && w.Contains("Int32"));

        Assert.Equal(3f, s.Load("level", 0f)); // a whole number reads as a float
        Assert.False(s.TryLoad<int>("absent", out _));
        Assert.Equal(6, Warnings.Count()); // absent keys are not warned about
    }

    [Fact]
    public void Prefs_give_defaults_and_persist_across_instances()
    {
        var p = Prefs();
        Assert.Equal(1, p.GetInt("LastPlayedLevel", 1));
        // Without a default argument a missing key gives 0, and asking for it does not create it.
        Assert.Equal(0, p.GetInt("RateUs"));
        Assert.False(p.HasKey("RateUs"));

        p.SetInt("RateUs", 1);
        p.SetInt("StarsEarned0", 3);
        p.SetFloat("volume", 0.75f);
        p.SetString("lang", "ru-RU");
        p.Flush();

        var q = Prefs();
        Assert.True(q.HasKey("RateUs"));
        Assert.Equal(1, q.GetInt("RateUs"));
        Assert.Equal(3, q.GetInt("StarsEarned0"));
        Assert.Equal(0.75f, q.GetFloat("volume"));
        Assert.Equal("ru-RU", q.GetString("lang"));
        Assert.Equal(0, q.GetInt("lang")); // another type: the default

        q.DeleteKey("StarsEarned0");
        Assert.Equal(0, Prefs().GetInt("StarsEarned0"));
        q.DeleteAll();
        Assert.False(Prefs().HasKey("RateUs"));
    }

    [Theory]
    [InlineData("Linux", "/xdg/data", "/xdg/data")]
    [InlineData("Linux", null, "/home/ann/.local/share")]
    [InlineData("Linux", "relative/dir", "/home/ann/.local/share")] // relative XDG paths are ignored
    [InlineData("Windows", "/xdg/data", "/users/ann/AppData/Roaming")]
    [InlineData("MacOS", null, "/home/ann/Library/Application Support")]
    public void Per_user_data_directory_follows_the_platform(string osName, string? xdg, string expectedBase)
    {
        var os = Enum.Parse<HostOs>(osName);
        var home = os == HostOs.Windows ? "/users/ann" : "/home/ann";
        var appData = "/users/ann/AppData/Roaming";
        // The environment lookup, the home folder and the application data folder are passed in,
        // so each platform's rule can be checked on any machine.
        var root = DataDirectory.PerUserRoot(os, name => name == "XDG_DATA_HOME" ? xdg : null, home, appData);
        Assert.Equal(Path.GetFullPath(Path.Combine(expectedBase, "LaneRally")), Path.GetFullPath(root));
    }

    [Fact]
    public void Data_directory_defaults_to_the_per_user_place_and_is_created_on_first_write()
    {
        Assert.Equal(Path.GetFullPath(DataDirectory.PerUserRoot()), new DataDirectory(null).Root);
        var dir = Dir();
        Assert.False(Directory.Exists(_root));
        Assert.Null(dir.ReadAllText("x.json"));
        dir.WriteAllTextAtomic("x.json", "{}", flushToDisk: true);
        Assert.Equal("{}", dir.ReadAllText("x.json"));
        // A single file here means that the atomic write left no temporary file behind.
        Assert.Equal(["x.json"], Directory.GetFiles(_root).Select(Path.GetFileName));
        dir.Delete("x.json");
        Assert.False(dir.Exists("x.json"));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("..")]
    [InlineData("sub/file.json")]
    [InlineData("sub\\file.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void File_names_with_a_directory_part_are_rejected(string name)
    {
        // ThrowsAny also accepts subclasses of ArgumentException. The backslash must be refused
        // even on platforms where it is an ordinary file name character.
        Assert.ThrowsAny<ArgumentException>(() => Dir().PathOf(name));
    }
}
