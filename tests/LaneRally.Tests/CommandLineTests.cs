/*
 * Checks the way from command-line text to a finished headless run, in three stages. Argument
 * arrays become options and timed script lines become sorted commands, and bad input to either
 * must raise its own exception type with a telling message. The last stage mostly goes through
 * Program.Main, where exit code 0 marks a completed run or query and 2 a refused command line or
 * script, and it reads the dumped JSON for what happened. One test there steps a GameSession
 * directly, to reach its objects and error text.
 */
using System.Text.Json.Nodes;

namespace LaneRally.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Several rows sit just past a limit, such as level 15 of 14. 4294967295 is too large for an
    /// int and would wrap to -1 in an unchecked cast; it must be refused as a number, before any
    /// range message.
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
    public void Bad_options_are_refused_with_a_clear_message(string[] args, string message)
    {
        // Assert.Throws accepts this exact type only, so a stray FormatException from number
        // parsing would fail the row. Only a fragment of the message is compared, which leaves the
        // rest of the wording free.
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
        var plain = CommandLine.Parse(new[] { "--bench", "--seed", "4" });
        // The seed check shows that "--seed" was still read as an option and not swallowed as the
        // word after "--bench".
        Assert.True(plain.Bench && !plain.BenchLevel && plain.Seed == 4);
    }
}

/// <summary>
/// The second argument of Parse decides which key names exist, so these tests pass small lambdas
/// and do not depend on the real key list.
/// </summary>
public class ScriptParserTests
{
    [Fact]
    public void Commands_parse_in_time_order_and_comments_are_skipped()
    {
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
        // The lines are written at times 2, 1.5 and 0.5 but come out as 0.5, 1.5 and 2, so cmds[0]
        // is the tap and cmds[1] the touch with its coordinates.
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
        // Space is the only key known here: "Banana" fails on its name, while the "sideways" row
        // gets past the name to the direction check.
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
    /// Some tests write a script file here before any run starts, so the folder must already exist.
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
        // Two seconds at 60 steps a second make 120 frames.
        Assert.Equal(120, (int)json["frame"]!);
        // Compared to three decimals, since a sum of 1/60 steps in floating point need not come to
        // exactly 2.
        Assert.Equal(2.0, (double)json["time"]!, 3);
        Assert.NotNull(json["state"]);
        Assert.NotNull(json["scene"]);
    }

    [Fact]
    public void Bad_script_line_stops_the_run_before_it_starts()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "at 0.5 touch down 0.5 0.5\nat 1 touch sideways\n");
        var dump = Path.Combine(_dir, "out.json");
        Assert.Equal(2, Program.Main(new[] { "--headless", "--script", script, "--dump-state", dump, "--data-dir", _dir }));
        Assert.False(File.Exists(dump));
    }

    [Fact]
    public void Script_tap_presses_the_named_button_and_quit_ends_the_run()
    {
        // Built without Program.Main so that the click counter and the error writer can be read
        // afterwards.
        var options = new RunOptions { Headless = true, Scene = "Placeholder", DataDir = _dir };
        var script = ScriptParser.Parse("at 0.5 tap PlayButton\nat 0.7 tap NoSuchButton\nat 1 quit\n");
        var err = new StringWriter();
        var session = new GameSession(options, script, err);
        session.Start();
        while (!session.StopRequested) session.Step(1 / 60f);
        var counter = session.Game.FindObjectOfType<LaneRally.Game.Content.PlaceholderScene.ClickCounter>()!;
        Assert.Equal(1, counter.Clicks);
        Assert.Contains("no active button named 'NoSuchButton'", err.ToString());
        // The failed tap at 0.7 did not end the run; quit at 1 did, with three frames of slack
        // (0.05 s) allowed.
        Assert.InRange(session.Game.Time.UnscaledTime, 1.0f, 1.05f);
    }

    [Fact]
    public void Unknown_scene_is_a_command_line_error() =>
        Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "Nowhere", "--data-dir", _dir, "--frames", "1" }));

    [Fact]
    public void Help_prints_usage() => Assert.Equal(0, Program.Main(new[] { "--help" }));

    [Fact]
    public void Version_names_the_project_files_version_the_runtime_and_raylib()
    {
        // Climbs from the test binaries' folder until the project file is found below it. At the
        // drive's root Parent is null, so outside the source tree the loop ends and the next
        // assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "LaneRally", "LaneRally.csproj"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(dir!.FullName, "src", "LaneRally", "LaneRally.csproj"));
        // Single makes the test fail if the project file has no Version element or more than one.
        var version = project.Descendants("Version").Single().Value;

        var lines = Program.VersionText().Split('\n');
        Assert.Equal("LaneRally " + version, lines[0]);
        // Only the start of this line is fixed, so more text may follow the runtime's name.
        Assert.StartsWith(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, lines[1]);
        Assert.Equal("Raylib 5.5", lines[2]);
        Assert.Equal(0, Program.Main(new[] { "--version" }));
        Assert.True(CommandLine.Parse(new[] { "--version" }).Version);
    }

    /// <summary>
    /// Enum.TryParse accepts a bare number and a comma-separated list as well as names, so both
    /// forms are tried here and must be refused.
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
        // The last command is at 0.5 s and the run goes on for 60 s more, which gives 60.5, with
        // 0.1 s allowed either way.
        Assert.InRange((double)JsonNode.Parse(File.ReadAllText(dump))!["unscaledTime"]!, 60.4, 60.6);
    }
}
