using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>
/// The real levels on many seeds, headless at a fixed step: START is pressed, the throttle is held, and for the
/// first second after the countdown the car meets nothing (no pickup, no part, no rival).
/// </summary>
public sealed class FairStartTests : IDisposable
{
    const float Frame = 1f / 50f;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-fairstart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What the car could meet at the start: the wallet, fuel, multiplier, parts, a boost and the hearts.</summary>
    readonly record struct Met(int Coins, int Diamonds, float DriftFuel, bool Multiplier, float Parts, bool Boosted, int Hearts, bool Crashed);

    static Met Now(GameManagerLocal gm)
    {
        var car = gm.Car!;
        return new(SaveData.Of(gm.Game).Coins, SaveData.Of(gm.Game).Diamonds, car.driftFuel, gm.scoring.MultiplierActive,
            gm.PartsProgress?.Value ?? 0f, car.boosted, car.PlayerHealth, gm.crashed);
    }

    /// <summary>A fresh game on the gameplay scene of <paramref name="level"/> with <paramref name="car"/>, its first frame run.</summary>
    (Engine.Game Game, ScriptedInputSource Input, GameManagerLocal Gm) Race(int level, int seed, int car)
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = Path.Combine(_dir, $"{level}-{seed}-{car}"), Seed = seed });
        Engine.Game.Current = game;
        var input = new ScriptedInputSource();
        game.Input.Source = input;
        Vekt_SaveLoad.InitializeGame(game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        SaveData.Instance.Level = Levels.Count;
        GameManager.Initialized = true;
        GameManager.CurrentLevel = level;
        GameManager.CurrentPlayer = car;
        GameManager.DeveloperChoice = true;
        game.RegisterScene(GamePlayScene.Name, GamePlayScene.BuildIndex, GamePlayScene.Build);
        game.LoadSceneImmediate(GamePlayScene.Name);
        game.Step(Frame);
        var gm = GameManagerLocal.instance!;
        Assert.Equal(car, gm.selectedCar);
        return (game, input, gm);
    }

    /// <summary>What the car met from START to the end of its first second on the road, or null when it met nothing.</summary>
    string? FirstSecond(int level, int seed, int car)
    {
        var (game, input, gm) = Race(level, seed, car);
        var player = gm.Car!;
        var before = Now(gm);
        input.KeyDown(Key.Up); // the throttle held through the countdown and on
        player.StartGame();
        for (int i = 0; i < 6f / Frame && !player.follower!.Enabled; i++)
        {
            game.Step(Frame);
            if (Now(gm) != before) return $"level {level}, seed {seed}, car {car}: during the countdown {Now(gm)} instead of {before}";
        }
        Assert.True(player.follower!.Enabled, "the car sets off");
        for (int i = 0; i < 1f / Frame; i++)
        {
            game.Step(Frame);
            if (Now(gm) != before) return $"level {level}, seed {seed}, car {car}: {i * Frame:0.00} s after the countdown {Now(gm)} instead of {before}";
        }
        return null;
    }

    public static TheoryData<int> EveryLevel() => new(Enumerable.Range(1, Levels.Count));

    /// <summary>The first car and the one that launches fastest (so reaches furthest in the first second), on alternate seeds.</summary>
    static readonly int[] Cars = { 0, CarTuning.Cars.Select((c, i) => (c.LaunchSpeed, i)).Max().i };

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_first_second_of_the_race_meets_nothing_on_any_seed(int level)
    {
        var faults = new List<string>();
        for (int seed = 1; seed <= 40; seed++)
            if (FirstSecond(level, seed, Cars[seed % 2]) is { } fault) faults.Add(fault);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // ------------------------------------------------------------------ the countdown

    /// <summary>What the player's input could change in the car: its drift, fuel, place across the road, and the score.</summary>
    readonly record struct CarState(bool DriftLeft, bool DriftRight, float DriftMultiplier, float DriftFuel, float Across, float Score);

    static CarState StateOf(GameManagerLocal gm)
    {
        var car = gm.Car!;
        return new(car.driftLeft, car.driftRight, car.driftMultiplier, car.driftFuel, car.carModel!.Transform.LocalPosition.X, gm.score);
    }

    /// <summary>
    /// The drift key, a double tap on the road, the autopilot and a swipe, over and over from the car's arrival on
    /// the start line to the end of the countdown: the car neither drifts nor steers, its fuel stays and the score
    /// stays 0. Once the countdown is over the same input acts at once.
    /// </summary>
    [Theory]
    [InlineData("drift key")]
    [InlineData("double tap")]
    [InlineData("autopilot")]
    [InlineData("swipe")]
    public void Nothing_before_the_countdown_ends_changes_the_car_its_fuel_or_the_score(string input)
    {
        var (game, keys, gm) = Race(level: 1, seed: 1, car: 0);
        var car = gm.Car!;
        var ui = UiSystem.For(game);
        var autopilot = new Autopilot(game, keys);
        float w = game.Screen.Width, y = game.Screen.Height * 0.4f;
        int frame = 0;

        void Act()
        {
            frame++;
            switch (input)
            {
                case "drift key": if (frame % 20 == 0) keys.KeyPress(Key.LeftShift); break;
                case "double tap": if (frame % 30 is 0 or 3) keys.Tap(w * 0.5f, y); break;
                case "autopilot": autopilot.Drive(); break;
                case "swipe":
                    if (frame % 30 == 0) keys.TouchDown(w * 0.5f, y);
                    else if (frame % 30 == 10) keys.TouchMove(w * 0.8f, y);
                    else if (frame % 30 == 20) keys.TouchUp();
                    break;
            }
        }

        // The start line: the bonus panel out of the way (the autopilot collects it), the intro over.
        if (input == "autopilot") autopilot.SetActive(true);
        else game.AllObjects().FirstOrDefault(o => o.Name == ProgressionPanels.DailyBonusPanelName)?.SetActive(false);
        var waiting = StateOf(gm);
        Assert.Equal(0f, waiting.Score);
        for (int i = 0; i < 10f / Frame && !car.gameStarted; i++)
        {
            if (input == "autopilot") autopilot.Drive();
            else if (ui.FindButton(GamePlayHud.PlayButtonName) is { Interactable: true } start && i > 2f / Frame)
            {
                var at = UiSystem.ScreenCentreOf(start);
                keys.Tap(at.X, at.Y);
            }
            else if (i > 1f / Frame) Act();
            game.Step(Frame);
            Assert.Equal(waiting, StateOf(gm));
        }
        Assert.True(car.gameStarted, "START pressed");

        // The countdown: nothing changes until it is over.
        for (int i = 0; i < 4f / Frame && !car.follower!.Enabled; i++)
        {
            Act();
            game.Step(Frame);
            if (car.follower!.Enabled) break; // the countdown ended on one of this frame's steps: the car drives from there
            Assert.True(waiting == StateOf(gm), $"{input}, {i * Frame:0.00} s into the countdown: {StateOf(gm)} instead of {waiting}");
        }
        Assert.True(car.follower!.Enabled, "the countdown ends");

        // On the road the same input acts.
        bool acted = false;
        for (int i = 0; i < 3f / Frame && !acted; i++)
        {
            Act();
            game.Step(Frame);
            var now = StateOf(gm);
            acted = input switch
            {
                "swipe" => now.Across != waiting.Across,
                _ => now.DriftLeft || now.DriftRight,
            };
        }
        Assert.True(acted, $"{input} acts once the car races");
    }

    /// <summary>
    /// Where the rivals drive and what lies on the road ahead, five seconds into the race: for every racer its lane
    /// and place, then every pickup's place.
    /// </summary>
    string RaceAfterStart(int level, int seed, int drawsBeforeStart)
    {
        var (game, input, gm) = Race(level, seed, 0);
        // what a menu does meanwhile (the daily bonus draws the day's challenges from the game's source)
        for (int i = 0; i < drawsBeforeStart; i++) game.Random.Range(0, 100);
        for (int i = 0; i < drawsBeforeStart; i++) game.Step(Frame);
        input.KeyDown(Key.Up);
        gm.Car!.StartGame();
        for (int i = 0; i < 8f / Frame; i++) game.Step(Frame);
        var rivals = new List<Road.CitizenCar>();
        game.FindObjectsOfType(rivals);
        var pickups = new List<Pickups.LanePickup>();
        game.FindObjectsOfType(pickups);
        return string.Join(" ", rivals.OrderBy(r => r.gridIndex).Select(r => FormattableString.Invariant($"{r.gridIndex}:{r.currentLine}@{r.distanceTravelled:0.0}")))
            + " | " + string.Join(" ", pickups.Select(p => FormattableString.Invariant($"{p.Transform.Position.X:0.0},{p.Transform.Position.Z:0.0}")).Order());
    }

    /// <summary>Draws from the game's source and a wait before START leave the race as it was: rivals and road alike.</summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(10, 2)]
    [InlineData(14, 3)]
    public void What_happens_before_START_never_changes_the_race(int level, int seed)
    {
        string plain = RaceAfterStart(level, seed, 0);
        Assert.Equal(plain, RaceAfterStart(level, seed, 7));
        Assert.Equal(plain, RaceAfterStart(level, seed, 40));
        Assert.NotEqual(plain, RaceAfterStart(level, seed + 1, 0)); // the seed still matters
    }
}

