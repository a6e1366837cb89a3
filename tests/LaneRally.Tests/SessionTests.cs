/*
 * Plays short headless races from text scripts and checks what the keys, taps and command-line
 * options did to them. A test passes its script to Begin, which starts a session on a private data
 * directory, then alternates RunTo, which advances the race to a given second, with reads of the
 * game's state. The script's complaints collect in _err, and Snapshot gives the state, results and
 * sounds as JSON. Gm reads a static instance, so it has to be used after a session has begun. The
 * sample times sit just before or after scripted events, so moving a script line usually means
 * moving its checks.
 */
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Tests;

/// <summary>Headless races driven by a script: the pause keys, taps that cannot press their button, and a wreck under --stop-on-result.</summary>
public class SessionTests : IDisposable
{
    /// <summary>
    /// The daily bonus panel covers PlayButton until it is collected, so the order of the two taps
    /// matters. These are two script lines, which shifts the line numbers in messages about
    /// whatever follows them.
    /// </summary>
    const string StartRace = "at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\n";

    /// <summary>
    /// xUnit builds a new instance per test, so the fresh GUID keeps one test's save and settings
    /// out of the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-session-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    GameSession _session = null!;

    /// <summary>
    /// A directory that was never created raises DirectoryNotFoundException, which is an
    /// IOException, so cleaning up cannot fail a test for that reason.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The fixed seed keeps runs repeatable, and moment becomes the ScreenshotWhen condition whose
    /// first time MomentTime reports.
    /// </summary>
    void Begin(string script, bool stopOnResult = false, int level = 1, int? car = null, string? moment = null)
    {
        var options = new RunOptions { Headless = true, Scene = "GamePlay", Level = level, Car = car, Seed = 2, DataDir = _dir, StopOnResult = stopOnResult, Seconds = 120, ScreenshotWhen = moment };
        _session = Sessions.Begin(options, script, _err);
    }

    /// <summary>
    /// Takes an absolute session time, not a duration. It goes on advancing while the race is
    /// paused at time scale 0, which is how a scripted key can end a pause.
    /// </summary>
    void RunTo(float seconds) => _session.RunTo(seconds);

    static GameManagerLocal Gm => GameManagerLocal.instance!;

    /// <summary>
    /// Both keys are toggles: P pauses at 12 s and resumes at 13 s, Escape does the same at 14 s
    /// and 15 s. The samples fall between the presses, and each pairs the flag with the time scale
    /// so that neither can change alone.
    /// </summary>
    [Fact]
    public void Script_keys_P_and_Escape_pause_and_resume_the_race_and_Escape_stays_in_it()
    {
        Begin(StartRace + "at 12 key P down\nat 12.1 key P up\nat 13 key P down\nat 13.1 key P up\n"
                        + "at 14 key Escape down\nat 14.1 key Escape up\nat 15 key Escape down\nat 15.1 key Escape up\n");
        var seen = new List<(bool, float)>();
        foreach (var t in new[] { 11.9f, 12.5f, 13.5f, 14.5f, 15.5f })
        {
            RunTo(t);
            seen.Add((Gm.isPaused, _session.Game.Time.TimeScale));
        }
        Assert.Equal(new[] { (false, 1f), (true, 0f), (false, 1f), (true, 0f), (false, 1f) }, seen);
        // Runs on well past the last Escape, so a delayed return to the menu would show up in the
        // scene name.
        RunTo(20f);
        Assert.Equal("GamePlay", _session.Game.ActiveSceneName);
        Assert.True(Gm.Car!.gameStarted);
    }

    /// <summary>
    /// One script serves both cases: the pause panel opens at 12 s and closes at 13 s, the drift
    /// starts at 15 s. By 17 s the panel is long hidden, so MomentTime has to keep the first match
    /// and not the latest state.
    /// </summary>
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("drift")]
    public void A_named_moment_is_timed_from_the_first_frame_it_holds(string moment)
    {
        Begin(StartRace + "at 12 key P down\nat 12.1 key P up\nat 13 key P down\nat 13.1 key P up\n"
                        + "at 15 key LeftShift down\nat 15.1 key LeftShift up\n", moment: moment);
        RunTo(11.9f);
        Assert.Null(_session.MomentTime); // a panel that exists but is hidden, or a car not drifting, is not the moment
        RunTo(17f);
        float expected = moment == "drift" ? 15f : 12f;
        Assert.InRange(_session.MomentTime!.Value, expected - 0.01f, expected + 0.05f);
    }

    /// <summary>The key mapping headless, through a script: Up holds the throttle, each Left/Right is one lane, Shift one drift toggle.</summary>
    [Fact]
    public void Script_keys_drive_the_car_headless_throttle_lanes_and_drift()
    {
        // The presses are spaced about a second apart, so a lane change has settled before its
        // check and before the next key.
        Begin(StartRace + "at 9 key Up down\nat 12 key Up up\n"
                        + "at 12.5 key Left down\nat 12.55 key Left up\n"
                        + "at 13.5 key Right down\nat 13.55 key Right up\nat 14.5 key D down\nat 14.55 key D up\n"
                        + "at 15.5 key LeftShift down\nat 16 key LeftShift up\n");
        float X() => Gm.Car!.carModel!.Transform.LocalPosition.X;
        // 8.9 s is just before Up goes down and 11.9 s just before it is released, so the two
        // speeds bracket the hold.
        RunTo(8.9f);
        float idle = Gm.Car!.currentSpeed;
        RunTo(11.9f);
        float held = Gm.Car!.currentSpeed;
        Assert.True(held > idle + 5f, $"throttle: {idle} → {held}");
        Assert.Equal(0f, X(), 2);
        RunTo(13.4f);
        Assert.True(Gm.Car!.currentSpeed < held, "the throttle lets go with the key");
        Assert.Equal(-Player.SteerLimit, X(), 2);                  // one lane left (the road's edge stops the car)
        RunTo(14.4f);
        // The step right is counted from where the edge stopped the car, hence one lane offset
        // added to -SteerLimit and not a return to a stored lane centre.
        Assert.Equal(RoadSegment.RightLane - Player.SteerLimit, X(), 2); // one lane back: the middle
        RunTo(15.4f);
        // D is a second key for a step right, and this step ends at the opposite steering limit.
        Assert.Equal(Player.SteerLimit, X(), 2);
        Assert.False(Gm.Car!.driftLeft || Gm.Car.driftRight, "no tap of the keyboard finger counts as a double tap");
        RunTo(16.5f);
        // The exclusive or fails both when no drift began and when both directions are flagged,
        // after a key held for half a second.
        Assert.True(Gm.Car!.driftLeft ^ Gm.Car.driftRight, "one press, one drift toggle");
        Assert.Equal("GamePlay", _session.Game.ActiveSceneName);
    }

    /// <summary>
    /// The mouse held on the road, then a drift asked for: the right button drifts and the left keeps the throttle, so
    /// the car is as fast 0.3 s later as one that did not drift; a double-click lifts the throttle twice and loses speed.
    /// </summary>
    [Fact]
    public void The_right_button_drifts_while_the_left_keeps_the_throttle()
    {
        // The touch is never released here, so the throttle stays held unless the added lines lift
        // it. Coordinates are fractions of the screen.
        const string Hold = StartRace + "at 9 touch down 0.5 0.6\n";
        var speeds = new Dictionary<string, (float Speed, bool Drifting)>();
        // Three sessions run one after another with the same seed, level and directory, so the
        // added script lines are the intended difference. Gm moves on to the new session at each
        // Begin.
        foreach (var (name, ask) in new[]
                 {
                     ("none", ""),
                     ("double-click", "at 12 touch up\nat 12.05 touch down 0.5 0.6\nat 12.1 touch up\nat 12.15 touch down 0.5 0.6\n"),
                     ("right-click", "at 12 touch right\n"),
                 })
        {
            Begin(Hold + ask);
            // Fuel goes in at 11.5 s, ahead of the request at 12 s. The speed is read at 12.45 s,
            // which is 0.3 s after the double-click's last touch.
            RunTo(11.5f);
            Gm.Car!.AddDriftFuel(Gm.Car.maxDriftFuel); // fuel for the drift asked for
            RunTo(12.45f);
            speeds[name] = (Gm.Car!.currentSpeed, Gm.Car.driftLeft || Gm.Car.driftRight);
        }
        string seen = string.Join(", ", speeds.Select(kv => $"{kv.Key} {kv.Value.Speed:0.0} {kv.Value.Drifting}"));
        // Checked first, because the speed comparisons mean nothing unless both requests drifted
        // and the plain run did not.
        Assert.True(speeds["right-click"].Drifting && speeds["double-click"].Drifting && !speeds["none"].Drifting, seen);
        Assert.True(speeds["right-click"].Speed > speeds["double-click"].Speed + 1f, seen);
        Assert.True(speeds["right-click"].Speed > speeds["none"].Speed - 1f, seen);
    }

    /// <summary>The settings file's bindings are the headless run's too: after a rebinding Up no longer throttles, T does.</summary>
    [Fact]
    public void Script_keys_follow_the_bindings_of_the_settings_file()
    {
        // The file has to be in place before Begin starts the game, and its directory does not
        // exist yet at this point.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, LaneRally.Game.Settings.WindowSettings.FileName),
            "{\"width\":540,\"height\":960,\"keys\":{\"Throttle\":[\"T\"]}}");
        // Up and T are each held 2.9 s when their check comes (9 to 11.9 and 12.5 to 15.4), so the
        // two base speeds compare like with like.
        Begin(StartRace + "at 9 key Up down\nat 12 key Up up\nat 12.5 key T down\nat 15.5 key T up\n");
        RunTo(11.9f);
        Assert.True(Gm.Car!.baseSpeed < 6f, $"Up still throttles: {Gm.Car.baseSpeed}");
        RunTo(15.4f);
        Assert.True(Gm.Car!.baseSpeed > 12f, $"T does not throttle: {Gm.Car.baseSpeed}");
    }

    /// <summary>
    /// Samples the hint before any device line, after the gamepad line and after the mouse line.
    /// The pointer's words must come first without being asked for, and must return.
    /// </summary>
    [Fact]
    public void The_first_race_hints_speak_the_words_of_the_device_a_script_names()
    {
        Begin(StartRace + "at 9 device gamepad\nat 10 device mouse\n");
        // A function rather than a stored object, so the hint is looked up afresh in the running
        // game at each sample.
        var hints = (Func<LaneRally.Game.Display.FirstRaceHints>)(() => _session.Game.AllObjects()
            .Select(o => o.GetComponent<LaneRally.Game.Display.FirstRaceHints>()).First(h => h != null)!);
        var seen = new List<string>();
        foreach (var t in new[] { 8.5f, 9.5f, 10.5f })
        {
            RunTo(t);
            seen.Add(hints().line!.Value);
        }
        var mouse = LaneRally.Game.Display.RaceWords.For(LaneRally.Engine.InputDevice.Pointer, LaneRally.Game.KeyBindings.Default()).SpeedUp;
        Assert.Equal(new[] { mouse, LaneRally.Game.Display.RaceWords.For(LaneRally.Engine.InputDevice.Gamepad, LaneRally.Game.KeyBindings.Default()).SpeedUp, mouse }, seen);
    }

    [Fact]
    public void A_scripted_tap_that_cannot_press_its_button_says_what_is_in_the_way()
    {
        Begin("at 1 tap PlayButton\n" + StartRace
              + "at 6 touch down 0.5 0.5\nat 6.5 tap PlayButton\nat 6.7 touch up\n"
              + "at 12 key P down\nat 12.1 key P up\nat 13 tap PauseButton\nat 14 tap ResumeButton\n");
        // Looks between the blocked tap at 6.5 s and the good one at 7 s, so a race started here
        // would mean the blocked tap got through.
        RunTo(6.6f);
        Assert.False(Gm.Car!.gameStarted);
        RunTo(15f);
        var err = _err.ToString();
        // The quote is left open after the panel's name, so an object inside the panel also
        // matches.
        Assert.Contains("script line 1: tap PlayButton at 1 s: not pressed, it is covered by 'GameCanvas/DailyBonusPanel", err);
        Assert.Contains("script line 5: tap PlayButton at 6.5 s: not pressed, a touch is held", err);
        Assert.Contains("script line 9: tap PauseButton at 13 s: not pressed, it is covered by 'ScreensCanvas/PausePanel'", err);
        Assert.DoesNotContain("ResumeButton", err);
        Assert.True(Gm.Car.gameStarted); // the tap at 7 s went through
        Assert.False(Gm.isPaused);       // and so did the resume
    }

    /// <summary>
    /// The crash is made from the test at 12 s, and 3.2 s of countdown put the lost screen near
    /// 15.2 s. The run is then asked to go to 30 s, so a dump time of 15.0 to 15.5 shows that it
    /// stopped by itself.
    /// </summary>
    [Fact]
    public void Stop_on_result_stops_at_the_lost_screen_of_a_wreck_and_the_results_say_lost()
    {
        Begin(StartRace, stopOnResult: true);
        RunTo(12f);
        Assert.True(Gm.Car!.gameStarted);
        Gm.Crashed(); // the last heart is gone and no revive is asked for
        RunTo(30f);

        Assert.True(_session.StopRequested);
        var dump = _session.Snapshot();
        Assert.InRange((double)dump["unscaledTime"]!, 15.0, 15.5); // the crash countdown's 3.2 s, then the lost screen
        Assert.Contains("LostScreen", dump["state"]!["run"]!["screens"]!.AsArray().Select(s => (string)s!));
        var result = dump["results"]!.AsArray().Single()!;
        Assert.Equal(("lost", "none", true), ((string)result["result"]!, (string)result["currentStatus"]!, (bool)result["crashed"]!));
    }

    /// <summary>
    /// The level option counts from 1 and currentLevel from 0, so 14 is played as 13, while the car
    /// number passes through unchanged.
    /// </summary>
    [Fact]
    public void The_command_line_level_and_car_are_played_on_a_fresh_save()
    {
        Begin("", level: 14, car: 5);
        RunTo(1f);
        Assert.Equal((13, 5), (Gm.currentLevel, Gm.selectedCar));
        Assert.Equal(1, LaneRally.Game.Persistence.SaveData.Instance.Level); // nothing unlocked for it
    }

    [Fact]
    public void A_scripted_wreck_crashes_a_running_race_only_and_the_dump_lists_the_sounds_started()
    {
        // The options are spelled out because Begin has no parameter for a dump path.
        _session = Sessions.Begin(new RunOptions { Headless = true, Scene = "GamePlay", Level = 1, Seed = 2, DataDir = _dir, Seconds = 120, DumpState = Path.Combine(_dir, "d.json") },
            "at 1 wreck\n" + StartRace + "at 12 wreck\nat 12.5 wreck\n", _err);
        RunTo(11.9f);
        Assert.False(Gm.crashed);
        RunTo(12.2f);
        Assert.True(Gm.crashed);
        Assert.Equal(0, Gm.Car!.PlayerHealth);
        RunTo(13f);
        var err = _err.ToString();
        Assert.Contains("script line 1: wreck at 1 s: no race is running; nothing happens", err);
        Assert.Contains("script line 5: wreck at 12.5 s: no race is running; nothing happens", err);

        var sounds = _session.Snapshot()["sounds"]!.AsArray();
        // Single also fails if the start sound was begun twice.
        var horn = sounds.Single(x => (string)x!["clip"]! == SoundClips.Go)!;
        Assert.InRange((double)horn["at"]!, 9.0, 9.1); // the start at 7 s, "GO!" 2 s later
        Assert.Contains(sounds, x => (string)x!["clip"]! == SoundClips.Explosion && (double)x["at"]! >= 12.0);
        // An extra word after wreck is refused when the script is parsed, before any session runs.
        Assert.Throws<ScriptException>(() => ScriptParser.Parse("at 1 wreck now\n"));
    }
}
