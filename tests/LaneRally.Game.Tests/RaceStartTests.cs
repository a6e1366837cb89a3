using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Pickups;

namespace LaneRally.Game.Tests;

/// <summary>
/// The whole game on a fresh data directory, played from the splash screen through the menu's PLAY into the race,
/// then through a restart and the next level. Until the car first moves on each road, nothing may be collected:
/// the balances, the drift fuel, the score multiplier and the parts bar stay as the scene built them.
/// </summary>
public sealed class RaceStartTests : IDisposable
{
    const float Frame = 1f / 60f;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-racestart-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedInputSource _input = new();
    readonly Engine.Game _game;

    public RaceStartTests()
    {
        // seeds 1, 2, 3, 5, 11, 21 and 23 (of 1-25) lay a pickup within the car's reach at START on one of the three roads
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 4 });
        Engine.Game.Current = _game;
        _game.Input.Source = _input;
        GameContent.Register(_game);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What a pickup could change: save record balances, the car's fuel, the multiplier, the parts bar.</summary>
    readonly record struct Takings(int Coins, int Diamonds, float DriftFuel, bool Multiplier, float Parts);

    static Takings Now()
    {
        var gm = GameManagerLocal.instance!;
        return new(SaveData.Instance.Coins, SaveData.Instance.Diamonds, gm.Car!.driftFuel, gm.scoring.MultiplierActive, gm.PartsProgress!.Value);
    }

    void Step() => _game.Step(Frame);

    void RunUntil(Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds / Frame && !done(); i++) Step();
        Assert.True(done(), what + " (scene " + _game.ActiveSceneName + ")");
    }

    Button? Shown(string name) => UiSystem.For(_game).FindButton(name);

    void Tap(string name) => _game.Tap(_game.ShownButton(name), Frame);

    /// <summary>
    /// Steps until a new gameplay scene has been built, and returns what it holds before its first frame runs;
    /// <paramref name="before"/> is the controller of the scene that is being left (null from the menu).
    /// </summary>
    Takings EnterRace(GameManagerLocal? before)
    {
        RunUntil(() => GameManagerLocal.instance is { } gm && gm != before && gm.Alive() && _game.ActiveSceneName == nameof(Scenes.GamePlay),
            8f, "the gameplay scene loads");
        return Now();
    }

    /// <summary>Frames pass with nothing collected.</summary>
    void HoldStill(Takings expected, float seconds, string phase)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            Step();
            Assert.True(expected == Now(), $"{phase}, frame {_game.Time.FrameCount}: {Now()} instead of {expected}");
        }
    }

    /// <summary>Presses START and checks every frame until the car's path follower takes it off the start line.</summary>
    void StartAndHoldUntilTheCarMoves(Takings expected, string phase)
    {
        var car = GameManagerLocal.instance!.Car!;
        Tap(GamePlayHud.PlayButtonName);
        Assert.True(car.gameStarted, "START pressed");
        Assert.True(expected == Now(), $"{phase}, START pressed: {Now()} instead of {expected}");
        var rig = car.Transform;
        var at = rig.Position;
        for (int i = 0; i < 4f / Frame && rig.Position == at; i++)
        {
            Assert.True(expected == Now(), $"{phase}, frame {_game.Time.FrameCount}: {Now()} instead of {expected}");
            Step();
        }
        Assert.True(car.follower!.Enabled && rig.Position != at, "the car sets off");
    }

    void OpenMainMenu()
    {
        _game.LoadSceneImmediate(GameContent.FirstScene);
        RunUntil(() => Shown("PlayButton") != null && _game.ActiveSceneName == MainMenuScene.Name, 10f, "the main menu shows");
        Step(); // the menu's first frame: its widgets start
    }

    [Fact]
    public void Nothing_is_collected_before_the_car_moves_after_play_restart_and_next()
    {
        OpenMainMenu();
        var menu = (SaveData.Instance.Coins, SaveData.Instance.Diamonds);

        // Menu PLAY: a fresh save greets the race with the daily bonus.
        Tap("PlayButton");
        var built = EnterRace(null);
        Assert.Equal(menu, (built.Coins, built.Diamonds));
        Assert.Equal(0f, built.Parts);
        Assert.False(built.Multiplier);
        HoldStill(built, 2f, "daily bonus up");
        Assert.NotNull(Shown(ProgressionPanels.CollectButtonName));
        int bonus = ProgressionPanels.DefaultDays()[0].amonut;
        Tap(ProgressionPanels.CollectButtonName);
        var afterBonus = built with { Diamonds = built.Diamonds + bonus };
        var panel = _game.AllObjects().First(o => o.Name == ProgressionPanels.DailyBonusPanelName);
        for (int i = 0; i < 8f / Frame && panel.ActiveSelf; i++)
        {
            Step();
            Assert.True(Now() == built || Now() == afterBonus, $"daily bonus paying, frame {_game.Time.FrameCount}: {Now()}");
        }
        Assert.False(panel.ActiveSelf, "the daily bonus panel closes");
        Assert.Equal(afterBonus, Now());
        StartAndHoldUntilTheCarMoves(afterBonus, "first race");

        // Restart from the pause panel: the old scene's physics clock must not run the new one early.
        RunUntil(() => Shown("PauseButton") != null, 5f, "the pause button shows after the countdown");
        Tap("PauseButton");
        var gm = GameManagerLocal.instance!;
        Tap("PauseRestartButton");
        var restarted = EnterRace(gm);
        Assert.Equal(0f, restarted.Parts);
        Assert.False(restarted.Multiplier);
        HoldStill(restarted, 1f, "restarted");
        StartAndHoldUntilTheCarMoves(restarted, "restarted race");

        // Next level (what the win screen's NEXT LEVEL calls): loaded 3 s later.
        gm = GameManagerLocal.instance!;
        int level = gm.currentLevel;
        SaveData.Instance.Level = Math.Max(SaveData.Instance.Level, level + 2); // as the win would have unlocked it
        gm.Next();
        var next = EnterRace(gm);
        Assert.Equal(level + 1, GameManagerLocal.instance!.currentLevel);
        HoldStill(next, 1f, "next level");
        StartAndHoldUntilTheCarMoves(next, "next race");

        // What the record holds is also what the save file holds.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, Vekt_SaveLoad.FileName)))!;
        Assert.Equal((next.Coins, next.Diamonds), ((int)saved["Coins"]!, (int)saved["Diamonds"]!));
    }

    /// <summary>The first placed, uncollected pickup of a kind, put on the car's body (trigger centre on the car's).</summary>
    T PutOnTheCar<T>() where T : Component
    {
        var pickup = _game.FindObjectsOfType<T>().First(p => p.HasStarted);
        var car = GameManagerLocal.instance!.Car!.carModel!.GetComponentInChildren<BoxCollider>()!;
        var box = pickup.GetComponent<BoxCollider>()!;
        pickup.Transform.Position += car.Bounds.Center - box.Bounds.Center;
        return pickup;
    }

    /// <summary>
    /// Pickups dropped on the car at the start line are not collected while it waits for START (daily bonus
    /// panel or not) nor through the countdown; the car still sitting on them when the countdown ends collects each
    /// of them once.
    /// </summary>
    [Fact]
    public void Pickups_touched_before_start_wait_for_the_race_and_are_collected_once_when_it_starts()
    {
        OpenMainMenu();
        Tap("PlayButton");
        EnterRace(null);
        RunUntil(() => Shown(ProgressionPanels.CollectButtonName) is { Interactable: true }, 5f, "the daily bonus can be collected");
        var gm = GameManagerLocal.instance!;
        var car = gm.Car!;

        PutOnTheCar<DriftFuel>();
        PutOnTheCar<CrystalObject>();
        PutOnTheCar<scoreMult>();
        PutOnTheCar<VehiclePart>();
        var before = Now();
        HoldStill(before, 0.5f, "dropped on the car, daily bonus up");

        Tap(ProgressionPanels.CollectButtonName);
        var panel = _game.AllObjects().First(o => o.Name == ProgressionPanels.DailyBonusPanelName);
        RunUntil(() => !panel.ActiveSelf, 8f, "the daily bonus panel closes");
        int bonus = ProgressionPanels.DefaultDays()[0].amonut;
        before = before with { Diamonds = before.Diamonds + bonus };
        HoldStill(before, 0.5f, "dropped on the car, waiting for START");

        Tap(GamePlayHud.PlayButtonName);
        Assert.True(car.gameStarted);
        for (int i = 0; i < 4f / Frame && !car.Racing; i++)
        {
            Assert.True(before == Now(), $"the countdown, frame {_game.Time.FrameCount}: {Now()} instead of {before}");
            Step();
        }
        Assert.True(car.Racing, "the countdown ends");
        Step(); // the first physics step of the race
        var expected = new Takings(before.Coins, before.Diamonds + 1, Math.Min(before.DriftFuel + gm.driftFuelAddition, car.maxDriftFuel), true, before.Parts + 1);
        Assert.Equal(expected, Now());
        HoldStill(expected, 1f, "collected once");
    }
}
