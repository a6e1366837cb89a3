/*
 * Builds a compact gameplay scene in code and drives it by fixed steps. A test first sets the
 * public fields, then calls NewGame, which prepares the save record and registers the scenes, then
 * Load, which runs BuildScene and one frame; only after that do Run, the controller accessors and
 * WinLevel have a scene to work on. The fields are read while the game and scene are being made,
 * so later changes do not reach objects already built. Another NewGame reuses the directory and so
 * meets the earlier save file.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

/// <summary>
/// A small gameplay scene on its own data directory: a one-car catalogue, the controller with hand-made level
/// templates (three straight segments and numbered part positions each), a bare player rig and the real HUD.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public const float Dt = 0.05f;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-ctrl-" + Guid.NewGuid().ToString("N"));
    public Engine.Game Game { get; private set; } = null!;

    /// <summary>Names of each level's part positions, in child order.</summary>
    public string[] PositionNames = { "1", "2", "3", "4", "5", "6" };
    public int PlayerParts = 3;
    /// <summary>
    /// Used twice: NewGame stores it as the saved level and BuildScene makes that many templates,
    /// so change it before NewGame to keep the two equal.
    /// </summary>
    public int Levels = 14;
    /// <summary>The scene's own level number.</summary>
    public int SceneLevel = 1;
    /// <summary>Seed of the next game's random source.</summary>
    public int Seed = 1;

    public GameManagerLocal Gm => GameManagerLocal.instance!;
    public Player Car => Gm.Car!;

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A game on the fixture's directory with the save file loaded, the default car list and every level unlocked;
    /// <paramref name="save"/> edits the record before the scene loads.
    /// </summary>
    public void NewGame(Action<SaveData>? save = null)
    {
        Game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = Seed });
        Engine.Game.Current = Game;
        Vekt_SaveLoad.InitializeGame(Game);
        GameManager.Initialized = true;
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), Game);
        SaveData.Instance.Level = Levels;
        // Runs after the default cars and level are in place, so a test can override either, and
        // before SaveProgress, so its edits reach the file.
        save?.Invoke(SaveData.Instance);
        Vekt_SaveLoad.SaveProgress(Game);
        Game.RegisterScene(nameof(Scenes.MainMenu), (int)Scenes.MainMenu, _ => { });
        Game.RegisterScene(nameof(Scenes.GamePlay), (int)Scenes.GamePlay, BuildScene);
    }

    /// <summary>Loads the gameplay scene and runs its first frame.</summary>
    public void Load()
    {
        Game.LoadSceneImmediate(nameof(Scenes.GamePlay));
        Game.Step(Dt);
    }

    /// <summary>
    /// The time is rounded to whole frames: 1 second gives 20 steps of 0.05, while 0.01 seconds
    /// gives none.
    /// </summary>
    public void Run(float seconds) => Game.RunFor(seconds, Dt);

    /// <summary>
    /// Order matters here: the HUD builder takes the controller, and the car then receives the
    /// hearts and button that the HUD returns, so the HUD comes last.
    /// </summary>
    void BuildScene(Engine.Game game)
    {
        var catalogue = new GameObject(game, "VehiclesManager");
        catalogue.AddComponent<VehiclesManager>(m =>
        {
            m._vehicleManager = new[] { new Vehicles { vehicleBody = Body, vehicleParts = PartTemplates("Part", PlayerParts) } };
            // Ten rival entries with eight parts each and no vehicleBody, unlike the player's
            // single entry above.
            m._vehicleManagerAI = Enumerable.Range(0, 10).Select(_ => new Vehicles { vehicleParts = PartTemplates("RivalPart", 8) }).ToArray();
        });

        var controller = new GameObject(game, "GameManager");
        var gm = controller.AddComponent<GameManagerLocal>(g =>
        {
            g.currentLevel = SceneLevel;
            // Templates are named from 1 but stored from 0, so "Level 1" sits at index 0 and, with
            // 14 levels, "Level 14" at index 13.
            g.pathManager = Enumerable.Range(1, Levels).Select(LevelTemplate).ToArray();
        });
        gm.BgGpSound = controller.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        gm.coinCollectSound = new GameObject(game, "Coin", controller.Transform).AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        gm.destroySound = new GameObject(game, "Destroy", controller.Transform).AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        gm.GamePlayObjects = new GameObject(game, "GamePlayObjects");

        var rig = new GameObject(game, ObjectNames.Player);
        // Added disabled, so the follower does not move the rig until something enables it.
        rig.AddComponent<PathFollower>(f => f.Enabled = false);
        var car = rig.AddComponent<Player>(p => { p.boostedMultiplier = 1f; p.driftMultiplier = 1f; });
        gm.Player = rig;

        var hud = GamePlayHud.Build(game, gm);
        car.healthHearts = hud.HealthHearts;
        car.playButton = hud.PlayButton;
    }

    static readonly Prefab Body = new("Body", g =>
    {
        var body = new GameObject(g, "Body");
        body.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.2f, 4f));
        body.AddComponent<MeshRenderer>();
        new GameObject(g, "Wheel", body.Transform).AddComponent<MeshRenderer>();
        return body;
    });

    /// <summary>
    /// Names count from 0: prefix "Part" with count 3 yields Part0, Part1 and Part2, each an empty
    /// object.
    /// </summary>
    static Prefab[] PartTemplates(string prefix, int count)
        => Enumerable.Range(0, count).Select(k => new Prefab(prefix + k, g => new GameObject(g, prefix + k))).ToArray();

    /// <summary>Level <paramref name="number"/>: three straight 50-unit segments along +z and the fixture's part positions.</summary>
    Prefab LevelTemplate(int number) => new("Level " + number, g =>
    {
        var root = new GameObject(g, "Level " + number);
        var segments = new GameObject[3];
        for (int k = 0; k < segments.Length; k++)
        {
            segments[k] = new GameObject(g, "Segment " + k, root.Transform);
            var path = segments[k].AddComponent<SplinePath>();
            // Each segment starts where the previous one ends: k = 1 gives z = 50, 75 and 100, and
            // the three together cover 0 to 150.
            path.SetPoints(new[] { Point(50f * k), Point(50f * k + 25f), Point(50f * k + 50f) });
        }
        var holder = new GameObject(g, "PartPlacementPositions", root.Transform);
        for (int i = 0; i < PositionNames.Length; i++)
        {
            var position = new GameObject(g, PositionNames[i], holder.Transform);
            // Spaced 5 units apart from z = 10; the six default names end at z = 35, all within
            // the first segment.
            position.Transform.Position = new Vector3(0f, 0f, 10f + 5f * i);
            new GameObject(g, "Rival", position.Transform).Transform.LocalPosition = new Vector3(2.12f, 0f, 0f);
        }
        var start = new GameObject(g, "StartPoint", root.Transform);
        // A turned start point lets a test tell its rotation from the default one.
        start.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        root.AddComponent<LevelPaths>(lp => lp.levelPaths = new Paths
        {
            path = segments,
            partPlacementPositions = holder.Transform,
            startPoint = start.Transform,
        });
        return root;
    });

    static SplinePoint Point(float z) => new(new Vector3(0f, 0f, z));

    public HashSet<string> ScreensShown() => Gm.Screens!.ScreensShown().ToHashSet();

    public void WinLevel()
    {
        // Sets the outcome directly instead of driving to the finish; it must precede the call
        // below so the screen opens with the win already recorded.
        Gm.currentStatus = GameManagerLocal.GameStatus.win;
        Gm.ShowCompleteScreen();
    }
}
