/*
 * Checks the text the program takes in, from command-line options to timed script lines, and what
 * headless runs make of it. Parser tests call CommandLine.Parse or ScriptParser.Parse directly and
 * look at the options, commands or error text that come back. Run tests go through Program.Main
 * when the exit code matters, 0 for a completed run and 2 for refused input, and through
 * Sessions.Begin when they need the live session. The play-test checks at the end compare races
 * run side by side with isolated ones, and work through the win table on made-up runs.
 */
using System.Text.Json.Nodes;

namespace LaneRally.Tests;

/// <summary>
/// Parsing starts no game, so these tests need neither a session nor a data folder.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Each case pairs arguments with a fragment of the message they must cause. 4294967295 is 2^32
    /// - 1, too large for an int: it must be refused as not a whole number, not wrap round to -1
    /// and be reported as out of range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "Unknown option")]
    [InlineData(new[] { "--seconds" }, "needs a value")]
    [InlineData(new[] { "--seconds", "-1" }, "0 or more")]
    [InlineData(new[] { "--seconds", "abc" }, "0 or more")]
    [InlineData(new[] { "--frames", "0" }, "greater than 0")]
    [InlineData(new[] { "--level", "15" }, "between 1 and 14")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--screenshot-when", "WinScreen" }, "needs --screenshot")]
    [InlineData(new[] { "--dump-state", "" }, "not an empty one")]
    [InlineData(new[] { "--dump-state", "/" }, "is a folder")]
    [InlineData(new[] { "--bench-boxes", "4294967295" }, "whole number")]
    [InlineData(new[] { "--bench-boxes", "0" }, "between 1 and 100000")]
    [InlineData(new[] { "--bench-frames", "5" }, "between 10 and 10000")]
    [InlineData(new[] { "--headless", "--bench", "replay" }, "cannot be used with --headless")]
    public void Bad_options_are_refused_with_a_clear_message(string[] args, string message)
    {
        // Throws accepts this exact exception type only, so a stray FormatException or
        // OverflowException from number parsing would fail the case.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Options_parse()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--seconds", "2.5", "--seed", "9", "--data-dir", "d", "--level", "3", "--car", "2", "--autopilot" });
        Assert.True(o.Headless);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(9, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(3, o.Level);
        Assert.Equal(2, o.Car);
        Assert.True(o.Autopilot);
        // "--bench level" takes its word; a plain "--bench" leaves the next option alone
        Assert.True(CommandLine.Parse(new[] { "--bench", "level" }).BenchLevel);
        // The word after --bench picks one kind of bench and leaves the other flag false, and the
        // option after that word is still read.
        var replay = CommandLine.Parse(new[] { "--bench", "replay", "--bench-frames", "20" });
        Assert.True(replay.BenchReplay && !replay.BenchLevel && replay.BenchFrames == 20);
        var plain = CommandLine.Parse(new[] { "--bench", "--seed", "4" });
        Assert.True(plain.Bench && !plain.BenchLevel && plain.Seed == 4);
    }
}

/// <summary>
/// The second argument of Parse decides which key names exist. The tests pass their own rule, so
/// they don't depend on the real list of keys.
/// </summary>
public class ScriptParserTests
{
    [Fact]
    public void Commands_parse_in_time_order_and_comments_are_skipped()
    {
        // The first commands are written out of order, at 2, 1.5 and 0.5, so the expected list
        // holds only if Parse sorts by time. The indexes below are positions after sorting: the
        // tap at 0.5 is 0, the touch at 1.5 is 1 and the device at 5 is 5.
        var cmds = ScriptParser.Parse("""
            # a comment
            at 2 touch up
            at 1.5 touch down 0.5 0.75   # finger down
            at 0.5 tap PlayButton
            at 3 key Space down
            at 4 autopilot on
            at 5 device gamepad
            at 9 quit
            """, _ => true);
        Assert.Equal(new[] { ScriptAction.Tap, ScriptAction.TouchDown, ScriptAction.TouchUp, ScriptAction.KeyDown, ScriptAction.AutopilotOn, ScriptAction.Device, ScriptAction.Quit }, cmds.Select(c => c.Action));
        Assert.Equal("gamepad", cmds[5].Name);
        Assert.Equal("PlayButton", cmds[0].Name);
        Assert.Equal((0.5f, 0.75f), (cmds[1].X, cmds[1].Y));
    }

    [Theory]
    [InlineData("at 1 tap", 1, "takes 1 argument")]
    [InlineData("# ok\nat x tap A", 2, "not a time")]
    [InlineData("at 1 touch down 2 0.5", 1, "between 0 and 1")]
    [InlineData("at 1 key Space sideways", 1, "down or up")]
    [InlineData("at 1 key Banana down", 1, "unknown key")]
    [InlineData("\n\nat 1 jump", 3, "unknown command")]
    [InlineData("tap A", 1, "expected 'at T COMMAND'")]
    [InlineData("at -1 quit", 1, "not a time")]
    [InlineData("at 1 touch down NaN 0.5", 1, "between 0 and 1")]
    [InlineData("at 1 device phone", 1, "gamepad or mouse")]
    public void Malformed_lines_name_their_line(string text, int line, string why)
    {
        // Space is the one known key here, which is what makes Banana unknown.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(text, k => k == "Space"));
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(why, e.Message);
    }
}

/// <summary>Whole headless runs through the program's entry point.</summary>
public class HeadlessRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a test body runs, since several tests write their script file
    /// straight into it.
    /// </summary>
    public HeadlessRunTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Headless_run_stops_after_its_seconds_and_dumps_state()
    {
        var dump = Path.Combine(_dir, "out.json");
        int code = Program.Main(new[] { "--headless", "--seconds", "2", "--data-dir", _dir, "--dump-state", dump });
        Assert.Equal(0, code);
        var json = JsonNode.Parse(File.ReadAllText(dump))!;
        // 2 s at 60 steps a second make 120 frames: a headless run advances by a fixed step,
        // however long it takes on the wall clock.
        Assert.Equal(120, (int)json["frame"]!);
        Assert.Equal(2.0, (double)json["time"]!, 3);
        Assert.NotNull(json["state"]);
        Assert.NotNull(json["scene"]);
    }

    /// <summary>One headless launch of a race from its command line: its dump, its log, and the road it was built on.</summary>
    (int Seed, JsonNode Dump, string Log, string Road) Launch(string name, params string[] extra)
    {
        var dir = Path.Combine(_dir, name);
        var dump = Path.Combine(dir, "dump.json");
        // Goes through the real parser, so that leaving out --seed is tested as a user would type
        // it. The extra arguments come last, and the replay uses them to add its seed.
        var options = CommandLine.Parse([.. "--headless --scene GamePlay --level 3 --autopilot --seconds 20".Split(' '), "--data-dir", dir, "--dump-state", dump, .. extra]);
        var session = Sessions.Begin(options, err: TextWriter.Null);
        string road = "";
        while (!session.StopRequested)
        {
            session.Step(1 / 60f);
            // Taken once, on the first frame that has a path. Joining the positions of all its
            // points into one string lets two roads be compared with a plain equality.
            if (road == "" && LaneRally.Game.Gameplay.GameManagerLocal.instance?.currentPath is { } path)
                road = string.Join(";", path.levelPaths.path.SelectMany(s => s.GetComponent<LaneRally.Engine.SplinePath>()!.GetPoints()).Select(p => p.Position.ToString()));
        }
        session.Finish();
        var json = JsonNode.Parse(File.ReadAllText(dump))!;
        // Without this, two identical races would still differ in their dumps.
        foreach (var sound in json["sounds"]!.AsArray()) sound!.AsObject().Remove("utc"); // the wall clock of each sound
        return (session.Seed, json, File.ReadAllText(Path.Combine(dir, "lanerally.log")), road);
    }

    /// <summary>
    /// Without --seed every launch takes a fresh seed and says which: two launches race differently on the same road,
    /// and the seed one printed replays its race exactly.
    /// </summary>
    [Fact]
    public void Launches_without_a_seed_race_differently_and_the_printed_seed_replays_the_race()
    {
        var a = Launch("a");
        var b = Launch("b");
        Assert.NotEqual(a.Seed, b.Seed);
        foreach (var run in new[] { a, b })
        {
            Assert.Contains($"Seed {run.Seed} (replay with --seed {run.Seed})", run.Log);
            Assert.Equal(run.Seed, (int)run.Dump["seed"]!);
        }
        // The seed is itself part of the dump, so the state is compared instead: it shows that the
        // races differed and not just their seed numbers.
        Assert.NotEqual(a.Dump["state"]!.ToJsonString(), b.Dump["state"]!.ToJsonString());
        // Two roads that were never captured would both be empty and pass the next check.
        Assert.NotEqual("", a.Road);
        Assert.Equal(a.Road, b.Road); // a level's road is learnt: it is the same whatever the seed

        var replay = Launch("replay", "--seed", a.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The whole dump is compared as text, so a new field that varies from run to run, such as
        // a folder or a clock time, would break this unless Launch removes it.
        Assert.Equal(a.Dump.ToJsonString(), replay.Dump.ToJsonString());
        Assert.Equal(a.Road, replay.Road);
    }

    [Fact]
    public void Bad_script_line_stops_the_run_before_it_starts()
    {
        var script = Path.Combine(_dir, "bad.txt");
        // The first line is valid and the second is not. The missing dump below shows that the
        // whole script is checked before any of it runs.
        File.WriteAllText(script, "at 0.5 touch down 0.5 0.5\nat 1 touch sideways\n");
        var dump = Path.Combine(_dir, "out.json");
        Assert.Equal(2, Program.Main(new[] { "--headless", "--script", script, "--dump-state", dump, "--data-dir", _dir }));
        Assert.False(File.Exists(dump));
    }

    [Fact]
    public void Script_tap_presses_the_named_button_and_quit_ends_the_run()
    {
        var options = new RunOptions { Headless = true, Scene = "Placeholder", DataDir = _dir };
        var err = new StringWriter();
        // The tap at 0.7 names a button that doesn't exist: it must leave a message in err and let
        // the run go on to its quit at 1.
        var session = Sessions.Begin(options, "at 0.5 tap PlayButton\nat 0.7 tap NoSuchButton\nat 1 quit\n", err);
        session.RunToStop();
        var counter = session.Game.FindObjectOfType<LaneRally.Game.Content.PlaceholderScene.ClickCounter>()!;
        Assert.Equal(1, counter.Clicks);
        Assert.Contains("no active button named 'NoSuchButton'", err.ToString());
        // The upper bound allows three steps of 1/60 s after the quit time.
        Assert.InRange(session.Game.Time.UnscaledTime, 1.0f, 1.05f);
    }

    /// <summary>
    /// With --frames 1, a scene name accepted by mistake would end after one frame with another
    /// exit code, not start a long run.
    /// </summary>
    [Fact]
    public void Unknown_scene_is_a_command_line_error() =>
        Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "Nowhere", "--data-dir", _dir, "--frames", "1" }));

    /// <summary>
    /// The README's command-line list is what --help prints, line for line: an option added to the parser and its help
    /// text but not to the README (or the other way round) fails here. The list is the fenced block after the marker.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage_and_the_READMEs_command_line_list_is_that_text()
    {
        // Console.Out belongs to the whole process, so the finally block puts it back even if Main
        // throws.
        var console = Console.Out;
        var printed = new StringWriter();
        int code;
        Console.SetOut(printed);
        try { code = Program.Main(new[] { "--help" }); }
        finally { Console.SetOut(console); }
        Assert.Equal(0, code);
        var help = Lines(printed.ToString());
        Assert.Equal(Lines(CommandLine.Usage), help);

        const string Marker = "<!-- lanerally --help -->";
        var readme = Lines(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")));
        int at = readme.IndexOf(Marker);
        Assert.True(at >= 0, $"the README lacks the line {Marker} before its command-line list");
        int open = readme.FindIndex(at + 1, l => l.StartsWith("```", StringComparison.Ordinal));
        int close = readme.FindIndex(open + 1, l => l == "```");
        // If no fence is found, open is -1 and can't equal at + 1, so this check also guards the
        // GetRange below.
        Assert.True(open == at + 1 && close > open, "the marker must be followed by a fenced block");
        // Leaves out both fence lines: with open at 41 and close at 60 it takes 18 lines, 42 to
        // 59.
        Assert.Equal(help, readme.GetRange(open + 1, close - open - 1));

        // Line endings, trailing spaces and final line breaks are evened out, so they can't cause
        // a mismatch; indentation and blank lines inside the text still count.
        static List<string> Lines(string text) => text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n').Select(l => l.TrimEnd()).ToList();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until it finds the one that holds the project file.
    /// Above the drive's root Parent is null, which ends the loop and fails the assertion.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "LaneRally", "LaneRally.csproj"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    [Fact]
    public void Version_names_the_project_files_version_the_runtime_and_raylib()
    {
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot(), "src", "LaneRally", "LaneRally.csproj"));
        // Read from the project file, so a version change there needs no edit here, while the
        // Raylib version below is fixed text and does. Single throws if the element is missing or
        // appears twice.
        var version = project.Descendants("Version").Single().Value;

        var lines = Program.VersionText().Split('\n');
        Assert.Equal("LaneRally " + version, lines[0]);
        // Only the start is compared, so the line may say more after the runtime's name.
        Assert.StartsWith(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, lines[1]);
        Assert.Equal("Raylib 5.5", lines[2]);
        Assert.Equal(0, Program.Main(new[] { "--version" }));
        Assert.True(CommandLine.Parse(new[] { "--version" }).Version);
    }

    /// <summary>
    /// Enum.TryParse accepts numbers and comma-separated lists as well as names, so a key check
    /// that relied on it alone would let both of these through.
    /// </summary>
    [Theory]
    [InlineData("at 0.1 key 999 down")]
    [InlineData("at 0.1 key Space,Up down")]
    public void Key_names_must_be_real_key_names(string line)
    {
        var script = Path.Combine(_dir, "keys.txt");
        File.WriteAllText(script, line + "\n");
        Assert.Equal(2, Program.Main(new[] { "--headless", "--script", script, "--data-dir", _dir }));
    }

    [Fact]
    public void A_script_without_quit_still_ends_a_minute_after_its_last_command()
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "at 0.5 touch down 0.5 0.5\n");
        var dump = Path.Combine(_dir, "out.json");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--script", script, "--data-dir", _dir, "--dump-state", dump }));
        // The last command is at 0.5 s, and 60 s more makes 60.5; the range allows 0.1 s either
        // way.
        Assert.InRange((double)JsonNode.Parse(File.ReadAllText(dump))!["unscaledTime"]!, 60.4, 60.6);
    }
}

public class AutopilotOptionTests
{
    /// <summary>
    /// The word after --autopilot is taken in upper or lower case, and without one the mode is
    /// Full. A following option such as --headless must not be swallowed as a strategy, which the
    /// last assertion checks by looking for it in the arguments.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autopilot" }, LaneRally.Game.AutopilotMode.Full)]
    [InlineData(new[] { "--autopilot", "--headless" }, LaneRally.Game.AutopilotMode.Full)]
    [InlineData(new[] { "--autopilot", "hold", "--headless" }, LaneRally.Game.AutopilotMode.Hold)]
    [InlineData(new[] { "--autopilot", "IDLE" }, LaneRally.Game.AutopilotMode.Idle)]
    [InlineData(new[] { "--autopilot", "full" }, LaneRally.Game.AutopilotMode.Full)]
    [InlineData(new[] { "--autopilot", "holdkey" }, LaneRally.Game.AutopilotMode.HoldKey)]
    [InlineData(new[] { "--autopilot", "HoldMouse", "--headless" }, LaneRally.Game.AutopilotMode.HoldMouse)]
    public void The_autopilot_takes_an_optional_strategy(string[] args, LaneRally.Game.AutopilotMode mode)
    {
        var o = CommandLine.Parse(args);
        Assert.True(o.Autopilot);
        Assert.Equal(mode, o.AutopilotMode);
        Assert.Equal(args.Contains("--headless"), o.Headless);
    }

    /// <summary>
    /// Some of these options are valid alone and refused only for their company: --script together
    /// with --playtest, and --isolate without it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autopilot", "steer" }, "full, hold, idle, holdkey or holdmouse")]
    [InlineData(new[] { "--playtest", "--levels", "3-1" }, "backwards")]
    [InlineData(new[] { "--playtest", "--levels", "0-4" }, "between 1 and 14")]
    [InlineData(new[] { "--playtest", "--strategies", "full,fast" }, "fast")]
    [InlineData(new[] { "--playtest", "--script", "s.txt" }, "cannot be used")]
    [InlineData(new[] { "--isolate", "--headless" }, "with --playtest")]
    public void Bad_strategies_and_play_test_choices_are_refused_with_the_reason(string[] args, string why)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_play_test_reads_its_levels_seeds_strategies_and_jobs()
    {
        // 8-10 expands to 8, 9 and 10 with both ends included, and the second 2 is dropped, which
        // leaves five levels.
        var o = CommandLine.Parse(new[] { "--playtest", "--levels", "1,2,8-10,2", "--seeds", "5", "--strategies", "hold,idle", "--jobs", "3", "--car", "4" });
        Assert.True(o.Playtest);
        Assert.Equal(new[] { 1, 2, 8, 9, 10 }, o.PlaytestLevels);
        Assert.Equal(5, o.PlaytestSeeds);
        Assert.Equal(new[] { LaneRally.Game.AutopilotMode.Hold, LaneRally.Game.AutopilotMode.Idle }, o.PlaytestStrategies);
        Assert.Equal(3, o.Jobs);
        Assert.Equal(4, o.Car);
        Assert.False(o.PlaytestIsolate);
        Assert.True(CommandLine.Parse(new[] { "--playtest", "--isolate" }).PlaytestIsolate);
    }

    [Fact]
    public void Races_played_side_by_side_in_one_process_end_as_each_does_in_a_process_of_its_own()
    {
        // Three races of different levels at once: a record one game left for another would change an outcome.
        var table = new RunOptions { Playtest = true, PlaytestLevels = [1, 2, 3], PlaytestSeeds = 1, PlaytestStrategies = [LaneRally.Game.AutopilotMode.Hold], Jobs = 3 };
        // The same options object serves both calls, so this one must run before PlaytestIsolate
        // is set.
        var together = Playtest.Races(table);
        table.PlaytestIsolate = true;
        var apart = Playtest.Races(table);

        // Checked before the comparison, because two tables whose races all failed in the same way
        // would be equal. The check for a win at the end likewise rules out tables of nothing but
        // losses.
        Assert.All(together, r => Assert.Null(r.Error));
        // The lists are compared in order, so the results must not come back in whatever order the
        // parallel races finish.
        Assert.Equal(apart, together);
        Assert.Contains(together, r => r.Won);
    }

    [Fact]
    public void A_script_switches_the_autopilot_on_in_a_chosen_strategy()
    {
        var cmds = ScriptParser.Parse("at 1 autopilot on hold\nat 2 autopilot on\nat 3 autopilot off", _ => true);
        Assert.Equal(new[] { ScriptAction.AutopilotOn, ScriptAction.AutopilotOn, ScriptAction.AutopilotOff }, cmds.Select(c => c.Action));
        // A null name means that no strategy was given; the off command has none either.
        Assert.Equal(new[] { "hold", null, null }, cmds.Select(c => c.Name));
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("at 1 autopilot on fast"));
        Assert.Contains("line 1", e.Message);
    }

    [Fact]
    public void The_win_table_counts_wins_averages_the_winning_times_and_the_parts_of_every_race()
    {
        // For Hold, the winning times 20 and 30 average 25.0 and the loss at 90 is left out, while
        // the parts 3, 1 and 2 average 2.0 over all three races.
        var runs = new[]
        {
            new PlaytestRun(1, 1, LaneRally.Game.AutopilotMode.Hold, true, 20, 3, 3),
            new PlaytestRun(1, 2, LaneRally.Game.AutopilotMode.Hold, true, 30, 1, 3),
            new PlaytestRun(1, 3, LaneRally.Game.AutopilotMode.Hold, false, 90, 2, 3),
            new PlaytestRun(1, 1, LaneRally.Game.AutopilotMode.Idle, false, 40, 0, 3),
        };
        var table = Playtest.Table(runs, new[] { LaneRally.Game.AutopilotMode.Hold, LaneRally.Game.AutopilotMode.Idle }, car: 0, seeds: 3);
        // Idle shows 0/1, not 0/3: the total counts the runs that are present, not the seeds asked
        // for. With no win there is no time to average, so a dash stands in its place.
        Assert.Contains("| 1 | 2/3 | 25.0 | 2.0/3 | 0/1 | – | 0.0/3 |", table);
    }
}
