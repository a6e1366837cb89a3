/*
 * Checks how a race starts, scores and ends by building the gameplay scene through a fixture and
 * reading its controller, car, screens and save. A scene test goes in a fixed order: NewGame
 * prepares the save, then the static run record and stored values are set, then Load builds the
 * scene that reads them. Anything meant to influence start-up therefore has to be in place before
 * Load. After that, Run and Step advance simulated time, and a delay is pinned down by one run
 * ending just before it and a short one ending just after. GameManager and SaveData.Instance are
 * static state shared with the game code, so a test sets the values it depends on. The scoring
 * rules and the number format are tested directly, without a scene.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>The gameplay controller: level choice, level end, car offer, moving on, crash and revive, coin sound, scoring and the score display.</summary>
public sealed class GameplayControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, theory rows included, so every
    /// case gets its own fixture and Dispose releases it afterwards.
    /// </summary>
    readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    // ------------------------------------------------------------------ level choice

    [Theory]
    [InlineData(0, 3, 2)]  // no level chosen in this run: the scene's own level number
    [InlineData(5, 1, 4)]  // the run record's level wins
    [InlineData(1, 3, 0)]  // level 1 chosen is level 1, not the scene's
    [InlineData(14, 1, 13)]
    public void The_level_comes_from_the_run_record_or_the_scene(int runLevel, int sceneLevel, int expectedIndex)
    {
        // The scene's own level number only matters when the run record holds 0. With run 0 and
        // scene 3 the index is 2; with run 5 and scene 1 the scene's number is ignored and the
        // index is 4.
        _f.SceneLevel = sceneLevel;
        _f.NewGame();
        GameManager.CurrentLevel = runLevel;
        _f.Load();

        // The controller counts levels from 0, while the object name and the stored preference
        // count from 1: index 4 belongs to "Level 5" and is stored as 5. Mixing the two shifts the
        // game by one level.
        Assert.Equal(expectedIndex, _f.Gm.currentLevel);
        Assert.Equal("Level " + (expectedIndex + 1), _f.Gm.currentPath!.GameObject.Name);
        Assert.Same(_f.Gm.GamePlayObjects!.Transform, _f.Gm.currentPath.Transform.Parent);
        Assert.Equal(expectedIndex + 1, _f.Game.Prefs.GetInt("LastPlayedLevel", -1));
        Assert.InRange(_f.Gm.aiCarIndex, 0, 9);
        // the level's own start-up already turned the car to the start heading
        Assert.True(Quaternion.Dot(Rotations.Euler(0f, 30f, 0f), _f.Car.Transform.Rotation) > 0.999f);
    }

    /// <summary>
    /// The save's level may be one past the last: 15 unlocked still plays 14 without a warning,
    /// because the chosen level 14 lies below it. Only the first row asks for more than is
    /// unlocked, 5 against 3, and is brought down to 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, "Level 5 is not unlocked")]  // above the unlocked level: the highest unlocked one
    [InlineData(3, 3, 3, null)]
    [InlineData(14, 14, 14, null)]
    [InlineData(15, 14, 14, null)]                    // all won: the last level stays playable
    public void A_level_not_yet_unlocked_falls_back_to_the_highest_unlocked_one(int unlocked, int chosen, int played, string? warning)
    {
        _f.NewGame(s => s.Level = unlocked);
        GameManager.CurrentLevel = chosen;
        _f.Load();

        Assert.Equal(played - 1, _f.Gm.currentLevel);
        Assert.Equal("Level " + played, _f.Gm.currentPath!.GameObject.Name);
        // The corrected level has to be written back to the run record and the preference as well.
        // Otherwise whatever reads them next would go on from the level that was refused.
        Assert.Equal(played, GameManager.CurrentLevel);
        Assert.Equal(played, _f.Game.Prefs.GetInt("LastPlayedLevel", -1));
        // Only warnings that begin with "Level " are collected, so an unrelated warning in the log
        // cannot break the check that a permitted level gives none.
        var warnings = _f.Game.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Level ")).Select(l => l.Text).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.StartsWith(warning));
    }

    [Theory]
    [InlineData(2, false, 2)]  // an unlocked car is driven
    [InlineData(2, true, 0)]   // a locked one: the first car
    [InlineData(9, false, 0)]  // no such car
    public void A_stored_car_that_is_locked_falls_back_to_the_first_car(int stored, bool locked, int driven)
    {
        // The index is guarded because the last row stores car 9, for which the save has no entry.
        // The lock is then left alone and the fallback must come from the missing car itself.
        _f.NewGame(s => { if (stored < s.Players.Count) s.Players[stored].Lock = locked; });
        // The stored car goes into both the preference and the run record, since the checks below
        // expect both to be overwritten when the choice falls back to car 0.
        _f.Game.Prefs.SetInt("LastCarSelected", stored);
        GameManager.CurrentPlayer = stored;
        _f.Load();

        Assert.Equal(driven, _f.Gm.selectedCar);
        Assert.Equal(driven, GameManager.CurrentPlayer);
        Assert.Equal(driven, _f.Game.Prefs.GetInt("LastCarSelected", -1));
        // A car that does not exist is reported with the same words as a locked one: the row with
        // car 9 also expects "Car 9 is locked".
        bool warned = _f.Game.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Car " + stored + " is locked"));
        Assert.Equal(driven != stored, warned);
    }

    /// <summary>On the developer's command line a level or car the save keeps locked is played, one that does not exist is not.</summary>
    [Theory]
    [InlineData(14, 14, 2, 2)]
    [InlineData(15, 3, 6, 0)]  // no level 15 and no car 6: the highest unlocked level, the first car
    public void A_developer_choice_plays_a_locked_level_or_car_that_exists(int level, int played, int car, int driven)
    {
        // With level 3 reached and car 2 locked, the first row can only pass if the developer's
        // choice overrides both locks. In the second row nothing exists to override to, so 15
        // becomes level 3 and car 6 becomes car 0.
        _f.NewGame(s => { s.Level = 3; s.Players[2].Lock = true; });
        GameManager.DeveloperChoice = true;
        GameManager.CurrentLevel = level;
        GameManager.CurrentPlayer = car;
        _f.Load();

        Assert.Equal((played - 1, driven), (_f.Gm.currentLevel, _f.Gm.selectedCar));
    }

    /// <summary>A gameplay scene started straight from a fresh save (--scene GamePlay) gets the catalogue's cars, locks and all.</summary>
    [Fact]
    public void A_race_on_a_save_without_cars_gets_the_default_cars()
    {
        _f.NewGame(s => s.Players.Clear());
        _f.Load();

        var defaults = PlayerDataHandler.CreateDefaultCars();
        Assert.Equal(defaults.Select(c => c.Locked), SaveData.Instance.Players.Select(p => p.Lock));
    }

    [Fact]
    public void The_menu_music_pauses_when_the_race_starts()
    {
        _f.NewGame();
        // The music object is made before the race scene and kept across the load, as it would be
        // when coming from the menu. Without DontDestroyOnLoad it would go with the old scene and
        // there would be nothing left to pause.
        var music = new GameObject(_f.Game, ObjectNames.MainMenuSound);
        _f.Game.DontDestroyOnLoad(music);
        var source = music.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = true; a.Clip = _f.Game.Audio.Clips.GetOrRegister("menu", 60f); });
        source.Play();
        _f.Load();

        Assert.Equal(AudioSourceState.Paused, source.State);
    }

    [Fact]
    public void Start_up_reads_the_stored_statistics_and_the_first_frame_reports_the_level()
    {
        // These values go into the store before Load because start-up reads them. "jeep" is saved
        // as the number 1 and read as true; nothing is saved for the Mustang, so it must come out
        // false.
        _f.NewGame();
        _f.Game.SaveStore.Save("maxScore", 321f);
        _f.Game.SaveStore.Save("crashTimes", 4);
        _f.Game.SaveStore.Save("sound", false);
        _f.Game.SaveStore.Save("jeep", 1);
        GameManager.CurrentLevel = 3;
        _f.Load();

        Assert.Equal((321f, 4, false, true, false), (_f.Gm.maxScore, _f.Gm.crashTimes, _f.Gm.soundOn, _f.Gm.jeepUn, _f.Gm.mustangUn));
        Assert.Equal(0, _f.Gm.stopScore);
        var events = ((RecordingAnalyticsService)_f.Game.Services.Analytics).Events;
        // The event name carries the level counted from 1, its value the index counted from 0:
        // level 3 is reported as gameplay_3_started with the value 2.
        Assert.Contains(events, e => e.SceneName == "gameplay_3_started" && e.Identifier == "gameplay_3_started" && e.Value == "2");
    }

    // ------------------------------------------------------------------ end of the level

    [Theory]
    [InlineData(3, 3, 4)]  // the highest unlocked level was won: one more
    [InlineData(5, 3, 5)]  // an earlier level: unchanged
    [InlineData(6, 1, 6)]
    [InlineData(14, 14, 14)] // the last level: the record stays on it
    public void A_win_unlocks_the_next_level_only_from_the_highest_one(int savedLevel, int played, int expected)
    {
        _f.NewGame(s => s.Level = savedLevel);
        GameManager.CurrentLevel = played;
        _f.Load();
        _f.WinLevel();

        Assert.Equal(expected, SaveData.Instance.Level);
        // The save in memory is replaced by an empty one before loading, so the level can only
        // come from what the win wrote to the store. Without this the check would pass on the old
        // object even if nothing had been saved.
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.LoadProgress(_f.Game);
        Assert.Equal(expected, SaveData.Instance.Level); // saved at once
    }

    [Theory]
    [InlineData(false, "WinScreen", 4)]  // first over the line: won, the next level opens
    [InlineData(true, "LostScreen", 3)]  // a rival finished first: lost, nothing opens
    public void Entering_the_finish_decides_the_run_and_opens_its_end_screen(bool rivalFirst, string screen, int reached)
    {
        _f.NewGame(s => s.Level = 3);
        GameManager.CurrentLevel = 3;
        _f.Load();
        // The order of these two calls decides the run: a rival reported before the car makes it
        // lost, and CarFinished alone makes it won. The status and the unlocked level are settled
        // at once, before any time passes, while the end screen comes later.
        if (rivalFirst) _f.Gm.RivalFinished();
        _f.Gm.CarFinished();

        Assert.Equal(rivalFirst ? GameManagerLocal.GameStatus.lost : GameManagerLocal.GameStatus.win, _f.Gm.currentStatus);
        Assert.Equal(reached, SaveData.Instance.Level);
        _f.Run(6.2f);
        // The intersection leaves just the two end screens, so the comparison also fails when both
        // are open together.
        Assert.Equal(new[] { screen }, _f.ScreensShown().Intersect(new[] { "WinScreen", "LostScreen" }));
    }

    [Fact]
    public void A_rival_first_opens_the_lost_screen_three_seconds_later()
    {
        _f.NewGame(s => s.Level = 1);
        _f.Load();
        // The status is set by hand to time ShowCompleteScreen alone. The runs stop at 2.9 s and
        // 3.1 s, on either side of the 3 s delay.
        _f.Gm.currentStatus = GameManagerLocal.GameStatus.lost;
        _f.Gm.ShowCompleteScreen();
        _f.Run(2.9f);
        Assert.DoesNotContain("LostScreen", _f.ScreensShown());
        _f.Run(0.2f);
        Assert.Contains("LostScreen", _f.ScreensShown());
        Assert.Equal(1, SaveData.Instance.Level);
    }

    /// <summary>A fresh save with <paramref name="coins"/>, level <paramref name="level"/> played and won.</summary>
    void WinLevel(int level, int coins)
    {
        _f.NewGame(s => s.Coins = coins);
        GameManager.CurrentLevel = level;
        _f.Load();
        _f.WinLevel();
    }

    /// <summary>Level 2 won with 400 coins: the Mustang's offer is up.</summary>
    void OpenLevel2Offer()
    {
        WinLevel(2, coins: 400);
        // The offer opens 8 s after the finish, so 8.2 s is just past it. Callers can use the buy
        // button straight away.
        _f.Run(8.2f);
    }

    [Fact]
    public void With_400_coins_after_level_2_the_car_offer_opens_8_s_after_the_finish_and_buys_the_car()
    {
        WinLevel(2, coins: 400);

        _f.Run(7.9f);
        Assert.Contains("StopIntractingPanel", _f.ScreensShown());
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        _f.Run(0.2f);
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());
        Assert.False(_f.Gm.GamePlayObjects!.ActiveSelf);
        Assert.True(_f.Gm.car2!.ActiveSelf);
        Assert.Equal("400", _f.Gm.buyButton!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);

        _f.Gm.buyButton.Click();
        // The button is disabled on the click although the coins are only taken 3 s later. A
        // second click in that gap could otherwise start a second purchase.
        Assert.False(_f.Gm.buyButton.Interactable);
        _f.Run(2.9f);
        Assert.Equal(450, SaveData.Instance.Coins); // the finish balance plus the one-star reward, not yet charged
        Assert.True(SaveData.Instance.Players[1].Lock);
        _f.Run(0.2f);
        // The 400 coins from the start and the 50 of the reward make 450, and the price of 400
        // leaves 50. The charge and the unlocking happen together, between 2.9 s and 3.1 s after
        // the click.
        Assert.Equal(50, SaveData.Instance.Coins);
        Assert.False(SaveData.Instance.Players[1].Lock);
        var stored = SaveData.Instance;
        SaveData.Instance = new SaveData();
        Vekt_SaveLoad.LoadProgress(_f.Game); // the purchase is in the save file, not only in memory
        Assert.Equal((50, false), (SaveData.Instance.Coins, SaveData.Instance.Players[1].Lock));
        // The save object in use before the reload is put back, so the rest of the purchase goes
        // on with it and not with the copy that was only loaded for checking.
        SaveData.Instance = stored;
        // This brings the time since the click to 5.1 s. The bought car is selected and the panels
        // close about 2 s after the charge, as a separate step.
        _f.Run(2.0f);
        Assert.Equal(1, GameManager.CurrentPlayer);
        Assert.Equal(1, _f.Game.Prefs.GetInt("LastCarSelected", -1));
        Assert.DoesNotContain("StopIntractingPanel", _f.ScreensShown());
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        Assert.True(_f.Gm.GamePlayObjects.ActiveSelf);
    }

    /// <summary>The texts on screen now, as the player reads them.</summary>
    List<string> VisibleTexts()
        => _f.Game.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Text>()?.Value).OfType<string>().ToList();

    /// <summary>
    /// Finds the text by its object name under the offer panel. Renaming one of those objects in
    /// the scene breaks the tests that read balances through here.
    /// </summary>
    string OfferText(string name) => _f.Gm.UnlockCarObjects!.Transform.Find(name)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Coins credited while the win screen waits (a doubled reward), a purchase, crystals from anywhere: the offer and
    /// the race screens show the wallet of that frame and never an earlier balance.
    /// </summary>
    [Fact]
    public void Every_balance_on_the_race_screens_is_the_wallet_of_the_moment()
    {
        WinLevel(2, coins: 400);
        _f.Run(4f);
        SaveData.Instance.Coins = 552; // credited after the offer was prepared, as a doubled reward is
        SaveData.Instance.Diamonds = 37;
        _f.Run(4.2f);
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());
        // The balance is read back instead of assumed to be 552, because the level's reward is
        // added between the change at 4 s and now. Later checks work from this number and so do
        // not depend on the size of the reward.
        int held = SaveData.Instance.Coins; // the level's reward on top
        Assert.True(held > 552);
        Assert.Equal((held.ToString(), "37"), (OfferText("CoinAmount"), OfferText("CrystalAmount")));
        Assert.Equal(1, VisibleTexts().Count(t => t == "400")); // the price alone, no balance from before

        SaveData.Instance.Diamonds = 41; // a challenge paid while the offer is open
        // One frame must be enough for the open panel to show the new balance, so a text filled
        // only on opening fails here.
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal("41", OfferText("CrystalAmount"));
        Assert.DoesNotContain("37", VisibleTexts());

        _f.Gm.buyButton!.Click();
        _f.Run(3.1f);
        Assert.Equal(held - 400, SaveData.Instance.Coins);
        Assert.Equal((held - 400).ToString(), OfferText("CoinAmount"));
        Assert.DoesNotContain(held.ToString(), VisibleTexts());
    }

    [Theory]
    [InlineData(2, "car2", 400, 1, true)]
    [InlineData(2, "car2", 399, 1, false)]
    [InlineData(4, "car3", 600, 2, true)]
    [InlineData(4, "car3", 599, 2, false)]
    [InlineData(6, "car4", 900, 3, true)]
    [InlineData(6, "car4", 899, 3, false)]
    public void Each_offer_level_offers_its_own_car_at_its_own_price(int level, string picture, int coins, int car, bool offered)
    {
        // The level is won with no coins and the tested balance is set at 4.8 s, shortly before
        // the offer is decided. This way 399 is judged as exactly 399, one below the price,
        // whatever was credited earlier.
        WinLevel(level, coins: 0);
        _f.Run(4.8f);
        SaveData.Instance.Coins = coins; // the balance at the moment the offer is decided
        _f.Run(3.4f);

        Assert.Equal(offered, _f.ScreensShown().Contains("UnlockCarObjects"));
        // The car's picture is chosen by the level alone, so it is set even when the player cannot
        // afford the car and the panel stays closed.
        Assert.True(_f.Gm.UnlockCarObjects!.Transform.Find(picture)!.GameObject.ActiveSelf);
        if (!offered) return;
        // The rows that reach this point hold exactly the price, so the coins of the row also
        // serve as the expected price. A new row with more coins than the price would need a price
        // of its own.
        int price = coins;
        Assert.Equal(price.ToString(), _f.Gm.buyButton!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);

        // The wallet is read again because the reward may have been added since the offer was
        // decided. The charge is then checked as a difference.
        int before = SaveData.Instance.Coins;
        _f.Gm.buyButton.Click();
        _f.Run(5.1f);
        Assert.Equal(before - price, SaveData.Instance.Coins);
        // Cars 1 to 3 are the ones sold by these offers. The comparison demands that the offered
        // car is unlocked and the other two are still locked.
        Assert.Equal(new[] { car }, Enumerable.Range(1, 3).Where(i => !SaveData.Instance.Players[i].Lock));
        Assert.Equal(car, GameManager.CurrentPlayer);
        Assert.Equal(car, _f.Game.Prefs.GetInt("LastCarSelected", -1));
    }

    [Fact]
    public void A_buy_click_with_too_few_coins_does_nothing_and_leaves_the_button_usable()
    {
        OpenLevel2Offer();
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());

        SaveData.Instance.Coins = 399; // spent while the offer was open
        _f.Gm.buyButton!.Click();
        Assert.True(_f.Gm.buyButton.Interactable);
        // Six seconds outlast both the charge at 3 s and the closing at 5 s, so a purchase started
        // by the refused click would have shown up by now.
        _f.Run(6f);
        Assert.Equal(399, SaveData.Instance.Coins);
        Assert.True(SaveData.Instance.Players[1].Lock);
        Assert.Equal(0, GameManager.CurrentPlayer);
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());

        SaveData.Instance.Coins = 400;
        _f.Gm.buyButton.Click();
        _f.Run(3.1f);
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    /// <summary>
    /// Both rows lack an offer for a different reason: 399 coins are one short of the Mustang's
    /// 400, and level 3 has no car to sell however many coins there are.
    /// </summary>
    [Theory]
    [InlineData(399, 2)]  // too few coins
    [InlineData(5000, 3)] // a level that offers nothing
    public void Without_an_offer_only_the_5_s_blocker_shows(int coins, int level)
    {
        WinLevel(level, coins);

        _f.Run(4.9f);
        Assert.Contains("StopIntractingPanel", _f.ScreensShown());
        _f.Run(0.2f);
        Assert.DoesNotContain("StopIntractingPanel", _f.ScreensShown());
        // The total is now 10.1 s, well past the 8 s at which an offer would have opened.
        _f.Run(5f);
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        Assert.Contains("WinScreen", _f.ScreensShown());
        Assert.True(SaveData.Instance.Players[1].Lock);
    }

    [Fact]
    public void No_thanks_closes_the_offer_and_keeps_the_coins()
    {
        OpenLevel2Offer();
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());

        UiSystem.For(_f.Game).FindButton("NoThanksButton")!.Click();
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        Assert.DoesNotContain("StopIntractingPanel", _f.ScreensShown());
        Assert.True(_f.Gm.GamePlayObjects!.ActiveSelf);
        _f.Run(6f);
        Assert.True(SaveData.Instance.Players[1].Lock);
        Assert.Equal(0, GameManager.CurrentPlayer);
    }

    [Fact]
    public void Once_buy_is_pressed_no_thanks_cannot_undo_the_purchase()
    {
        OpenLevel2Offer();
        var noThanks = UiSystem.For(_f.Game).FindButton("NoThanksButton")!;
        Assert.True(noThanks.Interactable);

        _f.Gm.buyButton!.Click();
        Assert.False(noThanks.Interactable);
        noThanks.Click();
        // This goes past the disabled button and calls the controller directly, so the controller
        // itself has to refuse once the purchase is under way. Closing here would bring the race
        // objects back while the charge is still pending.
        _f.Gm.DeclineCarOffer(); // however it is reached, the offer is decided
        Assert.Contains("UnlockCarObjects", _f.ScreensShown());
        Assert.Contains("StopIntractingPanel", _f.ScreensShown());
        Assert.False(_f.Gm.GamePlayObjects!.ActiveSelf);

        _f.Run(5.1f);
        Assert.Equal(50, SaveData.Instance.Coins);
        Assert.False(SaveData.Instance.Players[1].Lock);
        Assert.Equal(1, GameManager.CurrentPlayer);
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        Assert.DoesNotContain("StopIntractingPanel", _f.ScreensShown());
        Assert.True(_f.Gm.GamePlayObjects.ActiveSelf);
    }

    // ------------------------------------------------------------------ moving on

    /// <summary>
    /// NEXT follows the level being played, whether the menus chose it or the scene's own level is played (the run
    /// record still at 0, as with --scene GamePlay and no --level).
    /// </summary>
    [Theory]
    [InlineData(14, true, true, 1, false)]  // after the last level comes the first
    [InlineData(8, true, true, 9, true)]    // level 9 needs the fifth car: to the garage
    [InlineData(8, true, false, 9, false)]
    [InlineData(3, true, true, 4, false)]
    [InlineData(1, false, false, 2, false)] // the scene's own level 1, none chosen
    [InlineData(6, false, false, 7, false)]
    [InlineData(8, false, true, 9, true)]
    public void Next_goes_to_the_following_level_or_to_the_garage(int played, bool chosen, bool fifthLocked, int next, bool garage)
    {
        _f.NewGame(s => s.Players[4].Lock = fifthLocked);
        // The level reaches the race in one of two ways. When it is not chosen the run record
        // stays at 0, and NEXT must count from the level really played: adding one to the record
        // would give 1 instead of 7 for a played level 6.
        if (chosen) GameManager.CurrentLevel = played;
        else _f.SceneLevel = played;
        _f.Load();
        Assert.Equal(played - 1, _f.Gm.currentLevel);
        _f.Gm.Next();

        Assert.Equal(next, GameManager.CurrentLevel);
        Assert.Equal(garage, GameManager.ForceFullyToGaraj);
        Assert.Contains("LoadingPanel", _f.ScreensShown());
        // The garage route switches to the main menu within one frame. The other route shows an
        // advert and waits about 3 s before the scene is built again.
        _f.Game.Step(GameplayFixture.Dt);
        if (garage)
        {
            Assert.Equal(nameof(Scenes.MainMenu), _f.Game.ActiveSceneName);
            return;
        }
        Assert.Contains(((RecordingAdService)_f.Game.Services.Ads).Requests, r => r.Kind == RecordingAdService.Interstitial);
        _f.Run(2.8f);
        Assert.Equal(played - 1, _f.Gm.currentLevel); // still the old scene
        _f.Run(0.4f);
        Assert.Equal(next - 1, _f.Gm.currentLevel);   // the scene was built again with the next level
    }

    /// <summary>NEXT on a paused race: the interstitial that follows hands the clock back, so the next level loads.</summary>
    [Fact]
    public void Next_from_a_paused_race_loads_the_next_level_after_its_advert()
    {
        _f.NewGame();
        GameManager.CurrentLevel = 3;
        _f.Load();
        _f.Gm.Screens!.PauseSwitch();
        _f.Gm.Next();
        var ads = (RecordingAdService)_f.Game.Services.Ads;
        ads.RaiseAdsDidStart(AdPlacements.Video);
        _f.Run(1f);
        ads.RaiseAdsDidFinish(AdPlacements.Video);
        // The wait for the next level needs a running clock. Elsewhere an advert closing over a
        // paused race leaves the time scale at 0; after NEXT it must return to 1, or the load
        // would never come due.
        _f.Run(3.2f);

        Assert.Equal(1f, _f.Game.Time.TimeScale);
        Assert.Equal(3, _f.Gm.currentLevel);
    }

    [Fact]
    public void Restart_and_home_unpause_first()
    {
        _f.NewGame();
        GameManager.CurrentLevel = 2;
        _f.Load();
        _f.Gm.Screens!.PauseSwitch();
        Assert.Equal((true, 0f), (_f.Gm.isPaused, _f.Game.Time.TimeScale));

        _f.Gm.Restart();
        // Checked before any frame runs, so Restart itself has to start the clock again and cannot
        // leave that to the new scene.
        Assert.Equal(1f, _f.Game.Time.TimeScale);
        _f.Game.RunFrames(3, GameplayFixture.Dt);
        Assert.False(_f.Gm.isPaused);
        Assert.Equal(1, _f.Gm.currentLevel);

        _f.Gm.Home();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(nameof(Scenes.MainMenu), _f.Game.ActiveSceneName);
    }

    // ------------------------------------------------------------------ crash and revive

    void StartRun()
    {
        // Puts the car straight into a running race without START and its countdown. The follower
        // moves the car along the road, and stopScore at 1 lets the score count, where a crash
        // sets it to 0. Call it after Load, since the car belongs to the scene.
        _f.Car.gameStarted = true;
        _f.Car.follower!.Enabled = true;
        _f.Gm.stopScore = 1;
    }

    [Theory]
    [InlineData(null, 0f, null)]   // nothing stored, nothing scored: nothing written
    [InlineData(50f, 50f, 50f)]    // equal to the best: nothing written
    [InlineData(50f, 60f, 60f)]    // a new best
    public void A_crash_records_only_a_better_score_and_always_counts(float? stored, float score, float? expected)
    {
        _f.NewGame();
        // With nothing stored the key is left out altogether, so KeyExists can tell "nothing
        // written" from a written 0.
        if (stored is float s) _f.Game.SaveStore.Save("maxScore", s);
        _f.Game.SaveStore.Save("crashTimes", 4);
        _f.Load();
        StartRun();
        _f.Gm.score = score;
        _f.Gm.Crashed();

        Assert.Equal(expected.HasValue, _f.Game.SaveStore.KeyExists("maxScore"));
        if (expected is float e) Assert.Equal(e, _f.Game.SaveStore.Load("maxScore", 0f));
        Assert.Equal(expected ?? 0f, _f.Gm.maxScore);
        Assert.Equal(5, _f.Gm.crashTimes);
        Assert.Equal(4, _f.Game.SaveStore.Load("crashTimes", 0)); // counted, not stored
        Assert.True(_f.Gm.crashed);
        Assert.Equal(0, _f.Gm.stopScore);
        Assert.False(_f.Car.follower!.Enabled);
        Assert.False(_f.Car.carModel!.ActiveSelf);
        Assert.Equal(0f, _f.Car.boostedMultiplier);
        // A crash is not yet a lost run, because the player may still revive. The lost screen
        // follows only when the countdown runs out.
        Assert.Equal(GameManagerLocal.GameStatus.none, _f.Gm.currentStatus);
        Assert.Contains("CrashScreen", _f.ScreensShown());
        Assert.Contains(HapticPulse.Default, ((RecordingHapticsService)_f.Game.Services.Haptics).Pulses);
    }

    [Fact]
    public void Without_a_revive_the_crash_countdown_ends_in_the_lost_screen()
    {
        _f.NewGame();
        _f.Load();
        StartRun();
        _f.Gm.Crashed();
        Assert.Equal("03", _f.Gm.Screens!.ReviveCountDown!.Value);
        _f.Run(2.9f);
        Assert.Contains("CrashScreen", _f.ScreensShown());
        _f.Run(0.5f);
        Assert.Equal(new[] { "LostScreen" }, _f.ScreensShown().Intersect(new[] { "CrashScreen", "LostScreen" }));
    }

    [Fact]
    public void The_revived_car_shows_one_heart_blinks_protected_for_about_4_s_and_lands_within_a_second()
    {
        _f.NewGame();
        _f.Load();
        StartRun();
        for (int i = 0; i < 3; i++) _f.Car.ReduceHealth(Vector3.Zero);
        _f.Gm.Crashed();
        _f.Run(1f);

        var model = _f.Car.carModel!;
        var box = model.GetComponent<BoxCollider>()!;
        // The height is taken before the revive, which lifts the model by 2. It is the reference
        // for both the raised position and the landing.
        float roadY = model.Transform.LocalPosition.Y;
        _f.Gm.Continue();

        Assert.Equal(1, _f.Car.PlayerHealth);
        Assert.Equal(1, _f.Car.healthHearts!.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.DoesNotContain("CrashScreen", _f.ScreensShown());
        Assert.True(model.ActiveSelf);
        Assert.False(box.Enabled);
        Assert.Equal(roadY + 2f, model.Transform.LocalPosition.Y, 3);

        _f.Run(0.1f);
        Assert.False(model.GetComponent<MeshRenderer>()!.Enabled); // blinking
        Assert.Equal(roadY + 2f, model.Transform.LocalPosition.Y, 3); // still up: it drops once it drives again
        Assert.False(_f.Car.follower!.Enabled);                    // still standing
        // That makes 1.55 s since the revive, just past the 1.5 s standstill. Driving, landing and
        // scoring all begin together at that moment.
        _f.Run(1.45f);
        Assert.True(_f.Car.follower.Enabled);                      // moving again after 1.5 s
        Assert.True(_f.Gm.land);
        Assert.Equal(1, _f.Gm.stopScore);
        _f.Run(1.0f);
        Assert.Equal(roadY, model.Transform.LocalPosition.Y, 0.01); // down on the road
        Assert.False(_f.Gm.land);

        _f.Run(1.6f);                                              // 4.15 s after the revive
        Assert.False(box.Enabled);
        // The collider is off for the whole protected time and comes back between 4.15 s and 4.35
        // s, together with a visible mesh. If blinking ended on a hidden frame, the car would stay
        // invisible.
        _f.Run(0.2f);
        Assert.True(box.Enabled);
        Assert.True(model.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_pause_during_the_landing_schedules_its_end_once_and_the_landing_ends_after_the_pause()
    {
        _f.NewGame();
        _f.Load();
        StartRun();
        _f.Gm.Crashed();
        _f.Gm.Continue();
        _f.Run(1.6f);
        Assert.True(_f.Gm.land);

        _f.Gm.Screens!.PauseSwitch();
        Assert.Equal(0f, _f.Game.Time.TimeScale);
        _f.Run(1f);
        // The count is taken once the pause has settled and compared after 60 s of frames with the
        // clock stopped. Scheduling the end of the landing anew on every frame would pile up
        // entries, since none comes due while time stands still.
        int scheduled = _f.Game.Scheduler.Count;
        _f.Run(60f);
        Assert.Equal(scheduled, _f.Game.Scheduler.Count);
        Assert.True(_f.Gm.land);

        _f.Gm.Screens.PauseSwitch();
        _f.Run(1f);
        Assert.False(_f.Gm.land);
    }

    [Fact]
    public void The_revive_video_revives_the_car_before_the_countdown_runs_out()
    {
        _f.NewGame();
        _f.Load();
        StartRun();
        _f.Gm.Crashed();
        _f.Game.Step(GameplayFixture.Dt);
        var revive = UiSystem.For(_f.Game).FindButton("ContinueButton")!;
        Assert.True(revive.Interactable);
        revive.Click(); // the stand-in ad service completes the video after a second
        // Four seconds cover the one-second video and go beyond the 3 s countdown, so a countdown
        // still running after the revive would open the lost screen here.
        _f.Run(4f);
        Assert.False(_f.Gm.crashed);
        Assert.DoesNotContain("LostScreen", _f.ScreensShown());
        Assert.DoesNotContain("CrashScreen", _f.ScreensShown());
    }

    // ------------------------------------------------------------------ adverts

    /// <summary>The revive button is usable once its own video is ready: at start-up if it already is, else when it says so.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_revive_button_waits_for_its_own_video(bool readyAtStart)
    {
        _f.NewGame();
        var ads = (RecordingAdService)_f.Game.Services.Ads;
        ads.SetReady(AdPlacements.RewardedVideo, readyAtStart);
        _f.Load();
        var revive = _f.Gm.Screens!.continueButton!.GetComponent<Button>()!;
        Assert.Equal(readyAtStart, revive.Interactable);

        // Other placements becoming ready must not touch the button. In the row that starts
        // without a video this shows that the placement is compared and not merely any ready event
        // accepted.
        ads.RaiseAdsReady(AdPlacements.RewardedVideoCrystals);
        ads.RaiseAdsReady(AdPlacements.Video);
        Assert.Equal(readyAtStart, revive.Interactable);
        ads.RaiseAdsReady(AdPlacements.RewardedVideo);
        Assert.True(revive.Interactable);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]  // paused: the pause panel's resume starts the clock
    public void An_advert_stops_the_race_and_hides_the_play_icon_until_it_closes(bool paused, float after)
    {
        _f.NewGame();
        _f.Load();
        var ads = (RecordingAdService)_f.Game.Services.Ads;
        var play = _f.Gm.Screens!.play!;
        if (paused) _f.Gm.Screens.PauseSwitch();

        ads.RaiseAdsDidStart(AdPlacements.Video);
        Assert.Equal((0f, false), (_f.Game.Time.TimeScale, play.ActiveSelf));
        ads.RaiseAdsDidFinish(AdPlacements.Video);
        Assert.Equal((after, true), (_f.Game.Time.TimeScale, play.ActiveSelf));
    }

    [Fact]
    public void An_advert_after_the_race_was_left_does_not_stop_the_menu()
    {
        _f.NewGame();
        _f.Load();
        _f.Gm.Home();
        _f.Game.Step(GameplayFixture.Dt);
        Assert.Equal(nameof(Scenes.MainMenu), _f.Game.ActiveSceneName);

        ((RecordingAdService)_f.Game.Services.Ads).RaiseAdsDidStart(AdPlacements.Video);
        // A handler of the left race that was still listening would set the time scale to 0 here
        // and freeze the menu.
        Assert.Equal(1f, _f.Game.Time.TimeScale);
    }

    // ------------------------------------------------------------------ coin sound

    [Fact]
    public void Coins_in_a_run_raise_the_pitch_and_two_quiet_seconds_reset_it()
    {
        _f.NewGame();
        _f.Load();
        var sound = _f.Gm.coinCollectSound!;
        var heard = new List<float>();
        void Coin() { _f.Gm.PlayCoinSound(); heard.Add(sound.Pitch); }

        Coin();            // 0 s
        _f.Run(1.5f); Coin();
        _f.Run(1.5f); Coin();
        _f.Run(2.1f); Coin(); // 2.1 s after the third
        // The pitch rises by 0.25 for each coin that follows within 2 s of the one before. The
        // gaps of 1.5 s add up to 3 s without a reset, so the time is counted from the last coin
        // and not from the first.
        Assert.Equal(new[] { 1.0f, 1.25f, 1.5f, 1.0f }, heard);

        // Starting from 1.0, twelve more coins would reach 4.0 at 0.25 each. The pitch stops at
        // 3.0, which the eighth of them already reaches.
        for (int i = 0; i < 12; i++) Coin();
        Assert.Equal(3.0f, heard[^1]);
    }

    // ------------------------------------------------------------------ scoring and display

    [Fact]
    public void The_score_grows_with_distance_drift_adds_and_the_multiplier_doubles_for_ten_seconds()
    {
        // The distance passed to Step is what was driven in that step, so road points do not
        // depend on its duration, while drift points do: half a second with 10 units gives half of
        // each. The first value returned already includes the drift points.
        const float road = 20f * Scoring.PointsPerUnit, drift = Scoring.DriftPointsPerSecond;
        var s = new Scoring();
        Assert.Equal((road, 0f), s.Step(1f, moving: true, distance: 20f, drifting: false));
        Assert.Equal((0f, 0f), s.Step(1f, moving: false, distance: 20f, drifting: true));
        Assert.Equal((road + drift, drift), s.Step(1f, moving: true, distance: 20f, drifting: true));
        Assert.Equal((road / 2 + drift / 2, drift / 2), s.Step(0.5f, moving: true, distance: 10f, drifting: true)); // drift points per second

        s.ActivateMultiplier();
        Assert.True(s.MultiplierActive);
        Assert.Equal((2 * (road + drift), 2 * drift), s.Step(1f, true, 20f, true));
        // The multiplier's time also runs while the car stands: the scored second and these eight
        // make 9 s, and one more ends it at 10 s.
        for (int i = 0; i < 8; i++) s.Step(1f, false, 0f, false);
        Assert.True(s.MultiplierActive);  // 9 s in
        s.Step(1f, false, 0f, false);
        Assert.False(s.MultiplierActive); // 10 s
        Assert.Equal(road, s.Step(1f, true, 20f, false).Points);
    }

    [Fact]
    public void The_run_scores_only_while_the_car_moves()
    {
        _f.NewGame();
        _f.Load();
        _f.Run(1f);
        Assert.Equal(0f, _f.Gm.score); // not started
        StartRun();
        _f.Car.baseSpeed = _f.Car.normalSpeed = 10f;
        _f.Run(1f);
        Assert.InRange(_f.Gm.score, 9f * Scoring.PointsPerUnit, 11f * Scoring.PointsPerUnit); // about 10 units driven
        _f.Gm.Crashed();
        float atCrash = _f.Gm.score;
        _f.Run(1f);
        Assert.Equal(atCrash, _f.Gm.score);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drift_either_way_adds_its_points_to_the_run(bool left)
    {
        _f.NewGame();
        _f.Load();
        StartRun();
        _f.Car.baseSpeed = _f.Car.normalSpeed = 10f;
        // The tank is filled so that the drift can last the whole second; running dry would end it
        // early and drop the points below the range.
        _f.Car.driftFuel = _f.Car.maxDriftFuel = 10f;
        (_f.Car.driftLeft, _f.Car.driftRight) = (left, !left);
        _f.Run(1f);

        Assert.InRange(_f.Gm.keepDriftScore, 0.9f * Scoring.DriftPointsPerSecond, 1.1f * Scoring.DriftPointsPerSecond);
        // The run's score contains the drift points, so they are subtracted to check the road
        // points alone: about 10 units at speed 10, with a tenth of tolerance.
        Assert.InRange(_f.Gm.score - _f.Gm.keepDriftScore, 9f * Scoring.PointsPerUnit, 11f * Scoring.PointsPerUnit);
    }

    [Fact]
    public void The_follower_and_the_score_built_before_the_car_use_the_speed_of_this_frame()
    {
        // the scene builds the controller first, then the rig's follower, then the car
        _f.NewGame();
        _f.Load();
        StartRun();
        _f.Car.baseSpeed = _f.Car.normalSpeed = 10f;
        _f.Run(0.5f);
        var follower = _f.Car.follower!;
        // The speed jumps up, down and up again, so a value left from the frame before always
        // differs clearly. On the first pass a late reader would move the car by 10 times the step
        // instead of 30.
        foreach (float speed in new[] { 30f, 12f, 25f })
        {
            float distance = follower.Distance, score = _f.Gm.score;
            _f.Car.baseSpeed = _f.Car.normalSpeed = speed;
            _f.Game.Step(GameplayFixture.Dt);
            Assert.Equal(speed, _f.Car.currentSpeed);
            Assert.Equal(speed * GameplayFixture.Dt, follower.Distance - distance, 3);
            Assert.Equal(speed * GameplayFixture.Dt * Scoring.PointsPerUnit, _f.Gm.score - score, 2);
            Assert.Equal(_f.Car.distanceDriven, _f.Gm.LevelProgressSlider!.Value, 3); // the bar shows where the car is now
        }
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 reads 2 and 3.5 reads 4. Seven significant digits
    /// are kept, which turns 12345678 into 12 345 680. The groups are joined by U+00A0, so a
    /// comparison with ordinary spaces fails although it looks the same.
    /// </summary>
    [Theory]
    [InlineData(1234567.5f, "1\u00A0234\u00A0568")]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(12345678f, "12\u00A0345\u00A0680")]
    [InlineData(-1234f, "-1\u00A0234")]
    [InlineData(0f, "0")]
    public void The_score_reads_in_groups_of_three_with_no_break_spaces(float score, string shown)
        => Assert.Equal(shown, NumberFormat.Score(score));
}
