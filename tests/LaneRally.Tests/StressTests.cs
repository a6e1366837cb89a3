/*
 * Stress-checks the game by running it headless, either in this process through Sessions or as a
 * child process that gets killed mid-play. The kill test keeps one data directory across its runs
 * and compares the progress read after each run with that read before it. The damage test copies a
 * played directory for each case, spoils one file and starts a scene on it. The random-input test
 * feeds generated script lines into a running session, and the soak run samples the heap while the
 * autopilot plays. Run and Count are shared by both test classes, and environment variables choose
 * the size of the checks.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game.Persistence;
using Xunit.Abstractions;

namespace LaneRally.Tests;

/// <summary>
/// The game's own stress checks. The short forms run with every test run; the long forms are the same checks at
/// release size, started by the scripts in tools/ through STRESS=long (and the counts below). Each writes its figures
/// to the file named by STRESS_REPORT when that is set.
/// </summary>
[Trait("Category", "Stress")]
public sealed class StressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each test gets its own
    /// directory under a fresh GUID, and Dispose removes it when that test ends.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanerally-stress-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public StressTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // Cleanup is best effort. A test that never created the directory ends up here too, since
        // DirectoryNotFoundException is an IOException, and a leftover file must not turn a passed
        // test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static bool Long => Environment.GetEnvironmentVariable("STRESS") == "long";
    /// <summary>
    /// A positive whole number in the variable wins over both forms; unset, unparsable, zero or
    /// negative text falls back to the form's default. STRESS_KILLS=5 gives 5 kills in either form,
    /// while STRESS_KILLS=0 gives 3, or 40 with STRESS=long.
    /// </summary>
    internal static int Count(string name, int shortCount, int longCount)
        => int.TryParse(Environment.GetEnvironmentVariable(name), out var n) && n > 0 ? n : Long ? longCount : shortCount;

    void Report(string line)
    {
        _out.WriteLine(line);
        var file = Environment.GetEnvironmentVariable("STRESS_REPORT");
        // Appends, so the figures of several tests gather in the same file; a file from an earlier
        // run is continued, not replaced.
        if (!string.IsNullOrEmpty(file)) File.AppendAllText(file, line + Environment.NewLine);
    }

    static readonly string[] Scenes = ["SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay", "Placeholder"];

    /// <summary>An in-process headless run; returns the log lines, or throws what a frame threw.</summary>
    internal static GameSession Run(string dir, string scene, int seed, bool autopilot, float seconds, string script = "", Action<GameSession>? eachFrame = null)
    {
        var options = new RunOptions { Headless = true, Scene = scene, Seed = seed, DataDir = dir, Autopilot = autopilot, Seconds = seconds };
        var session = Sessions.New(options, script);
        try
        {
            // Finish runs in the finally block even when Start or a frame throws, and the
            // exception still reaches the caller. The session that comes back is already finished;
            // callers read its log, time and level counts afterwards.
            session.Start();
            session.RunToStop(eachFrame);
        }
        finally { session.Finish(); }
        return session;
    }

    // ====================================================================== progress on disk

    /// <summary>The progress a kill must never take back, read by a fresh start of the persistence.</summary>
    sealed record Progress(int Level, HashSet<string> Cars, float BestScore, int[] Stars, HashSet<string> Avatars, List<LogLine> Warnings)
    {
        public static Progress Read(string dir)
        {
            var game = new Engine.Game(new GameOptions { DataDirectory = dir });
            // The order matters: the new game becomes the current one and the persistence is
            // initialised on it before SaveData.Instance is read. Game.Current is static, so each
            // Read replaces whatever game was current in this process.
            Engine.Game.Current = game;
            Vekt_SaveLoad.InitializeGame(game);
            var save = SaveData.Instance;
            var cars = save.Players.Where(p => !p.Lock).Select(p => p.Name).ToHashSet();
            float best = StoredKeys.MaxScore.Read(game, 0f);
            // Index i holds the stars of level i + 1. The array has 14 entries in every Progress,
            // which lets WentBackFrom compare two of them index by index.
            var stars = Enumerable.Range(0, 14).Select(i => StoredKeys.StarsEarned(i).Read(game)).ToArray();
            var avatars = Enumerable.Range(0, 6).Select(i => "avatar" + i).Where(a => StoredKeys.AvatarUnlocked(a).Read(game, 0) == 1).ToHashSet();
            // The keys themselves are not wanted. The call stands before the log is copied, so
            // that anything logged while the daily file is looked up counts among the warnings.
            _ = game.SaveStore.Keys(StoredKeys.DailyChallangesFile);
            var p = new Progress(save.Level, cars, best, stars, avatars, game.Log.Lines.Where(l => l.Level != LogLevel.Info).ToList());
            return p;
        }

        /// <summary>What went back since <paramref name="before"/>, or null.</summary>
        public string? WentBackFrom(Progress before)
        {
            // Only losses are reported, and the first one found ends the check; equal or greater
            // values pass. Cars {A, B} followed by {A, B, C} is fine because the old set is a
            // subset of the new one, while {A, C} is reported because B is gone.
            if (Level < before.Level) return $"level {before.Level} → {Level}";
            if (!before.Cars.IsSubsetOf(Cars)) return $"cars {string.Join(",", before.Cars)} → {string.Join(",", Cars)}";
            if (BestScore < before.BestScore) return $"best score {before.BestScore} → {BestScore}";
            for (int i = 0; i < Stars.Length; i++) if (Stars[i] < before.Stars[i]) return $"stars of level {i + 1}: {before.Stars[i]} → {Stars[i]}";
            if (!before.Avatars.IsSubsetOf(Avatars)) return "avatars went back";
            return null;
        }
    }

    /// <summary>
    /// Gives bare file names, not paths, so that callers can look for a data file's name followed
    /// by ".bad".
    /// </summary>
    static IEnumerable<string> Damaged(string dir) => Directory.GetFiles(dir, "*.bad").Select(Path.GetFileName)!;

    /// <summary>Every data file parses as JSON (the log and the atomic writes' leftovers aside).</summary>
    static string? UnparsableFile(string dir)
    {
        foreach (var f in Directory.GetFiles(dir, "*.json"))
        {
            // Valid JSON is not enough: a file holding an array, a number or the literal null also
            // fails, because the root must be an object. The first failing file is returned, and
            // null means that all of them passed.
            try { if (JsonNode.Parse(File.ReadAllText(f)) is not JsonObject) return f; }
            catch (System.Text.Json.JsonException e) { return $"{f}: {e.Message}"; }
        }
        return null;
    }

    // ====================================================================== kill test

    [Fact]
    public void Kill_test_the_built_game_killed_at_random_moments_loses_and_damages_nothing()
    {
        int kills = Count("STRESS_KILLS", 3, 40);
        int seed = Count("STRESS_SEED", 1, 1);
        // One generator draws the kill points of all runs, so a given seed repeats the same series
        // of write counts. The moment of the kill still depends on how the child process is
        // scheduled.
        var rng = new Random(seed);
        var dir = Path.Combine(_root, "kill");
        Directory.CreateDirectory(dir);
        var before = Progress.Read(dir);
        int leftovers = 0, selfStops = 0;
        var sw = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            int writes = rng.Next(10, Long ? 1500 : 120); // the kill comes after this many changes of the data files
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // All runs share the data directory, so progress builds up from kill to kill. The
            // game's seed differs per run: seed 1 and run 3 give 1003. The 100000 seconds of play
            // are meant to outlast the wait below, so that normally the kill ends the run.
            foreach (var a in new[] { "exec", typeof(RunOptions).Assembly.Location, "--headless", "--autopilot", "--data-dir", dir,
                         "--seed", (seed * 1000 + k).ToString(), "--seconds", "100000" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The output is thrown away but must be read: with redirected pipes that nobody
            // drains, the child would block once a pipe is full, and its file writes would stop.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Starts empty for each run, so the first poll counts every file already there as one
            // change, before the game has written anything. With four files from the run before,
            // seen begins at 4.
            var stamps = new Dictionary<string, (DateTime, long)>();
            int seen = 0;
            var deadline = Stopwatch.StartNew();
            // Three things end the wait: enough changes seen, the game stopping by itself, or the
            // time limit. At the limit the game is killed all the same, with fewer changes than
            // drawn.
            while (seen < writes && !p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(Long ? 120 : 30))
            {
                foreach (var f in Directory.GetFiles(dir, "*.json"))
                {
                    var fi = new FileInfo(f);
                    var stamp = (fi.LastWriteTimeUtc, fi.Length);
                    // A change is a new file, a new write time or a new length. Several writes
                    // between two polls count as one, so seen is a lower bound on the writes made
                    // since the first poll.
                    if (!stamps.TryGetValue(f, out var old) || old != stamp) { stamps[f] = stamp; seen++; }
                }
                Thread.Sleep(2); // watching the files, not timing the game
            }
            if (p.HasExited)
            {
                Assert.True(p.ExitCode == 0, $"run {k}: the game failed with exit code {p.ExitCode}");
                selfStops++; // a clean stop before the kill came: the files are checked all the same
            }
            else
            {
                p.Kill(entireProcessTree: true); // SIGKILL
                // The process must be gone before the directory is inspected; otherwise the checks
                // could read files that are still being changed.
                p.WaitForExit();
            }

            // Leftovers are counted for the report and fail nothing. One that survives the next
            // run is counted again, which is why the report also gives the number left at the end.
            leftovers += Directory.GetFiles(dir, ".*.tmp").Length;
            // The raw files are parsed before Progress.Read starts the persistence on them, so
            // this check sees exactly what the kill left behind.
            Assert.Null(UnparsableFile(dir));
            var now = Progress.Read(dir);
            Assert.True(now.Warnings.Count == 0, $"kill {k} after {writes} writes: {string.Join(" | ", now.Warnings)}");
            Assert.Empty(Damaged(dir));
            Assert.Null(now.WentBackFrom(before));
            // The baseline moves forward with each run, so a loss is measured against the latest
            // progress and not against the empty start.
            before = now;
        }
        Report($"kill test: {kills - selfStops} kills, {selfStops} clean stops before the kill (seed {seed}) in {sw.Elapsed.TotalSeconds:0} s; final level {before.Level}, cars {before.Cars.Count}, "
               + $"best score {before.BestScore:0}, avatars {before.Avatars.Count}; {leftovers} leftover temporary file(s) seen after kills, "
               + $"{Directory.GetFiles(dir, ".*.tmp").Length} left now");
    }

    // ====================================================================== damaged files

    /// <summary>A data directory with every file the game reads: a few minutes of autopilot play from the splash screen.</summary>
    string PlayedDir()
    {
        var dir = Path.Combine(_root, "played");
        if (!Directory.Exists(dir)) Run(dir, "SplashScreen", 3, autopilot: true, seconds: 60);
        // Every damage works on an existing file, so a file that play did not produce must fail
        // here, by name, and not later inside some case.
        foreach (var f in DataFiles) Assert.True(File.Exists(Path.Combine(dir, f)), f);
        return dir;
    }

    static readonly string[] DataFiles = [Vekt_SaveLoad.FileName, SaveStore.DefaultFile, "dailyChallanges.json", PrefStore.FileName];

    /// <summary>How a file is damaged; <c>MustSetAside</c>: its text can no longer be read as a JSON object.</summary>
    sealed record Damage(string Name, bool MustSetAside, Action<string, Random> Apply);

    /// <summary>
    /// Position matters, as cases pick a kind by index. MustSetAside is true only where the result
    /// surely cannot parse: truncation drops at least the last three bytes and with them the
    /// closing brace, random bytes begin with '~', which starts no JSON value, and 100,000 nested
    /// arrays exceed the parser's default depth limit. A flipped bit may land inside a string and
    /// leave valid JSON, so that kind is false. Truncation needs a file of at least three bytes.
    /// </summary>
    static readonly Damage[] Damages =
    [
        new("truncated", true, (f, r) => { var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b[..r.Next(1, b.Length - 2)]); }),
        new("emptied", true, (f, _) => File.WriteAllBytes(f, [])),
        new("bit flip", false, (f, r) => { var b = File.ReadAllBytes(f); int i = r.Next(b.Length); b[i] ^= (byte)(1 << r.Next(8)); File.WriteAllBytes(f, b); }),
        new("random bytes", true, (f, r) => { var b = new byte[r.Next(1, 4096)]; r.NextBytes(b); b[0] = (byte)'~'; File.WriteAllBytes(f, b); }),
        new("invalid UTF-8", false, (f, r) => { var b = File.ReadAllBytes(f).ToList(); b.InsertRange(r.Next(1, b.Count), new byte[] { 0xC3, 0x28, 0xFF }); File.WriteAllBytes(f, b.ToArray()); }),
        new("byte-order mark", false, (f, _) => File.WriteAllBytes(f, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(f)])),
        new("deep nesting", true, (f, _) => File.WriteAllText(f, "{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}")),
        new("big file", false, (f, _) => File.WriteAllText(f, "{\"x\":\"" + new string('a', 20 << 20) + "\"}")),
        new("directory", false, (f, _) => { File.Delete(f); Directory.CreateDirectory(f); }),
        new("symlink", false, (f, _) => { File.Move(f, f + ".real"); File.CreateSymbolicLink(f, f + ".real"); }),
        new("dangling symlink", false, (f, _) => { File.Delete(f); File.CreateSymbolicLink(f, f + ".nowhere"); }),
        new("unreadable", false, (f, _) => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f, UnixFileMode.None); }),
        new("wrong types", false, (f, _) => File.WriteAllText(f, WrongTypes(File.ReadAllText(f)))),
        new("odd values", false, (f, r) => File.WriteAllText(f, OddValues(File.ReadAllText(f), r))),
    ];

    /// <summary>Every value replaced by one of another type (numbers by strings, strings by objects, …).</summary>
    static string WrongTypes(string text)
    {
        if (JsonNode.Parse(text) is not JsonObject o) return text;
        // The keys are copied first because the object is changed inside the loop. The order of
        // the switch arms matters too: once booleans and strings are taken, a remaining JsonValue
        // is a number, and objects and nulls fall to the last arm. {"a":true,"b":"x","c":3}
        // becomes {"a":7,"b":{"s":1},"c":"seven"}.
        foreach (var key in o.Select(p => p.Key).ToList())
            o[key] = o[key] switch
            {
                JsonValue v when v.TryGetValue<bool>(out _) => JsonValue.Create(7),
                JsonValue v when v.TryGetValue<string>(out _) => new JsonObject { ["s"] = 1 },
                JsonValue => JsonValue.Create("seven"),
                JsonArray => JsonValue.Create(true),
                _ => new JsonArray(1, 2),
            };
        return o.ToJsonString();
    }

    /// <summary>Numbers replaced by edge values: negative, huge, zero, fractional, the limits.</summary>
    static string OddValues(string text, Random r)
    {
        if (JsonNode.Parse(text) is not JsonObject o) return text;
        // The same entry may be drawn for several keys, and a JsonNode can have only one parent,
        // so each use is a clone. Drawing null writes a JSON null. Despite the numeric entries,
        // strings and booleans are replaced as well; arrays, objects and nulls in the file stay as
        // they are.
        JsonNode?[] odd = [-1, int.MinValue, int.MaxValue, 0, 1e30, -0.5, 2147483648L, null, "", new JsonArray()];
        foreach (var key in o.Select(p => p.Key).ToList())
            if (o[key] is JsonValue) o[key] = odd[r.Next(odd.Length)]?.DeepClone();
        return o.ToJsonString();
    }

    [Fact]
    public void Damaged_files_every_file_the_game_reads_in_every_scene_crash_nothing_and_damaged_stores_are_set_aside()
    {
        // The long form makes 4 files × 14 kinds × 6 scenes × 2 = 672 cases. The second half
        // repeats the combinations, with the shared generator further along.
        int cases = Count("STRESS_FILES", 36, DataFiles.Length * Damages.Length * Scenes.Length * 2);
        var rng = new Random(Count("STRESS_SEED", 1, 1));
        var played = PlayedDir();
        bool root = Environment.UserName == "root";
        int run = 0, skipped = 0, setAside = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            // Short: every kind, file and scene at least once; long: every combination, twice with other draws.
            var damage = Damages[i % Damages.Length];
            // In the long form the indices count like digits: the kind changes with every case,
            // the file every 14 and the scene every 56. Case 100 is kind 2 (bit flip), file 7 % 4
            // = 3 and scene 1 (MainMenu). In the short form all three advance together, so 36
            // cases reach each entry but not each combination.
            var file = DataFiles[(Long ? i / Damages.Length : i) % DataFiles.Length];
            var scene = Scenes[(Long ? i / (Damages.Length * DataFiles.Length) : i) % Scenes.Length];
            if (damage.Name == "unreadable" && root) { skipped++; continue; } // modes do not stop root
            var dir = Path.Combine(_root, "case" + i);
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(played, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var path = Path.Combine(dir, file);
            damage.Apply(path, rng);
            // Taken after the damage and before the run, as the reference for what the game did
            // with the file. The kinds marked MustSetAside leave an ordinary readable file, so
            // null does not reach the comparison below.
            byte[]? damagedBytes = Bytes(path);
            string what = $"case {i}: {file} {damage.Name}, scene {scene}";
            GameSession session;
            try { session = Run(dir, scene, i, autopilot: i % 2 == 0, seconds: 3); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{what}: {e}"); }
            // An exception that the game caught and logged as an error fails the case just like
            // one that escaped.
            Assert.DoesNotContain(session.Game.Log.Lines, l => l.Level == LogLevel.Error);
            if (damage.MustSetAside)
            {
                // Read and set aside with its bytes (the save file also resets with the warning); or, in a scene that
                // never reads it, left exactly as it was. Never written over unread.
                bool untouched = damagedBytes != null && Bytes(path) is { } now && now.AsSpan().SequenceEqual(damagedBytes);
                // The copy must sit beside the file under its name plus ".bad" and hold the
                // damaged bytes unchanged. For the save file the log must carry the modified
                // warning as well.
                bool handled = untouched || (Damaged(dir).Contains(file + ".bad") && File.ReadAllBytes(path + ".bad").AsSpan().SequenceEqual(damagedBytes)
                    && (file != Vekt_SaveLoad.FileName || session.Game.Log.Contains(LogLevel.Warning, Vekt_SaveLoad.ModifiedWarning)));
                Assert.True(handled, $"{what}: damaged file not set aside ({string.Join(", ", Damaged(dir))})");
                if (!untouched) setAside++;
            }
            run++;
            try { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // gone, or a dangling link
            // Each case's directory goes at once, so the big-file cases, about 20 MB each, do not
            // pile up until Dispose.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Report($"damaged files: {run} starts on damaged files ({setAside} of them read as damaged and set aside or reset), {skipped} skipped"
               + $"{(root ? " (unreadable mode: running as root)" : "")}, in {sw.Elapsed.TotalSeconds:0} s; no exception");
    }

    /// <summary>The file's bytes, or null when it cannot be read as a file (a directory, a dangling link).</summary>
    static byte[]? Bytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // ====================================================================== random input

    static readonly Key[] RandomKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.D, Key.Space, Key.LeftShift, Key.P, Key.Escape, Key.Enter];

    [Fact]
    public void Random_input_on_every_scene_with_and_without_the_autopilot_throws_nothing()
    {
        float seconds = Count("STRESS_SECONDS", 5, 600);
        int seed = Count("STRESS_SEED", 1, 1);
        int runs = Count("STRESS_RUNS", Scenes.Length * 2, Scenes.Length * 2 * 8);
        var sw = Stopwatch.StartNew();
        int actions = 0;
        for (int n = 0; n < runs; n++)
        {
            var scene = Scenes[n % Scenes.Length];
            // Division comes before the remainder, so the setting flips after each full round of
            // scenes: runs 0–5 have the autopilot off, 6–11 on, 12–17 off again.
            bool autopilot = n / Scenes.Length % 2 == 1;
            // Each run has its own generator, so its draws do not depend on how many the earlier
            // runs made. With seed 1, run 2 uses 7921 here, while the game itself gets seed 3.
            var rng = new Random(seed * 7919 + n);
            var script = new StringBuilder();
            float next = 0.5f;
            bool down = false;
            void Act(GameSession s)
            {
                float t = s.Game.Time.UnscaledTime;
                // Called on every frame but acts only when the next moment has come, which is then
                // set 0.03 to 0.18 s ahead. The first action waits for 0.5 s of play.
                if (t < next) return;
                next = t + (float)(0.03 + rng.NextDouble() * 0.15);
                string T = t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                string XY() => $"{rng.NextDouble():0.###} {rng.NextDouble():0.###}".Replace(',', '.');
                // Four draws in ten tap a button, three concern the touch, two a key and one the
                // autopilot, which is switched off one time in three. A draw that does not fit,
                // such as a move with no finger down, gives an empty line and the moment passes
                // without an action.
                string line = rng.Next(10) switch
                {
                    < 4 => Buttons(s.Game) is { Count: > 0 } b ? $"at {T} tap {b[rng.Next(b.Count)]}" : "",
                    4 => down ? "" : $"at {T} touch down {XY()}",
                    5 => down ? $"at {T} touch move {XY()}" : "",
                    6 => down ? $"at {T} touch up" : "",
                    7 or 8 => $"at {T} key {RandomKeys[rng.Next(RandomKeys.Length)]} {(rng.Next(2) == 0 ? "down" : "up")}",
                    _ => $"at {T} autopilot {(rng.Next(3) == 0 ? "off" : "on")}",
                };
                if (line.Length == 0) return;
                // Remembers whether a finger is down, so that the script never holds two touch
                // downs in a row, or a move or touch up without a touch down before it.
                if (line.Contains("touch down")) down = true;
                if (line.EndsWith("touch up")) down = false;
                script.AppendLine(line);
                actions++;
                // Played at once through the session's own script handling, as a script file would be.
                s.Inject(ScriptParser.Parse(line));
            }
            try
            {
                var session = Run(Path.Combine(_root, "input" + n), scene, seed + n, autopilot, seconds, eachFrame: Act);
                var errors = session.Game.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
                // Thrown inside the try so that logged errors take the same path as exceptions and
                // get the message with the seed, the command line and the recorded script.
                if (errors.Count > 0) throw new InvalidOperationException(string.Join(" | ", errors));
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException(
                    $"random input on {scene} (autopilot {(autopilot ? "on" : "off")}, seed {seed + n}) failed: {e}\n"
                    + $"reproduce with: lanerally --headless --scene {scene} --seed {seed + n}{(autopilot ? " --autopilot" : "")} --seconds {seconds} --script FILE, FILE holding:\n{script}");
            }
        }
        Report($"random input: {runs} runs × {seconds} s ({actions} actions) in {sw.Elapsed.TotalSeconds:0} s; nothing thrown");
    }

    /// <summary>Names of the buttons that show, can be pressed and lie uncovered now.</summary>
    static List<string> Buttons(Engine.Game game)
        => game.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is { IsInteractable: true } b && UiSystem.For(game).CoverOf(b) == null)
            .Select(o => o.Name).Distinct().ToList();
}

/// <summary>
/// The soak check: a long autopilot run whose managed heap must stay flat. It samples the whole process's heap, so it
/// runs with no other test beside it.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class SoakTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanerally-soak-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public SoakTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool Long => StressTests.Long;
    static int Count(string name, int shortCount, int longCount) => StressTests.Count(name, shortCount, longCount);
    static GameSession Run(string dir, string scene, int seed, bool autopilot, float seconds, Action<GameSession>? eachFrame = null)
        => StressTests.Run(dir, scene, seed, autopilot, seconds, eachFrame: eachFrame);

    void Report(string line)
    {
        _out.WriteLine(line);
        var file = Environment.GetEnvironmentVariable("STRESS_REPORT");
        if (!string.IsNullOrEmpty(file)) File.AppendAllText(file, line + Environment.NewLine);
    }

    [Fact]
    public void Soak_the_autopilot_plays_level_after_level_and_memory_stays_flat()
    {
        // A number of levels, or with STRESS_SECONDS a time of play; the watchdog fails a run that stalls.
        int levels = Count("STRESS_LEVELS", 8, 100);
        // Follows the same rule as Count, but the test must also know whether the variable was set
        // at all, because that switches off both the stop by level count and the check on it.
        bool timed = int.TryParse(Environment.GetEnvironmentVariable("STRESS_SECONDS"), out var s) && s > 0;
        // Counting levels, this is only an upper limit of 120 s of play per level: 960 s for 8
        // levels, 12000 s for 100.
        float seconds = timed ? s : levels * 120f;
        float every = Long ? 60f : 15f;
        var heap = new List<long>();
        var rss = new List<long>();
        float nextSample = every;
        var sw = Stopwatch.StartNew();
        void Sample()
        {
            // Forces a full collection first, so the figure is close to what is still reachable
            // and garbage awaiting collection does not look like growth. The resident size taken
            // beside it is only reported, never asserted.
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            using var me = Process.GetCurrentProcess();
            rss.Add(me.WorkingSet64);
        }
        var session = Run(Path.Combine(_root, "soak"), "SplashScreen", 5, autopilot: true, seconds, eachFrame: x =>
        {
            if (!timed && x.LevelsFinished >= levels) x.RequestStop();
            if (x.Game.Time.UnscaledTime < nextSample) return;
            // Adds to the planned time and not to the current one, so late frames do not make the
            // samples drift: 15, 30, 45 s in the short form.
            nextSample += every;
            Sample();
        });
        // One more sample after the run guarantees that the lists are not empty, which First,
        // Last, Min and Max below rely on.
        Sample();
        Assert.False(session.Stalled, "the autopilot stalled: " + string.Join(" | ", session.Game.Log.Lines.Where(l => l.Level == LogLevel.Error)));
        if (!timed) Assert.True(session.LevelsFinished >= levels, $"{session.LevelsFinished} of {levels} levels in {seconds:0} s");
        // The first samples warm up (scenes, pools, the JIT); after them the heap must stay where it was.
        // A sample taken while a scene loads holds two scenes; the least of the last third is what stays.
        var settled = heap.Skip(heap.Count / 3).ToList();
        // With 30 samples the first 10 are dropped as warm-up; of the 20 settled ones, start is
        // the least of the first 6 and end the highest of the last 7. Math.Max keeps at least one
        // sample when there are very few.
        long start = settled.Take(Math.Max(1, settled.Count / 3)).Min();
        long end = settled.Skip(settled.Count * 2 / 3).Max();
        long endFloor = settled.Skip(settled.Count * 2 / 3).Min();
        Report($"soak: {session.LevelsFinished} levels ({session.LevelsWon} won, save at level {SaveData.Instance.Level}) in {session.Game.Time.UnscaledTime:0} s of play, "
               + $"{sw.Elapsed.TotalSeconds:0} s; managed heap {heap.First() / 1e6:0.0} MB after the first {every:0} s, settled {start / 1e6:0.0} → {endFloor / 1e6:0.0} MB "
               + $"(highest {end / 1e6:0.0} MB), last {heap.Last() / 1e6:0.0} MB; resident {rss.First() / 1e6:0} → {rss.Last() / 1e6:0} MB over {heap.Count} samples");
        // Compares the highest late sample with the least early one; endFloor serves the report
        // only. The limit is a quarter more plus 4 MiB: from 40 MB the heap may reach about 54.2
        // MB. The fixed part keeps a small heap from failing over a slight change.
        Assert.True(end < start * 1.25 + (4 << 20), $"managed heap grew from {start / 1e6:0.0} MB to {end / 1e6:0.0} MB");
    }
}
