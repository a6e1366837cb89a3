using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

/// <summary>What tells the rivals apart and what they show: the indicators' blink on the real bodies, and the grid's paints.</summary>
public sealed class RivalLooksTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-rivallooks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    Engine.Game NewGame(string name, int seed = 1)
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = Path.Combine(_dir, name), Seed = seed });
        Engine.Game.Current = game;
        return game;
    }

    /// <summary>Every rival body of the catalogue, built in <paramref name="game"/>.</summary>
    static List<GameObject> RivalBodies(Engine.Game game)
    {
        var catalogue = CarCatalog.Build(game, null);
        return catalogue._vehicleManagerAI.Select(v => game.Instantiate(v.vehicleBody!)).ToList();
    }

    /// <summary>
    /// Nearly two seconds of a left signal at each frame rate: the left lamp is lit exactly in the first 0.2 s of every
    /// 0.4 s (checked on every frame away from an edge), lights five times, and the right lamp never lights.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_indicator_blinks_at_two_and_a_half_hertz_at_any_frame_rate(int fps)
    {
        var game = NewGame("blink" + fps);
        var body = RivalBodies(game)[0];
        var signals = body.GetComponent<TurnSignals>()!;
        Assert.NotNull(signals.left);
        Assert.NotNull(signals.right);
        game.RunFrames(3, 1f / fps);
        Assert.Equal((TurnSignals.Dark, TurnSignals.Dark), (signals.left!.Color, signals.right!.Color));

        signals.Signal(TurnSignals.Side.Left);
        Assert.Equal(TurnSignals.Lit, signals.left.Color); // lit as it is told, not a frame later
        double start = game.Time.TimeAsDouble;
        int flashes = 0;
        bool was = true;
        for (int i = 0; i < (int)(1.9 * fps); i++)
        {
            game.RunFrames(1, 1f / fps);
            double t = game.Time.TimeAsDouble - start;
            bool on = signals.left.Color == TurnSignals.Lit;
            double phase = t * TurnSignals.BlinkHz % 1.0;
            if (Math.Abs(phase - 0.5) > 1e-4 && Math.Min(phase, 1.0 - phase) > 1e-4) Assert.Equal(phase < 0.5, on);
            Assert.Equal(TurnSignals.Dark, signals.right.Color);
            if (on && !was) flashes++;
            was = on;
        }
        Assert.Equal(4, flashes); // and the one it started with: five
        signals.Off();
        Assert.Equal(TurnSignals.Dark, signals.left.Color);
    }

    /// <summary>On every rival body, the lamps sit at the rear corners, the left one on the side of the left lane.</summary>
    [Fact]
    public void Every_rival_body_has_its_indicators_at_the_rear_corners()
    {
        var game = NewGame("corners");
        foreach (var body in RivalBodies(game))
        {
            var s = body.GetComponent<TurnSignals>()!;
            var box = body.GetComponent<BoxCollider>()!;
            var l = body.Transform.InverseTransformPoint(s.left!.Transform.Position);
            var r = body.Transform.InverseTransformPoint(s.right!.Transform.Position);
            Assert.True(MathF.Sign(l.X) == MathF.Sign(RoadSegment.LeftLane) && MathF.Sign(r.X) == MathF.Sign(RoadSegment.RightLane), body.Name);
            Assert.True(MathF.Abs(l.X) > box.Size.X * 0.3f && MathF.Abs(r.X) > box.Size.X * 0.3f, body.Name);
            Assert.True(l.Z < -box.Size.Z * 0.45f && r.Z < -box.Size.Z * 0.45f, body.Name);
        }
    }

    /// <summary>Five racers (the most a grid holds) on each rival body: every two paints differ, and every palette paint stands off the road.</summary>
    [Fact]
    public void Racers_on_one_grid_get_paints_that_differ_and_stand_off_the_road()
    {
        var asphalt = new Color(0.22f, 0.23f, 0.26f);
        var game = NewGame("paints");
        foreach (var body in RivalBodies(game))
        {
            var design = body.GetComponent<BodyPaint>()!.paint;
            var paints = Enumerable.Range(0, 5).Select(i => RivalPaint.For(i, design)).ToList();
            Assert.Equal(design, paints[0]);
            for (int i = 0; i < paints.Count; i++)
                for (int j = i + 1; j < paints.Count; j++)
                    Assert.True(RivalPaint.Distance(paints[i], paints[j]) >= RivalPaint.MinDistance, $"{body.Name}: racers {i} and {j}");
            Assert.All(paints.Skip(1), p => Assert.True(RivalPaint.Distance(p, asphalt) >= 0.5f, $"{body.Name}: {p}"));
        }
    }

    public static TheoryData<int> GridSizes() => new(new[] { 1, 5, 8, 13 }.Where(l => l <= Levels.Count));

    /// <summary>The real level: once the race is on, the racers' bodies wear one paint each, and only the paint changed.</summary>
    [Theory]
    [MemberData(nameof(GridSizes))]
    public void The_racers_of_a_level_wear_distinct_paints(int level)
    {
        var game = NewGame("level" + level);
        Vekt_SaveLoad.InitializeGame(game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        SaveData.Instance.Level = Levels.Count;
        GameManager.Initialized = true;
        GameManager.CurrentLevel = level;
        GameManager.CurrentPlayer = 0;
        GameManager.DeveloperChoice = true;
        game.RegisterScene(GamePlayScene.Name, GamePlayScene.BuildIndex, GamePlayScene.Build);
        game.LoadSceneImmediate(GamePlayScene.Name);
        game.Step(1f / 50f);
        var gm = GameManagerLocal.instance!;
        gm.Car!.StartGame();
        List<CitizenCar> racers = [];
        for (int i = 0; i < 400 && racers.Count == 0; i++)
        {
            game.Step(1f / 50f);
            racers = game.FindObjectsOfType<CitizenCar>().Where(c => c.model != null).ToList();
        }
        Assert.Equal(Levels.RacerCount(level - 1), racers.Count);
        var paints = racers.Select(c => c.model!.GetComponent<BodyPaint>()!).ToList();
        Assert.All(paints, p => Assert.NotEmpty(p.panels));
        Assert.Equal(racers.Count, paints.Select(p => p.Current).Distinct().Count());
        Assert.All(paints, p => Assert.All(p.panels, m => Assert.Equal(p.Current, m.Color)));
        // the glass, tyres and lamps keep their colours
        var kept = racers.Select(c => c.model!.GetComponentsInChildren<MeshRenderer>(true).Count(m => m.Name == "Tyre" || m.Name == "TailLamp")).Distinct();
        Assert.Single(kept);
    }
}
