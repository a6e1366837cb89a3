using System.Text.Json.Nodes;
using LaneRally.Game.Gameplay;

namespace LaneRally.Tests;

/// <summary>Headless races driven by a script: the pause keys, taps that cannot press their button, and a wreck under --stop-on-result.</summary>
public class SessionTests : IDisposable
{
    const string StartRace = "at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\n";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-session-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    GameSession _session = null!;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    void Begin(string script, bool stopOnResult = false, int level = 1, int? car = null)
    {
        var options = new RunOptions { Headless = true, Scene = "GamePlay", Level = level, Car = car, Seed = 2, DataDir = _dir, StopOnResult = stopOnResult, Seconds = 120 };
        _session = new GameSession(options, ScriptParser.Parse(script), _err);
        _session.Start();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of run time (or a stop).</summary>
    void RunTo(float seconds)
    {
        while (!_session.StopRequested && _session.Game.Time.UnscaledTime < seconds - 1e-4f) _session.Step(1 / 60f);
    }

    static GameManagerLocal Gm => GameManagerLocal.instance!;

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
        RunTo(20f);
        Assert.Equal("GamePlay", _session.Game.ActiveSceneName);
        Assert.True(Gm.Car!.gameStarted);
    }

    [Fact]
    public void A_scripted_tap_that_cannot_press_its_button_says_what_is_in_the_way()
    {
        Begin("at 1 tap PlayButton\n" + StartRace
              + "at 6 touch down 0.5 0.5\nat 6.5 tap PlayButton\nat 6.7 touch up\n"
              + "at 12 key P down\nat 12.1 key P up\nat 13 tap PauseButton\nat 14 tap ResumeButton\n");
        RunTo(6.6f);
        Assert.False(Gm.Car!.gameStarted);
        RunTo(15f);
        var err = _err.ToString();
        Assert.Contains("script line 1: tap PlayButton at 1 s: not pressed, it is covered by 'GameCanvas/DailyBonusPanel", err);
        Assert.Contains("script line 5: tap PlayButton at 6.5 s: not pressed, a touch is held", err);
        Assert.Contains("script line 9: tap PauseButton at 13 s: not pressed, it is covered by 'ScreensCanvas/PausePanel'", err);
        Assert.DoesNotContain("ResumeButton", err);
        Assert.True(Gm.Car.gameStarted); // the tap at 7 s went through
        Assert.False(Gm.isPaused);       // and so did the resume
    }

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
        _session = new GameSession(new RunOptions { Headless = true, Scene = "GamePlay", Level = 1, Seed = 2, DataDir = _dir, Seconds = 120, DumpState = Path.Combine(_dir, "d.json") },
            ScriptParser.Parse("at 1 wreck\n" + StartRace + "at 12 wreck\nat 12.5 wreck\n"), _err);
        _session.Start();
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
        var horn = sounds.Single(x => (string)x!["clip"]! == "go_horn")!;
        Assert.InRange((double)horn["at"]!, 9.0, 9.1); // the start at 7 s, "GO!" 2 s later
        Assert.Contains(sounds, x => (string)x!["clip"]! == "explosion" && (double)x["at"]! >= 12.0);
        Assert.Throws<ScriptException>(() => ScriptParser.Parse("at 1 wreck now\n"));
    }
}
