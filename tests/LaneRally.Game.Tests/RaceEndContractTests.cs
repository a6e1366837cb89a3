using System.Numerics;
using System.Reflection;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using Status = LaneRally.Game.Gameplay.GameManagerLocal.GameStatus;

namespace LaneRally.Game.Tests;

/// <summary>What the end of a race leaves behind: a ghost only from a win, and the day's challenges fed its points and its fuel-outs once.</summary>
public sealed class RaceEndContractTests : VehicleFixture
{
    public RaceEndContractTests() : base(segments: 4, segmentLength: 30f) => BuildPlayer();

    void DriveTo(int point)
    {
        for (float t = 0; t < 30f && Player.currentPoint < point; t += Frame) Game.Step(Frame);
        Assert.Equal(point, Player.currentPoint);
    }

    void Race()
    {
        Player.StartGame();
        Run(2.1f);
        Player.baseSpeed = 20f;
    }

    [Theory]
    [InlineData(Status.none, true)]  // first over the line: a win
    [InlineData(Status.lost, false)] // a rival was first
    public void A_ghost_is_kept_only_from_a_won_race(Status before, bool kept)
    {
        var ghosts = new GameObject(Game, "Ghosts").AddComponent<GhostRace>();
        Gm.currentStatus = before;
        Race();
        DriveTo(Segments.Length);
        Run(0.5f);

        Assert.Equal(kept ? Status.win : Status.lost, Gm.currentStatus);
        Assert.Equal((kept, kept), (ghosts.finished, ghosts.newRecord));
        Assert.Equal(kept, File.Exists(Path.Combine(Dir, BestRuns.FileName(1))));
        Assert.Equal(kept, BestRuns.Load(Game, 1) != null);
    }

    /// <summary>At a frame time that is no divisor of the record's step, so its samples fall between frames.</summary>
    const float OddFrame = 0.035f;

    [Fact]
    public void A_won_race_is_recorded_on_whole_steps_of_race_time_in_the_car_s_lane()
    {
        var ghosts = new GameObject(Game, "Ghosts").AddComponent<GhostRace>();
        Player.carModel!.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        Race();
        Player.normalSpeed = 20f;
        for (float t = 0; t < 30f && Player.currentPoint < Segments.Length; t += OddFrame) Game.Step(OddFrame);
        Run(0.5f);

        var run = BestRuns.Load(Game, 1)!;
        Assert.Equal(ghosts.finishTime, run.FinishTime, 0.001);
        Assert.True(run.Count > 20);
        for (int k = 10; k < run.Count - 2; k++)
        {
            Assert.Equal(20f * run.Step, run.Distance[k] - run.Distance[k - 1], 0.1); // a segment's joint costs a few hundredths
            Assert.Equal(1.5f, run.Offset[k], 0.01);
        }
    }

    [Fact]
    public void The_record_drives_as_a_ghost_in_its_lane_from_the_start_until_its_finish_time()
    {
        // level 1 in 2 s: 10 units a second, two units right of the centre
        BestRuns.Save(Game, new BestRun(1, 0, 2f, 0.1f, Enumerable.Range(0, 21).Select(k => k * 1f).ToArray(), Enumerable.Repeat(2f, 21).ToArray()));
        var ghosts = new GameObject(Game, "Ghosts").AddComponent<GhostRace>();
        Game.Step(Frame);
        Assert.False(ghosts.ghost!.ActiveSelf); // not before the race

        Player.StartGame();
        Run(3f);
        Assert.True(ghosts.ghost.ActiveSelf);
        // nothing on it can touch or be touched: shapes and its tint only
        Assert.All(ghosts.ghost.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.True(c is MeshRenderer or RenderTint, c.GetType().Name));
        var (d, x) = ghosts.record!.At(ghosts.raceTime);
        Assert.InRange(d, 8f, 12f);
        Assert.Equal(x, ghosts.GhostPosition.X, 0.01);
        Assert.Equal(d, ghosts.GhostPosition.Z, 0.01);

        Run(1.2f); // past the record's finish
        Assert.False(ghosts.ghost.ActiveSelf);
    }

    DailyChallanges Challenges() => new GameObject(Game, "DailyChallanges").AddComponent<DailyChallanges>(d =>
    {
        d.manageDraws = false;
        d.feedInterval = 1000f; // only the race's end and the scene's end feed
    });

    /// <summary>
    /// A win feeds the points at the car's finish; a loss when the first rival finishes, and what the car scores after
    /// that when the scene goes. Either way each point and each fuel-out counts once, however long the end screen stays.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_race_feeds_its_points_and_its_fuel_outs_to_the_day_once(bool win)
    {
        var dc = Challenges();
        Player.driftFuel = 1f;
        Player.driftFuelConsumption = 4f;
        Race();
        Player.Drift(true);
        Run(0.5f); // the tank runs dry in a quarter second
        Assert.False(Player.driftLeft || Player.driftRight);
        Assert.Equal(1, dc.ranOutOfFuel);

        Gm.score = 1234.7f;
        Gm.scoring.Step(1f, moving: true, distance: 0f, drifting: true);
        int drift = (int)Gm.scoring.DriftScore;
        Assert.True(drift > 0);
        Assert.Equal((0, 0), (dc.score, dc.driftScore)); // nothing fed before the end

        if (win) DriveTo(Segments.Length - 1);
        else
        {
            Gm.RivalFinished();
            Game.Step(Frame);
        }
        Assert.Equal(win ? Status.win : Status.lost, Gm.currentStatus);
        Assert.Equal((1234, drift), (dc.score, dc.driftScore)); // on the very frame the race is decided

        if (!win)
        {
            Gm.score = 1500.2f; // the car drives on to the line after the rival
            DriveTo(Segments.Length - 1);
        }
        int points = win ? 1234 : 1500;
        if (win) dc.feedInterval = 0.25f; // the end screen stays and the feed goes on, adding nothing twice
        Run(3f);
        Assert.Equal(1234, dc.score); // after a loss the car's last points wait for the scene's end
        Game.DestroyImmediate(dc.GameObject); // the scene goes

        Assert.Equal((points, drift, 1), (StoredKeys.DailyScore.Read(Game), StoredKeys.DailyDriftScore.Read(Game), StoredKeys.DailyRanOutOfFuel.Read(Game)));
    }
}

/// <summary>The rival car is drawn from the whole catalogue, the last one included, and that car can take the race.</summary>
public sealed class LastRivalContractTests : RoadFixture
{
    [Fact]
    public void The_draw_reaches_every_rival_car_the_last_one_included()
    {
        using var f = new GameplayFixture();
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 80; seed++)
        {
            f.Seed = seed;
            f.NewGame();
            f.Load();
            drawn.Add(f.Gm.aiCarIndex);
        }
        int rivals = VehiclesManager.Of(f.Game)!._vehicleManagerAI.Length;
        Assert.Equal(Enumerable.Range(0, rivals), drawn.Order());
    }

    static Prefab Body(int i) => new("RivalBody" + i, g =>
    {
        var body = new GameObject(g, "RivalBody" + i);
        body.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 0.7f, 0f); b.Size = new Vector3(1.9f, 1.4f, 4.2f); });
        return body;
    });

    [Theory]
    [InlineData(0, 3)]
    [InlineData(9, 3)] // the last rival car of ten
    [InlineData(9, 1)]
    public void The_drawn_car_drives_the_race_and_the_last_racer_can_finish_first(int car, int racers)
    {
        var rivals = VehiclesManager.Of(G)!._vehicleManagerAI;
        for (int i = 0; i < rivals.Length; i++) rivals[i].vehicleBody = Body(i);
        Gm.aiCarIndex = car;
        var road = Road(300f);
        // as on a level's grid, each racer starts ahead of the one before: the last one nearest the line
        var grid = Enumerable.Range(0, racers).Select(i => Racer(road, 150f + 40f * i, "Racer " + (i + 1))).ToList();
        Frames(1);
        Gm.StartAI = true;
        foreach (var r in grid) r.startTime = 0f;
        PlayerSlider.Value = 0f;

        Assert.All(grid, r => Assert.Equal("RivalBody" + car, r.model!.Name.Replace("(Clone)", "")));
        for (int i = 0; i < 1000 && Gm.currentStatus == Status.none; i++) Frames(1);
        Assert.Equal(Status.lost, Gm.currentStatus);
        Assert.NotNull(Gm.RivalLead);
        Assert.NotNull(grid[^1].nextSpline); // the last racer is the one that finished
        Assert.All(grid.SkipLast(1), r => Assert.Null(r.nextSpline));
    }
}

/// <summary>A garage message goes with the garage: closed and opened again, the garage says nothing.</summary>
public sealed class GarageMessageContractTests : MenuFixture
{
    const int Mustang = 1, HotRod = 3, Jeep = 5; // sold for coins (the first two), for crystals

    [Theory]
    [InlineData(Mustang, "BuyCoinsButton", "SelectCarButton")] // SELECT on the owned car: the panel closes in the menu
    [InlineData(Jeep, "BuyCrystalsButton", "SelectCarButton")]
    [InlineData(Mustang, "CarShowcase", "SelectCarButton")]    // the locked car's hint
    [InlineData(HotRod, "CarShowcase", "BackButton")]          // BACK: the menu comes again
    public void A_message_is_gone_when_the_garage_opens_again(int car, string tap, string close)
    {
        WriteSave(coins: 10, diamonds: 1, unlocked: [0]);
        Open(MainMenuScene.Name);
        Tap("GarageButton");
        for (int i = 0; i < car; i++) Tap("NextCarButton");
        Tap(tap);
        Assert.NotEqual("", TextOf("NeedMoreText"));

        if (close == "SelectCarButton") for (int i = 0; i < car; i++) Tap("PrevCarButton");
        Tap(close); // within the message's five seconds
        Frames(2);
        Assert.False(Shown("NextCarButton")); // the garage is closed
        Tap("GarageButton");
        Assert.Equal("", TextOf("NeedMoreText"));
        for (int i = 0; i < car; i++) Tap("NextCarButton");
        Tap(tap); // and the message comes again, for its own five seconds
        Assert.NotEqual("", TextOf("NeedMoreText"));
    }
}

/// <summary>The settings panel opened over the pause panel: the pause keys leave the pause alone until it is closed.</summary>
public sealed class PauseUnderSettingsContractTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-pausesettings-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedInputSource _input = new();
    readonly Engine.Game _game;

    public PauseUnderSettingsContractTests()
    {
        _game = RaceStartScene.Open(_dir, _input, menu: true);
        _input.KeyPress(Key.Escape); // the daily bonus put away
        _game.RunFrames(2);
    }

    public void Dispose()
    {
        Engine.Game.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void PressPause(bool pad)
    {
        if (pad) { _input.PadDown(PadButton.Start); _game.Step(Play.Frame); _input.PadUp(PadButton.Start); _game.RunFrames(2); }
        else _game.Press(Key.P);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_keys_do_nothing_while_the_settings_panel_is_open(bool pad)
    {
        var gm = GameManagerLocal.instance!;
        var screens = gm.Screens!;
        gm.Car!.StartGame();
        for (int i = 0; i < 600 && UiSystem.For(_game).FindButton("PauseButton") == null; i++) _game.Step(Play.Frame);
        _game.RunFor(0.5f);
        PressPause(pad);
        Assert.True(gm.isPaused);

        _game.Tap(_game.ShownButton(SettingsPanelBuilder.OpenButtonName));
        var settings = _game.Named(SettingsPanelBuilder.PanelName);
        Assert.True(settings.ActiveInHierarchy);
        PressPause(pad);
        PressPause(pad);
        PressPause(pad);
        Assert.Equal((true, 0f, true, true), (gm.isPaused, _game.Time.TimeScale, screens.pausePanel!.ActiveSelf, settings.ActiveInHierarchy));

        _game.Tap(_game.ShownButton("SettingsCloseButton"));
        PressPause(pad); // closed: the keys work again
        Assert.Equal((false, 1f), (gm.isPaused, _game.Time.TimeScale));
    }
}

/// <summary>
/// The stores write each value as it is set; the pause and quit flush is what puts a value whose write failed on
/// the disk once the disk takes it again.
/// </summary>
public sealed class FlushContractTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-flush-" + Guid.NewGuid().ToString("N"));
    readonly Engine.Game _game;

    public FlushContractTests()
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

    static void FailWrites(DataDirectory dir, bool fail)
        => typeof(DataDirectory).GetProperty("BeforeRename", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(dir, fail ? new Action<string>(_ => throw new IOException("disk full")) : null);

    Engine.Game NextRun()
    {
        var next = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Engine.Game.Current = _game;
        return next;
    }

    [Fact]
    public void A_value_set_is_on_disk_at_once_without_a_flush()
    {
        _game.Step(1f / 60f);
        _game.Prefs.SetInt("LastCarSelected", 3);
        StoredKeys.MaxDrift.Write(_game, 12.5f);
        var next = NextRun(); // an abrupt stop: no pause, no quit
        Assert.Equal((3, 12.5f), (next.Prefs.GetInt("LastCarSelected", -1), StoredKeys.MaxDrift.Read(next)));
    }

    [Theory]
    [InlineData(true)]  // the window loses focus
    [InlineData(false)] // the game quits
    public void A_value_whose_write_failed_reaches_the_disk_with_the_pause_or_quit_flush(bool pause)
    {
        _game.Step(1f / 60f);
        _game.Prefs.SetInt("LastCarSelected", 1);
        StoredKeys.MaxDrift.Write(_game, 2f);
        _game.SendApplicationPause(true); // everything so far on the disk
        _game.SendApplicationPause(false);

        FailWrites(_game.Files, true);
        _game.Prefs.SetInt("LastCarSelected", 3);
        StoredKeys.MaxDrift.Write(_game, 12.5f);
        FailWrites(_game.Files, false);
        var stopped = NextRun();
        Assert.Equal((1, 2f), (stopped.Prefs.GetInt("LastCarSelected", -1), StoredKeys.MaxDrift.Read(stopped)));

        if (pause) _game.SendApplicationPause(true);
        else _game.SendApplicationQuit();
        var next = NextRun();
        Assert.Equal((3, 12.5f), (next.Prefs.GetInt("LastCarSelected", -1), StoredKeys.MaxDrift.Read(next)));
    }
}
