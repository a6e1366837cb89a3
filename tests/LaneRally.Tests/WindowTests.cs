using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using LaneRally.Desktop;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Tests;

/// <summary>
/// A test that opens the window on the <see cref="TestDisplay"/>; without Xvfb and without a current display (no
/// DISPLAY / WAYLAND_DISPLAY on Linux) it reports itself skipped.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var missing = TestDisplay.Shared.Missing;
        if (missing != null) Skip = "needs Xvfb or a display: " + missing;
    }
}

/// <summary>A test that drives the real window with xdotool; skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        var missing = TestDisplay.Shared.Missing;
        if (missing != null) Skip = "needs Xvfb or a display: " + missing;
        else if (WindowTests.FindOnPath("xdotool") == null) Skip = "needs xdotool (apt-get install xdotool)";
    }
}

/// <summary>The real window, run as its own process: screenshots of the placeholder scene.</summary>
[Collection(SharedDevices.Name)]
public class WindowTests
{
    static (int code, string stdout, string stderr) RunGame(params string[] args) => RunGameWith(null, args);

    static (int code, string stdout, string stderr) RunGameWith(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var dll = typeof(RunOptions).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        TestDisplay.Shared.Apply(psi);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null, also when PATH is unset. The name is taken
    /// as it stands, with no extension tried.
    /// </summary>
    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        TestDisplay.Shared.Apply(psi);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error.Result}");
        return output.Result;
    }

    /// <summary>
    /// Centre of a main-menu button in game-picture pixels (origin bottom left), from the menu's own layout;
    /// <paramref name="keys"/> are pressed first (one frame each), to open the panel the button is on.
    /// </summary>
    static Vector2 MainMenuButtonCentre(string name, string dataDir, params Key[] keys)
    {
        var session = Sessions.Begin(new RunOptions { Headless = true, Scene = "MainMenu", DataDir = dataDir });
        session.Step(1 / 60f);
        foreach (var k in keys)
        {
            session.Input.KeyPress(k);
            for (int i = 0; i < 3; i++) session.Step(1 / 60f);
        }
        var button = UiSystem.For(session.Game).FindButton(name) ?? throw new Xunit.Sdk.XunitException($"no button {name} on the main menu");
        return UiSystem.ScreenCentreOf(button);
    }

    /// <summary>
    /// Runs the real window on the main menu for at most <paramref name="seconds"/>, lets <paramref name="drive"/> send
    /// xdotool input once the menu is up (given the window id and a picture-to-screen mapping), and returns the exit code,
    /// the output and the state dump written at the end.
    /// </summary>
    static (int code, string output, System.Text.Json.Nodes.JsonNode state) DriveMainMenu(string dir, int seconds, Action<string, Func<Vector2, string[]>> drive)
    {
        var dump = Path.Combine(dir, "dump.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(RunOptions).Assembly.Location, "--scene", "MainMenu", "--data-dir", Path.Combine(dir, "run"),
                                  "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dump-state", dump })
            psi.ArgumentList.Add(a);
        TestDisplay.Shared.Apply(psi);
        using var game = Process.Start(psi)!;
        var menuUp = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("New Game Creation Successful")) menuUp.TrySetResult(); // the menu has loaded the save
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(menuUp.Task.Wait(60_000), "the main menu did not come up\n" + output);
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            var box = Letterbox.Fit(geometry["WIDTH"], geometry["HEIGHT"], 540, 960);
            Xdotool("windowraise", window);
            drive(window, at =>
            {
                int x = (int)MathF.Round(box.X + at.X / 540f * box.Width), y = (int)MathF.Round(box.Y + (960 - at.Y) / 960f * box.Height);
                return ["mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            });
            Assert.True(game.WaitForExit(120_000), "the game did not stop");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        return (game.ExitCode, output.ToString(), System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!);
    }

    /// <summary>
    /// A click whose press and release both reach the window between two frames (what xdotool sends) must not be
    /// lost: one plain click on PLAY leaves the main menu for the race.
    /// </summary>
    [XdotoolFact]
    [Trait("Category", "Window")]
    public void A_plain_xdotool_click_on_PLAY_starts_the_race()
    {
        var dir = TempDir();
        var play = MainMenuButtonCentre("PlayButton", Path.Combine(dir, "layout"));
        // Move and click go in one xdotool call, so no second process start stretches the time
        // between them. Eight seconds bound the whole run, and the dump names the scene it ended
        // in.
        var (code, output, state) = DriveMainMenu(dir, 8, (_, to) => Xdotool([.. to(play), "click", "1"]));
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True((string?)state["scene"] == "GamePlay", $"still on {(string?)state["scene"]}\n{output}");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A key tapped between two frames is not lost either: a plain xdotool Escape opens the quit question, whose
    /// QUIT ends the game long before its time is up.
    /// </summary>
    [XdotoolFact]
    [Trait("Category", "Window")]
    public void A_plain_xdotool_Escape_opens_the_quit_question()
    {
        var dir = TempDir();
        // Escape is pressed in the layout session too, because the button can only be found there
        // once the quit question is open.
        var yes = MainMenuButtonCentre("ExitYesButton", Path.Combine(dir, "layout"), Key.Escape);
        var (code, output, state) = DriveMainMenu(dir, 40, (window, to) =>
        {
            Xdotool([.. to(yes), "key", "Escape"]); // the pointer on the window gives it the keyboard
            // QUIT answers from the frame after the key; a click that comes too early lands on the bare menu.
            for (int i = 0; i < 20 && !Exited(window); i++) Xdotool([.. to(yes), "click", "1"]);
        });
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The run would last 40 s by itself, so a time below 30 shows that the click ended it. The
        // clicking loop waits half a second per round, about 10 s for all 20.
        Assert.True((double)state["unscaledTime"]! < 30, $"the game ran to its end instead of quitting\n{output}");
        Directory.Delete(dir, true);
    }

    /// <summary>F3 switches the frame counter on, and the window settings remember it for the next run.</summary>
    [XdotoolFact]
    [Trait("Category", "Window")]
    public void F3_switches_the_frame_counter_on_and_it_is_remembered()
    {
        var dir = TempDir();
        // The pointer goes to the middle of the picture to give the window the keyboard. Nothing
        // quits here; the run ends after its 4 s, and the settings file is read after that.
        var (code, output, _) = DriveMainMenu(dir, 4, (window, to) => Xdotool([.. to(new Vector2(270, 480)), "key", "F3"]));
        Assert.True(code == 0, $"exit {code}\n{output}");
        var saved = WindowSettings.Parse(File.ReadAllText(Path.Combine(dir, "run", WindowSettings.FileName)));
        Assert.True(saved is { FrameCounter: true }, $"saved: {saved}\n{output}");
        Directory.Delete(dir, true);
    }

    /// <summary>True once the window has gone (waits up to half a second for it).</summary>
    static bool Exited(string window)
    {
        var psi = new ProcessStartInfo("xdotool", ["sleep", "0.5", "getwindowname", window]) { RedirectStandardOutput = true, RedirectStandardError = true };
        TestDisplay.Shared.Apply(psi);
        using var p = Process.Start(psi)!;
        p.WaitForExit(30_000);
        return p.ExitCode != 0;
    }

    /// <summary>
    /// A new directory for each call keeps saves and window settings of one test out of another.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "lanerally-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [DisplayFact]
    [Trait("Category", "Window")]
    public void Screenshot_of_the_placeholder_scene_has_the_window_size_and_shows_a_picture()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "sub", "shot.png"); // a directory that does not exist yet
        var (code, stdout, stderr) = RunGame("--screenshot", shot, "--screenshot-at", "0.5", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot));

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Sky above, road below: many colours, and the top and the bottom of the picture differ.
        Assert.True(png.DistinctColours() > 50, $"only {png.DistinctColours()} colours");
        // Row 0 is the top of the picture, so these are one pixel near the top and one near the
        // bottom, in the middle column.
        Assert.NotEqual(png.Pixel(270, 5), png.Pixel(270, 950));
        // The run is silent without a sound card, but says so at most once.
        int audioWarnings = (stdout + stderr).Split('\n').Count(l => l.Contains("[warning]") && l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        // Both outputs are searched together, so one warning on each would already be too many.
        Assert.True(audioWarnings <= 1, stdout);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The UI finished into its atlas and drawn as one quad a piece looks as when every piece is drawn directly: a slot
    /// read upside down, misplaced, cut short or blended wrongly would change thousands of pixels; what may differ are
    /// single glyph columns where a letter's edge falls exactly on a pixel centre. In a resized window the picture is
    /// letterboxed and scaled, and the pieces are finished at the window's pixels: one finished at the picture's would
    /// come out blurred or shifted.
    /// </summary>
    [DisplayFact]
    [Trait("Category", "Window")]
    public void The_UI_drawn_from_its_atlas_looks_as_drawn_directly()
    {
        var dir = TempDir();
        foreach (var (name, window, args) in new (string, string, string[])[]
        {
            ("menu", "", ["--seed", "1", "--screenshot-at", "6"]),
            ("race", "", ["--scene", "GamePlay", "--level", "14", "--seed", "1", "--autopilot", "--screenshot-at", "12"]),
            ("boxed-race", "720x1000", ["--scene", "GamePlay", "--level", "14", "--seed", "1", "--autopilot", "--screenshot-at", "12"]),
        })
        {
            var shots = new Png[2];
            for (int direct = 0; direct < 2; direct++)
            {
                var shot = Path.Combine(dir, $"{name}{direct}.png");
                var env = new Dictionary<string, string> { ["LANERALLY_UI_DIRECT"] = direct == 1 ? "1" : "0", ["LANERALLY_SHOT_WINDOW"] = window };
                var (code, stdout, stderr) = RunGameWith(env, [.. args, "--screenshot", shot, "--data-dir", Path.Combine(dir, $"{name}{direct}")]);
                Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
                shots[direct] = Png.Read(shot);
            }
            Assert.Equal(window == "" ? (540, 960) : (720, 1000), (shots[0].Width, shots[0].Height));
            int differing = 0;
            for (int y = 0; y < shots[0].Height; y++)
                for (int x = 0; x < shots[0].Width; x++)
                {
                    var (a, b) = (shots[0].Pixel(x, y), shots[1].Pixel(x, y));
                    if (Math.Abs(a.Item1 - b.Item1) > 8 || Math.Abs(a.Item2 - b.Item2) > 8 || Math.Abs(a.Item3 - b.Item3) > 8) differing++;
                }
            Assert.True(differing < 1500, $"{name}: {differing} pixels differ");
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The race's draw list, recorded and replayed through bare Raylib calls, runs in the test window and draws the
    /// picture the race drew: a call left off the tape, or replayed with the wrong state, changes the last frame.
    /// </summary>
    [DisplayFact]
    [Trait("Category", "Window")]
    public void The_race_draw_list_replays_the_picture_the_race_drew()
    {
        var dir = TempDir();
        var (code, stdout, stderr) = RunGame("--bench", "replay", "--bench-frames", "20", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = stdout.Split('\n').SingleOrDefault(l => l.StartsWith("bench: race ", StringComparison.Ordinal) && l.Contains("replayed", StringComparison.Ordinal));
        Assert.True(line != null, stdout);
        var m = System.Text.RegularExpressions.Regex.Match(line, @"ratio (\d+\.\d+) \(20 frames; a frame (\d+\.\d+) mesh draws and (\d+\.\d+) UI calls.*differs in (\d+) pixels");
        Assert.True(m.Success, line);
        double Number(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Number(1) > 0 && Number(2) >= 1 && Number(3) >= 1, line); // the scene and the HUD are both on the tape
        Assert.True(Number(4) < 50, line);
        Directory.Delete(dir, true);
    }

    [DisplayFact]
    [Trait("Category", "Window")]
    public void Damaged_window_settings_do_not_stop_the_window()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"width\": \"wide\"");
        var shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = RunGame("--screenshot", shot, "--screenshot-at", "0", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// An ordinary Fact, since the contradictory options are expected to be refused and no display
    /// is needed for that.
    /// </summary>
    [Fact]
    public void Screenshot_with_headless_is_refused_with_exit_code_2()
    {
        var (code, _, stderr) = RunGame("--headless", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", stderr);
    }

    /// <summary>
    /// The variables and the platform are passed in, so the result does not depend on the machine
    /// running the test. An empty variable counts as unset, and the message must point to
    /// --headless as the way out.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData("", "", true, false)]
    [InlineData(null, null, false, true)] // other systems always have a desktop
    public void Display_detection(string? display, string? wayland, bool linux, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var missing = DisplayCheck.MissingDisplay(n => env.GetValueOrDefault(n), linux);
        Assert.Equal(expected, missing == null);
        if (missing != null) Assert.Contains("--headless", missing);
    }

    /// <summary>
    /// A width of 0 in the data means the text must be rejected; the other expected values are then
    /// ignored. Rejected are broken JSON, a root that is no object, an absent height, a width of
    /// the wrong type and one too small (10), while an absent fullScreen just means false.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":600,\"height\":1000,\"fullScreen\":true}", 600, 1000, true)]
    [InlineData("{\"width\":600,\"height\":1000}", 600, 1000, false)]
    [InlineData("{\"width\":600}", 0, 0, false)]
    [InlineData("{\"width\":10,\"height\":1000}", 0, 0, false)]
    [InlineData("{\"width\":\"wide\",\"height\":1000}", 0, 0, false)]
    [InlineData("[1,2]", 0, 0, false)]
    [InlineData("{\"width\":600,", 0, 0, false)]
    [InlineData("", 0, 0, false)]
    public void Window_settings_parse_or_reject(string text, int w, int h, bool full)
    {
        var s = WindowSettings.Parse(text);
        if (w == 0) Assert.Null(s);
        else Assert.Equal(new WindowSettings(w, h, full), s);
    }

    [Fact]
    public void Window_settings_round_trip_and_a_damaged_file_gives_the_default_with_a_warning()
    {
        var dir = TempDir();
        var files = new DataDirectory(dir);
        var log = new GameLog(false, null);
        new WindowSettings(700, 1200, true, FrameCounter: true).Save(files, log);
        // Compared by value, so each setting has to survive the trip; all four differ from zero or
        // false to make a dropped one show.
        Assert.Equal(new WindowSettings(700, 1200, true, FrameCounter: true), WindowSettings.Load(files, log));

        File.WriteAllText(files.PathOf(WindowSettings.FileName), "\u0000garbage");
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(files, log));
        // Exactly one warning may name the file, so the save and the first, good load must not
        // have logged any.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(WindowSettings.FileName));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The smaller of the two scales wins and the rest is split evenly: 1080 × 960 allows 2 across
    /// but 1 down, so the picture stays 540 wide with (1080 - 540) / 2 = 270 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact fit
    [InlineData(1080, 960, 270, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // scaled up
    public void Letterbox_keeps_the_picture_9_by_16_and_centred(int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // the picture's corners map back to the game's corners
        Assert.Equal(Vector2.Zero, box.ToGame(new Vector2(x, y)));
        // The mapping must undo offset and scale exactly, as the corners are compared without
        // tolerance.
        Assert.Equal(new Vector2(540, 960), box.ToGame(new Vector2(x + w, y + h)));
        Assert.False(box.Contains(new Vector2(x - 1, y - 1)));
    }

    [Theory]
    [InlineData("1\u00A0250", "1 250")]
    [InlineData("12\u202F000 coins", "12 000 coins")]
    [InlineData("GO!", "GO!")]
    [InlineData("caf\u00E9\u2026", "caf?.")]
    public void Text_is_mapped_onto_the_default_font(string text, string shown)
        => Assert.Equal(shown, TextLayout.ForFont(text));

    [Fact]
    public void Every_clip_is_synthesised_audible_and_within_range()
    {
        foreach (var name in SoundSynth.Names)
        {
            var clip = SoundSynth.Make(name);
            // More than a fiftieth of a second of samples, so that an empty or nearly empty clip
            // fails.
            Assert.True(clip.Samples.Length > SoundSynth.SampleRate / 50, name);
            // The largest swing in either direction: below 0.05 a clip counts as inaudible, above
            // 1 it would leave the sample range.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1f);
            // A looping clip jumps from its last sample to its first, and a large step there is
            // heard as a click on each round.
            if (clip.Loop)
                Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.2f, $"{name} clicks at its loop point");
            var wav = SoundSynth.ToWav(clip.Samples);
            // A 44-byte header and two bytes per sample: 1000 samples give 2044 bytes.
            Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
        }
    }

    /// <summary>
    /// Goes through the list of names itself, so a newly listed sprite is checked without a change
    /// here; the name is the failure message.
    /// </summary>
    [Fact]
    public void Sprites_are_drawn_for_every_name_and_unknown_names_give_a_plain_picture()
    {
        foreach (var name in SpriteArt.Names) Assert.False(SpriteArt.Draw(name).IsBlank(), name);
        Assert.False(SpriteArt.Icon().IsBlank());
    }

    [Fact]
    public void Road_strip_faces_up_and_gets_longer_with_its_path()
    {
        var game = new Engine.Game();
        // Builds a straight two-point road along z, on a new object each time, so the two roads
        // share nothing but the game.
        SplinePath Path(float length)
        {
            var o = new GameObject(game, "Road");
            var p = o.AddComponent<SplinePath>();
            p.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, length))]);
            return p;
        }
        var shortRoad = RoadGeometry.Build(Path(30), 6f, 3, Engine.Color.Gray, Engine.Color.White, 0.15f);
        var longRoad = RoadGeometry.Build(Path(300), 6f, 3, Engine.Color.Gray, Engine.Color.White, 0.15f);
        // Ten times the length must give more than five times the triangles. The wide margin
        // leaves room for parts whose count does not follow the length.
        Assert.True(longRoad.TriangleCount > 5 * shortRoad.TriangleCount);
        var pos = longRoad.Positions;
        // The positions are a plain list of triangles, three entries each, with no index list.
        for (int i = 0; i < pos.Count; i += 3)
        {
            // The order of the corners decides the direction of the normal: from (0,0,0) to
            // (0,0,1) and (1,0,0) the cross product is (0,1,0), up. The reverse order would point
            // down.
            var n = Vector3.Cross(pos[i + 1] - pos[i], pos[i + 2] - pos[i]);
            Assert.True(n.Y > 0, $"triangle {i / 3} faces down");
        }
        // three lanes: two dashed lines between them, white, at a third of the width from each edge
        var whiteX = pos.Where((_, i) => longRoad.Colors[i] == Engine.Color.White).Select(p => MathF.Round(p.X, 1)).Distinct().ToList();
        // A width of 6 spans x from -3 to 3, so thirds lie at -1 and 1. Positions were rounded to
        // a tenth, and 0.11 accepts a line edge one tenth to either side.
        Assert.Contains(whiteX, x => MathF.Abs(x + 1f) < 0.11f);
        Assert.Contains(whiteX, x => MathF.Abs(x - 1f) < 0.11f);
    }

    /// <summary>
    /// Plays one frame and returns just the events it caused. DesktopInput remembers keys, axes and
    /// mouse between frames, so the order of the calls within a test is part of the test.
    /// </summary>
    static List<InputEvent> Feed(DesktopInput input, DeviceFrame frame)
    {
        input.Feed(frame);
        var events = new List<InputEvent>();
        input.Drain(events);
        return events;
    }

    [Fact]
    public void A_mouse_with_no_button_held_hovers_once_per_move_and_leaves_off_the_picture()
    {
        var input = new DesktopInput();
        var at = new Vector2(100, 200);
        // The first sight of the mouse counts as a move; the same position again gives nothing.
        Assert.Equal([InputEvent.Hover(at)], Feed(input, new DeviceFrame { Mouse = at, MouseOnPicture = true }));
        Assert.Empty(Feed(input, new DeviceFrame { Mouse = at, MouseOnPicture = true }));
        // held down, the mouse is the finger and does not hover
        var press = Feed(input, new DeviceFrame { MouseDown = true, Mouse = new Vector2(120, 200), MouseOnPicture = true });
        Assert.Equal([InputEventKind.TouchDown], press.Select(e => e.Kind));
        // The finger lifts first and hovering resumes after it, in the same frame, although the
        // mouse has not moved since the press.
        Assert.Equal([InputEventKind.TouchUp, InputEventKind.PointerMove],
            Feed(input, new DeviceFrame { Mouse = new Vector2(120, 200), MouseOnPicture = true }).Select(e => e.Kind));
        var off = Feed(input, new DeviceFrame { Mouse = new Vector2(-5, 200) });
        Assert.Equal([InputEventKind.PointerMove], off.Select(e => e.Kind));
        // Leaving the picture is told as one more move whose X is NaN. NaN compares false with any
        // bound, so it lies inside nothing.
        Assert.True(float.IsNaN(off[0].Position.X));
    }

    [Fact]
    public void Keys_and_gamepad_pass_on_raw_and_losing_focus_lets_everything_go()
    {
        var input = new DesktopInput();
        // The array is indexed by the PadAxis values and starts at rest, so only the trigger set
        // below counts as moved.
        var axes = new float[Enum.GetValues<PadAxis>().Length];
        axes[(int)PadAxis.RightTrigger] = 1f;
        var down = Feed(input, new DeviceFrame { KeysDown = [Key.Up, Key.LeftShift], KeysUp = [Key.LeftShift], PadDown = [PadButton.A], PadAxes = axes });
        // Presses come before key releases, so LeftShift, pressed and released within this one
        // frame, still arrives as a full tap.
        Assert.Equal([InputEvent.Pressed(Key.Up), InputEvent.Pressed(Key.LeftShift), InputEvent.PadPressed(PadButton.A),
            InputEvent.PadMoved(PadAxis.RightTrigger, 1f), InputEvent.Released(Key.LeftShift)], down);
        // Key and button lists hold changes, not what is held: their absence here does not release
        // Up or A.
        Assert.Empty(Feed(input, new DeviceFrame { PadAxes = axes })); // unchanged axes send nothing

        input.Release();
        var released = new List<InputEvent>();
        input.Drain(released);
        // Only what is still held is let go: LeftShift was already released and is not sent again,
        // and the trigger goes back to 0.
        Assert.Equal([InputEvent.Released(Key.Up), InputEvent.PadReleased(PadButton.A), InputEvent.PadMoved(PadAxis.RightTrigger, 0f)], released);
    }

    /// <summary>
    /// These frames carry only the held state and no mouse events, so the press and the release are
    /// worked out from the change between frames. The mouse acts as finger 0.
    /// </summary>
    [Fact]
    public void Mouse_is_the_finger()
    {
        var input = new DesktopInput();
        var grab = Feed(input, new DeviceFrame { MouseDown = true, Mouse = new Vector2(100, 200) });
        Assert.Equal([InputEvent.Down(0, new Vector2(100, 200))], grab);
        var drag = Feed(input, new DeviceFrame { MouseDown = true, Mouse = new Vector2(130, 200) });
        Assert.Equal([InputEvent.Move(0, new Vector2(130, 200))], drag);
        var lift = Feed(input, new DeviceFrame { Mouse = new Vector2(130, 200) });
        Assert.Equal([InputEvent.Up(0, new Vector2(130, 200))], lift);
    }

    [Fact]
    public void Mouse_presses_and_releases_between_frames_each_reach_the_game_once()
    {
        var input = new DesktopInput();
        var at = new Vector2(270, 670);

        // a click inside one frame: down and up, which the engine spreads over two frames
        var quick = Feed(input, new DeviceFrame { Mouse = at, MouseEvents = [new(true, at), new(false, at)] });
        // MouseDown is false in this frame, as the button is already up again; only the event list
        // still tells of the click.
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Up(0, at)], quick);

        // a slow click over three frames: one down, one up, nothing twice
        var slow = new List<InputEvent>();
        // Here the held state and the event list report the same press, and it must still arrive
        // once.
        slow.AddRange(Feed(input, new DeviceFrame { MouseDown = true, Mouse = at, MouseEvents = [new(true, at)] }));
        slow.AddRange(Feed(input, new DeviceFrame { MouseDown = true, Mouse = at, MouseEvents = [] }));
        slow.AddRange(Feed(input, new DeviceFrame { Mouse = at, MouseEvents = [new(false, at)] }));
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Up(0, at)], slow);

        // released elsewhere: the finger follows before it lifts
        var moved = new Vector2(300, 600);
        var drag = Feed(input, new DeviceFrame { Mouse = moved, MouseEvents = [new(true, at), new(false, moved)] });
        // The press stays where it happened although the frame's mouse position is already the
        // later one; the move in between makes this a drag and not a jump at the lift.
        Assert.Equal([InputEvent.Down(0, at), InputEvent.Move(0, moved), InputEvent.Up(0, moved)], drag);
    }

    /// <summary>Just enough PNG reading for the checks: 8-bit RGB or RGBA, not interlaced.</summary>
    sealed class Png
    {
        /// <summary>
        /// Filled by Read: Data holds the rows from the top down without gaps, Channels bytes to a
        /// pixel.
        /// </summary>
        public int Width, Height, Channels;
        public byte[] Data = [];

        /// <summary>
        /// Alpha is left out, so the comparisons see colour only. At width 540 with 3 channels,
        /// pixel (2, 1) starts at byte (540 + 2) × 3 = 1626. The range is not checked: an x past
        /// the width reads from the next row.
        /// </summary>
        public (byte, byte, byte) Pixel(int x, int y)
        {
            int i = (y * Width + x) * Channels;
            return (Data[i], Data[i + 1], Data[i + 2]);
        }

        public int DistinctColours()
        {
            var set = new HashSet<(byte, byte, byte)>();
            // Looks at every third pixel both ways, 57,600 of a 540 × 960 picture, so the count is
            // a lower bound, which suffices for the check.
            for (int y = 0; y < Height; y += 3) for (int x = 0; x < Width; x += 3) set.Add(Pixel(x, y));
            return set.Count;
        }

        public static Png Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            // The fixed eight bytes that open a PNG; a cut or different file stops here with a
            // clear message.
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
            var png = new Png();
            var idat = new MemoryStream();
            int pos = 8;
            while (pos < bytes.Length)
            {
                // Chunk lengths are stored with the highest byte first, whatever the machine's own
                // order.
                int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
                string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
                var body = bytes.AsSpan(pos + 8, len);
                if (type == "IHDR")
                {
                    png.Width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                    png.Height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                    // Depth, colour type and interlacing are checked because the unfiltering below
                    // handles only whole bytes in plain row order; anything else must fail and not
                    // give wrong pixels.
                    Assert.Equal(8, body[8]);
                    png.Channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {body[9]}") };
                    Assert.Equal(0, body[12]);
                }
                else if (type == "IDAT") idat.Write(body);
                // Length, type and checksum take four bytes each around the body, hence 12. The
                // checksum is stepped over without being compared, and so are chunks of other
                // types.
                pos += 12 + len;
            }
            // The IDAT chunks are pieces of a single compressed stream, cut at any point, so they
            // are joined first and unpacked together from the start.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            png.Data = Unfilter(raw.ToArray(), png.Width, png.Height, png.Channels);
            return png;
        }

        /// <summary>
        /// Undoes the row filters of PNG. Each row begins with a byte naming its filter, so a
        /// 540-pixel RGB row takes 1621 bytes in raw and 1620 in the result.
        /// </summary>
        static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
        {
            int stride = w * bpp;
            var o = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                int f = raw[y * (stride + 1)];
                int src = y * (stride + 1) + 1, dst = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours to the left, above, and above left are read from the finished
                    // output, so rows and bytes must be worked through in order. Outside the
                    // picture they count as 0.
                    int a = x >= bpp ? o[dst + x - bpp] : 0;
                    int b = y > 0 ? o[dst - stride + x] : 0;
                    int c = x >= bpp && y > 0 ? o[dst - stride + x - bpp] : 0;
                    int v = raw[src + x];
                    // The cast keeps the low eight bits, the wrap-around that PNG filters rely on:
                    // 200 + 100 = 300 becomes 44.
                    o[dst + x] = (byte)(f switch
                    {
                        0 => v,
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => throw new NotSupportedException($"filter {f}"),
                    });
                }
            }
            return o;
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, with ties going to a, then b; the encoder used
        /// the same order, so it must not change. For 10, 20 and 12 the estimate is 18, the
        /// distances are 8, 2 and 6, and the result is 20.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
