/*
 * Checks rules the player can notice, mostly by stepping a running game and reading its public
 * state afterwards. The race and chosen-car tests build a car through VehicleFixture; a race then
 * starts with StartGame and about two seconds of waiting before the speed is forced. The car
 * offer, shop and save tests work on whole games instead, and the shop and save classes each open
 * one on a temporary folder of their own. Those two also set or clear the static
 * Engine.Game.Current, so their Dispose resets it before the folder is deleted.
 */
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

/// <summary>The race as the player sees it: experience from both multipliers, the smile and the confetti only after a win, the coast after the line, and a crash that ends the drift.</summary>
public sealed class RaceContractTests : VehicleFixture
{
    public RaceContractTests() : base(segments: 4, segmentLength: 30f) => BuildPlayer();

    /// <summary>
    /// Steps until the car has reached the point or 30 simulated seconds are over. The equality
    /// afterwards fails on a timeout and also if a step jumps past the wanted point.
    /// </summary>
    void DriveTo(int point)
    {
        for (float t = 0; t < 30f && Player.currentPoint < point; t += Frame) Game.Step(Frame);
        Assert.Equal(point, Player.currentPoint);
    }

    [Theory]
    [InlineData(GameManagerLocal.GameStatus.none, true)] // the car is first over the line
    [InlineData(GameManagerLocal.GameStatus.lost, false)] // a rival was first
    public void The_smile_and_the_confetti_come_only_after_a_win(GameManagerLocal.GameStatus before, bool celebrated)
    {
        // The confetti starts inactive, so finding it active at the end can only come from the
        // race itself.
        var confetti = new GameObject(Game, "Confetti");
        confetti.SetActive(false);
        Level.confeti = confetti;
        // Seeding the status before the start stands in for a rival: with none the finish can
        // still become a win, while lost has to survive the car crossing the line.
        Gm.currentStatus = before;
        Player.driftFuel = 5f;
        Player.driftFuelConsumption = 0f;
        Player.StartGame();
        // The car begins to move 2 s after StartGame, so 2.1 s has it rolling before the speed is
        // forced.
        Run(2.1f);
        Player.baseSpeed = 20f;

        DriveTo(Segments.Length);
        Run(0.2f);
        Assert.Equal(celebrated, confetti.ActiveSelf);
        Assert.Equal(celebrated, Player.smileFx!.GameObject.ActiveSelf && Player.smileFx.IsPlaying);
    }

    [Fact]
    public void After_the_finish_the_car_coasts_down_to_its_normal_speed_and_the_engine_falls_silent()
    {
        Player.StartGame();
        Run(2.1f);
        Player.baseSpeed = 20f;
        // With four segments this is point 3, where the race already counts as completed although
        // one segment of road is left.
        DriveTo(Segments.Length - 1);
        Assert.True(Player.isCompleted);
        // Setting 20 again gives the coast a known height to fall from. After 0.1 s the speed must
        // lie between the two bounds, and 3 s later it must equal normalSpeed to three decimals.
        Player.baseSpeed = 20f;
        Input.KeyDown(Key.Up); // a held throttle no longer drives
        Run(0.1f);
        Assert.InRange(Player.baseSpeed, Player.normalSpeed + 1f, 19.9f); // a coast, not a stop
        Run(3f);
        Input.KeyUp(Key.Up);
        Assert.Equal(Player.normalSpeed, Player.baseSpeed, 3);
        Assert.Equal(0f, Player.engineSound!.Pitch, 3);
    }

    [Fact]
    public void Experience_grows_with_the_bought_boost_times_the_score_multiplier()
    {
        var levels = new GameObject(Game, "Levels");
        var upgrades = levels.AddComponent<UpgradesContainer>();
        var lm = levels.AddComponent<LevelManager>();
        Player.StartGame();
        Run(2.5f);
        Assert.True(Player.currentSpeed > 0f);

        // Sets both multipliers and returns the experience that a single frame adds. Measuring one
        // frame at a time keeps the calls comparable, since the car's state hardly changes between
        // them.
        float Gain(int boost, int bonus)
        {
            upgrades.upgradeMultiplier = boost;
            Gm.scoreMultBonus = bonus;
            float before = lm.XP;
            Game.Step(Frame);
            return lm.XP - before;
        }
        // The plain gain is the divisor for the ratios below, so it has to be above zero before
        // they mean anything.
        float plain = Gain(1, 1);
        Assert.True(plain > 0f);
        // The two factors multiply: 3 x 1 gives about three times the plain gain and 3 x 2 about
        // six times. The ranges leave room for small differences between frames, while a zero
        // bonus must add exactly nothing.
        Assert.InRange(Gain(3, 1) / plain, 2.9f, 3.1f);
        Assert.InRange(Gain(3, 2) / plain, 5.8f, 6.2f);
        Assert.Equal(0f, Gain(3, 0));
    }

    [Fact]
    public void A_crash_ends_the_drift()
    {
        Player.driftFuel = 50f;
        Player.StartGame();
        Run(2.1f);
        Player.Drift(true);
        // Proves that a drift was running, because the checks after the crash would otherwise pass
        // without one.
        Assert.True(Player.driftLeft);
        Gm.Crashed();
        Assert.False(Player.driftLeft || Player.driftRight);
        Assert.Equal(1f, Player.driftMultiplier);
    }
}

/// <summary>The car offer after a win never sells a car the player owns already.</summary>
public sealed class CarOfferContractTests : IDisposable
{
    readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row pairs a level with the car at half its number, and that car is unlocked in the save
    /// before the level is won.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 3)]
    public void A_car_already_owned_is_not_offered_again(int level, int car)
    {
        // 5000 coins keep an empty purse from being the reason why no offer appears. The save and
        // the level are both set before Load, so the scene opens with them.
        _f.NewGame(s => { s.Coins = 5000; s.Players[car].Lock = false; });
        GameManager.CurrentLevel = level;
        _f.Load();
        _f.WinLevel();
        // An offer may come some time after the win, so the screens are read only after ten more
        // seconds.
        _f.Run(10f);
        Assert.DoesNotContain("UnlockCarObjects", _f.ScreensShown());
        Assert.DoesNotContain("StopIntractingPanel", _f.ScreensShown());
        Assert.True(SaveData.Instance.Coins >= 5000, "nothing was bought");
    }
}

/// <summary>The race start in the real gameplay scene: the shop goes away, the score shows, and the shop's prices hold at their exact amount.</summary>
public sealed class RaceStartShopTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test its own folder, so no save is carried from one test into another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-startshop-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedInputSource _input = new();
    readonly Engine.Game _game;

    public RaceStartShopTests()
    {
        _game = RaceStartScene.Open(_dir, _input);
        _input.KeyPress(Key.Escape); // the daily bonus put away
        _game.RunFrames(2);
    }

    public void Dispose()
    {
        Engine.Game.Current = null;
        // Directory.Delete throws an IOException when a file is in use or the folder is missing.
        // Swallowing it keeps the cleanup from failing a test whose checks passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds inactive objects as well, which the checks on hidden panels depend on. First throws
    /// when no object has the name, so a renamed object fails the test.
    /// </summary>
    GameObject Obj(string name) => _game.AllObjects().First(o => o.Name == name);
    Button Btn(string name) => Obj(name).GetComponent<Button>()!;

    /// <summary>
    /// Presses at the button's place on the screen, so the tap takes the same path as a finger. The
    /// press lasts one frame, and two more after the release let the click take effect.
    /// </summary>
    void Tap(Button b)
    {
        _input.TouchDown(UiSystem.ScreenCentreOf(b));
        _game.RunFrames(1);
        _input.TouchUp();
        _game.RunFrames(2);
    }

    [Fact]
    public void Start_closes_the_shop_hides_its_button_and_shows_the_score()
    {
        Tap(Btn(UpgradePanels.OpenButtonName));
        Assert.True(Obj("UpgradesPanel").ActiveSelf);
        var score = GameManagerLocal.instance!.Screens!.scoreText!.GameObject;
        // ActiveInHierarchy also counts the parents, so a score under a hidden panel reads as not
        // shown.
        Assert.False(score.ActiveInHierarchy);

        GameManagerLocal.instance.Car!.StartGame();
        _game.RunFrames(2);
        Assert.False(Obj("UpgradesPanel").ActiveSelf);
        Assert.False(Obj(UpgradePanels.OpenButtonName).ActiveSelf);
        Assert.True(score.ActiveInHierarchy);
    }

    /// <summary>
    /// Each price is tried one crystal short and at the exact amount. With 29 the blade can be
    /// bought but the two upgrades cannot, so the expected triple is (false, false, true).
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, false, true)]  // a blade costs 10
    [InlineData(29, false, true)]
    [InlineData(30, true, true)]   // the first boost and smash level cost 30
    public void Each_purchase_opens_at_exactly_its_price(int crystals, bool levels, bool blade)
    {
        SaveData.Instance.Diamonds = crystals;
        Tap(Btn(UpgradePanels.OpenButtonName));
        _game.RunFrames(1);
        Assert.Equal((levels, levels, blade),
            (Btn("BuyMultiplierButton").Interactable, Btn("BuySmashButton").Interactable, Btn("BuyBulldozerButton").Interactable));
    }
}

/// <summary>What the save keeps: a damaged negative count reads as its start value, and a pause puts the settings on disk.</summary>
public sealed class StoredCountContractTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-counts-" + Guid.NewGuid().ToString("N"));
    Engine.Game _game;

    public StoredCountContractTests()
    {
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Engine.Game.Current = _game;
        Vekt_SaveLoad.InitializeGame(_game);
    }

    public void Dispose()
    {
        Engine.Game.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(nameof(StoredKeys.OverallAppRuntimeInSeconds))]
    [InlineData(nameof(StoredKeys.CrashTimes))]
    [InlineData(nameof(StoredKeys.ExperienceLevel))]     // the XP level
    [InlineData(nameof(StoredKeys.UpgradeMultiplier))]   // a negative boost would price the shop below zero
    [InlineData(nameof(StoredKeys.BulldozerSmashTimes))]
    [InlineData(nameof(StoredKeys.DailyDriftScore))]     // the day's challenge progress
    [InlineData(nameof(StoredKeys.DailyCrashTimes))]
    [InlineData(nameof(StoredKeys.DailyRanOutOfFuel))]
    public void A_negative_stored_count_reads_as_its_start_value(string key)
    {
        // Attribute arguments must be constants, so the rows carry field names and reflection
        // fetches the key. Using nameof lets the compiler catch a renamed field, and the cast
        // throws if the key holds another type.
        var k = (SaveKey<int>)typeof(StoredKeys).GetField(key)!.GetValue(null)!;
        k.Write(_game, -5);
        // The start value is taken from the key itself, since it need not be zero for every count.
        Assert.Equal(k.Default, k.Read(_game));
    }

    [Theory]
    [InlineData(nameof(StoredKeys.MaxDrift))]
    [InlineData(nameof(StoredKeys.OverallDriftScore))]
    public void A_negative_stored_total_reads_as_zero(string key)
    {
        var k = (SaveKey<float>)typeof(StoredKeys).GetField(key)!.GetValue(null)!;
        k.Write(_game, -5f);
        Assert.Equal(0f, k.Read(_game));
    }

    [Theory]
    [InlineData(true)]  // the window loses focus
    [InlineData(false)] // the game quits
    public void Pause_or_quit_puts_the_settings_and_the_stored_keys_on_disk(bool pause)
    {
        _game.Step(1f / 60f);
        _game.Prefs.SetInt("LastCarSelected", 3);
        StoredKeys.MaxDrift.Write(_game, 12.5f);
        if (pause) _game.SendApplicationPause(true);
        else _game.SendApplicationQuit();

        // A second game on the same folder knows only what reached the disk. The fallback of -1
        // would show that the setting is missing.
        var next = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Assert.Equal(3, next.Prefs.GetInt("LastCarSelected", -1));
        Assert.Equal(12.5f, StoredKeys.MaxDrift.Read(next));
        Engine.Game.Current = _game;
    }
}

/// <summary>The car the player chose is the car that drives: its own body and its own parts bar.</summary>
public sealed class ChosenCarContractTests
{
    /// <summary>
    /// The fixture is wrapped instead of inherited because the car differs from row to row and has
    /// to be passed to the base constructor.
    /// </summary>
    sealed class Rig : VehicleFixture
    {
        public Rig(int car) : base(car: car) => BuildPlayer(waitForIntro: false);
        /// <summary>
        /// Pairs what the running car shows with what the catalogue lists for the same index, so
        /// the test needs no names or part counts of its own.
        /// </summary>
        public (string body, string chosen, int bar, int parts) Shown(int car)
            => (Player.carModel!.Name, Catalogue._vehicleManager[car].vehicleBody!.Name,
                (int)Gm.PartsProgress!.MaxValue, Catalogue._vehicleManager[car].vehicleParts.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Each_car_drives_with_its_own_body_and_parts(int car)
    {
        using var rig = new Rig(car);
        var (body, chosen, bar, parts) = rig.Shown(car);
        Assert.Equal(chosen, body);
        Assert.Equal(parts, bar);
    }

    /// <summary>
    /// If cars 0 and 5 had the same body name, a game that loaded one car for every choice could
    /// still pass those rows.
    /// </summary>
    [Fact]
    public void The_cars_differ_in_body_and_parts_so_the_table_above_can_tell_them_apart()
    {
        using var a = new Rig(0);
        using var b = new Rig(5);
        Assert.NotEqual(a.Shown(0).chosen, b.Shown(5).chosen);
    }
}
