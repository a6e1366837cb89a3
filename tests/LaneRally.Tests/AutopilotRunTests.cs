/*
 * Plays whole headless races, driven by an autopilot mode or a timed script, and checks how they
 * end from the JSON snapshot taken when the session finishes. The shared path is Race: it builds
 * the options, runs the session to its stop and returns the snapshot, from which Outcome and
 * Result read the single entry in its results array. Two tests step the session themselves at 1/60
 * s, because they must act or look between frames. Races within one test use different data
 * folders under _dir, so one race's save doesn't become another's starting point.
 */
using System.Text.Json.Nodes;
using LaneRally.Game;
using LaneRally.Game.Content;
using LaneRally.Game.Vehicle;

namespace LaneRally.Tests;

/// <summary>Whole races, headless: the autopilot plays through the player's input; a started car left alone loses.</summary>
public class AutopilotRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case a folder of its
    /// own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-race-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never made, or a file still held open, raises an IOException; neither
    /// should fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The data folder is named from level, seed, mode and tag, but not from the script. Two races
    /// in one test that differ only in their script therefore need a tag, as in 1-1-Full and
    /// 1-1-Full-paused, or the second would start from the first one's save.
    /// </summary>
    JsonObject Race(int level, int seed, bool autopilot, string script = "", AutopilotMode mode = AutopilotMode.Full, Action<GameSession>? everyFrame = null, string tag = "")
    {
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = level, Seed = seed, DataDir = Path.Combine(_dir, $"{level}-{seed}-{mode}{tag}"),
            Autopilot = autopilot, AutopilotMode = mode, StopOnResult = true, Seconds = 300,
        };
        var session = Sessions.Begin(options, script);
        session.RunToStop(everyFrame);
        return session.FinishAndSnapshot();
    }

    /// <summary>
    /// Single throws unless there is exactly one result, so a race that ran out of time without an
    /// outcome fails here.
    /// </summary>
    static string Outcome(JsonObject dump) => (string)dump["results"]!.AsArray().Single()!["result"]!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Holding_the_throttle_wins_level_one_without_a_steer_and_doing_nothing_loses_it(int seed)
    {
        // Maxima over the whole race, raised by the callback: a single frame of steering is enough
        // to leave widest above zero.
        float widest = 0f, fastest = 0f;
        var hold = Race(level: 1, seed, autopilot: true, mode: AutopilotMode.Hold, everyFrame: s =>
        {
            var car = s.Game.FindObjectOfType<Player>();
            if (car?.carModel == null) return;
            // The sideways offset is taken as an absolute value, so a swing to either side counts.
            widest = MathF.Max(widest, MathF.Abs(car.carModel.Transform.LocalPosition.X));
            fastest = MathF.Max(fastest, car.baseSpeed);
        });
        Assert.Equal("win", Outcome(hold));
        Assert.Equal(0f, widest);                      // never steered
        Assert.True(fastest > CarTuning.Cars[0].MovingSpeed - 1f, $"top speed {fastest}"); // the throttle was held

        float idleTop = 0f;
        var idle = Race(level: 1, seed, autopilot: true, mode: AutopilotMode.Idle, everyFrame: s =>
        {
            var car = s.Game.FindObjectOfType<Player>();
            // Speed counts only while the follower is enabled; other frames leave the maximum
            // alone.
            if (car != null && car.follower is { Enabled: true }) idleTop = MathF.Max(idleTop, car.baseSpeed);
        });
        Assert.Equal("lost", Outcome(idle));
        Assert.True(idleTop <= CarTuning.NormalSpeed + 0.5f, $"idle reached {idleTop}");
        // The race started from a fresh save, and a loss leaves the saved level at 1; the win
        // further down moves it to 2.
        Assert.Equal(1, (int)idle["state"]!["saveData"]!["Level"]!);
    }

    [Fact]
    public void The_rear_warning_steps_aside_while_the_race_is_paused()
    {
        // The first of a few level-14 races in which a rival closes from behind the autopilot's car.
        for (int seed = 1; seed <= 6; seed++)
        {
            var options = new RunOptions
            {
                Headless = true, Scene = "GamePlay", Level = 14, Seed = seed, DataDir = Path.Combine(_dir, "rear" + seed), Autopilot = true, StopOnResult = true, Seconds = 120,
            };
            var session = Sessions.Begin(options);
            LaneRally.Game.Display.RearWarning? rear = null;
            // Dereferences rear, so callers test rear for null first.
            bool Showing() => rear!.markers.Any(m => m.GameObject.ActiveSelf);
            while (!session.StopRequested && (rear == null || !Showing()))
            {
                session.Step(1 / 60f);
                rear ??= session.Game.FindObjectOfType<LaneRally.Game.Display.RearWarning>();
            }
            // This seed stopped before a warning showed, so the next is tried. If all six end this
            // way the test fails rather than passing with nothing checked.
            if (rear == null || !Showing()) { session.Finish(); continue; }
            var screens = LaneRally.Game.Gameplay.GameManagerLocal.instance!.Screens!;
            screens.PauseSwitch();
            // The markers are read one frame after the switch, so the warning has had a step in
            // which to respond to the pause.
            session.Step(1 / 60f);
            Assert.False(Showing()); // never on top of the pause panel
            screens.PauseSwitch();
            session.Finish();
            return;
        }
        Assert.Fail("no rival closed from behind in these races");
    }

    [Fact]
    public void The_autopilot_reads_the_win_screen_before_it_presses_next()
    {
        // StopOnResult is left out, because what follows the result is the subject here; the 60 s
        // limit ends a run that never moves on.
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = 1, Seed = 1, DataDir = Path.Combine(_dir, "read"), Autopilot = true, Seconds = 60,
        };
        var session = Sessions.Begin(options);
        float? nextShown = null, loading = null;
        while (!session.StopRequested && loading == null)
        {
            session.Step(1 / 60f);
            float now = session.Game.Time.UnscaledTime;
            // Keeps the first frame on which the button can be pressed; later frames don't move
            // it.
            if (nextShown == null && Engine.UiSystem.For(session.Game).FindButton("NextButton") is { Interactable: true }) nextShown = now;
            // Looked for only after the button has shown, so a loading panel from before the race
            // can't end the loop. It also means that a loading time implies a nextShown.
            if (nextShown != null && GameContent.MomentReached(session.Game, "LoadingPanel")) loading = now;
        }
        session.Finish();
        Assert.NotNull(loading);
        Assert.InRange(loading!.Value - nextShown!.Value, 1.4f, 2.5f); // a moment on the stars, then on
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_autopilot_closes_a_panel_it_does_not_use_and_races_on(int seed)
    {
        // The pause key opens the pause panel mid-race, with the clock stopped; the autopilot resumes at once and
        // the race ends as it would have without the pause.
        var plain = Result(Race(level: 1, seed, autopilot: true));
        var dump = Race(level: 1, seed, autopilot: true, script: "at 12 key P down\nat 12.1 key P up\n", tag: "-paused");
        Assert.False((bool)dump["state"]!["run"]!["isPaused"]!);
        var paused = Result(dump);
        Assert.Equal(((string)plain["result"]!, (int)plain["PlayerHealth"]!), ((string)paused["result"]!, (int)paused["PlayerHealth"]!));
        // atTime goes on counting during a pause, so the difference is the time the autopilot took
        // to resume.
        Assert.InRange((double)paused["atTime"]! - (double)plain["atTime"]!, 0.0, 0.2);
    }

    [Theory]
    [InlineData(1, 12f)]
    [InlineData(2, 10f)]
    [InlineData(3, 15f)]
    public void A_pause_changes_nothing_but_the_clock(int seed, float at)
    {
        // A held throttle, paused for a second mid-race: the same race, one second later.
        string hold = "at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\nat 7.1 key Up down\n";
        // P toggles the pause, so it is pressed twice: with at = 12 it goes down at 12 and again
        // at 13. Invariant formatting keeps the decimal point under cultures that write a comma.
        string pause = FormattableString.Invariant($"at {at} key P down\nat {at + 0.1f} key P up\nat {at + 1f} key P down\nat {at + 1.1f} key P up\n");
        var plain = Result(Race(level: 1, seed, autopilot: false, hold));
        var paused = Result(Race(level: 1, seed, autopilot: false, hold + pause, tag: "-paused"));
        Assert.Equal(((string)plain["result"]!, (int)plain["PlayerHealth"]!, (float)plain["score"]!),
            ((string)paused["result"]!, (int)paused["PlayerHealth"]!, (float)paused["score"]!));
        // Both times are rounded to two decimals before they are compared.
        Assert.Equal((double)plain["atTime"]! + 1.0, (double)paused["atTime"]!, 2);
    }

    static JsonNode Result(JsonObject dump) => dump["results"]!.AsArray().Single()!;

    [Fact]
    public void Autopilot_wins_level_one_and_unlocks_level_two()
    {
        var dump = Race(level: 1, seed: 1, autopilot: true);
        var result = dump["results"]!.AsArray().Single()!;
        Assert.Equal("win", (string)result["currentStatus"]!);
        Assert.Equal(2, (int)dump["state"]!["saveData"]!["Level"]!);
        Assert.True((float)result["partsProgress"]! > 0);
    }

    [Fact]
    public void A_started_car_given_no_input_loses_to_the_rivals()
    {
        // Nothing is pressed after PlayButton: no throttle and no steering.
        const string startOnly = "at 3 tap DailyBonusCollectButton\nat 4 tap DailyBonusCollectButton\nat 5 tap DailyBonusCollectButton\nat 7 tap PlayButton\n";
        var dump = Race(level: 14, seed: 2, autopilot: false, startOnly);
        Assert.Equal("lost", (string)dump["results"]!.AsArray().Single()!["currentStatus"]!);
        // Level 14 came from the options; the save still holds level 1 after the loss.
        Assert.Equal(1, (int)dump["state"]!["saveData"]!["Level"]!);
    }
}
