/*
 * Drives the splash, main menu, garage and level selection as a player would and checks what the
 * screens, stores, log, analytics and ads hold afterwards. Five classes share the calls inherited
 * from MenuFixture: a test first prepares the save, the preferences and static state such as
 * GameManager, then opens a scene, presses buttons or keys, lets frames run and asserts.
 * Preparation must come before Open, because the scenes read those sources when they start. Some
 * labels follow a frame later, so several tests run a frame before reading them. NewRun stands for
 * a restart of the app, after which just what reached the disk counts.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Content;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Tests;

/// <summary>
/// The log is the witness in the first two tests: creating and loading a save each write their own
/// line, so comparing the lines shows which of the two happened and how often.
/// </summary>
public sealed class MenuSplashTests : MenuFixture
{
    /// <summary>
    /// No save is written beforehand, so the splash has to create one. The first assert compares
    /// the complete log with a single line, so a second creation, a load or a warning would fail
    /// it.
    /// </summary>
    [Fact]
    public void First_launch_creates_the_save_once_and_reaches_the_menu_after_half_the_wait_time()
    {
        Open(SplashScene.Name);
        Assert.Equal(new[] { Vekt_SaveLoad.NewGameLine + SavePath }, Game.Log.Lines.Select(l => l.Text));
        Assert.True(GameManager.Initialized);
        Assert.True(File.Exists(SavePath));

        // The switch is bracketed: 0.1 s before half of WaitTime the splash must still be up, and
        // after 0.2 s more, 0.1 s past that moment, the menu must be active.
        Game.RunSeconds(SplashScene.WaitTime * 0.5f - 0.1f);
        Assert.Equal(SplashScene.Name, Game.ActiveSceneName);
        Game.RunSeconds(0.2f);
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Frame();

        // The menu does not load the file again and shows a fresh game.
        Assert.DoesNotContain(Game.Log.Lines, l => l.Text.StartsWith(Vekt_SaveLoad.LoadLine, StringComparison.Ordinal));
        Assert.Equal(("0", "0", "Level # 1"), (TextOf("CoinsText"), TextOf("CrystalsText"), TextOf("LevelText")));
        // Names and lock flags are compared pair by pair and in order, so a car moved, added or
        // dropped in the save fails here as well as a wrong lock.
        Assert.Equal(PlayerDataHandler.DefaultCars.Select(c => (c.Name, c.Locked)), SaveData.Instance.Players.Select(p => (p.Name, p.Lock)));
    }

    /// <summary>
    /// The value 250 can come just from the file, so it proves the load. The value 7 exists in
    /// memory alone, so it proves that the second splash left the run's data as it was.
    /// </summary>
    [Fact]
    public void Later_launch_loads_the_saved_game_and_a_second_splash_in_the_run_does_not_reload_it()
    {
        WriteSave(level: 4, coins: 250);
        Open(SplashScene.Name);
        Assert.Equal(new[] { Vekt_SaveLoad.LoadLine + SavePath }, Game.Log.Lines.Select(l => l.Text));
        Assert.Equal(250, SaveData.Instance.Coins);

        SaveData.Instance.Coins = 7; // unsaved change: a reload would lose it
        Open(SplashScene.Name);
        Assert.Equal(7, SaveData.Instance.Coins);
        // The one line is the load from the first opening. A second load or a newly created save
        // would have added another.
        Assert.Single(Game.Log.Lines);
    }

    /// <summary>
    /// Even without a wait the splash does not leave while it is being opened: it is still active
    /// after Open, and the next frame brings the menu. A negative wait behaves as zero does.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_wait_time_of_zero_or_less_leaves_on_the_first_resumption(float waitTime)
    {
        // A scene of its own is registered so that the wait can be varied; SplashScene keeps its
        // built-in WaitTime.
        Game.RegisterScene("QuickSplash", 50, g =>
            new GameObject(g, "Splash").AddComponent<Vekt_SplashScreen>(s => { s.NextScene = Scenes.MainMenu; s.WaitTime = waitTime; }));
        Open("QuickSplash");
        Assert.Equal("QuickSplash", Game.ActiveSceneName);
        Frame();
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
    }

    /// <summary>
    /// Clock and audio are set as a paused race could leave them. The asserts follow Open with no
    /// frame in between, so the splash has to restore both as it starts and not at the end of its
    /// wait.
    /// </summary>
    [Fact]
    public void Splash_resumes_a_paused_clock_and_audio()
    {
        Game.Time.TimeScale = 0f;
        Game.Audio.Pause = true;
        Open(SplashScene.Name);
        Assert.Equal(1f, Game.Time.TimeScale);
        Assert.False(Game.Audio.Pause);
    }
}

/// <summary>
/// Covers what the menu reads when it starts, the forced garage visit, the back key, the reset and
/// the card about the save file. Much of the state set here is static or lies in the stores, so the
/// order of the preparing lines matters.
/// </summary>
public sealed class MenuMainMenuTests : MenuFixture
{
    /// <summary>
    /// The save allows level 6 and cars 0, 2 and 3. A run level of 0 means that no level has been
    /// chosen yet, so the stored one is taken. A stored level outside 1 to 14 becomes 1, while one
    /// inside the range but above the progress is cut to it: 99 gives 1, 14 gives 6. A run level is
    /// not cut, so 7 stays 7 with a save at 6. An unusable car becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 3, 5, 3)]    // first menu of the run: both from the stores
    [InlineData(7, 5, 2, 7, 2)]    // back from a level: the run's level stays, the car is read again
    [InlineData(0, 99, 99, 1, 0)]  // stored values that are no level or car of this game
    [InlineData(0, -2, -1, 1, 0)]
    [InlineData(0, 9, 1, 6, 0)]    // beyond the saved progress, a car the save keeps locked
    [InlineData(0, 14, 6, 6, 0)]   // the last level, beyond the progress; one past the last car
    public void Level_and_car_of_the_next_run_come_from_the_run_record_and_the_stores(int runLevel, int storedLevel, int storedCar, int level, int car)
    {
        WriteSave(level: 6, unlocked: [0, 2, 3]);
        Game.Prefs.SetInt(StoredKeys.LastPlayedLevel.Name, storedLevel);
        Game.Prefs.SetInt(StoredKeys.LastCarSelected.Name, storedCar);
        GameManager.CurrentLevel = runLevel;
        // Car 4 is locked in this save and expected in no row, so a menu that kept the run's car
        // instead of reading the store again would fail.
        GameManager.CurrentPlayer = 4;
        Open(MainMenuScene.Name);
        Assert.Equal((level, car), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Assert.Equal("Level # " + level, TextOf("LevelText"));
        // Each replaced stored value must log one warning. The row 0, 99, 99 replaces level and
        // car and expects 2. The row 7, 5, 2 expects 0: the level differs from the stored one, but
        // the run's own level was used and nothing had to be replaced.
        int fallbacks = (runLevel == 0 && level != storedLevel ? 1 : 0) + (car != storedCar ? 1 : 0);
        Assert.Equal(fallbacks, Game.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Empty_stores_offer_level_one_and_car_zero_and_the_menu_reports_its_start()
    {
        Open(MainMenuScene.Name);
        Assert.Equal((1, 0), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Assert.Equal(new[] { "main_menu_started" }, EventNames);
        Assert.Equal(new AnalyticsEvent("main_menu_started", "main_menu_started", "started"), Events[0]);
        // The whole list of requests is compared, so the menu's start must ask for the banner
        // first, then the interstitial, and for nothing else.
        Assert.Equal(new[] { RecordingAdService.Banner, RecordingAdService.Interstitial }, Ads.Requests.Select(r => r.Kind));
        Assert.False(Obj("CarSelection").ActiveSelf);
    }

    /// <summary>
    /// The wallet is changed directly in SaveData without saving. The label showing 9 one frame
    /// later proves that it follows the data in memory and is not filled just once when the menu
    /// opens.
    /// </summary>
    [Fact]
    public void Balances_on_the_menu_and_in_the_garage_are_the_wallet_of_the_moment()
    {
        WriteSave(coins: 1234, diamonds: 56);
        Open(MainMenuScene.Name);
        Assert.Equal(("1234", "56"), (TextOf("CoinsText"), TextOf("CrystalsText")));
        SaveData.Instance.Coins = 9;
        Frame();
        Assert.Equal("9", TextOf("CoinsText"));

        SaveData.Instance.Coins = 1234;
        Tap("GarageButton");
        Tap("NextCarButton"); // the Mustang, sold for coins
        Tap("BuyCoinsButton");
        // The expected text is computed from the price in Offers, so it holds when that price
        // changes, as long as 1234 coins still pay for the car.
        Assert.Equal((1234 - MainMenuScene.Offers[1].Price).ToString(), TextOf("CoinsText"));
    }

    [Fact]
    public void Play_shows_loading_reports_and_loads_the_gameplay_scene()
    {
        Open(MainMenuScene.Name);
        Tap("PlayButton");
        Assert.Contains(new AnalyticsEvent("main_menu_completed", "main_menu_completed", "completed"), Events);
        // The level is not loaded within the press: the loading starts there and the scene becomes
        // active in the frames after it.
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.NotNull(Game.Find(GamePlayStub));
    }

    /// <summary>
    /// The music object has to outlive scene changes, and a returning menu must adopt the existing
    /// one. Assert.Same proves that it is the identical component in the level, and the count by
    /// name proves that the second menu added no twin.
    /// </summary>
    [Fact]
    public void Menu_music_plays_survives_into_the_level_and_is_not_doubled_on_return()
    {
        Open(MainMenuScene.Name);
        var music = Game.Find(ObjectNames.MainMenuSound)!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(SoundClips.MenuMusic, music.Clip!.Name);
        Assert.True(music.Loop);

        Open(nameof(Scenes.GamePlay));
        Assert.Same(music, Game.Find(ObjectNames.MainMenuSound)!.GetComponent<AudioSource>());
        music.Pause(); // the level pauses it

        Open(MainMenuScene.Name);
        Assert.Single(Game.AllObjects(), o => o.Name == ObjectNames.MainMenuSound);
        Assert.True(music.IsPlaying);

        // PlayVersion changes when a sound is started, so an equal number after two more scene
        // changes means the track ran on. Checking IsPlaying alone would not notice a restart from
        // the beginning.
        int started = music.PlayVersion;
        Open(LevelSelectionScene.Name);
        Open(MainMenuScene.Name);
        Assert.Equal(started, music.PlayVersion); // playing on, not started over
    }

    /// <summary>
    /// PlayBtn and Back are called directly, one after the other with no frame between them. That
    /// puts Back into the moment when loading has begun but the menu is still the active scene.
    /// </summary>
    [Fact]
    public void Back_while_the_level_loads_does_not_ask_to_quit()
    {
        Open(MainMenuScene.Name);
        var menu = Component<Vekt_MainMenu>();
        menu.PlayBtn();
        menu.Back();
        Assert.False(Obj("ExitDialogue").ActiveSelf);
    }

    /// <summary>Level 8 won with the Mustang in use and too few coins for the fifth car: NEXT LEVEL sent the player here.</summary>
    void ForcedVisitAfterLevel8()
    {
        // These values have to be in place before Open. Cars 0 and 1 are owned and 1 is the stored
        // one, so the tests can tell the car in use from the offered car and from the default car
        // 0.
        WriteSave(level: 9, coins: 300, unlocked: [0, 1]);
        Game.Prefs.SetInt(StoredKeys.LastCarSelected.Name, 1);
        GameManager.ForceFullyToGaraj = true;
        GameManager.CurrentLevel = 9;
    }

    /// <summary>
    /// The scene is opened twice to show that merely visiting does not use up the force: the flag
    /// is still set and the second menu start must look exactly like the first.
    /// </summary>
    [Fact]
    public void Forced_garage_opens_on_the_fifth_car_and_says_why_and_how_to_go_on_on_every_menu_start()
    {
        ForcedVisitAfterLevel8();
        for (int visit = 0; visit < 2; visit++)
        {
            Open(MainMenuScene.Name);
            Assert.True(Obj("CarSelection").ActiveSelf);
            Assert.False(Obj("MenuPanel").ActiveSelf);
            Assert.Equal(Vekt_PlayerSelection.ForcedCar, Component<Vekt_PlayerSelection>().Current);
            Assert.True(Shown("BackButton"));
            Assert.Equal("BEFORE LEVEL 9, THE SUV IS ON OFFER", TextOf("ForcedWhyText"));
            Assert.Equal("BUY IT, OR SELECT A CAR YOU OWN", TextOf("ForcedHowText"));
            Assert.Equal("BACK OR ESCAPE: DRIVE ON WITH THE MUSTANG", TextOf("ForcedBackText"));
        }
        // On a forced visit the garage reports its start before the menu does. On a visit of the
        // player's own the order is the reverse, with main_menu_started first.
        Assert.Equal(new[] { "player_selection_started", "main_menu_started", "player_selection_started", "main_menu_started" }, EventNames);

        Input.PadDown(PadButton.X); // a gamepad picked up: its back button is named
        Frames(2);
        Assert.Equal("BACK OR B: DRIVE ON WITH THE MUSTANG", TextOf("ForcedBackText"));
    }

    [Fact]
    public void Buying_the_offered_car_on_a_forced_visit_turns_the_note_to_selecting_it()
    {
        ForcedVisitAfterLevel8();
        Open(MainMenuScene.Name);
        // The coins are raised after the garage has opened and to exactly the price, so the
        // purchase must look at the wallet when the button is pressed, and having just enough must
        // suffice.
        SaveData.Instance.Coins = MainMenuScene.Offers[Vekt_PlayerSelection.ForcedCar].Price;
        Tap("BuyCoinsButton");
        Frame();
        Assert.Equal("THE SUV IS YOURS, READY FOR LEVEL 9", TextOf("ForcedWhyText"));
        Assert.Equal("SELECT IT, OR ANY CAR YOU OWN", TextOf("ForcedHowText"));
    }

    /// <summary>
    /// Back here does not lead to the menu as it does on an ordinary visit, but into the level. The
    /// car must be the one in use, number 1, whichever car is on show, and the stored choice must
    /// not change.
    /// </summary>
    [Theory]
    [InlineData("button", false)]
    [InlineData("key", false)]
    [InlineData("key", true)] // Back rebound to Backspace
    public void Back_leaves_a_forced_garage_visit_for_the_level_with_the_car_in_use(string how, bool rebound)
    {
        ForcedVisitAfterLevel8();
        var back = BindBack(rebound);
        Open(MainMenuScene.Name);
        if (rebound) Assert.Equal("BACK OR BACKSPACE: DRIVE ON WITH THE MUSTANG", TextOf("ForcedBackText"));
        Tap("PrevCarButton"); // the car on show is not the one Back drives
        if (how == "button") Tap("BackButton");
        else Input.KeyPress(back);
        Frames(3);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.Equal((9, 1), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Assert.False(GameManager.ForceFullyToGaraj);
        Assert.Equal(1, StoredKeys.LastCarSelected.Read(Game));
    }

    /// <summary>One panel at a time: an avatar unlocked by progress waits until the forced garage visit is over.</summary>
    [Fact]
    public void Avatar_chooser_waits_for_the_forced_garage_visit_to_end()
    {
        // Progress 100 is what the first avatar asks for. It must stay at 100 while the garage
        // holds the chooser back, since a reset at that point would lose the unlock; it drops to 0
        // when the chooser is shown.
        Vekt_SaveLoad.InitializeGame(Game);
        StoredKeys.AvatarProgress.Write(Game, 100);
        GameManager.ForceFullyToGaraj = true;
        Open(MainMenuScene.Name);
        Assert.True(Obj("CarSelection").ActiveSelf);
        Assert.False(Obj(ProgressionPanels.AvatarPanelName).ActiveSelf);
        Assert.Equal(100, StoredKeys.AvatarProgress.Read(Game));

        GameManager.ForceFullyToGaraj = false; // the visit is over: the next menu shows the new avatar
        Open(MainMenuScene.Name);
        Assert.True(Obj(ProgressionPanels.AvatarPanelName).ActiveSelf);
        Assert.Equal(0, StoredKeys.AvatarProgress.Read(Game));
    }

    /// <summary>
    /// Buying ends the force at once, but the open garage must remember that it was a forced visit.
    /// The flag is already false at SELECT, and still the press has to start level 9 and not return
    /// to the menu.
    /// </summary>
    [Fact]
    public void Forced_garage_plays_the_level_straight_from_the_car_selection()
    {
        WriteSave(coins: 5000);
        GameManager.ForceFullyToGaraj = true;
        GameManager.CurrentLevel = 9;
        Open(MainMenuScene.Name);
        Tap("BuyCoinsButton");
        Assert.False(GameManager.ForceFullyToGaraj); // the fifth car is bought: nothing left to force
        Assert.Equal("THE SUV IS YOURS, READY FOR LEVEL 9", TextOf("ForcedWhyText"));
        Assert.True(Shown("BackButton"));           // and this visit still leads straight into the level
        Tap("SelectCarButton");
        Assert.True(Obj("LoadingScreen").ActiveSelf);
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.Equal(Vekt_PlayerSelection.ForcedCar, GameManager.CurrentPlayer);
        Assert.Equal(9, GameManager.CurrentLevel);
    }

    /// <summary>
    /// The force can also end without a purchase: selecting an owned car is enough. The second half
    /// opens the menu again to show that neither the flag nor the opened garage carries over into
    /// it.
    /// </summary>
    [Fact]
    public void Leaving_the_forced_garage_by_play_ends_the_force_and_home_is_the_whole_menu_again()
    {
        WriteSave(unlocked: [0]);
        GameManager.ForceFullyToGaraj = true;
        GameManager.CurrentLevel = 9;
        Open(MainMenuScene.Name);
        Tap("BuyCoinsButton"); // too few coins: the car stays locked
        // The garage opened on ForcedCar, so that many steps back lead to car 0, the one car this
        // save owns and SELECT will accept.
        for (int i = 0; i < Vekt_PlayerSelection.ForcedCar; i++) Tap("PrevCarButton");
        Tap("SelectCarButton");
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.False(GameManager.ForceFullyToGaraj);
        Assert.Equal(0, GameManager.CurrentPlayer);

        Open(MainMenuScene.Name); // home from the level
        Assert.False(Obj("CarSelection").ActiveSelf);
        foreach (var name in new[] { "PlayButton", "GarageButton", "LevelsButton", "ResetButton", "HelpButton", "QuitButton" })
            Assert.True(Shown(name), name);
        Tap("GarageButton");
        Assert.Equal(0, Component<Vekt_PlayerSelection>().Current);
        Assert.True(Shown("BackButton"));
        Assert.False(Obj("ForcedVisitNote").ActiveInHierarchy); // a visit of the player's own says nothing of a level
    }

    [Fact]
    public void Forced_garage_with_fewer_than_five_cars_opens_on_the_last_car_and_still_plays_on()
    {
        WriteSave(unlocked: [0]); // a new run: the three-car garage is registered on it below
        // The scene must be registered after WriteSave: the run begun there is the one that has to
        // know it. Builds the usual menu and then shortens its car list.
        Game.RegisterScene("SmallGarage", 60, g =>
        {
            MainMenuScene.Build(g);
            // The garage panel is closed when the menu is built, so the search has to include
            // inactive objects to find its component.
            var s = g.FindObjectOfType<Vekt_PlayerSelection>(includeInactive: true)!;
            s.Players = s.Players.Take(3).ToArray();
        });
        GameManager.ForceFullyToGaraj = true;
        Open("SmallGarage");
        var selection = Component<Vekt_PlayerSelection>();
        // With three cars the indices run from 0 to 2. The car the visit would offer is not in the
        // list, so the last one, 2, is shown and the next arrow must be hidden.
        Assert.Equal(2, selection.Current);
        Assert.False(Shown("NextCarButton"));
        // The save's car list takes the length of the garage in use, three entries here, so
        // indices into both lists keep matching.
        Assert.Equal(3, SaveData.Instance.Players.Count);

        // Two steps back lead from car 2 to car 0, the owned one. Selecting it must still end the
        // visit and start the level, although the offered car could never be bought here.
        Tap("PrevCarButton");
        Tap("PrevCarButton");
        Tap("SelectCarButton");
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.False(GameManager.ForceFullyToGaraj);
    }

    /// <summary>
    /// Seven panels, each with the default and the rebound back key, make 14 rows. An empty button
    /// name tells the test to open the panel with the back key itself, since the quit question has
    /// no button in this table.
    /// </summary>
    public static TheoryData<string, string, bool> MenuPanels()
    {
        var d = new TheoryData<string, string, bool>();
        foreach (bool rebound in new[] { false, true })
        {
            d.Add("HelpButton", "HelpScreen", rebound);
            d.Add("ResetButton", "ResetDialogue", rebound);
            d.Add("RateUsButton", "RateUsPrompt", rebound);
            d.Add("AvatarButton", "AvatarPanel", rebound);
            d.Add("GarageButton", "CarSelection", rebound);
            d.Add(SettingsPanelBuilder.OpenButtonName, SettingsPanelBuilder.PanelName, rebound);
            d.Add("", "ExitDialogue", rebound); // the quit question itself: back answers "stay"
        }
        return d;
    }

    /// <summary>Back rebound to Backspace, as the settings panel allows; Escape then works nothing.</summary>
    Key BindBack(bool rebound)
        => rebound ? Game.RebindBack() : Key.Escape;

    /// <summary>
    /// A press of back must do one thing: close the open panel or, when none is open, ask to quit.
    /// The first press must therefore end on the plain menu and the second on the quit question. In
    /// the quit question's own row back opens it, closes it and opens it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void The_bound_back_key_closes_what_is_open_over_the_menu_before_it_asks_to_quit(string button, string panel, bool rebound)
    {
        var back = BindBack(rebound);
        Open(MainMenuScene.Name);
        if (button == "") Input.KeyPress(back);
        else Tap(button);
        Frames(2);
        Assert.True(Obj(panel).ActiveSelf);
        if (rebound)
        {
            Input.KeyPress(Key.Escape); // no longer the back key: nothing closes, nothing opens
            Frames(2);
            Assert.True(Obj(panel).ActiveSelf);
            // In the quit question's own row the open panel is that dialogue, so the check that it
            // stays closed applies to the other rows.
            if (panel != "ExitDialogue") Assert.False(Obj("ExitDialogue").ActiveSelf);
        }
        Input.KeyPress(back);
        Frames(4);
        Assert.False(Obj(panel).ActiveSelf);
        Assert.False(Obj("ExitDialogue").ActiveSelf);
        Assert.True(Obj("MenuPanel").ActiveInHierarchy);
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Input.KeyPress(back);
        Frames(2);
        Assert.True(Obj("ExitDialogue").ActiveSelf);
    }

    /// <summary>
    /// The menu must count presses, not frames in which the key is down. A key that is held has
    /// done its work and may act again once it has been released; otherwise the quit question would
    /// come back right after NO, or flicker open and shut.
    /// </summary>
    [Theory]
    [InlineData(false)] // the desktop: Escape is the back key
    [InlineData(true)]
    public void Back_key_asks_to_quit_once_per_press_and_not_while_the_car_selection_is_open(bool android)
    {
        Game.Screen.IsAndroid = android;
        Open(MainMenuScene.Name);
        Tap("GarageButton");
        Input.KeyPress(Key.Escape); // in the garage it is the BACK button: the menu again, not the quit question
        Frames(4);
        Assert.False(Obj("ExitDialogue").ActiveSelf);
        Assert.False(Obj("CarSelection").ActiveSelf);
        Assert.True(Obj("MenuPanel").ActiveSelf);
        Assert.Contains("player_selection_to_main_menu", EventNames);

        // KeyDown leaves the key held, unlike KeyPress. It stays down over the tap on NO and the
        // three frames after it, which is when a wrongly repeated press would open the dialogue
        // again.
        Input.KeyDown(Key.Escape);
        Frame();
        Assert.True(Obj("ExitDialogue").ActiveSelf);
        Tap("ExitNoButton"); // the key is still held
        Frames(3);
        Assert.False(Obj("ExitDialogue").ActiveSelf);

        Input.KeyUp(Key.Escape);
        Input.KeyPress(Key.Escape);
        Frames(2);
        Assert.True(Obj("ExitDialogue").ActiveSelf);
        Input.KeyPress(Key.Escape); // a second press answers "stay"
        Frames(2);
        Assert.False(Obj("ExitDialogue").ActiveSelf);
        // Opening and dismissing the question must not ask the app to quit; just YES does so, at
        // the end of the test.
        Assert.False(Game.Services.App.QuitRequested);
        Input.KeyPress(Key.Escape);
        Frames(2);
        Tap("ExitYesButton");
        Assert.True(Game.Services.App.QuitRequested);
    }

    [Fact]
    public void Reset_is_on_disk_at_once_so_a_restart_finds_no_stars_hints_or_last_choices()
    {
        WriteSave(level: 6, unlocked: [0, 2]);
        Game.Prefs.SetInt(StoredKeys.LastPlayedLevel.Name, 5);
        Game.Prefs.SetInt(StoredKeys.StarsEarned(0).Name, 3);
        // Preferences and save store are flushed separately, and both are needed. Without them the
        // old values might never have reached the disk, and the new run would find nothing even if
        // the reset erased nothing.
        Game.Prefs.Flush();
        StoredKeys.BulldozerHintShown.Write(Game, true);
        Game.SaveStore.Flush();
        Open(MainMenuScene.Name);
        Tap("ResetButton");
        Tap("ResetYesButton");

        // No flush stands between the reset and the new run, so the erasing has to be written by
        // the reset itself.
        NewRun(); // no quit in between
        Assert.False(Game.Prefs.HasKey(StoredKeys.LastPlayedLevel.Name));
        Assert.False(Game.Prefs.HasKey(StoredKeys.StarsEarned(0).Name));
        Assert.False(StoredKeys.BulldozerHintShown.Read(Game));
    }

    /// <summary>
    /// The reset has to reach several holders of the same facts: the labels, SaveData, GameManager,
    /// the preferences, the save file and the garage's own lock flags. Changing one place alone
    /// leaves a mixed state, for example a car shown as unlocked in the garage but locked in the
    /// save.
    /// </summary>
    [Fact]
    public void Reset_starts_a_fresh_game_on_every_screen()
    {
        WriteSave(level: 6, coins: 800, diamonds: 40, unlocked: [0, 1, 2]);
        Game.Prefs.SetInt(StoredKeys.LastPlayedLevel.Name, 5);
        Game.Prefs.SetInt(StoredKeys.LastCarSelected.Name, 2);
        Open(MainMenuScene.Name);
        Assert.Equal((5, 2), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Tap("ResetButton");
        Tap("ResetYesButton");

        Assert.Equal(("0", "0", "Level # 1"), (TextOf("CoinsText"), TextOf("CrystalsText"), TextOf("LevelText")));
        Assert.Equal((1, 0, 0), (SaveData.Instance.Level, SaveData.Instance.Coins, SaveData.Instance.Diamonds));
        Assert.Equal((1, 0), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Assert.False(Game.Prefs.HasKey(StoredKeys.LastCarSelected.Name));
        Assert.False(Game.Prefs.HasKey(StoredKeys.LastPlayedLevel.Name));
        Assert.Contains(Game.Log.Lines, l => l.Text == Vekt_SaveLoad.NewGameLine + SavePath);
        Assert.False(Obj("ResetDialogue").ActiveSelf);

        // The car list is the first start's, in the save and in the garage.
        var firstStart = PlayerDataHandler.DefaultCars.Select(c => (c.Name, c.Locked)).ToArray();
        Assert.Equal(firstStart, SaveData.Instance.Players.Select(p => (p.Name, p.Lock)));
        Tap("GarageButton");
        var selection = Component<Vekt_PlayerSelection>();
        Assert.Equal(0, selection.Current);
        Assert.Equal(firstStart.Select(c => c.Locked), selection.Players.Select(p => p.Locked));
        // The save is compared a second time because opening the garage brings its car list
        // together with the save's list; old locks must not find their way back there.
        Assert.Equal(firstStart, SaveData.Instance.Players.Select(p => (p.Name, p.Lock)));
        Tap("BackButton");
        Frame();

        // Play races car 0 on level 1, and a new run of the app starts there too.
        Tap("PlayButton");
        Frames(2);
        Assert.Equal((1, 0), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        // Writes what playing has stored since the reset, so that the new run reads the state a
        // normally ended run would leave behind.
        Game.Prefs.Flush();
        NewRun();
        Open(MainMenuScene.Name);
        Assert.Equal((1, 0), (GameManager.CurrentLevel, GameManager.CurrentPlayer));
        Assert.Equal(firstStart, SaveData.Instance.Players.Select(p => (p.Name, p.Lock)));
    }

    /// <summary>
    /// RESET erases the records that come with playing: best runs (the ghosts' paths), stars and the first-race hints go
    /// with the progress. The settings (keys, volumes, window), the sound switch, XP and upgrades stay, and the
    /// question names both.
    /// </summary>
    [Fact]
    public void Reset_erases_best_runs_stars_and_hints_and_keeps_the_settings()
    {
        WriteSave(level: 6, coins: 800, diamonds: 40, unlocked: [0, 1]);
        // The first, one middle and the last level get a run, so an erasing loop that misses
        // either end is caught. The figures fit each other: 301 samples span 300 steps, and 300 ×
        // 0.1 = 30.
        foreach (int level in new[] { 1, 3, MenuSettings.LevelCount })
            BestRuns.Save(Game, new BestRun(level, 0, 30f, 0.1f, [.. Enumerable.Range(0, 301).Select(i => i * 0.5f)], new float[301]));
        // Proves that the runs can be read back before the reset. Without it, the nulls at the end
        // could also mean that nothing was ever saved.
        Assert.NotNull(BestRuns.Load(Game, 3));
        Game.Prefs.SetInt(StoredKeys.StarsEarned(0).Name, 3);
        Game.Prefs.SetInt(StoredKeys.StarsEarned(MenuSettings.LevelCount - 1).Name, 2);
        StoredKeys.FirstRaceHintsDone.Write(Game, true);
        StoredKeys.BulldozerHintShown.Write(Game, true);
        StoredKeys.ExperienceLevel.Write(Game, 7);
        StoredKeys.UpgradeMultiplier.Write(Game, 3);
        StoredKeys.Sound.Write(Game, false);
        Game.Prefs.SetInt(StoredKeys.RateUs.Name, 1);
        // The values chosen differ from each other and are compared after the reset. The file's
        // full text is taken once everything is flushed, so any rewriting of it by the reset shows
        // up as well.
        Settings.SettingsStore.Change(Game, s => s with { MusicVolume = 40, Ghosts = false, Width = 700 });
        Game.SaveStore.Flush();
        Game.Prefs.Flush();
        var settingsFile = File.ReadAllText(Path.Combine(Dir, Settings.WindowSettings.FileName));

        NewRun();
        Open(MainMenuScene.Name);
        Tap("ResetButton");
        // Joins every text of the dialogue, so the words may be spread over several labels in any
        // order. Both what is erased and what is kept must be named.
        var question = string.Join(" ", Obj("ResetDialogue").GetComponentsInChildren<Text>().Select(t => t.Value));
        foreach (var word in new[] { "levels", "cars", "coins", "crystals", "best runs", "stars", "hints", "XP", "upgrades", "keys", "sound", "window" })
            Assert.Contains(word, question, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("all progress", question, StringComparison.OrdinalIgnoreCase);
        Tap("ResetYesButton");

        // what a new run of the app finds on disk
        NewRun();
        // Levels count from 1 but the star keys count from 0, hence level - 1: level 1 looks at
        // key 0. All levels are checked, also those that never had a record.
        for (int level = 1; level <= MenuSettings.LevelCount; level++)
        {
            Assert.Null(BestRuns.Load(Game, level));
            Assert.False(Game.Prefs.HasKey(StoredKeys.StarsEarned(level - 1).Name), $"stars of level {level}");
        }
        // Exists is asked instead of Read, because a key stored as false would read the same as a
        // missing one. The reset has to remove the keys.
        Assert.False(StoredKeys.FirstRaceHintsDone.Exists(Game));
        Assert.False(StoredKeys.BulldozerHintShown.Exists(Game));
        Assert.Empty(Directory.GetFiles(Dir, "BestRun*"));
        Assert.Equal((7, 3, false), (StoredKeys.ExperienceLevel.Read(Game), StoredKeys.UpgradeMultiplier.Read(Game), StoredKeys.Sound.Read(Game)));
        Assert.Equal(1, Game.Prefs.GetInt(StoredKeys.RateUs.Name));
        Assert.Equal(settingsFile, File.ReadAllText(Path.Combine(Dir, Settings.WindowSettings.FileName)));
        Assert.Equal((40, false, 700), (Settings.SettingsStore.Of(Game).MusicVolume, Settings.SettingsStore.Of(Game).Ghosts, Settings.SettingsStore.Of(Game).Width));
        // Reading records that are gone must be an ordinary case: the new run may log information
        // but no warning or error.
        Assert.DoesNotContain(Game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The stored switch decides and not the volume that happens to be set. The volume is put back
    /// to 1 by hand, as another scene might do, and the menu has to mute it again when it starts.
    /// </summary>
    [Fact]
    public void Sound_switch_sets_the_global_volume_and_stores_it_for_every_scene()
    {
        Open(MainMenuScene.Name);
        Tap("SoundButton");
        Assert.Equal(0f, Game.Audio.Volume);
        Assert.Equal(Sprites.SoundOff, Obj("SoundButton").Transform.GetChild(0).GameObject.GetComponent<Image>()!.SpriteName);
        // The fallback passed here is the opposite of the expected value, so a false can come from
        // a stored entry alone. The later check does the same the other way round, with false as
        // the fallback and true expected.
        Assert.False(Game.SaveStore.Load(StoredKeys.Sound.Name, true)); // the race's switch reads the same key

        Game.Audio.Volume = 1f;
        Open(MainMenuScene.Name); // the menu applies the stored choice again
        Assert.Equal(0f, Game.Audio.Volume);
        Tap("SoundButton");
        Assert.Equal(1f, Game.Audio.Volume);
        Assert.True(Game.SaveStore.Load(StoredKeys.Sound.Name, false));
    }

    [Fact]
    public void More_games_opens_the_store_page_and_levels_opens_the_level_selection()
    {
        Open(MainMenuScene.Name);
        Tap("MoreGamesButton");
        // The app service of the tests records addresses instead of opening them, so the cast
        // gives access to the list, and the comparison also shows that the page was opened once.
        Assert.Equal(new[] { MenuSettings.MoreGamesUrl }, ((RecordingApplicationService)Game.Services.App).OpenedUrls);
        Tap("LevelsButton");
        Assert.Equal(LevelSelectionScene.Name, Game.ActiveSceneName);
    }

    /// <summary>
    /// The game must carry on after a failed read, tell the player once per run and leave the file
    /// alone. The bytes are compared at the end because starting with fresh data could otherwise
    /// save over progress that was merely unreadable for a moment.
    /// </summary>
    [Fact]
    public void A_save_file_that_cannot_be_read_is_told_once_on_a_card_naming_where_it_is()
    {
        WriteSave(level: 5, coins: 300, unlocked: [0, 2]);
        var original = File.ReadAllBytes(SavePath);
        // Sets a non-public hook by its name, so renaming the property breaks this test at run
        // time and not at compile time. The hook throws for the save's path alone and lets other
        // files be read. It belongs to this run's Game, so it is set after WriteSave.
        typeof(DataDirectory).GetProperty("BeforeRead", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Game.Files, (Action<string>)(p => { if (p == SavePath) throw new IOException("device not ready"); }));

        Open(MainMenuScene.Name);
        Frame();

        var notice = Game.AllObjects().Select(o => o.GetComponent<SaveFileNotice>()).First(n => n != null)!;
        Assert.True(notice.Root.ActiveSelf);
        // The shown problem is compared as a whole, trouble and path together; the path is what
        // the card's folder and file labels are made from.
        Assert.Equal(new SaveFileProblem(SaveFileTrouble.CannotRead, SavePath), notice.Shown);
        Assert.Equal("PROGRESS NOT LOADED", notice.Title.Value);
        Assert.Equal((Path.GetFullPath(Dir), Vekt_SaveLoad.FileName), (notice.Folder.Value, notice.File.Value));
        Assert.Contains("could not be read", string.Join(" ", notice.Lines.Select(l => l.Value)), StringComparison.Ordinal);
        Assert.All(notice.Lines, l => Assert.NotEmpty(l.Value));

        Tap("SaveFileNoticeOkButton");
        Assert.False(notice.Root.ActiveSelf);
        Open(MainMenuScene.Name); // back on the menu later in the run: not told again
        Frames(3);
        var again = Game.AllObjects().Select(o => o.GetComponent<SaveFileNotice>()).First(n => n != null)!;
        Assert.False(again.Root.ActiveSelf);
        Assert.Equal(original, File.ReadAllBytes(SavePath)); // the player's file is left as it was
    }

    /// <summary>
    /// The failure happens while saving, in the middle of a visit, so the card has to appear on a
    /// menu that is already open. SaveProgress must not pass the exception on to its caller, or the
    /// test would end there.
    /// </summary>
    [Fact]
    public void A_save_file_that_cannot_be_written_is_told_on_the_card()
    {
        WriteSave(coins: 5000);
        Open(MainMenuScene.Name);
        // Set after the menu has opened, so that start-up can still write its files. It throws for
        // every path, which makes the next save fail.
        typeof(DataDirectory).GetProperty("BeforeRename", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Game.Files, (Action<string>)(_ => throw new IOException("disk full")));
        SaveData.Instance.Coins = 4000; // a purchase, kept in memory only
        Vekt_SaveLoad.SaveProgress(Game);
        Frame();

        var notice = Game.AllObjects().Select(o => o.GetComponent<SaveFileNotice>()).First(n => n != null)!;
        Assert.True(notice.Root.ActiveSelf);
        Assert.Equal(SaveFileTrouble.CannotWrite, notice.Shown!.Trouble);
        Assert.Equal("PROGRESS NOT SAVED", notice.Title.Value);
        Assert.Contains("may be lost", string.Join(" ", notice.Lines.Select(l => l.Value)), StringComparison.Ordinal);
        Assert.All(notice.Lines, l => Assert.NotEmpty(l.Value));
    }
}

/// <summary>
/// Covers buying, paging, selecting and the rewarded video. The same index names a car in Offers,
/// in the garage's Players and in the save's Players, and the asserts rely on these three lists
/// staying in step.
/// </summary>
public sealed class MenuCarSelectionTests : MenuFixture
{
    /// <summary>
    /// Indices into those lists, counted from 0. The two cars stand for the two currencies, so a
    /// test can choose wallet and button by comparing with Mustang.
    /// </summary>
    const int Mustang = 1, Jeep = 5; // sold for coins, for crystals

    /// <summary>Opens the garage (on car 0, the chosen car) and pages to <paramref name="car"/>.</summary>
    void OpenGarage(int car)
    {
        // The number of taps equals the index because paging begins at car 0: for the Jeep, five
        // taps. With another car stored as the one in use the garage would open there and the loop
        // would go too far.
        Open(MainMenuScene.Name);
        Tap("GarageButton");
        for (int i = 0; i < car; i++) Tap("NextCarButton");
    }

    static int Price(int car) => MainMenuScene.Offers[car].Price;

    /// <summary>
    /// A spare of 0 tests the boundary, where the balance equals the price and must be enough. A
    /// spare of 25 shows that the price is deducted and the wallet is not simply emptied.
    /// </summary>
    [Theory]
    [InlineData(Mustang, 0, "BuyCoinsButton")]
    [InlineData(Jeep, 0, "BuyCrystalsButton")]
    [InlineData(Mustang, 25, "BuyCoinsButton")]
    [InlineData(Jeep, 25, "BuyCrystalsButton")]
    public void Buying_with_enough_unlocks_and_saves_the_car(int car, int spare, string buyButton)
    {
        bool coins = car == Mustang;
        // The other wallet holds 0, so a purchase that looked at the wrong currency would be
        // refused and the test would fail.
        WriteSave(coins: coins ? Price(car) + spare : 0, diamonds: coins ? 0 : Price(car) + spare);
        OpenGarage(car);
        Assert.False(Shown("SelectCarButton"));

        Tap(buyButton);
        Assert.Equal(spare, coins ? SaveData.Instance.Coins : SaveData.Instance.Diamonds);
        Assert.False(SaveData.Instance.Players[car].Lock);
        Assert.True(Shown("SelectCarButton"));
        Assert.False(Shown(buyButton));
        Assert.Equal("", TextOf("InfoText"));

        // Written at once: a new run finds the car unlocked and the balance paid.
        NewRun();
        Vekt_SaveLoad.InitializeGame(Game);
        Assert.False(SaveData.Instance.Players[car].Lock);
        Assert.Equal(spare, coins ? SaveData.Instance.Coins : SaveData.Instance.Diamonds);
    }

    /// <summary>
    /// The message has one running timer. A press while it shows must not start a second one,
    /// because that one would later wipe a message that began after it.
    /// </summary>
    [Theory]
    [InlineData(Mustang, "BuyCoinsButton", Vekt_PlayerSelection.NeedMoreCoins)]
    [InlineData(Jeep, "BuyCrystalsButton", Vekt_PlayerSelection.NeedMoreDiamonds)]
    public void One_short_changes_nothing_and_shows_the_message_for_five_seconds(int car, string buyButton, string message)
    {
        bool coins = car == Mustang;
        WriteSave(coins: coins ? Price(car) - 1 : 0, diamonds: coins ? 0 : Price(car) - 1);
        OpenGarage(car);
        var selection = Component<Vekt_PlayerSelection>();

        Tap(buyButton);
        Assert.Equal(message, TextOf("NeedMoreText"));
        Assert.Equal(Price(car) - 1, coins ? SaveData.Instance.Coins : SaveData.Instance.Diamonds);
        Assert.True(SaveData.Instance.Players[car].Lock);
        Assert.True(selection.Players[car].Locked);

        Game.RunSeconds(3f);
        Tap(buyButton); // while the message shows: no second routine
        // 3 s and 2.1 s make 5.1 s since the first press, just past the message's five seconds.
        // Had the second press restarted the time, the text would still be there.
        Game.RunSeconds(2.1f);
        Assert.Equal("", TextOf("NeedMoreText"));

        Tap(buyButton); // after it is gone it shows again, for its own five seconds
        Assert.Equal(message, TextOf("NeedMoreText"));
        // Counted from the first press it is now 9.1 s. The new message began at 5.1 s and lasts
        // to 10.1 s, while a timer from the press at 3 s would have cleared the text at 8 s.
        Game.RunSeconds(4f); // a second routine from the press at 3 s would have cleared it by now
        Assert.Equal(message, TextOf("NeedMoreText"));
        Assert.False(Shown("SelectCarButton"));
    }

    /// <summary>
    /// The wallet holds the price twice, so a double charge would succeed and leave 0. This guards
    /// against the buy button gathering another handler each time the car comes on show.
    /// </summary>
    [Fact]
    public void Paging_to_and_fro_before_buying_charges_the_price_once()
    {
        WriteSave(diamonds: 2 * Price(Jeep));
        OpenGarage(Jeep);
        Tap("PrevCarButton");
        Tap("NextCarButton");
        Tap("BuyCrystalsButton");
        Assert.Equal(Price(Jeep), SaveData.Instance.Diamonds);
    }

    [Fact]
    public void The_garage_opens_on_the_car_in_use()
    {
        // Car 2 is unlocked as well as stored, since a stored car that the save keeps locked is
        // replaced by car 0.
        WriteSave(unlocked: [0, 2]);
        Game.Prefs.SetInt(StoredKeys.LastCarSelected.Name, 2);
        Open(MainMenuScene.Name);
        Tap("GarageButton");
        Assert.Equal(2, Component<Vekt_PlayerSelection>().Current);
    }

    /// <summary>
    /// Both prices are filled in for each row, so the flags alone decide which one is named. With
    /// neither flag set, the car's own Info text follows the word Locked.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Locked: buy it for 300 coins with BUY")]
    [InlineData(false, true, "Locked: buy it for 40 crystals with BUY")]
    [InlineData(false, false, "Locked: Win level 5")]
    public void A_locked_car_says_what_buys_it(bool coins, bool crystals, string hint)
        => Assert.Equal(hint, Vekt_PlayerSelection.LockedHint(new PlayerAttributes
        {
            UnlockThroughCoins = coins, CoinsPrice = 300, UnlockThroughDiamonds = crystals, DiamondPrice = 40, Info = "Win level 5",
        }));

    [Fact]
    public void A_car_sold_for_neither_coins_nor_crystals_cannot_be_bought()
    {
        WriteSave(coins: 5000, diamonds: 500);
        OpenGarage(0);
        var selection = Component<Vekt_PlayerSelection>();
        selection.Players[Jeep].UnlockThroughDiamonds = false; // UnlockThroughCoins is already false
        // The flag was changed while car 0 was on show. Paging to the Jeep afterwards makes the
        // garage draw it with the changed offer.
        for (int i = 0; i < Jeep; i++) Tap("NextCarButton");

        Tap("BuyCrystalsButton");
        // Click goes to the button directly, whether or not it is on screen. Hiding the button is
        // therefore not enough: the purchase itself has to refuse.
        selection.Selection_UI.BuyButton.Click();
        Assert.Equal((5000, 500), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
        Assert.True(SaveData.Instance.Players[Jeep].Lock);
        Assert.True(selection.Players[Jeep].Locked);
        // No message either: a car without a price cannot leave the player short of anything.
        Assert.Equal("", TextOf("NeedMoreText"));
        Assert.False(Shown("SelectCarButton"));
    }

    /// <summary>
    /// Closing the panel ends the message before its five seconds are up. Whatever marks a message
    /// as running has to be cleared then too, or the garage would go on ignoring the buy button as
    /// it does while the message shows.
    /// </summary>
    [Fact]
    public void A_message_cut_short_by_closing_the_panel_does_not_block_later_purchases()
    {
        WriteSave(coins: 10, unlocked: [0]);
        OpenGarage(Mustang);
        Tap("BuyCoinsButton");
        Tap("PrevCarButton");
        Tap("SelectCarButton"); // closes the panel within the five seconds
        SaveData.Instance.Coins = Price(Mustang);
        Tap("GarageButton");
        Tap("NextCarButton");
        Tap("BuyCoinsButton");
        Assert.False(SaveData.Instance.Players[Mustang].Lock);
    }

    [Fact]
    public void Paging_hides_the_arrow_that_would_leave_the_list_and_shows_one_car_at_a_time()
    {
        OpenGarage(0);
        var selection = Component<Vekt_PlayerSelection>();
        Assert.False(Shown("PrevCarButton"));
        Assert.True(Shown("NextCarButton"));
        for (int i = 1; i < selection.Players.Length; i++) Tap("NextCarButton");

        Assert.Equal(selection.Players.Length - 1, selection.Current);
        Assert.True(Shown("PrevCarButton"));
        Assert.False(Shown("NextCarButton"));
        // Collects the indices of the models that are active and expects exactly the last one, so
        // a model left visible from an earlier car is caught.
        Assert.Equal(new[] { selection.Players.Length - 1 },
            Enumerable.Range(0, selection.Players.Length).Where(i => selection.Players[i].PlayerObject!.ActiveSelf));
        Assert.Equal("JEEP", TextOf("CarNameText"));
    }

    [Fact]
    public void Refresh_fills_the_rating_bars_and_the_price_labels()
    {
        OpenGarage(Mustang);
        var ui = Component<Vekt_PlayerSelection>().Selection_UI;
        var offer = MainMenuScene.Offers[Mustang];
        // Ratings are kept on a scale to 100 and the bars fill from 0 to 1, so a rating of 80
        // would fill 0.8 of its bar.
        Assert.Equal((offer.Speed / 100f, offer.Handling / 100f, offer.Acceleration / 100f),
            (ui.Speed_Bar.FillAmount, ui.Handling_Bar.FillAmount, ui.Acceleration_Bar.FillAmount));
        Assert.Equal(offer.Price.ToString(), ui.priceText.Value);
        Assert.Equal(Component<Vekt_PlayerSelection>().Players[Mustang].Info, TextOf("InfoText"));
        Assert.False(ui.purchaseWithDiamondPanel.ActiveSelf);

        // Four taps lead from car 1 to car 5. The panel has to swap its coin controls for the
        // crystal ones while paging.
        for (int i = Mustang; i < Jeep; i++) Tap("NextCarButton");
        Assert.Equal(MainMenuScene.Offers[Jeep].Price.ToString(), ui.PurchaseButtonWithDiamonds.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Assert.True(ui.purchaseWithDiamondPanel.ActiveSelf);
        Assert.False(Shown("BuyCoinsButton"));
    }

    [Fact]
    public void A_locked_car_cannot_be_chosen_an_unlocked_one_is_stored_and_the_panel_closes()
    {
        WriteSave(unlocked: [0, 2]);
        OpenGarage(Mustang);
        Assert.False(Shown("SelectCarButton"));
        // FindButton yields null for a button that is not on show, so a locked car offers nothing
        // to press.
        Assert.Null(FindButton("SelectCarButton"));

        Tap("NextCarButton");
        Tap("SelectCarButton");
        Assert.Equal(2, GameManager.CurrentPlayer);
        // The fallback 0 differs from the chosen car, so the 2 can come from the stored choice
        // alone.
        Assert.Equal(2, Game.Prefs.GetInt(StoredKeys.LastCarSelected.Name, 0));
        Assert.False(Obj("CarSelection").ActiveSelf);
        Assert.True(Obj("MenuPanel").ActiveSelf);
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Assert.Contains(new AnalyticsEvent("player_selection_to_level_selection", "player_selection_to_level_selection", "completed"), Events);

        // The podium now shows the chosen car.
        Frame();
        var cars = Component<Vekt_PlayerSelection>().Players;
        Assert.True(cars[2].PlayerObject!.ActiveSelf);
        Assert.False(cars[Mustang].PlayerObject!.ActiveSelf);
    }

    [Fact]
    public void Rewarded_video_pays_five_crystals_only_while_the_panel_is_open()
    {
        // Without a delay set, the video does not finish by itself. It stays under way until the
        // test completes it, which makes the time in between observable.
        Ads.RewardedVideoDelay = null;
        OpenGarage(Jeep);
        Tap("CrystalVideoButton");
        Assert.False(Component<Vekt_PlayerSelection>().RewardedVideoBtn.Interactable);
        Assert.Equal(new AdRequest(RecordingAdService.RewardedVideo, MenuSettings.CrystalVideoPlacement), Ads.Requests[^1]);

        Ads.CompleteRewardedVideo(MenuSettings.CrystalVideoPlacement);
        Assert.Equal(5, SaveData.Instance.Diamonds);
        // The reward is on disk straight after the video, without waiting for a purchase or for
        // the garage to close. The check reads the file's text, so it also depends on how the save
        // is formatted.
        Assert.Contains("\"Diamonds\": 5", File.ReadAllText(SavePath));

        // The button's state depends on the car on show as well as on a video under way, so paging
        // has to work it out anew in both directions.
        Tap("PrevCarButton"); // a coin car: the video button stays off
        Assert.False(Component<Vekt_PlayerSelection>().RewardedVideoBtn.Interactable);
        Tap("NextCarButton"); // the crystal car again
        Assert.True(Component<Vekt_PlayerSelection>().RewardedVideoBtn.Interactable);

        Component<Vekt_MainMenu>().EnablePlayerSelection(false);
        Ads.CompleteRewardedVideo(AdPlacements.RewardedVideo);
        Assert.Equal(5, SaveData.Instance.Diamonds);
    }

    /// <summary>
    /// Car 2 is owned and on show, so choosing it would have been possible. Neither the run's car
    /// nor the store may take it, and the menu reports its start a second time on the return.
    /// </summary>
    [Fact]
    public void Back_returns_to_the_menu_without_choosing_the_car_on_show()
    {
        WriteSave(unlocked: [0, 2]);
        OpenGarage(0);
        Tap("NextCarButton");
        Tap("NextCarButton");
        Tap("BackButton");
        Frame();
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Assert.Equal(0, GameManager.CurrentPlayer);
        Assert.False(Game.Prefs.HasKey(StoredKeys.LastCarSelected.Name));
        Assert.Equal(new[] { "main_menu_started", "player_selection_started", "player_selection_to_main_menu", "main_menu_started" }, EventNames);
    }

    /// <summary>
    /// The scene can be opened without the menu before it, and its back button must still be there
    /// so that the player is not shut in.
    /// </summary>
    [Fact]
    public void Car_selection_scene_is_the_menu_opened_on_the_garage()
    {
        Game.Prefs.SetInt(StoredKeys.LastCarSelected.Name, 0);
        Open(MainMenuScene.GarageName);
        Assert.True(Obj("CarSelection").ActiveSelf);
        Assert.True(Shown("BackButton"));
        Assert.Equal(0, Component<Vekt_PlayerSelection>().Current);
    }
}

public sealed class MenuLevelSelectionTests : MenuFixture
{
    /// <summary>
    /// These helpers reach a button's parts by child index: 0 is the marker, 1 the number, 2 the
    /// row of stars, 3 the lock. Reordering the children in the scene breaks them even if the
    /// screen looks the same.
    /// </summary>
    static bool[] Usable(Vekt_LevelSelection s) => s.Buttons.Select(b => b.Interactable).ToArray();

    static bool[] Numbered(Vekt_LevelSelection s) => s.Buttons.Select(b => b.Transform.GetChild(1).GameObject.ActiveSelf).ToArray();

    static int StarsShown(Button b) => b.Transform.GetChild(2).Children.Count(c => c.GameObject.ActiveSelf);

    [Fact]
    public void Levels_up_to_the_furthest_reached_are_usable_numbered_and_show_their_best_stars()
    {
        WriteSave(level: 3);
        // The star keys count from 0, so StarsEarned0 belongs to level 1. The literal names also
        // pin the key format that existing preferences use.
        Game.Prefs.SetInt("StarsEarned0", 2);
        Game.Prefs.SetInt("StarsEarned1", 0);
        Game.Prefs.SetInt("StarsEarned5", 3); // a level not reached yet shows nothing
        Game.Prefs.SetInt("StarsEarned2", 9); // a damaged count: the row full, no more
        GameManager.CurrentLevel = 2;
        Open(LevelSelectionScene.Name);
        var s = Component<Vekt_LevelSelection>();

        Assert.Equal(LevelSelectionScene.Levels, s.Buttons.Count);
        Assert.Equal(Enumerable.Range(1, 14).Select(i => "Level" + i), s.Buttons.Select(b => b.GameObject.Name));
        Assert.Equal(Enumerable.Range(0, 14).Select(i => i < 3), Usable(s));
        Assert.Equal(Enumerable.Range(0, 14).Select(i => i < 3), Numbered(s));
        // Level 3 has 9 stored and shows 3. Level 6 has 3 stored and shows 0, because it has not
        // been reached: progress comes before the stars.
        Assert.Equal(new[] { 2, 0, 3, 0, 0, 0 }, s.Buttons.Take(6).Select(StarsShown));
        Assert.Equal("1", s.Buttons[0].Transform.GetChild(1).GameObject.GetComponentInChildren<Text>()!.Value);
        Assert.True(s.Buttons[1].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(new AnalyticsEvent("level_selection_started", "level_selection_started", "started"), Events[^1]);

        Frame(); // the lock shows on the unusable buttons only
        Assert.Equal(Enumerable.Range(0, 14).Select(i => i >= 3), s.Buttons.Select(b => b.Transform.GetChild(3).GameObject.ActiveSelf));
    }

    /// <summary>
    /// Levels 1 and 14 belong to button indices 0 and 13. Comparing the full list finds an offset
    /// of one as well as a marker left on a second button.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void The_marker_shows_on_the_chosen_level_at_either_end_of_the_list(int level)
    {
        WriteSave(level: 14);
        GameManager.CurrentLevel = level;
        Open(LevelSelectionScene.Name);
        var s = Component<Vekt_LevelSelection>();
        Assert.Equal(Enumerable.Range(1, 14).Select(i => i == level), s.Buttons.Select(b => b.Transform.GetChild(0).GameObject.ActiveSelf));
    }

    /// <summary>
    /// Picking a level and starting it are two steps. The press sets CurrentLevel and hides the
    /// grid but stays in this scene; loading begins with the start button.
    /// </summary>
    [Fact]
    public void Pressing_a_level_moves_the_marker_chooses_it_and_hides_the_grid()
    {
        WriteSave(level: 6);
        GameManager.CurrentLevel = 2;
        Open(LevelSelectionScene.Name);
        var s = Component<Vekt_LevelSelection>();
        Tap("Level4");

        Assert.Equal(4, GameManager.CurrentLevel);
        // Level 2 was marked at index 1 and level 4 is at index 3, so the marker has to leave the
        // old button and not just appear on the new one.
        Assert.False(s.Buttons[1].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(s.Buttons[3].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(Obj("LevelsSelectionPanel").ActiveSelf);
        Assert.Equal(1, s.ButtonClick.PlayVersion);
        Assert.Equal(new AnalyticsEvent("level_selection_completed", "level_selection_completed", "completed"), Events[^1]);
        Assert.Equal(LevelSelectionScene.Name, Game.ActiveSceneName);

        Frame();
        Assert.Equal("LEVEL 4", TextOf("ChosenLevelText"));
        Tap("StartLevelButton");
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
    }

    /// <summary>
    /// No save is written, so the progress is that of a new game with level 1 alone open, and level
    /// 5 is locked.
    /// </summary>
    [Fact]
    public void A_locked_level_cannot_be_chosen_and_back_returns_to_the_menu()
    {
        GameManager.CurrentLevel = 1;
        Open(LevelSelectionScene.Name);
        Tap("Level5");
        Assert.Equal(1, GameManager.CurrentLevel);
        Assert.True(Obj("LevelsSelectionPanel").ActiveSelf);

        Tap("BackButton");
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Assert.Equal(new AnalyticsEvent("level_selection_to_player_selection", "level_selection_to_player_selection", "completed"), Events[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_key_returns_to_the_menu_without_asking_to_quit_there(bool android)
    {
        Game.Screen.IsAndroid = android;
        GameManager.CurrentLevel = 1;
        Open(LevelSelectionScene.Name);
        // The key goes down and is not released before the menu is up. The menu therefore starts
        // with back already held and must wait for a new press.
        Input.KeyDown(Key.Escape);
        Frames(2);
        Assert.Equal(MainMenuScene.Name, Game.ActiveSceneName);
        Assert.Equal(new AnalyticsEvent("main_menu_started", "main_menu_started", "started"), Events[^1]);
        Frames(3); // one press, still held: the menu does not take it as its own
        Assert.False(Obj("ExitDialogue").ActiveSelf);
        Input.KeyUp(Key.Escape);
    }

    /// <summary>
    /// With the sequence on, the start asks for an interstitial and waits; without it, loading
    /// begins at once with no ad. Either way the level chosen before, 2, is the one that runs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_a_level_waits_for_an_interstitial_and_three_seconds_only_with_the_loading_sequence(bool sequence)
    {
        WriteSave(level: 3);
        GameManager.CurrentLevel = 1;
        Open(LevelSelectionScene.Name);
        var s = Component<Vekt_LevelSelection>();
        s.LoadingSequence = sequence;
        Tap("Level2");
        // Opening the scene may have asked for ads already. The count taken here lets the checks
        // look at the requests made by the start button alone.
        int asked = Ads.Requests.Count;
        Tap("StartLevelButton");
        if (sequence)
        {
            Assert.Equal(new[] { RecordingAdService.Interstitial }, Ads.Requests.Skip(asked).Select(r => r.Kind));
            // Brackets the three seconds: after 2.9 s Loading is still null, and after 3.1 s in
            // all it is set.
            Game.RunSeconds(2.9f);
            Assert.Null(s.Loading);
            Assert.Equal(LevelSelectionScene.Name, Game.ActiveSceneName);
            Game.RunSeconds(0.2f);
        }
        else
        {
            Assert.Equal(asked, Ads.Requests.Count);
        }
        Assert.NotNull(s.Loading);
        Frames(2);
        Assert.Equal(nameof(Scenes.GamePlay), Game.ActiveSceneName);
        Assert.Equal(2, GameManager.CurrentLevel);
    }

    /// <summary>
    /// This screen can be the first one of a run. It has to load the save before it decides which
    /// buttons are usable, or the five levels would not be open.
    /// </summary>
    [Fact]
    public void Level_selection_opened_first_loads_the_save_itself()
    {
        WriteSave(level: 5);
        GameManager.CurrentLevel = 1;
        Open(LevelSelectionScene.Name);
        Assert.True(GameManager.Initialized);
        Assert.Equal(5, Component<Vekt_LevelSelection>().Buttons.Count(b => b.Interactable));
    }

    // A panel of ten buttons named by number in scrambled hierarchy order, as a designer might lay them out.
    Vekt_LevelSelection Panel(bool locked, int playable, int reached, params string[] names)
    {
        // Sets the progress in memory and marks the game as initialized, because the screen would
        // otherwise load a save itself and replace the level given here.
        SaveData.Instance.Level = reached;
        GameManager.Initialized = true;
        GameManager.CurrentLevel = 1;
        return Game.Build(() =>
        {
            var root = new GameObject(Game, "Levels");
            var canvas = root.AddComponent<Canvas>();
            var panel = new GameObject(Game, "Panel", root.Transform);
            foreach (var n in names)
            {
                var b = new GameObject(Game, n, panel.Transform);
                b.AddComponent<Image>();
                b.AddComponent<Button>();
                // The children are created in the order by which the tests and the screen address
                // them: marker, number, stars. These buttons have no lock, so the screen has to
                // cope with a missing fourth child.
                new GameObject(Game, "Marker", b.Transform).SetActive(false);
                new GameObject(Game, "Number", b.Transform).AddComponent<Text>();
                var stars = new GameObject(Game, "Stars", b.Transform);
                for (int k = 0; k < 3; k++) new GameObject(Game, "Star", stars.Transform).SetActive(false);
            }
            return root.AddComponent<Vekt_LevelSelection>(s =>
            {
                s.Locked = locked;
                s.PlayableLevels = playable;
                s.LevelsPanel = panel;
                s.LevelsSelectionPanel = panel;
                s.ButtonClick = root.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            });
        });
    }

    /// <summary>
    /// With Locked set, the usable count is the smaller of progress and playable levels: 3 of 6
    /// gives 3, and 9 against 6 gives 6. Without it, progress is ignored. Buttons 7 to 10 exist but
    /// stay unusable in every row.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 3, 3)]   // progress decides
    [InlineData(true, 6, 9, 6)]   // never beyond the playable levels
    [InlineData(false, 6, 1, 6)]  // unlocked screen: every playable level whatever the progress
    public void Usable_levels_follow_progress_and_the_playable_count(bool locked, int playable, int reached, int usable)
    {
        var s = Panel(locked, playable, reached, "1", "2", "3", "4", "5", "6", "7", "8", "9", "10");
        Frame();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < usable), Usable(s));
    }

    /// <summary>
    /// The number in a name serves for sorting alone. The level comes from the position after
    /// sorting, so the button named 5 is third, shows 3 and chooses level 3.
    /// </summary>
    [Fact]
    public void Buttons_are_ordered_by_the_number_in_their_names_and_numbered_by_position()
    {
        var s = Panel(true, 6, 6, "10", "2", "Level1", "5");
        Frame();
        Assert.Equal(new[] { "Level1", "2", "5", "10" }, s.Buttons.Select(b => b.GameObject.Name));
        Assert.Equal(new[] { "1", "2", "3", "4" }, s.Buttons.Select(b => b.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Value));
        s.Buttons[2].Click();
        Assert.Equal(3, GameManager.CurrentLevel);
    }

    /// <summary>
    /// Digits after other text count, so Level14 gives 14. A name without digits gives the largest
    /// int, which sorts such a button behind the numbered ones.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("Level14", 14)]
    [InlineData("Level", int.MaxValue)]
    [InlineData("", int.MaxValue)]
    public void Level_number_of_a_button_name(string name, int number) => Assert.Equal(number, Vekt_LevelSelection.NumberOf(name));
}

/// <summary>What the menus say and how the keys drive them.</summary>

public sealed class MenuGuidanceTests : MenuFixture
{
    /// <summary>
    /// In expressions this method hides the enum of the same name, which is why the class writes
    /// Engine.Key.Down; as a parameter type, Key still means the enum.
    /// </summary>
    void Key(Key k) => Game.Press(k);

    /// <summary>
    /// The offer appears when the save is further than the level PLAY would start. With a save at 3
    /// and level 2 last played, PLAY starts 2 and the second button offers 3; with 3 last played
    /// there is nothing higher to offer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "PLAY LEVEL 1", null)]          // a fresh save
    [InlineData(3, 2, "PLAY LEVEL 2", "NEW: LEVEL 3 >")] // level 3 won open, level 2 last played
    [InlineData(3, 3, "PLAY LEVEL 3", null)]
    public void Play_says_which_level_it_starts_and_a_higher_unlocked_level_is_offered_beside_it(int saved, int lastPlayed, string play, string? offer)
    {
        WriteSave(level: saved);
        if (lastPlayed > 0) Game.Prefs.SetInt(StoredKeys.LastPlayedLevel.Name, lastPlayed);
        Open(MainMenuScene.Name);
        Frame();
        Assert.Equal(play, Btn("PlayButton").Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        // A missing button and a missing offer both come out as null here, so the same assert
        // covers rows with and without the button.
        Assert.Equal(offer, FindButton(MainMenuScene.NewLevelButtonName)?.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        if (offer == null) return;

        Tap(MainMenuScene.NewLevelButtonName);
        Assert.Equal(saved, GameManager.CurrentLevel);
        Assert.True(Obj("LoadingScreen").ActiveSelf);
    }

    /// <summary>
    /// The first press of an arrow just highlights PLAY; moving begins with the second. The walk
    /// then depends on where the buttons lie: down to the garage, right to the levels, down to
    /// help, right to quit. Moving a button in the layout can change the expected names.
    /// </summary>
    [Fact]
    public void The_arrow_keys_start_on_play_move_between_the_buttons_and_enter_presses_the_highlighted_one()
    {
        Open(MainMenuScene.Name);
        var ui = UiSystem.For(Game);
        Key(Engine.Key.Down);
        Assert.Equal("PlayButton", ui.HighlightedButton?.GameObject.Name);
        var walk = new List<string?>();
        foreach (var k in new[] { Engine.Key.Down, Engine.Key.Right, Engine.Key.Down, Engine.Key.Right })
        {
            Key(k);
            walk.Add(ui.HighlightedButton?.GameObject.Name);
        }
        Assert.Equal(["GarageButton", "LevelsButton", "HelpButton", "QuitButton"], walk);
        Key(Engine.Key.Left);
        Key(Engine.Key.Enter);
        Assert.True(Obj("HelpScreen").ActiveSelf);
        // The help panel keeps the keys: its OK is the only button in reach; Escape closes it.
        Key(Engine.Key.Down);
        Assert.Equal("HelpCloseButton", ui.HighlightedButton?.GameObject.Name);
        Key(Engine.Key.Escape);
        Assert.False(Obj("HelpScreen").ActiveSelf);
        Assert.False(Obj("ExitDialogue").ActiveSelf);
    }

    [Fact]
    public void The_help_speaks_of_mouse_and_keys_and_of_the_gamepad_after_gamepad_input()
    {
        Open(MainMenuScene.Name);
        Tap("HelpButton");
        Frame();
        Assert.Equal(RaceWords.For(InputDevice.Pointer, KeyBindings.Default()).SpeedUp, TextOf("Line0"));
        Assert.Contains("SHIFT", TextOf("Line2"));
        // X is pressed to make the gamepad the device last used; the texts have to follow it
        // within the next frames while the panel stays open.
        Input.PadDown(PadButton.X);
        Frames(2);
        Assert.Equal(RaceWords.For(InputDevice.Gamepad, KeyBindings.Default()).SpeedUp, TextOf("Line0"));
        Input.KeyPress(Engine.Key.Q); // the keyboard again, then a rebinding while the help is open
        var keys = KeyBindings.Default();
        keys.Set(GameAction.Pause, [Engine.Key.K]);
        Settings.SettingsStore.Change(Game, s => s with { Keys = keys });
        Frames(2);
        // Pause was bound to K alone, yet Escape is still named, since it works in addition to the
        // chosen key.
        Assert.Equal("PAUSE: K OR ESCAPE", TextOf("Line3"));
    }

    [Theory]
    [InlineData(MainMenuScene.Name)]
    [InlineData(MainMenuScene.GarageName)]
    [InlineData(LevelSelectionScene.Name)]
    public void No_text_of_the_menus_speaks_of_a_phone(string scene)
    {
        Open(scene);
        Frames(3);
        Assert.Empty(PhoneWords.In(Game));
    }

    /// <summary>
    /// The wording follows the latest input. The tap that opened the prompt counts as pointer use,
    /// so the text starts with clicking and then changes with each device while the prompt is open.
    /// </summary>
    [Fact]
    public void The_rating_prompt_names_the_device_in_hand()
    {
        Open(MainMenuScene.Name);
        Tap("RateUsButton");
        Frames(2);
        Assert.Equal("Click a star to rate us", TextOf("RateHint"));
        Input.KeyPress(Engine.Key.Right);
        Frames(2);
        Assert.Equal("Pick a star with the arrows, then press ENTER", TextOf("RateHint"));
        Input.PadDown(PadButton.X);
        Frames(2);
        Assert.Equal("Pick a star with the D-pad, then press A", TextOf("RateHint"));
    }

    /// <summary>
    /// Each locked item must react to a tap with the condition for unlocking it and change nothing
    /// else. With a save at level 2, level 4 names level 3, the one directly before it.
    /// </summary>
    [Fact]
    public void Locked_levels_cars_and_avatars_say_how_they_unlock_when_tapped()
    {
        WriteSave(level: 2);
        Open(LevelSelectionScene.Name);
        Tap("Level4");
        Assert.Equal("Win level 3 to unlock level 4", TextOf(LevelSelectionScene.LockedHintName));
        Assert.NotEqual(4, GameManager.CurrentLevel);
        Assert.True(Obj("LevelsSelectionPanel").ActiveSelf);

        Open(MainMenuScene.Name);
        Tap("GarageButton");
        Assert.Equal("SELECT", Btn("SelectCarButton").Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Tap("NextCarButton"); // the Mustang, sold for coins
        Tap("CarShowcase");
        Assert.Equal($"Locked: buy it for {MainMenuScene.Offers[1].Price} coins with BUY", TextOf("NeedMoreText"));
        Tap("BackButton");
        Frames(2);

        Tap(ProgressionPanels.AvatarBadgeName);
        Tap("Avatar1");
        Assert.True(Obj(ProgressionPanels.AvatarPanelName).ActiveSelf);
        // The hint shows the progress made and the amount needed. The second avatar gives no
        // numbers, because the first has to be unlocked before its own count begins.
        Assert.Equal("Win races to unlock: 0 / 100", TextOf("LockedHint"));
        Tap("Avatar2");
        Assert.Equal("Unlocks after the avatar before it: win races", TextOf("LockedHint"));
    }

    /// <summary>
    /// A file that is missing or not JSON falls back on the game's own address. A file that can be
    /// read but gives an address which is not accepted removes the button instead, so a deliberate
    /// setting is not replaced by the default.
    /// </summary>
    [Theory]
    [InlineData(null, MenuSettings.MoreGamesUrl)]                       // no settings file: the game's own page
    [InlineData("{\"moreGamesUrl\": \"https://example.com/more\"}", "https://example.com/more")]
    [InlineData("{\"moreGamesUrl\": \"\"}", null)]                    // no address: no button
    [InlineData("{\"moreGamesUrl\": \"javascript:alert(1)\"}", null)] // not a web address: no button
    [InlineData("{\"moreGamesUrl\": \"file:///etc/passwd\"}", null)]
    [InlineData("{\"moreGamesUrl\": \"ftp://example.com/more\"}", null)]
    [InlineData("not json", MenuSettings.MoreGamesUrl)]
    public void More_opens_the_address_of_the_settings_or_is_not_shown(string? file, string? opened)
    {
        // The folder need not exist before the game has run, and creating one that exists does
        // nothing. The file has to be there before the menu opens and reads it.
        Directory.CreateDirectory(Dir);
        if (file != null) File.WriteAllText(Path.Combine(Dir, MenuLinks.FileName), file);
        Open(MainMenuScene.Name);
        Assert.Equal(opened != null, Shown("MoreGamesButton"));
        if (opened == null) return;
        Tap("MoreGamesButton");
        Assert.Equal([opened], ((RecordingApplicationService)Game.Services.App).OpenedUrls);
    }

    /// <summary>
    /// The caption and the effect of the submit button depend on whether there is an address. In
    /// both cases the prompt closes and the rating counts as given.
    /// </summary>
    [Theory]
    [InlineData("{\"rateUrl\": \"https://example.com/rate\"}", "RATE NOW", "https://example.com/rate")]
    [InlineData("{\"rateUrl\": \"\"}", "SUBMIT", null)]
    public void Rate_now_opens_the_rating_address_or_only_confirms_without_one(string file, string caption, string? opened)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, MenuLinks.FileName), file);
        Open(MainMenuScene.Name);
        Tap("RateUsButton");
        Frames(20);
        Tap("RateStar5");
        Frames(40);
        var rate = Btn("RateSubmitButton");
        Assert.Equal(caption, rate.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Tap("RateSubmitButton");
        // This is the service's own growing list and not a snapshot: the same variable is expected
        // to hold two entries after the second tap.
        var urls = ((RecordingApplicationService)Game.Services.App).OpenedUrls;
        Assert.Equal(opened == null ? [] : [opened], urls);
        Assert.False(Obj("RateUsPrompt").ActiveSelf);

        // Rated: the prompt never opens again, so RATE goes straight to the page, or is gone without one.
        Frame();
        Assert.Equal(opened != null, Shown("RateUsButton"));
        if (opened == null) return;
        Tap("RateUsButton");
        Assert.Equal([opened, opened], urls);
        Assert.False(Obj("RateUsPrompt").ActiveSelf);
    }

    [Fact]
    public void The_car_on_the_podium_stands_still_from_the_first_frame_instead_of_dropping_in_from_above()
    {
        Open(MainMenuScene.Name);
        var body = Component<Vekt_PlayerSelection>().Players[0].PlayerObject!;
        // The position is checked in each of 20 frames, because a short drop or a bounce at the
        // start would have settled by the end and a single late check would miss it.
        for (int i = 0; i < 20; i++)
        {
            Frame();
            Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_video_reward_in_the_garage_says_where_its_crystals_came_from()
    {
        Ads.RewardedVideoDelay = null;
        WriteSave();
        Open(MainMenuScene.Name);
        Tap("GarageButton");
        for (int i = 0; i < 5; i++) Tap("NextCarButton"); // the Jeep, sold for crystals
        Tap("CrystalVideoButton");
        Ads.CompleteRewardedVideo(MenuSettings.CrystalVideoPlacement);
        Frame();
        var notice = Component<CreditNotice>();
        Assert.Equal("+5 VIDEO", notice.Shown);
        Assert.True(notice.Label.GameObject.ActiveInHierarchy);
        // The game steps 60 frames per second, so Seconds × 60 is the notice's life in frames; the
        // 5 extra keep rounding from deciding the result.
        Frames((int)(CreditNotice.Seconds * 60) + 5);
        Assert.False(notice.Label.GameObject.ActiveSelf);
    }
}
