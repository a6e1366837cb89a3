using LaneRally.Engine;
using LaneRally.Game;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Vehicle;

namespace LaneRally.Tests;

/// <summary>
/// The full autopilot moves on from every screen it can meet (offers, bonus, rate, panels, garage) to a race, and its
/// watchdog stops a run in which nothing changes.
/// </summary>
public class AutopilotScreensTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-screens-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    int _runs;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    GameSession Begin(string scene, string script = "", bool autopilot = false, int? level = null, float seconds = 300)
    {
        var options = new RunOptions
        {
            Headless = true, Scene = scene, Level = level, Seed = 4, DataDir = Path.Combine(_dir, "run" + _runs++), Autopilot = autopilot, Seconds = seconds,
        };
        return Sessions.Begin(options, script, _err);
    }

    static bool Racing(GameSession s, int? level = null)
        => s.Game.ActiveSceneName == "GamePlay" && (level == null || GameManager.CurrentLevel == level)
           && s.Game.FindObjectOfType<Player>() is { gameStarted: true, isCompleted: false, follower.Enabled: true }
           && Game.Gameplay.GameManagerLocal.instance is { isPaused: false } && s.Game.Time.TimeScale > 0f;

    /// <summary>Runs until <paramref name="until"/> holds (true) or the run stops (false).</summary>
    static bool RunUntil(GameSession s, Func<GameSession, bool> until) => s.RunUntil(until);

    [Fact]
    public void A_car_offer_it_can_afford_is_taken_and_the_next_level_is_raced()
    {
        var s = Begin("GamePlay", autopilot: true, level: 2);
        SaveData.Instance.Coins = 1000; // the offer after level 2 opens only for a player who can pay
        bool offered = false;
        bool next = RunUntil(s, x =>
        {
            offered |= x.Game.Find(Game.Common.ObjectNames.CarOffer) != null;
            return Racing(x, level: 3);
        });
        s.Finish();
        Assert.True(offered, "no car offer opened");
        Assert.True(next, $"stuck at {GameContent.Progress(s.Game)}");
        Assert.False(SaveData.Instance.Players![1].Lock);
        Assert.Equal(1, GameManager.CurrentPlayer);
    }

    /// <summary>Names of the buttons a tap reaches on <paramref name="scene"/> once it has settled.</summary>
    List<string> ButtonsOn(string scene)
    {
        var s = Begin(scene, seconds: 3);
        RunUntil(s, _ => false);
        var names = UiSystem.For(s.Game).ReachableButtons().Select(b => b.GameObject.Name).Distinct().ToList();
        s.Finish();
        return names;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("PlayerSelection")]
    [InlineData("GamePlay")]
    public void From_whatever_one_tap_opens_on_a_screen_the_autopilot_reaches_a_race(string scene)
    {
        var names = ButtonsOn(scene);
        Assert.NotEmpty(names);
        var stuck = new List<string>();
        foreach (var name in names)
        {
            // The tap opens a panel, a question, another scene or the race; then the autopilot takes over.
            var s = Begin(scene, $"at 3 tap {name}\nat 4 autopilot on\n", seconds: 240);
            bool raced = RunUntil(s, x => x.Game.Time.UnscaledTime > 4f && Racing(x));
            if (!raced) stuck.Add($"{name}: {(s.Stalled ? "stalled" : "no race")} at {GameContent.Progress(s.Game)}");
            s.Finish();
        }
        Assert.True(stuck.Count == 0, string.Join("\n", stuck));
    }

    [Theory]
    [InlineData("PauseButton", "PauseHomeButton")]   // the HOME question over the pause panel
    [InlineData("PauseButton", "SettingsButton")]    // the settings over the pause panel
    public void The_autopilot_closes_a_panel_opened_over_another_and_races_on(string first, string second)
    {
        var s = Begin("GamePlay", $"at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\nat 12 tap {first}\nat 13 tap {second}\nat 14 autopilot on\n");
        bool opened = false;
        bool raced = RunUntil(s, x =>
        {
            float t = x.Game.Time.UnscaledTime;
            if (t > 13.1f && t < 13.2f) opened = UiSystem.For(x.Game).FindButton(second) == null || UiSystem.For(x.Game).TopBackPanel() != null;
            return t > 14f && Racing(x);
        });
        s.Finish();
        Assert.True(opened);
        Assert.True(raced, $"stuck at {GameContent.Progress(s.Game)}; {_err}");
    }

    [Fact]
    public void The_watchdog_stops_a_run_that_stays_still_for_a_minute_and_names_the_screen()
    {
        // The placeholder scene has one button that changes nothing: the autopilot presses it for ever.
        var dump = Path.Combine(_dir, "still.json");
        int code = HeadlessHost.Run(new RunOptions
        {
            Headless = true, Scene = "Placeholder", DataDir = Path.Combine(_dir, "still"), Autopilot = true, Seconds = 600, DumpState = dump,
        }, []);
        Assert.Equal(HeadlessHost.StalledExitCode, code);
        var time = (double)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!["unscaledTime"]!;
        Assert.InRange(time, 60, 62);
        var log = File.ReadAllText(Path.Combine(_dir, "still", "lanerally.log"));
        Assert.Contains("The autopilot is stuck: nothing changed for 60 s on Placeholder, buttons PlayButton", log);
    }

    [Theory]
    [InlineData(AutopilotMode.Full, true)]
    [InlineData(AutopilotMode.Hold, false)]   // holds and idles stop at the result by design
    public void The_watchdog_watches_the_full_autopilot_only_and_a_race_is_never_still(AutopilotMode mode, bool moveOn)
    {
        // One race and the screens after it, with the watchdog's minute shortened to 20 s: the full autopilot moves on
        // through them all; the hold strategy stays on the result screen, which is not a stall.
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = 1, Seed = 2, DataDir = Path.Combine(_dir, mode.Name()), Autopilot = true,
            AutopilotMode = mode, Seconds = 120, StallSeconds = 20,
        };
        var s = Sessions.Begin(options, err: _err);
        RunUntil(s, x => GameManager.CurrentLevel == 3);
        s.Finish();
        Assert.False(s.Stalled, _err.ToString());
        Assert.Equal(moveOn ? 3 : 1, GameManager.CurrentLevel);
    }
}
