/*
 * Drives the race screens in a running gameplay scene and checks the texts, gauges and panels the
 * player would see. A scene test goes through Start, which makes a new game and loads the scene.
 * Most then go through Racing or PressStart to get the car under way, act by key, tap or direct
 * call, and step the game before they read a screen. Screens, Car and Ui all come from the one
 * fixture held by the test. A few theories skip the scene and check the wording in RaceWords or
 * the lane choice in RearWarning as plain functions.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;
using Status = LaneRally.Game.Gameplay.GameManagerLocal.GameStatus;

namespace LaneRally.Game.Tests;

/// <summary>
/// What the race screens tell the player: the level on show, why a race was lost, what the stars mean, the fuel gauge
/// and a refused drift, the pause panel's way home, the first race's hints, the bulldozer's word, the rear warning
/// and the finish confetti.
/// </summary>
public sealed class RaceScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the scene, the
    /// save or the settings another one left in its fixture.
    /// </summary>
    readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These are looked up through the fixture at each use, not kept in fields, because some tests
    /// load the scene again half way and must not go on reading objects of the scene before.
    /// </summary>
    CanvasScript Screens => _f.Gm.Screens!;
    Player Car => _f.Car;
    UiSystem Ui => UiSystem.For(_f.Game);

    /// <summary>
    /// The level is set after NewGame and before Load, so that it is in place when the scene is
    /// built. The level test depends on it: level 5 set here is what the race text shows.
    /// </summary>
    void Start(int level = 1)
    {
        _f.NewGame();
        GameManager.CurrentLevel = level;
        _f.Load();
    }

    /// <summary>The car runs as after the countdown.</summary>
    void Racing()
    {
        // The running state is set by hand instead of waiting for the countdown. The pause button
        // is switched on too, since Tap only finds active buttons, and the closing step lets the
        // screens react before the test goes on.
        Car.gameStarted = true;
        Car.follower!.Enabled = true;
        Screens.pauseButton!.GameObject.SetActive(true);
        _f.Game.Step(GameplayFixture.Dt);
    }

    void Press(Key key) => _f.Game.Press(key, GameplayFixture.Dt);

    /// <summary>A touch on the centre of the active button of that name, through the input.</summary>
    void Tap(string button) => _f.Game.Tap(_f.Game.ShownButton(button), GameplayFixture.Dt);

    bool Shown(string name) => _f.Game.Shows(name);

    // ------------------------------------------------------------------ which level

    [Fact]
    public void The_race_shows_its_own_level_and_the_experience_badge_says_XP()
    {
        // The race is level 5 while the player's experience level is 6. With two different
        // numbers, a label that read the wrong one would show at once.
        Start(level: 5);
        _f.Game.SaveStore.Save("level", 6);
        // The experience bar has to be handed a LevelManager, so one is added when the scene's
        // manager object carries none.
        var levels = _f.Gm.GetComponent<LevelManager>() ?? _f.Gm.GameObject.AddComponent<LevelManager>();
        var badge = ProgressionPanels.BuildExperienceBar(_f.Game, _f.Gm.Canvas!.Transform, levels).Level;
        levels.currentLevel = 6;
        _f.Run(0.2f);
        Assert.Equal("LEVEL 5", Screens.raceLevelText!.Value);
        Assert.Equal("XP 6", badge.Value);
    }

    // ------------------------------------------------------------------ why the race was lost

    [Fact]
    public void The_lost_screen_says_a_rival_finished_first_and_by_how_much()
    {
        Start();
        Racing();
        _f.Gm.RivalFinished();
        // These 1.5 seconds are the lead the text must give. It runs from the first RivalFinished
        // to ShowCompleteScreen: had the second call restarted it, the lead would be close to
        // zero, and the 3.2 seconds waited afterwards for the screen must not be added to it.
        _f.Run(1.5f);
        _f.Gm.RivalFinished(); // a second rival changes nothing
        _f.Gm.ShowCompleteScreen();
        _f.Run(3.2f);

        Assert.Contains("LostScreen", _f.ScreensShown());
        Assert.Equal(Status.lost, _f.Gm.currentStatus);
        Assert.Equal(RaceWords.RivalFirstTitle, Screens.lostTitleText!.Value);
        Assert.Equal("IT CROSSED THE LINE 1.5 S AHEAD OF YOU", Screens.lostReasonText!.Value);
    }

    /// <summary>
    /// The crash is followed by four seconds in which nobody takes a revive, and that wait is what
    /// turns it into a loss. No rival finishes here, so the reason can only come from the wreck.
    /// </summary>
    [Fact]
    public void The_lost_screen_says_the_car_was_wrecked_when_no_revive_came()
    {
        Start();
        Racing();
        _f.Gm.Crashed();
        _f.Run(4f);
        Assert.Contains("LostScreen", _f.ScreensShown());
        Assert.Equal(RaceWords.WreckedTitle, Screens.lostTitleText!.Value);
        Assert.Contains("NO HEARTS LEFT", Screens.lostReasonText!.Value);
    }

    /// <summary>
    /// A race already won is closed to rivals: the status stays and no lead is started. The null is
    /// cast to float? so that both tuples have the same type for the comparison.
    /// </summary>
    [Fact]
    public void A_rival_that_finishes_after_the_car_won_loses_nothing()
    {
        Start();
        _f.Gm.currentStatus = Status.win;
        _f.Gm.RivalFinished();
        Assert.Equal((Status.win, (float?)null), (_f.Gm.currentStatus, _f.Gm.RivalLead));
    }

    /// <summary>
    /// The lead is given to one decimal, so 2.26 reads 2.3, while 0.04 would round to 0.0 and is
    /// raised to 0.1. Without a lead the sentence drops the figure, and a wreck overrides the lead
    /// of 1 second passed with it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.04f, "IT CROSSED THE LINE 0.1 S AHEAD OF YOU")] // never "0.0"
    [InlineData(false, 2.26f, "IT CROSSED THE LINE 2.3 S AHEAD OF YOU")]
    [InlineData(false, null, "IT CROSSED THE LINE BEFORE YOU")]
    [InlineData(true, 1f, "NO HEARTS LEFT - DODGE THE RIVALS")] // a wreck is the reason even when a rival is in
    public void The_lost_reason_reads(bool wrecked, float? lead, string reason)
        => Assert.Equal(reason, RaceWords.LostReason(wrecked, lead).Reason);

    /// <summary>
    /// Each event is followed by one frame before the banner is read, so "at once" here means by
    /// the next frame. The car's own finish replaces the rival's banner without waiting for it to
    /// run out.
    /// </summary>
    [Fact]
    public void The_banner_says_at_once_when_a_rival_and_then_the_car_cross_the_line()
    {
        Start();
        Racing();
        Assert.Null(Screens.BannerShown);
        _f.Gm.RivalFinished();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(CanvasScript.RivalFirstBanner, Screens.BannerShown);
        Assert.False(_f.Game.AllObjects().Single(o => o.Name == GamePlayHud.RaceBarsName).ActiveSelf); // the banner takes the bars' place
        Car.isCompleted = true;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal((CanvasScript.FinishBanner, CanvasScript.LostDetail), (Screens.BannerShown, Screens.raceBannerDetail!.Value));
        // The time is counted from the finish banner, the later of the two, with a tenth of a
        // second more to get past its end. After that the race bars must be back in the place the
        // banner took.
        for (float t = 0f; t < CanvasScript.BannerSeconds + 0.1f; t += GameplayFixture.Dt) _f.Game.Step(GameplayFixture.Dt);
        Assert.Null(Screens.BannerShown);
        Assert.True(_f.Game.AllObjects().Single(o => o.Name == GamePlayHud.RaceBarsName).ActiveSelf);
    }

    // A heart lost shakes the camera, flashes the screen's edge and thuds; kept still, the camera does not move and
    // the flash is fainter. Hearts and the rules are those of any hit.
    [Theory]
    [InlineData(true, 1f, false)]
    [InlineData(false, 0.4f, false)]
    [InlineData(true, 1f, true)] // LESS MOTION: no shake, a softer flash
    public void A_hit_is_felt(bool shake, float flash, bool reduceMotion)
    {
        Start();
        Racing();
        // The feel is set before the hit, because the hit is judged by the shake and the flash
        // strength in force when it lands.
        var feel = HitFeel.Of(_f.Game);
        (feel.Shake, feel.FlashStrength) = (shake, flash);
        if (reduceMotion)
        {
            // From here shake and flash hold what is expected, no longer what was set. HitFeel
            // still asks for a full shake, yet less motion must win: no camera movement, and the
            // flash scaled down by FlashShare.
            Settings.SettingsStore.Change(_f.Game, s => s with { ReduceMotion = true });
            (shake, flash) = (false, flash * Settings.Comfort.FlashShare);
        }
        // The shake needs a camera to move, so one is hung on the car if it has none. Its place
        // before the hit is kept in rest for the comparisons below.
        Car.mainCamera ??= new GameObject(_f.Game, "Main Camera", Car.Transform).AddComponent<Camera>();
        var cam = Car.mainCamera.Transform;
        // The hit sound is given a registered clip so that IsPlaying has something to report after
        // the hit.
        _f.Gm.hitSound!.Clip = _f.Game.Audio.Clips.GetOrRegister(SoundClips.Hit, 0.45f);
        var rest = cam.LocalPosition;
        Car.ReduceHealth(Car.Transform.Position);
        _f.Game.Step(GameplayFixture.Dt);
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(2, Car.PlayerHealth);
        Assert.True(_f.Gm.hitSound!.IsPlaying);
        Assert.Equal(shake, cam.LocalPosition != rest);
        var band = Screens.hitFlash!.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.True(Screens.hitFlash.ActiveSelf);
        // The flash is already fading when it is read two frames after the hit, so anything from
        // half to the full expected strength passes. With a strength of 0.4 that is 0.2 to 0.4 of
        // HitFlashPeak, plus a little for rounding.
        Assert.InRange(band.Color.A, CanvasScript.HitFlashPeak * flash * 0.5f, CanvasScript.HitFlashPeak * flash + 1e-3f);
        for (float t = 0f; t < 1f; t += GameplayFixture.Dt) _f.Game.Step(GameplayFixture.Dt);
        Assert.False(Screens.hitFlash.ActiveSelf);
        // The comparison is exact: a shake must put the camera back where it was, since any
        // remainder would add up from hit to hit.
        Assert.Equal(rest, cam.LocalPosition);
    }

    // The first tip that fits wins: a blade in stock, then no booster taken, then half a tank left, then a car that
    // barely outpaces the rivals while a faster one exists; with nothing else to say, more boosters.
    [Theory]
    [InlineData(3, 0.1f, 1, 27f, 23f, RaceWords.DozerTip)]          // a blade left in stock, whatever else
    [InlineData(0, 0.9f, 0, 27f, 23f, RaceWords.BoosterTip)]        // no booster taken
    [InlineData(2, 0.5f, 0, 27f, 23f, RaceWords.FuelTip)]           // half the tank never drifted on
    [InlineData(2, 0.49f, 0, 27f, 23f, RaceWords.FasterCarTip)]     // used it all: the car is too slow for these rivals
    [InlineData(2, 0.1f, 0, 30f, 23f, RaceWords.MoreBoostersTip)]   // the car has the pace
    [InlineData(2, 0.1f, 0, 35f, 31f, RaceWords.MoreBoostersTip)]   // already the fastest car: no faster one to try
    public void The_lost_screen_tip_fits_the_loss(int boosters, float fuelLeft, int dozers, float carSpeed, float rivalSpeed, string tip)
        => Assert.Equal(tip, RaceWords.LostTip(new RaceWords.LossFacts(boosters, fuelLeft, dozers, carSpeed, rivalSpeed, 35f)));

    // ------------------------------------------------------------------ what the stars are for

    [Theory]
    [InlineData(0, 3, "PARTS 0 OF 3 - 3 MISSED", "PARTS EARN STARS: 2 MORE FOR 2 STARS")]
    [InlineData(1, 3, "PARTS 1 OF 3 - 2 MISSED", "PARTS EARN STARS: 1 MORE FOR 2 STARS")]
    [InlineData(2, 3, "PARTS 2 OF 3 - 1 MISSED", "PARTS EARN STARS: 1 MORE FOR 3 STARS")]
    [InlineData(3, 3, "PARTS 3 OF 3 - NONE MISSED", "PARTS EARN STARS: ALL THREE EARNED")]
    [InlineData(5, 10, "PARTS 5 OF 10 - 5 MISSED", "PARTS EARN STARS: 1 MORE FOR 2 STARS")]   // 60 % is two
    [InlineData(6, 10, "PARTS 6 OF 10 - 4 MISSED", "PARTS EARN STARS: 3 MORE FOR 3 STARS")]  // 85 % needs 9
    [InlineData(0, 0, "STARS COUNT THE PARTS OF YOUR CAR YOU COLLECT", "THIS CAR HAS NO PARTS: ONE STAR")]
    public void The_star_lines_say_what_was_missed_and_what_the_next_star_needs(int parts, int of, string collected, string next)
        => Assert.Equal((collected, next), RaceWords.StarsExplained(parts, of));

    [Fact]
    public void The_win_screen_explains_its_stars_and_after_the_double_reward_shows_the_doubled_amount()
    {
        Start();
        var ads = (RecordingAdService)_f.Game.Services.Ads;
        // The video is completed by the test itself further down, so the reward comes only after
        // the plain amount has been checked.
        ads.RewardedVideoDelay = null;
        var bar = _f.Gm.PartsProgress!;
        // Two parts of three are 67 %, above the 60 % that gives two stars and below the 85 % for
        // three, so one more part is the next step. The maximum is set first so that 2 lies in the
        // bar's range when it is assigned.
        bar.MaxValue = 3;
        bar.Value = 2;
        _f.WinLevel();
        _f.Run(8f);
        Assert.Equal("PARTS 2 OF 3 - 1 MISSED", Screens.starsCollectedText!.Value);
        Assert.Equal("PARTS EARN STARS: 1 MORE FOR 3 STARS", Screens.starsNextText!.Value);
        Assert.Equal("70", Screens.CompleteScreenRewardAmound!.Value);

        Ui.FindButton("DoubleRewardButton")!.Click();
        ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.Equal("140", Screens.CompleteScreenRewardAmound.Value);
        // The doubled reward is the whole sum: 140 is twice 70, in the text and in the wallet
        // alike. If the double were paid on top of the first 70, the wallet would hold 210.
        Assert.Equal(140, SaveData.Instance.Coins);
    }

    // ------------------------------------------------------------------ fuel

    [Fact]
    public void The_fuel_gauge_follows_the_cars_fuel_filling_with_a_can_and_draining_in_a_drift()
    {
        Start();
        Racing();
        // The gauge shows fuel as a share of the tank: 2 of 10 is 0.2, and the can's 4 makes it
        // 0.6. The consumption is per second, so two seconds of drift at 1.5 take 3 units and
        // leave about 0.3.
        Car.maxDriftFuel = 10f;
        Car.driftFuel = 2f;
        Car.driftFuelConsumption = 1.5f;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(0.2f, Screens.fuelGauge!.Value, 3);

        Car.driftFuel += 4f; // a can
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(0.6f, Screens.fuelGauge.Value, 3);

        Press(Key.LeftShift);
        Assert.True(Car.driftLeft || Car.driftRight);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { _f.Run(0.5f); seen.Add(Screens.fuelGauge.Value); }
        // Equal to its own descending sort means the gauge never rose between samples. A gauge
        // that stood still would pass this too, which is why the last value must also be under
        // 0.5.
        Assert.Equal(seen.OrderByDescending(v => v), seen);
        Assert.Equal(Car.driftFuel / 10f, seen[^1], 3);
        Assert.True(seen[^1] < 0.5f);
    }

    /// <summary>
    /// Both halves press the same key and differ only in the fuel. The refused press has already
    /// stepped the game, so running NoFuelSeconds more is enough to see the message go.
    /// </summary>
    [Fact]
    public void A_drift_refused_for_want_of_fuel_says_so_for_a_moment_and_a_drift_with_fuel_does_not()
    {
        Start();
        Racing();
        Car.maxDriftFuel = 10f;
        Car.driftFuel = 0f;
        Assert.False(Shown("NoFuelMessage"));
        Press(Key.LeftShift);
        Assert.False(Car.driftLeft || Car.driftRight);
        Assert.True(Shown("NoFuelMessage"));
        _f.Run(CanvasScript.NoFuelSeconds);
        Assert.False(Shown("NoFuelMessage"));

        Car.driftFuel = 5f;
        Press(Key.LeftShift);
        Assert.True(Car.driftLeft || Car.driftRight);
        Assert.False(Shown("NoFuelMessage"));
    }

    /// <summary>
    /// Racing is left out on purpose: the tank is empty as in the refused drift, but the car has
    /// not started, so the request passes without a message.
    /// </summary>
    [Fact]
    public void A_double_tap_without_fuel_before_the_start_says_nothing()
    {
        Start();
        Car.driftFuel = 0f;
        Car.Drift();
        _f.Run(0.2f);
        Assert.False(Shown("NoFuelMessage"));
    }

    // ------------------------------------------------------------------ pause: home

    [Fact]
    public void Home_on_the_pause_panel_asks_first_no_and_escape_go_back_yes_leaves_for_the_menu()
    {
        Start();
        Racing();
        Tap("PauseButton");
        Assert.True(_f.Gm.isPaused);

        Tap(GamePlayHud.PauseHomeButtonName);
        Assert.Contains(GamePlayHud.HomeConfirmName, _f.ScreensShown());
        Assert.Equal("GamePlay", _f.Game.ActiveSceneName);

        Tap(GamePlayHud.HomeNoButtonName);
        Assert.DoesNotContain(GamePlayHud.HomeConfirmName, _f.ScreensShown());
        Assert.True(_f.Gm.isPaused); // still paused, on the pause panel

        Tap(GamePlayHud.PauseHomeButtonName);
        // Escape is a pause key as well, so this one press could both close the question and
        // resume the race. Only the question on top may take it.
        Press(Key.Escape); // closes the question, not the pause
        Assert.DoesNotContain(GamePlayHud.HomeConfirmName, _f.ScreensShown());
        Assert.True(_f.Gm.isPaused);

        Tap(GamePlayHud.PauseHomeButtonName);
        Tap(GamePlayHud.HomeYesButtonName);
        // The scene changes on the next step, not within the tap. The time scale has to be back at
        // 1 by then, or the menu would stand still as the paused race did.
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal("MainMenu", _f.Game.ActiveSceneName);
        Assert.Equal(1f, _f.Game.Time.TimeScale);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_keeps_the_coins_and_crystals_picked_up_as_the_question_says()
    {
        Start();
        Racing();
        var wallet = _f.Gm.GameObject.AddComponent<DataHandler>(); // the scene's wallet, as pickups credit it
        wallet.AddCoin(7); // picked up on the road
        wallet.AddCrystal(2);
        Tap("PauseButton");
        Tap(GamePlayHud.PauseHomeButtonName);
        // Gathers every text visible under the question, wherever it sits in the panel. Objects
        // without a Text give null, and OfType drops those.
        var words = _f.Game.AllObjects().Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(Screens.homeConfirm!.Transform))
            .Select(o => o.GetComponent<Text>()?.Value).OfType<string>().ToList();
        Assert.Contains(words, w => w.Contains("COINS AND CRYSTALS") && w.Contains("KEPT"));
        Assert.DoesNotContain(words, w => w.Contains("NOT COUNT"));

        Tap(GamePlayHud.HomeYesButtonName);
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal("MainMenu", _f.Game.ActiveSceneName);
        // The progress in memory is replaced by an empty one before loading, so the 7 coins and 2
        // crystals can only come from what was saved on leaving.
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.LoadProgress(_f.Game);
        Assert.Equal((7, 2), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
    }

    /// <summary>
    /// The pause can end while the question is open, without an answer to it. The question must go
    /// with the pause, or it would stay on top of the running race.
    /// </summary>
    [Fact]
    public void Resuming_puts_away_an_open_home_question()
    {
        Start();
        Racing();
        Screens.PauseSwitch();
        _f.Game.Step(GameplayFixture.Dt);
        Screens.AskHome();
        Screens.PauseSwitch();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.DoesNotContain(GamePlayHud.HomeConfirmName, _f.ScreensShown());
        Screens.AskHome(); // not while racing
        Assert.DoesNotContain(GamePlayHud.HomeConfirmName, _f.ScreensShown());
    }

    // ------------------------------------------------------------------ the first race

    FirstRaceHints Hints => _f.Game.AllObjects().Select(o => o.GetComponent<FirstRaceHints>()).First(h => h != null)!;

    /// <summary>
    /// Switches the start button on itself instead of waiting for the car's intro to show it, then
    /// clicks it. The step afterwards gives the hints a frame to appear.
    /// </summary>
    void PressStart()
    {
        var play = _f.Car.playButton!;
        play.SetActive(true);
        play.GetComponent<Button>()!.Click();
        _f.Game.Step(GameplayFixture.Dt);
    }

    [Fact]
    public void The_first_race_shows_its_five_hints_in_order_once_then_stores_that_they_were_seen()
    {
        Start();
        Assert.False(StoredKeys.FirstRaceHintsDone.Exists(_f.Game));
        PressStart();
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
        Assert.False(Shown(GamePlayHud.ControlsHintName));

        var steps = new List<int>();
        var lines = new List<string>();
        // Step goes below zero when the sequence is over, which ends the loop. The limit of 700
        // frames makes a stuck sequence fail the test instead of hanging it.
        for (int i = 0; i < 700 && Hints.Step >= 0; i++)
        {
            // A step is noted only when it differs from the last one noted, not on each frame. A
            // sequence that skipped a hint or went back to one would leave a different list than 0
            // to 4.
            if (steps.Count == 0 || steps[^1] != Hints.Step)
            {
                steps.Add(Hints.Step);
                lines.Add(Hints.line!.Value);
            }
            _f.Game.Step(GameplayFixture.Dt);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, steps);
        Assert.Equal(RaceWords.FirstRaceHints(RaceWords.For(InputDevice.Pointer, KeyBindings.Default())), lines);
        Assert.False(Shown(GamePlayHud.FirstRaceHintsName));
        Assert.True(StoredKeys.FirstRaceHintsDone.Read(_f.Game));

        // the next race: the short controls hint, no sequence
        _f.Load();
        PressStart();
        Assert.False(Shown(GamePlayHud.FirstRaceHintsName));
        Assert.True(Shown(GamePlayHud.ControlsHintName));
    }

    [Fact]
    public void A_first_race_left_half_way_shows_the_hints_again()
    {
        Start();
        PressStart();
        _f.Run(3f);
        // Loaded without a NewGame, so the same save carries on. The missing key shows that the
        // hints are stored as seen at their end, not when they first appear.
        _f.Load();
        Assert.False(StoredKeys.FirstRaceHintsDone.Exists(_f.Game));
        PressStart();
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
    }

    [Fact]
    public void The_hint_card_steps_aside_while_paused_and_its_time_waits()
    {
        Start();
        PressStart();
        _f.Run(1f);
        Screens.PauseSwitch();
        // This is longer than a hint may stay up, so if its clock ran on during the pause the step
        // would have moved to 1.
        _f.Run(FirstRaceHints.MaxSeconds + 1f);
        Assert.False(Shown(GamePlayHud.FirstRaceHintsName)); // never on top of the pause panel
        Assert.Equal(0, Hints.Step);
        Screens.PauseSwitch();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
        Assert.Equal(0, Hints.Step);
    }

    [Fact]
    public void The_hint_card_stays_on_while_the_level_up_reward_and_its_credit_pass_along_the_strip()
    {
        Start();
        // the gameplay scene builds its credit notice with the HUD; this fixture's scene lacks one
        var credit = _f.Game.FindObjectOfType<Progression.CreditNotice>() ?? ProgressionPanels.BuildCreditNotice(_f.Gm.Canvas!.Transform, null);
        PressStart();
        _f.Run(1f);
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
        // The scene may come without a reward text, so one is made and put in its place on the
        // screens. The test shows and hides it by hand in place of a real level-up.
        var reward = _f.Gm.Screens!.rewardText ??= new GameObject(_f.Game, "RewardText").AddComponent<Text>();
        reward.GameObject.SetActive(true); // the flight of a level-up reward, in the strip
        _f.Game.Step(GameplayFixture.Dt);
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
        reward.GameObject.SetActive(false);
        credit.Show(5, Progression.CreditNotice.LevelUp); // then the credit it lands as, by the crystals
        _f.Game.Step(GameplayFixture.Dt);
        Assert.True(Shown(GamePlayHud.FirstRaceHintsName));
        Assert.Equal(0, Hints.Step); // the hint on show keeps its place in the sequence
    }

    [Fact]
    public void A_hint_moves_on_early_once_the_player_did_what_it_asks()
    {
        Start();
        PressStart();
        // Stops 0.2 seconds short of the minimum time. A base speed above the normal one counts as
        // holding, and the 0.4 seconds that follow carry the hint past the minimum, where the deed
        // already done lets it move on.
        _f.Run(FirstRaceHints.MinSeconds - 0.2f);
        Car.baseSpeed = Car.normalSpeed + 5f; // holding
        Assert.Equal(0, Hints.Step);
        _f.Run(0.4f);
        Assert.Equal(1, Hints.Step);
    }

    [Fact]
    public void The_controls_speak_the_words_of_the_device_used_last()
    {
        Start();
        var play = _f.Car.playButton!;
        play.SetActive(true); // the start button, as the car's intro shows it
        var words = play.GetComponent<ControlsWords>()!;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(RaceWords.For(InputDevice.Pointer, KeyBindings.Default()).Drift, words.drift!.Value);
        Assert.Contains("RIGHT-CLICK, DOUBLE-CLICK OR SHIFT", words.drift.Value);
        // The device is set directly, with no real pad input. The words are refreshed frame by
        // frame, so each change needs a step before it can be read.
        _f.Game.Input.LastDevice = InputDevice.Gamepad;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(("SPEED UP: HOLD THE RIGHT TRIGGER", "DRIFT: PRESS A"), (words.speedUp!.Value, words.drift.Value));
        PressStart();
        _f.Game.Input.LastDevice = InputDevice.Pointer;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(RaceWords.For(InputDevice.Pointer, KeyBindings.Default()).SpeedUp, Hints.line!.Value);
        _f.Game.Input.LastDevice = InputDevice.Gamepad; // the hint on show follows a device picked up half way
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(RaceWords.For(InputDevice.Gamepad, KeyBindings.Default()).SpeedUp, Hints.line.Value);

        // The check looks for these as parts of words too, so a hint with a longer word containing
        // TAP would fail as well.
        var phoneWords = new[] { "SWIPE", "TAP" };
        foreach (var device in new[] { InputDevice.Pointer, InputDevice.Gamepad })
            Assert.DoesNotContain(RaceWords.FirstRaceHints(RaceWords.For(device, KeyBindings.Default())), h => phoneWords.Any(h.Contains));
    }

    [Fact]
    public void The_control_words_follow_a_rebinding_on_the_start_card_and_in_the_hints()
    {
        Start();
        var play = _f.Car.playButton!;
        play.SetActive(true);
        var words = play.GetComponent<ControlsWords>()!;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal("PAUSE: P OR ESCAPE", words.pause!.Value);

        var keys = KeyBindings.Default();
        // The pause line names the keys of two actions, first Pause and then Back. With K and
        // Backspace bound it reads "K OR BACKSPACE", so both must be rebound to change the whole
        // line.
        keys.Set(GameAction.Pause, [Engine.Key.K]);
        // Throttle gets a new key and no pad buttons but keeps its axes. Those are why the pad's
        // words still name the right trigger at the end of the test.
        keys.Set(GameAction.Throttle, [Engine.Key.T], [], keys.AxesOf(GameAction.Throttle));
        keys.Set(GameAction.Back, [Engine.Key.Backspace], [PadButton.B]);
        Settings.SettingsStore.Change(_f.Game, s => s with { Keys = keys });
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(("PAUSE: K OR BACKSPACE", "SPEED UP: HOLD MOUSE BUTTON OR T"), (words.pause.Value, words.speedUp!.Value));
        PressStart();
        Assert.Equal("SPEED UP: HOLD MOUSE BUTTON OR T", Hints.line!.Value);
        _f.Game.Input.LastDevice = InputDevice.Gamepad; // the pad keeps its buttons: the trigger still speeds up
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal("SPEED UP: HOLD THE RIGHT TRIGGER", Hints.line.Value);
    }

    // ------------------------------------------------------------------ bulldozer, rear warning, confetti

    [Fact]
    public void The_bulldozer_button_explains_its_blade_the_first_time_only()
    {
        Start();
        _f.Game.SaveStore.Save("bulldozerAmount", 2);
        var canvas = _f.Gm.Canvas!.Transform;
        var (_, dozer) = UpgradePanels.Build(canvas, canvas, _f.Gm, Car);
        // The stock must not be empty, or the button would not show during the race and there
        // would be nothing for the hint to explain.
        dozer.upgrades!.bulldozerAmount = 2;
        _f.Game.Step(GameplayFixture.Dt);
        Assert.False(dozer.hint!.ActiveSelf); // not before the race

        Racing();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.True(dozer.button!.ActiveSelf);
        Assert.True(dozer.hint.ActiveSelf);
        Assert.True(StoredKeys.BulldozerHintShown.Read(_f.Game));
        _f.Run(BulldozerControl.HintSeconds + 0.1f);
        Assert.False(dozer.hint.ActiveSelf);

        // The loaded scene has a new canvas, so the panel is built on it again. The stock is
        // filled again as well: the button then shows, and the hint can only be missing because it
        // was seen before.
        _f.Load();
        canvas = _f.Gm.Canvas!.Transform;
        (_, dozer) = UpgradePanels.Build(canvas, canvas, _f.Gm, Car);
        dozer.upgrades!.bulldozerAmount = 2;
        Racing();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.True(dozer.button!.ActiveSelf);
        Assert.False(dozer.hint!.ActiveSelf);
    }

    [Theory]
    [InlineData(-10f, -2.12f, 25f, 0)]  // closing in the left lane
    [InlineData(-10f, 0f, 25f, 1)]
    [InlineData(-20f, 2.12f, 25f, 2)]
    [InlineData(-10f, 0f, 20f, -1)]     // as fast as the car: not closing
    [InlineData(-40f, 0f, 30f, -1)]     // too far behind to matter yet
    [InlineData(-1f, 0f, 30f, -1)]      // beside the car
    [InlineData(10f, 0f, 30f, -1)]      // ahead
    public void A_rival_closing_from_behind_is_marked_in_its_lane(float behind, float side, float rivalSpeed, int lane)
    {
        // the car heads along +x here, so "behind" is −x and its right is −z
        var forward = Vector3.UnitX;
        // Lanes count from the left, 0 to 2, and -1 means no warning. With the car at 20, a rival
        // 20 behind and 2.12 to the right stands at (80, 0, 47.88) and, doing 25, is marked in
        // lane 2.
        var right = -Vector3.UnitZ;
        var centre = new Vector3(100f, 0f, 50f);
        var rival = centre + forward * behind + right * side;
        Assert.Equal(lane, RearWarning.LaneToWarn(centre, forward, right, 20f, rival, rivalSpeed));
    }

    [Theory]
    [InlineData(Status.win, true)]
    [InlineData(Status.lost, false)]
    public void The_finish_gate_throws_confetti_only_on_a_win(Status status, bool confetti)
    {
        Start();
        var seg = new GameObject(_f.Game, "FinishSegment");
        Levels.BuildFinishGate(_f.Game, seg, Vector3.Zero);
        // The effect is found by position, as the first child of the gate, which is itself the
        // segment's first child. Another object built ahead of either would make the test look at
        // the wrong one.
        var gate = seg.Transform.GetChild(0);
        var effect = gate.GetChild(0).GameObject;
        _f.Gm.currentStatus = status;
        effect.SetActive(true); // what the car does as it passes the gate
        _f.Run(0.3f);
        var burst = effect.GetComponent<ParticleEffect>()!;
        Assert.Equal(ParticleKind.Confetti, burst.Kind);
        // A loss passes whether the effect was switched off or merely does not play. A win needs
        // both, and 0.3 seconds is early enough to catch the burst still going.
        Assert.Equal(confetti, effect.ActiveInHierarchy && burst.IsPlaying);
    }
}
