/*
 * Drives headless sessions through sponsor breaks and checks what freezes, what is paid and who
 * gets the input. Most tests hand Begin the script lines that follow the race's start, step with
 * RunTo, and cause the crash or the break from the test itself between two steps. A break left
 * alone lasts three seconds, so checks sit just inside and just outside its end. Pause and break
 * both bring the time scale to 0, which is why isPaused is compared together with it. The garage
 * test builds its own session, because it needs no race.
 */
using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Common;

namespace LaneRally.Tests;

/// <summary>
/// Headless races with the desktop's sponsor breaks: the advert's start and finish notifications freeze and free the
/// race, the card takes the input, and every mix of pause and break ends with the race running again.
/// </summary>
public class SponsorBreakTests : IDisposable
{
    /// <summary>
    /// Begin puts these lines ahead of each race script, so tests pass only what comes later.
    /// </summary>
    const string StartRace = "at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\n";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-break-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    GameSession _session = null!;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    void Begin(string script, int level = 1)
    {
        var options = new RunOptions { Headless = true, Scene = "GamePlay", Level = level, Seed = 2, DataDir = _dir, Seconds = 120 };
        _session = Sessions.Begin(options, StartRace + script, _err);
    }

    /// <summary>
    /// The time is absolute and keeps counting through a break, although the game's own clock
    /// stands still.
    /// </summary>
    void RunTo(float seconds) => _session.RunTo(seconds);

    /// <summary>
    /// Reads the current static instance, so it is null until a session has set it.
    /// </summary>
    static GameManagerLocal Gm => GameManagerLocal.instance!;
    float TimeScale => _session.Game.Time.TimeScale;
    SponsorBreakAdService Ads => _session.Ads;
    string Countdown => Gm.Screens!.ReviveCountDown!.Value;
    bool Shown(string screen) => _session.Shows(screen);

    /// <summary>Script lines that cancel the break at <paramref name="t"/>: Escape, or a tap on the card's cancel button.</summary>
    string CancelAt(float t, string how)
    {
        // Invariant formatting keeps the decimal point in the script on machines whose culture
        // writes a comma.
        string T(float x) => x.ToString(CultureInfo.InvariantCulture);
        if (how == "escape") return $"at {T(t)} key Escape down\nat {T(t + 0.1f)} key Escape up\n";
        // A throwaway service on a 540 by 960 screen supplies the button's place, so the tap fits
        // only a session of that size. The script wants fractions with y running the other way: a
        // centre at (270, 240) would become 0.5 0.75.
        var c = new SponsorBreakAdService(new GameLog(false, null), new ScreenInfo(540, 960)).CancelArea.Center;
        return $"at {T(t)} touch down {T(c.X / 540f)} {T(1 - c.Y / 960f)}\nat {T(t + 0.1f)} touch up\n";
    }

    /// <summary>
    /// The crash comes at 12 s and the tap at 12.5 s, so the break ends near 15.5 s, between the
    /// checks at 15.4 and 15.6 s. The P at 13.5 s and the tap at 14 s fall inside it and must do
    /// nothing; the P presses at 17 and 18 s must work again.
    /// </summary>
    [Fact]
    public void A_revive_video_freezes_the_wreck_for_its_three_seconds_then_revives_and_the_race_runs_on()
    {
        Begin("at 12.5 tap ContinueButton\nat 13.5 key P down\nat 13.6 key P up\nat 14 tap ContinueButton\n"
              + "at 17 key P down\nat 17.1 key P up\nat 18 key P down\nat 18.1 key P up\n");
        // The crash has to precede the scripted tap at 12.5 s, since the tap answers the crash
        // countdown.
        RunTo(12f);
        Gm.Crashed();
        RunTo(12.6f);
        Assert.True(Ads.IsShowing);
        Assert.Equal(0f, TimeScale);
        // Both values are taken once the break is showing and compared almost three seconds later,
        // to prove that nothing moved.
        var countdown = Countdown;
        double frozenAt = _session.Game.Time.TimeAsDouble;
        RunTo(15.4f);
        Assert.True(Ads.IsShowing);
        Assert.True(Gm.crashed);
        Assert.Equal(countdown, Countdown);                               // the crash countdown stands still
        Assert.Equal(frozenAt, _session.Game.Time.TimeAsDouble, 6);       // and so does the game clock
        Assert.False(Gm.isPaused);                                        // P went to the card
        Assert.Contains("tap ContinueButton at 14 s: not pressed, the sponsor break covers the screen", _err.ToString());

        RunTo(15.6f);
        Assert.False(Ads.IsShowing);
        Assert.False(Gm.crashed);                                         // revived
        Assert.Equal(1f, TimeScale);
        RunTo(17.5f);
        Assert.False(Gm.Car!.playButton!.ActiveSelf);                     // no second intro: START stays down
        Assert.Equal((true, 0f), (Gm.isPaused, TimeScale));
        RunTo(18.5f);
        Assert.Equal((false, 1f), (Gm.isPaused, TimeScale));
        Assert.Equal("GamePlay", _session.Game.ActiveSceneName);
    }

    /// <summary>
    /// Both ways out of the card are tried at 13.5 s, two seconds before the break would end by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("tap")]
    public void A_cancelled_revive_pays_nothing_and_the_crash_countdown_goes_on_to_the_lost_screen(string how)
    {
        Begin("at 12.5 tap ContinueButton\n" + CancelAt(13.5f, how));
        RunTo(12f);
        Gm.Crashed();
        RunTo(13.45f);
        Assert.True(Ads.IsShowing);
        RunTo(13.7f);
        Assert.False(Ads.IsShowing);
        Assert.Equal(1f, TimeScale);
        Assert.True(Gm.crashed);
        Assert.False(Gm.isPaused);
        Assert.Contains(SponsorBreakAdService.CancelledLog, _session.Game.Log.Lines.Select(l => l.Text));

        // 0.5 s of the countdown ran before the break; the rest runs from the cancel.
        RunTo(15.9f);
        // The countdown lasts 3.2 s, so 2.7 s remain and the screen is due near 16.2 s. Had it run
        // on during the break, it would have ended at 15.2 s and failed here.
        Assert.False(Shown("LostScreen"));
        RunTo(16.6f);
        Assert.True(Shown("LostScreen"));
        Assert.True(Gm.crashed);
    }

    /// <summary>
    /// The last case guards against a fixed Escape: with Back moved to Backspace, the break must
    /// still be showing at 13.7 s.
    /// </summary>
    [Theory]
    [InlineData(false, "Escape", true)]
    [InlineData(true, "Backspace", true)]
    [InlineData(true, "Escape", false)] // Back rebound: Escape is no longer the way out
    public void The_bound_back_key_cancels_a_break(bool rebound, string key, bool cancels)
    {
        Begin($"at 12.5 tap ContinueButton\nat 13.5 key {key} down\nat 13.6 key {key} up\n");
        // Set replaces the keys of the running session, so it comes after Begin and before the key
        // is pressed at 13.5 s.
        if (rebound) LaneRally.Game.Controls.For(_session.Game).Bindings.Set(LaneRally.Game.GameAction.Back, [Key.Backspace], [PadButton.B]);
        RunTo(12f);
        Gm.Crashed();
        RunTo(13.45f);
        Assert.True(Ads.IsShowing);
        RunTo(13.7f);
        Assert.Equal(!cancels, Ads.IsShowing);
    }

    /// <summary>
    /// The pause starts at 12 s and the break at 12.5 s, so the break's end near 15.5 s must not
    /// free a race that the player stopped. The resume tap at 17 s does that.
    /// </summary>
    [Fact]
    public void A_break_that_arrives_while_paused_ends_paused_with_resume_in_front_and_resume_runs_the_race()
    {
        Begin("at 12 key P down\nat 12.1 key P up\nat 17 tap ResumeButton\n");
        RunTo(12.5f);
        Assert.Equal((true, 0f), (Gm.isPaused, TimeScale));
        Ads.ShowRewardedVideo(AdPlacements.RewardedVideo);
        // Checked without advancing the session, so the icon has to be hidden within the call that
        // starts the break.
        Assert.False(Gm.Screens!.play!.ActiveSelf); // the advert's start hides the resume icon
        RunTo(15.6f);
        Assert.False(Ads.IsShowing);
        Assert.Equal((true, 0f), (Gm.isPaused, TimeScale)); // still the player's pause
        Assert.True(Gm.Screens!.play!.ActiveSelf);
        Assert.True(Shown("PausePanel"));
        RunTo(17.5f);
        Assert.Equal((false, 1f), (Gm.isPaused, TimeScale));
        Assert.False(Shown("PausePanel"));
        Assert.DoesNotContain("ResumeButton", _err.ToString());
    }

    /// <summary>
    /// The break runs from 12 to about 15 s and swallows the P at 13 s. At 14 s time stands still
    /// without a pause, and at 15.2 s the race runs, so the key was not saved up for later.
    /// </summary>
    [Fact]
    public void A_pause_pressed_during_a_break_goes_to_the_card_and_the_pause_works_after_it()
    {
        Begin("at 13 key P down\nat 13.1 key P up\nat 16 key P down\nat 16.1 key P up\nat 17 tap ResumeButton\n");
        RunTo(12f);
        Ads.ShowRewardedVideo(AdPlacements.RewardedVideo);
        RunTo(14f);
        Assert.Equal((false, 0f), (Gm.isPaused, TimeScale));
        RunTo(15.2f);
        Assert.Equal((false, 1f), (Gm.isPaused, TimeScale));
        RunTo(16.5f);
        Assert.Equal((true, 0f), (Gm.isPaused, TimeScale));
        RunTo(17.5f);
        Assert.Equal((false, 1f), (Gm.isPaused, TimeScale));
    }

    [Fact]
    public void The_double_reward_is_paid_when_its_break_ends_not_before()
    {
        Begin("at 10 touch down 0.5 0.6\n", level: 3);
        RunTo(40f);
        Assert.True(Shown("WinScreen"), "the held throttle wins level 3");
        // The script's throttle touch is still down and is lifted before the button is tapped.
        _session.Input.TouchUp();
        var button = UiSystem.For(_session.Game).FindButton("DoubleRewardButton")!;
        // Read on the win screen before the tap, so the difference at the end is the extra reward
        // alone.
        int coins = SaveData.Instance.Coins;
        var c = UiSystem.ScreenCentreOf(button);
        _session.Input.Tap(c.X, c.Y);
        RunTo(41f);
        Assert.True(Ads.IsShowing);
        Assert.Equal(coins, SaveData.Instance.Coins);
        // The break opened just after 40 s, so it is over by now; the check at 41 s found the
        // coins unchanged while it ran.
        RunTo(43.5f);
        Assert.False(Ads.IsShowing);
        Assert.Equal(coins + LaneRally.Game.Display.CanvasScript.RewardFor(Gm.Screens!.Stars), SaveData.Instance.Coins);
    }

    /// <summary>
    /// Starts in the garage scene with no script, and the test does the tapping through the
    /// session's input.
    /// </summary>
    [Fact]
    public void The_garages_crystals_are_paid_when_their_break_ends_and_the_menu_takes_no_input_meanwhile()
    {
        var options = new RunOptions { Headless = true, Scene = "PlayerSelection", Seed = 2, DataDir = _dir, Seconds = 60 };
        _session = Sessions.Begin(options, err: _err);
        RunTo(1f);
        var ui = UiSystem.For(_session.Game);
        // Stops at the first car offering the video, after five steps at most; if none does, the
        // NotNull check below fails.
        for (int page = 0; page < 5 && ui.FindButton("CrystalVideoButton") == null; page++) // to a car sold for crystals
        {
            var next = UiSystem.ScreenCentreOf(ui.FindButton("NextCarButton")!);
            _session.Input.Tap(next.X, next.Y);
            // Lets 0.3 s pass from the present time, so that the page has changed before the
            // button is looked for again.
            RunTo(_session.Game.Time.UnscaledTime + 0.3f);
        }
        var video = ui.FindButton("CrystalVideoButton");
        Assert.NotNull(video);
        // The number of pages turned may vary, so the later times are counted from here.
        float t0 = _session.Game.Time.UnscaledTime;
        int crystals = SaveData.Instance.Diamonds;
        var c = UiSystem.ScreenCentreOf(video!);
        _session.Input.Tap(c.X, c.Y);
        RunTo(t0 + 0.5f);
        Assert.True(Ads.IsShowing);
        // Falls back to the video button when there is no back button; a tap on either must be
        // ignored under the card.
        var back = UiSystem.ScreenCentreOf(UiSystem.For(_session.Game).FindButton("BackButton") ?? video!);
        _session.Input.Tap(back.X, back.Y); // under the card: nothing happens
        // At 2.9 s nothing has been paid and the scene is unchanged; at 3.3 s the break is over
        // and five crystals have been added once.
        RunTo(t0 + 2.9f);
        Assert.Equal(crystals, SaveData.Instance.Diamonds);
        Assert.Equal("PlayerSelection", _session.Game.ActiveSceneName);
        RunTo(t0 + 3.3f);
        Assert.False(Ads.IsShowing);
        Assert.Equal(crystals + 5, SaveData.Instance.Diamonds);
    }
}
