/*
 * Plays the race scene in simulated time and checks what its screens show, pay, store and ask of
 * the advert service. A test calls Start to prepare a save and load the scene, then StartRun or
 * InPlay to skip the countdown, or Win to finish the level, and moves time on with the fixture's
 * Run. Start has to come first, because the other helpers reach through the loaded game manager.
 * Adverts and haptics go to recording services, so a test can count requests and decide when a
 * rewarded video completes. Coins are read from the process-wide SaveData.Instance, and star
 * records, avatar points and the sound choice from the game's stores.
 */
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

/// <summary>
/// The gameplay screens on the real HUD: countdown, crash countdown and revive, win stars with their coins, star
/// records and avatar points, the double reward, the lost screen, and the sound and pause switches with their keys.
/// </summary>
public sealed class CanvasScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// fixture, and Dispose closes it after the case.
    /// </summary>
    readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up again at each use, because a scene load replaces the manager: after a restart this
    /// gives the new scene's screens, while a reference kept from before would point at the old
    /// ones.
    /// </summary>
    CanvasScript Screens => _f.Gm.Screens!;
    RecordingAdService Ads => (RecordingAdService)_f.Game.Services.Ads;
    IReadOnlyList<HapticPulse> Pulses => ((RecordingHapticsService)_f.Game.Services.Haptics).Pulses;
    /// <summary>
    /// Counts each star's own active flag, so a star switched on under a hidden parent is counted
    /// too.
    /// </summary>
    int StarsShown => Screens.stars.Count(s => s.ActiveSelf);

    void Start(int coins = 0)
    {
        // The coins go into the save before the scene loads, so the scene starts with that
        // balance.
        _f.NewGame(s => s.Coins = coins);
        _f.Load();
    }

    void StartRun()
    {
        // Sets the running state by hand in place of playing the countdown. The pause button is
        // not shown by this; InPlay adds that for tests that use the pause keys.
        _f.Car.gameStarted = true;
        _f.Car.follower!.Enabled = true;
        _f.Gm.stopScore = 1;
    }

    /// <summary>The car is running and the pause button shows, as after the countdown.</summary>
    void InPlay()
    {
        StartRun();
        Screens.pauseButton!.GameObject.SetActive(true);
        _f.Game.Step(GameplayFixture.Dt);
    }

    /// <summary>
    /// The key goes through the game's input and not to a handler, so a test using it also covers
    /// the key binding.
    /// </summary>
    void Press(Key key) => _f.Game.Press(key, GameplayFixture.Dt);

    /// <summary>A touch on the button's centre through the input.</summary>
    void Tap(Button button) => _f.Game.Tap(button, GameplayFixture.Dt);

    /// <summary>The topmost touchable thing at the button's centre belongs to the button.</summary>
    bool InFront(Button button)
        => button.GameObject.ActiveInHierarchy
           && UiSystem.For(_f.Game).HitTestGraphic(UiSystem.ScreenCentreOf(button))?.GetComponentInParent<Button>() == button;

    void Collected(int parts, int of)
    {
        var bar = _f.Gm.PartsProgress!;
        bar.MaxValue = of;
        bar.Value = parts;
    }

    /// <summary>Wins the level (the first: no car offer) and waits for the screen, the stars and the records.</summary>
    void Win(int parts, int of)
    {
        // The parts have to be set before the win, since their share decides the stars. The 8 s
        // cover the 5 s wait for the screen and three stars half a second apart, 6.5 s in all.
        Collected(parts, of);
        _f.WinLevel();
        _f.Run(8f);
    }

    // ------------------------------------------------------------------ win screen

    [Theory]
    [InlineData(17, 20, 3, 100, 25)] // 85 %
    [InlineData(3, 3, 3, 100, 25)]
    [InlineData(84, 100, 2, 70, 13)]
    [InlineData(3, 5, 2, 70, 13)]    // exactly 60 %
    [InlineData(59, 100, 1, 50, 8)]  // exactly 59 %
    [InlineData(1, 3, 1, 50, 8)]
    [InlineData(0, 3, 1, 50, 8)]
    [InlineData(0, 0, 1, 50, 8)]     // a car without parts
    public void Stars_follow_the_share_of_parts_and_pay_coins_and_avatar_points(int parts, int of, int stars, int coins, int avatar)
    {
        Start(coins: 10);
        // Avatar points are added only when a stored value exists, so 40 is put there first. With
        // 17 of 20 parts the results are 10 + 100 = 110 coins and 40 + 25 = 65 points.
        _f.Game.SaveStore.Save("avatarProgress", 40);
        Win(parts, of);

        Assert.Contains("WinScreen", _f.ScreensShown());
        Assert.Equal(stars, StarsShown);
        Assert.Equal(10 + coins, SaveData.Instance.Coins);
        Assert.Equal(coins.ToString(), Screens.CompleteScreenRewardAmound!.Value);
        // The default of -1 cannot be mistaken for a star count, so a record that was never
        // written fails the check.
        Assert.Equal(stars, _f.Game.Prefs.GetInt("StarsEarned0", -1));
        Assert.Equal(40 + avatar, _f.Game.SaveStore.Load("avatarProgress", 0));
        Assert.Equal("+" + avatar, Screens.avatarProgressText!.Value);
        Assert.Equal(40 + avatar, Screens.avatarProgressBar!.Value);

        // The record in memory is replaced by an empty one before loading, so the balance below
        // can come only from the store.
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.LoadProgress(_f.Game);
        Assert.Equal(10 + coins, SaveData.Instance.Coins); // saved at once
    }

    /// <summary>
    /// NaN is what a floating-point 0 / 0 yields, as for a car without parts, and it has to fall to
    /// one star. 59 itself still gives one star, while 85 already gives three.
    /// </summary>
    [Theory]
    [InlineData(59f, 1)]
    [InlineData(59.001f, 2)]
    [InlineData(84.999f, 2)]
    [InlineData(85f, 3)]
    [InlineData(100f, 3)]
    [InlineData(float.NaN, 1)]
    public void The_star_thresholds_sit_above_59_and_at_85_percent(float percent, int stars)
        => Assert.Equal(stars, CanvasScript.StarsFor(percent).stars);

    [Fact]
    public void The_win_screen_waits_five_seconds_and_shows_the_stars_half_a_second_apart()
    {
        Start();
        Collected(3, 3);
        _f.WinLevel();
        Assert.False(Screens.pauseButton!.GameObject.ActiveSelf);
        // The screen is bracketed between 4.9 s, when it is absent and nothing is paid, and 5.1 s,
        // when it is up with the full 100 coins.
        _f.Run(4.9f);
        Assert.DoesNotContain("WinScreen", _f.ScreensShown());
        Assert.Equal(0, SaveData.Instance.Coins);
        _f.Run(0.2f);
        Assert.Contains("WinScreen", _f.ScreensShown());
        Assert.Equal(100, SaveData.Instance.Coins); // paid before the first star shows
        var shown = new List<int>();
        // Samples fall at about 5.6, 6.1, 6.6 and 7.1 s after the win. The fourth repeats the
        // third to show that the count stops at three.
        for (int i = 0; i < 4; i++) { _f.Run(0.5f); shown.Add(StarsShown); }
        Assert.Equal(new[] { 1, 2, 3, 3 }, shown);
        Assert.False(_f.Game.Render.Fog);
        Assert.Contains(Ads.Requests, r => r.Kind == RecordingAdService.Interstitial);
    }

    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(1, 3, 3)]  // a better run (3 of 3 parts) raises the record
    [InlineData(3, 0, 3)]  // a worse one leaves it
    [InlineData(2, 2, 2)]
    public void The_star_record_of_a_level_only_rises(int? stored, int parts, int expected)
    {
        Start();
        // With null the key is left absent, so that case covers the first record ever written for
        // the level: 0 of 3 parts still stores 1 star.
        if (stored is int s) _f.Game.Prefs.SetInt("StarsEarned0", s);
        Win(parts, 3);
        Assert.Equal(expected, _f.Game.Prefs.GetInt("StarsEarned0", -1));
        // The record belongs to the level played, index 0; the next level must not gain one from
        // this win.
        Assert.False(_f.Game.Prefs.HasKey("StarsEarned1"));
    }

    [Fact]
    public void Without_stored_avatar_progress_none_is_written_and_the_bar_stays_hidden()
    {
        Start();
        Win(3, 3);
        // The key itself is checked, because loading with a default could not tell a missing value
        // from a stored zero.
        Assert.False(_f.Game.SaveStore.KeyExists("avatarProgress"));
        Assert.False(Screens.avatarProgressBar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_double_reward_video_pays_the_same_amount_once_more()
    {
        Start();
        // With no delay set the video stays pending until the test calls CompleteRewardedVideo,
        // which separates asking for the reward from earning it.
        Ads.RewardedVideoDelay = null;
        Win(3, 3);
        var button = UiSystem.For(_f.Game).FindButton("DoubleRewardButton")!;
        button.Click();
        Assert.False(button.Interactable);
        Assert.Equal(new AdRequest(RecordingAdService.RewardedVideo, AdPlacements.RewardedVideo), Ads.Requests[^1]);
        Assert.Equal(100, SaveData.Instance.Coins); // nothing before the video is watched

        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.Equal(200, SaveData.Instance.Coins);
        Assert.Equal("200", Screens.CompleteScreenRewardAmound!.Value); // the label shows all the win paid

        int requests = Ads.Requests.Count;
        // The reward can be taken once: neither the disabled button, nor a direct call of its
        // handler, nor a second completed video may pay again or send another request. The balance
        // stays at 100 + 100 = 200.
        button.Click();
        Screens.OnClickRewardedVideoBtnDoubleReward();
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        _f.Run(1f);
        Assert.Equal(200, SaveData.Instance.Coins);
        Assert.Equal(requests, Ads.Requests.Count);
        // Revive and double reward use the same advert placement, so a video completed on the win
        // screen must not disturb the crash state either.
        Assert.False(_f.Gm.crashed);
    }

    [Fact]
    public void A_destroyed_screen_layer_no_longer_hears_completed_videos()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        Win(3, 3);
        Screens.OnClickRewardedVideoBtnDoubleReward();
        // The canvas goes while a video is pending. A handler still subscribed after that would
        // raise the coins from 100 to 200.
        _f.Game.DestroyImmediate(_f.Gm.Canvas!);
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.Equal(100, SaveData.Instance.Coins);
    }

    // ------------------------------------------------------------------ crash screen

    [Fact]
    public void The_crash_countdown_reads_03_to_00_drains_the_bar_and_ends_in_the_lost_screen()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        StartRun();
        _f.Gm.score = 12f;
        // Old text is planted so that the check below proves Crashed clears it, and not that it
        // was empty from the start.
        Screens.RewardedVideoText!.Value = "old";
        _f.Gm.Crashed();
        Assert.Equal("", Screens.RewardedVideoText.Value);
        Assert.False(Screens.pauseButton!.GameObject.ActiveSelf);

        var readings = new List<string>();
        var fills = new List<float>();
        // The loop stops at the lost screen, and the limit of 80 steps keeps a countdown that
        // never ends from hanging the test.
        for (int i = 0; i < 80 && !_f.ScreensShown().Contains("LostScreen"); i++)
        {
            _f.Game.Step(GameplayFixture.Dt);
            // A reading is added only when it differs from the last, so many frames of the same
            // number give one entry. The empty-list check comes first because readings[^1] would
            // throw on an empty list.
            if (readings.Count == 0 || readings[^1] != Screens.ReviveCountDown!.Value) readings.Add(Screens.ReviveCountDown!.Value);
            fills.Add(Screens.lostBar!.FillAmount);
        }
        Assert.Equal(new[] { "03", "02", "01", "00" }, readings);
        // Comparing the fills with their own descending sort proves that the bar never rises on
        // the way down; equal neighbours are allowed.
        Assert.Equal(fills.OrderByDescending(x => x), fills);
        Assert.True(fills[^1] <= 0f);
        Assert.DoesNotContain("CrashScreen", _f.ScreensShown());
        Assert.Contains("LostScreen", _f.ScreensShown());
        Assert.DoesNotContain(Ads.Requests, r => r.Kind == RecordingAdService.Interstitial); // this path asks for no advert

        // a revive video that completes only now changes nothing
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.True(_f.Gm.crashed);
        Assert.Contains("LostScreen", _f.ScreensShown());
    }

    [Fact]
    public void A_revive_in_time_cancels_the_lost_screen()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        StartRun();
        _f.Gm.Crashed();
        // The revive comes at 2.5 s, inside the countdown. The later 3 s run well past its normal
        // end, so a lost screen that was still scheduled would show up.
        _f.Run(2.5f);
        var revive = UiSystem.For(_f.Game).FindButton("ContinueButton")!;
        revive.Click();
        Assert.False(revive.Interactable);
        Assert.Equal(new AdRequest(RecordingAdService.RewardedVideo, AdPlacements.RewardedVideo), Ads.Requests[^1]);
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);

        Assert.False(_f.Gm.crashed);
        Assert.True(Screens.pauseButton!.GameObject.ActiveSelf);
        _f.Run(3f);
        Assert.DoesNotContain("LostScreen", _f.ScreensShown());
        Assert.DoesNotContain("CrashScreen", _f.ScreensShown());
    }

    [Fact]
    public void A_revive_asked_for_late_holds_the_countdown_until_the_video_ends_and_a_later_crash_offers_it_again()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        StartRun();
        _f.Gm.Crashed();
        _f.Run(3.0f); // a moment before the countdown runs out
        var revive = UiSystem.For(_f.Game).FindButton("ContinueButton")!;
        revive.Click();
        // By now 5 s have passed since the crash, beyond the normal length of the countdown, so
        // the missing lost screen shows that the pending video holds it.
        _f.Run(2f); // the video is still playing
        Assert.DoesNotContain("LostScreen", _f.ScreensShown());
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.False(_f.Gm.crashed);

        _f.Run(5f); // blinking over
        _f.Gm.Crashed();
        _f.Run(0.5f);
        // The first revive disabled this button, so a new crash has to enable it again or the
        // player would get one revive per scene.
        Assert.True(UiSystem.For(_f.Game).FindButton("ContinueButton")!.Interactable);
    }

    [Fact]
    public void A_revive_video_that_never_ends_still_ends_in_the_lost_screen()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        StartRun();
        _f.Gm.Crashed();
        _f.Run(1f);
        UiSystem.For(_f.Game).FindButton("ContinueButton")!.Click();
        // A pending video holds the countdown only for a limited time: within 10 s of the crash
        // the lost screen has to come, even though no completion ever arrives.
        _f.Run(9f);
        Assert.Contains("LostScreen", _f.ScreensShown());
    }

    [Fact]
    public void A_car_that_is_no_longer_started_cuts_the_countdown_short()
    {
        Start();
        StartRun();
        _f.Gm.Crashed();
        _f.Run(0.5f);
        // About half a second in, the countdown has seconds left, so the lost screen 0.1 s later
        // can come only from the cleared flag.
        _f.Car.gameStarted = false;
        _f.Run(0.1f);
        Assert.Contains("LostScreen", _f.ScreensShown());
    }

    [Fact]
    public void A_completed_video_revives_nothing_while_the_car_is_whole()
    {
        Start();
        StartRun();
        var model = _f.Car.carModel!;
        float y = model.Transform.LocalPosition.Y;
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        // A revive would show on the car, so its model's height and its boost multiplier are
        // compared with their values from before the video.
        Assert.Equal(y, model.Transform.LocalPosition.Y);
        Assert.Equal(1f, _f.Car.boostedMultiplier);
    }

    [Fact]
    public void Every_crash_screen_opens_on_a_full_countdown()
    {
        Start();
        Ads.RewardedVideoDelay = null;
        StartRun();
        _f.Gm.Crashed();
        _f.Run(0.5f);
        Tap(UiSystem.For(_f.Game).FindButton("ContinueButton")!);
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        _f.Run(6f); // blinking over; the first countdown ran out behind the hidden screen
        Assert.False(_f.Gm.crashed);

        _f.Gm.Crashed();
        var shown = new List<(string, float)>();
        for (int i = 0; i < 4; i++) // the first 0.2 s of the screen
        {
            _f.Game.Step(GameplayFixture.Dt);
            shown.Add((Screens.ReviveCountDown!.Value, Screens.lostBar!.FillAmount));
        }
        // Text and bar are checked on each of the first four steps, so one frame with leftovers
        // from the earlier countdown, such as "00" or an empty bar, fails the test.
        Assert.All(shown, s => Assert.Equal(("03", true), (s.Item1, s.Item2 > 0.95f)));
        Assert.Contains("CrashScreen", _f.ScreensShown());
    }

    [Fact]
    public void A_lost_race_shows_its_screen_after_3_s_stops_the_music_and_asks_for_an_interstitial_1_s_later()
    {
        Start();
        var music = _f.Gm.BgGpSound!;
        music.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.RoadMusic, 30f);
        music.Loop = true;
        InPlay();
        music.Play();
        int Interstitials() => Ads.Requests.Count(r => r.Kind == RecordingAdService.Interstitial);

        _f.Gm.currentStatus = Gameplay.GameManagerLocal.GameStatus.lost;
        _f.Gm.ShowCompleteScreen();
        Assert.False(Screens.pauseButton!.GameObject.ActiveSelf);
        _f.Run(2.9f);
        // The three values are read together at 2.9, 3.1, 3.9 and 4.1 s around the two deadlines:
        // the screen comes and the music stops at 3 s, the advert request follows at 4 s. The last
        // 3 s show that it is not repeated.
        Assert.Equal((false, true, 0), (_f.ScreensShown().Contains("LostScreen"), music.IsPlaying, Interstitials()));
        _f.Run(0.2f);
        Assert.Equal((true, false, 0), (_f.ScreensShown().Contains("LostScreen"), music.IsPlaying, Interstitials()));
        _f.Run(0.8f);
        Assert.Equal(0, Interstitials());
        _f.Run(0.2f);
        Assert.Equal(1, Interstitials());
        _f.Run(3f);
        Assert.Equal(1, Interstitials());
    }

    // ------------------------------------------------------------------ countdown and display

    [Fact]
    public void The_start_countdown_beeps_three_two_one_then_go_and_shows_the_pause_button()
    {
        Start();
        var seen = new List<(string, bool)>();
        Screens.StartCoroutine(Screens.CountDown());
        // The waits add up to 0.75, 1.25, 1.75, 2.25 and 2.85 s, which puts each reading inside
        // one phase and away from the changes between them.
        foreach (var wait in new[] { 0.75f, 0.5f, 0.5f, 0.5f, 0.6f })
        {
            _f.Run(wait);
            seen.Add((Screens.countDown!.Value, Screens.pauseButton!.GameObject.ActiveSelf));
        }
        Assert.Equal(new[] { ("3", false), ("2", false), ("1", false), ("GO!", false), ("", true) }, seen);
        Assert.Equal(new[] { HapticPulse.Success, HapticPulse.Success, HapticPulse.Success, HapticPulse.Failure }, Pulses);
    }

    [Fact]
    public void The_display_shows_balances_plainly_the_score_grouped_and_the_sound_icon()
    {
        Start();
        SaveData.Instance.Coins = 12345;
        SaveData.Instance.Diamonds = 7;
        _f.Gm.score = 1234567.5f;
        _f.Gm.soundOn = false;
        _f.Game.Step(GameplayFixture.Dt);

        Assert.Equal("12345", Screens.coinAmountText!.Value);
        Assert.Equal("7", Screens.crystalAmountText!.Value);
        // The score is rounded and grouped with no-break spaces, so 1234567.5 reads 1 234 568,
        // while the coin balance stays ungrouped as 12345.
        Assert.Equal("1\u00A0234\u00A0568", Screens.scoreText!.Value);
        Assert.Equal(Screens.soundOff, Screens.sound!.SpriteName);
    }

    // ------------------------------------------------------------------ switches

    [Fact]
    public void The_sound_switch_stops_and_starts_the_music_and_stores_the_choice()
    {
        Start();
        var music = _f.Gm.BgGpSound!;
        music.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.RoadMusic, 30f);
        music.Loop = true;
        music.Play();
        Assert.True(music.IsPlaying);
        Screens.SoundSwitch();
        Assert.Equal((false, false), (_f.Gm.soundOn, music.IsPlaying));
        // The default passed here is the opposite of the expected value, so a choice that was
        // never stored would fail. The check after switching on does the same with false.
        Assert.False(_f.Game.SaveStore.Load("sound", true));
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(Screens.soundOff, Screens.sound!.SpriteName);

        Screens.SoundSwitch();
        Assert.Equal((true, true), (_f.Gm.soundOn, music.IsPlaying));
        Assert.True(_f.Game.SaveStore.Load("sound", false));
        Assert.Equal(new[] { HapticPulse.Selection, HapticPulse.Selection }, Pulses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_switch_freezes_time_and_resumes_only_a_drift_sound_it_paused(bool drifting)
    {
        Start();
        // The drift sound sits on an object tagged MainCamera and starts only in the drifting
        // case. In the other case it has to stay silent after resuming, since the pause did not
        // stop it.
        var camera = new GameObject(_f.Game, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var drift = camera.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Loop = true;
            a.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.Drift, 2f);
        });
        if (drifting) drift.Play();

        Screens.PauseSwitch();
        Assert.Equal((0f, true, false), (_f.Game.Time.TimeScale, _f.Gm.isPaused, drift.IsPlaying));
        Assert.Contains(Ads.Requests, r => r.Kind == RecordingAdService.Interstitial);
        // Time and flag change within the call, but the panel is checked one step later. That step
        // runs with the time scale at 0, so showing the panel may not depend on scaled time.
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Contains("PausePanel", _f.ScreensShown());

        Screens.PauseSwitch();
        Assert.Equal((1f, false, drifting), (_f.Game.Time.TimeScale, _f.Gm.isPaused, drift.IsPlaying));
        _f.Game.Step(GameplayFixture.Dt);
        Assert.DoesNotContain("PausePanel", _f.ScreensShown());
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void The_pause_keys_toggle_the_same_switch_as_the_pause_button_and_never_leave_the_level(Key key)
    {
        Start();
        InPlay();
        var gm = _f.Gm;
        Press(key);
        Assert.Equal((true, 0f), (gm.isPaused, _f.Game.Time.TimeScale));
        Assert.Contains("PausePanel", _f.ScreensShown());
        // Together with the first press this makes four, an even number, so the race ends up
        // running again.
        Press(key);
        Press(key);
        Press(key);
        Assert.Equal((false, 1f), (gm.isPaused, _f.Game.Time.TimeScale));
        Assert.DoesNotContain("PausePanel", _f.ScreensShown());
        _f.Run(4f); // nothing is loading another scene
        // The same manager object after 4 s means that no scene load took place, not even a reload
        // of this level.
        Assert.Same(gm, _f.Gm);
        Assert.Equal("GamePlay", _f.Game.ActiveSceneName);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("crash")]
    [InlineData("lost")]
    [InlineData("win")]
    public void The_pause_keys_do_nothing_while_the_race_is_not_in_front(string moment)
    {
        Start();
        switch (moment)
        {
            case "start": break; // before the countdown: no pause button yet
            case "crash": InPlay(); _f.Gm.Crashed(); _f.Run(0.5f); break;
            // Each run outlasts the delay of its screen: 3.5 s against 3 s for the lost screen, 6
            // s against 5 s for the win screen.
            case "lost": InPlay(); _f.Gm.currentStatus = Gameplay.GameManagerLocal.GameStatus.lost; _f.Gm.ShowCompleteScreen(); _f.Run(3.5f); break;
            case "win": InPlay(); Collected(3, 3); _f.WinLevel(); _f.Run(6f); break;
        }
        var before = _f.ScreensShown();
        Press(Key.P);
        if (moment == "crash") Press(Key.Escape); // the crash screen waits for its choice
        Assert.Equal((false, 1f), (_f.Gm.isPaused, _f.Game.Time.TimeScale));
        Assert.DoesNotContain("PausePanel", _f.ScreensShown());
        if (moment != "crash") Assert.Equal(before, _f.ScreensShown());
        Assert.Equal("GamePlay", _f.Game.ActiveSceneName);
        if (moment != "crash")
        {
            Press(Key.Escape); // back before START and on the result screens goes home
            Assert.Equal("MainMenu", _f.Game.ActiveSceneName);
        }
    }

    public static TheoryData<string, string, bool> ScreenKeys()
    {
        var d = new TheoryData<string, string, bool>();
        // Five screens, three keys and two bindings give 30 cases. Enter and Space also run with
        // Back rebound, to show that changing one key leaves the confirm keys alone.
        foreach (var screen in new[] { "start", "pause", "home", "lost", "win" })
            foreach (var key in new[] { "Enter", "Space", "Back" })
                foreach (bool rebound in new[] { false, true })
                    d.Add(screen, key, rebound);
        return d;
    }

    /// <summary>
    /// Every race screen answers the keyboard alone: Enter and Space press its first button (START, RESUME, NO,
    /// TRY AGAIN, NEXT LEVEL), the bound back key steps back, with the default keys and with Back rebound.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenKeys))]
    public void Every_race_screen_answers_confirm_and_the_bound_back_key(string screen, string key, bool rebound)
    {
        Start();
        var back = rebound ? _f.Game.RebindBack() : Key.Escape;
        switch (screen)
        {
            case "start":
                // START is not touchable at once, so the loop waits until it is both visible and
                // interactable, for 600 steps at most.
                for (int i = 0; i < 600 && !(Screens.startButton!.GameObject.ActiveInHierarchy && Screens.startButton.IsInteractable); i++)
                    _f.Game.Step(GameplayFixture.Dt);
                break;
            case "pause": InPlay(); Press(Key.P); break;
            case "home": InPlay(); Press(Key.P); Screens.AskHome(); _f.Game.Step(GameplayFixture.Dt); break;
            case "lost": InPlay(); _f.Gm.currentStatus = Gameplay.GameManagerLocal.GameStatus.lost; _f.Gm.ShowCompleteScreen(); _f.Run(3.5f); break;
            case "win": InPlay(); Collected(3, 3); _f.WinLevel(); _f.Run(6f); break;
        }
        var gm = _f.Gm;
        var before = _f.ScreensShown();
        if (rebound && key == "Back")
        {
            Press(Key.Escape); // no longer the back key
            Assert.Equal(before, _f.ScreensShown());
        }
        // Kept before the key is pressed, because the key may load another level and the lost case
        // needs the old number to compare with.
        int level = GameManager.CurrentLevel;
        Press(key switch { "Enter" => Key.Enter, "Space" => Key.Space, _ => back });
        _f.Game.Step(GameplayFixture.Dt);
        bool confirm = key != "Back";
        // The guards send only Enter and Space to the cases for start, lost and win; Back on those
        // three falls through to the default. Pause and home carry no guard, since either kind of
        // key leads to the same state there.
        switch (screen)
        {
            case "start" when confirm:
                Assert.False(Screens.startButton!.GameObject.ActiveInHierarchy); // START pressed: the countdown runs
                Assert.Equal("GamePlay", _f.Game.ActiveSceneName);
                break;
            case "pause":
                Assert.False(gm.isPaused); // RESUME, or back to the race
                break;
            case "home":
                Assert.True(gm.isPaused); // NO, or back to the pause panel: the race is kept
                Assert.True(gm.Screens!.resumeButton!.GameObject.ActiveInHierarchy);
                Assert.Equal("GamePlay", _f.Game.ActiveSceneName);
                break;
            case "lost" when confirm:
                _f.Run(0.5f);
                Assert.NotSame(gm, _f.Gm); // TRY AGAIN: the level again
                Assert.Equal(level, GameManager.CurrentLevel);
                break;
            case "win" when confirm:
                // The manager's currentLevel runs one below GameManager.CurrentLevel: if it is 0,
                // level 1 was played and the next is 2. The manager kept from before the press is
                // read, as a new scene would have its own.
                Assert.Equal(gm.currentLevel + 2, GameManager.CurrentLevel); // NEXT LEVEL: the one after the level played
                break;
            default: // back on the start and result screens: the menu
                _f.Run(0.5f);
                Assert.Equal("MainMenu", _f.Game.ActiveSceneName);
                break;
        }
    }

    [Fact]
    public void An_advert_that_starts_after_a_pause_leaves_resume_in_front()
    {
        Start();
        InPlay();
        Press(Key.P);
        Assert.Contains(Ads.Requests, r => r.Kind == RecordingAdService.Interstitial);
        Ads.RaiseAdsDidStart(AdPlacements.Video); // the interstitial the pause asked for starts
        _f.Game.Step(GameplayFixture.Dt);

        var resume = UiSystem.For(_f.Game).FindButton("ResumeButton");
        Assert.NotNull(resume);
        // A real touch follows, so an advert layer left over the panel would catch it. The hit
        // test shows that separately, before the tap closes the panel.
        Assert.True(InFront(resume!));
        Tap(resume!);
        Assert.Equal((false, 1f), (_f.Gm.isPaused, _f.Game.Time.TimeScale));
        Assert.DoesNotContain("PausePanel", _f.ScreensShown());
    }

    [Fact]
    public void Sound_off_silences_every_sound_across_scene_loads_and_revives_until_turned_on()
    {
        Start();
        // The choice is written to the store and the scene loaded again, so the new manager has to
        // pick it up by itself. The manager and its music are fetched only after that load.
        _f.Game.SaveStore.Save("sound", false);
        _f.Gm.Restart(); // the scene loads again with the stored choice
        _f.Run(0.2f);
        var gm = _f.Gm;
        var music = gm.BgGpSound!;
        music.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.RoadMusic, 30f);
        music.Loop = true;
        void Silent()
        {
            Assert.False(gm.soundOn);
            Assert.Equal(Screens.soundOff, Screens.sound!.SpriteName);
            // Silence is measured as effective volume and not as stopped playback: sources may go
            // on playing, as the explosion and the music do below, as long as nothing is heard.
            Assert.All(_f.Game.Audio.Sources, s => Assert.Equal(0f, _f.Game.Audio.EffectiveVolume(s)));
        }
        Silent();

        InPlay();
        gm.destroySound!.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.Explosion, 1f);
        gm.Crashed();
        Assert.True(gm.destroySound.IsPlaying);
        _f.Run(0.5f);
        Ads.RewardedVideoDelay = null;
        Tap(UiSystem.For(_f.Game).FindButton("ContinueButton")!);
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.True(music.IsPlaying); // the revive starts the music again: it stays silent
        Silent();

        Tap(UiSystem.For(_f.Game).FindButton("SoundButton")!);
        Assert.True(gm.soundOn);
        // The music was already playing silently, so switching the sound on has to make it audible
        // without a new start.
        Assert.True(music.IsPlaying);
        Assert.True(_f.Game.Audio.EffectiveVolume(music) > 0f);
        Assert.True(_f.Game.SaveStore.Load("sound", false));
    }

    [Fact]
    public void Pausing_holds_the_crash_countdown()
    {
        Start();
        StartRun();
        _f.Gm.Crashed();
        _f.Run(1f);
        Screens.PauseSwitch();
        // Time is stepped for 5 s at a time scale of 0, longer than the whole countdown, yet the
        // crash screen has to stay. After resuming, 1 s + 2.5 s = 3.5 s of running time are enough
        // to end it.
        _f.Run(5f);
        Assert.Contains("CrashScreen", _f.ScreensShown());
        Screens.PauseSwitch();
        _f.Run(2.5f);
        Assert.Contains("LostScreen", _f.ScreensShown());
    }
}
