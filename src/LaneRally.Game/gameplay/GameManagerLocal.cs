using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Gameplay;

/// <summary>
/// The controller of the gameplay scene: chooses and builds the level, holds the run status, handles the crash and
/// the revive with its landing and blinking, ends the level (win or lost screen, the next level unlocked, a car
/// offered for coins), moves on, restarts or goes home, and keeps the coin sound and the run-time counter.
/// This file holds the shared state, start-up and the frame; the rest lives beside it in GameManagerLocal.Score.cs,
/// .Finish.cs (who won, the end screens), .Crash.cs (crash and revive), .CarOffer.cs, .Flow.cs (next, restart,
/// home), .Adverts.cs and .Coins.cs (the coin sound).
/// </summary>
public partial class GameManagerLocal : Component
{
    /// <summary>Run status; set once per scene.</summary>
    public enum GameStatus { none = 0, win = 1, lost = 2 }

    /// <summary>The controller of the loaded gameplay scene of the game running on this thread.</summary>
    public static GameManagerLocal? instance => TheOne<GameManagerLocal>.In(Running.Game);
    /// <summary>The controller of <paramref name="game"/>'s loaded gameplay scene.</summary>
    public static GameManagerLocal? Of(Engine.Game game) => TheOne<GameManagerLocal>.In(game);

    /// <summary>
    /// The race's own draws (where its pickups, parts and crystals lie), started from the game's source as the scene
    /// is made. What the player does before START (collecting the daily bonus, which draws the challenges, or how long
    /// they wait) never changes the race; two races of one session still differ.
    /// </summary>
    public GameRandom RaceRandom
    {
        get
        {
            if (_raceRandom == null)
            {
                _raceRandom = new GameRandom(Game.Random.Range(0, int.MaxValue));
                _rivalSeed = Game.Random.Range(0, int.MaxValue);
            }
            return _raceRandom;
        }
    }
    GameRandom? _raceRandom;
    int _rivalSeed, _rivalsMade;

    /// <summary>The race's draws in <paramref name="game"/>; the game's own source in a scene without a race.</summary>
    public static GameRandom RaceRandomOf(Engine.Game game) => Of(game)?.RaceRandom ?? game.Random;

    /// <summary>
    /// The next rival's own source: rivals are made at START, each on a stream of the race's seed, so neither the
    /// wait before START nor the draws of the road ahead shift how they drive.
    /// </summary>
    public GameRandom NewRivalRandom()
    {
        _ = RaceRandom;
        return new GameRandom(unchecked(_rivalSeed + 104_729 * ++_rivalsMade));
    }

    // ---- singleton and level
    /// <summary>One level template per level (its root carries <see cref="LevelPaths"/>), by zero-based level index.</summary>
    public Prefab[] pathManager = Array.Empty<Prefab>();
    public LevelPaths? currentPath;
    /// <summary>Zero-based index of the level played; the scene's own value is a level number used while the run record has none.</summary>
    public int currentLevel;
    public int PlayableLevels = 14;
    public int selectedCar;
    public int aiCarIndex;
    /// <summary>Where the next generated road segment starts.</summary>
    public SplinePoint lastPoint = new(Vector3.Zero);

    // ---- run state
    public GameStatus currentStatus;
    public bool crashed;
    public bool isPaused;
    public bool soundOn = true;
    public bool StartAI;

    // ---- statistics loaded at start-up
    public float maxDrift, overallDriftScore;
    public int crashTimes;
    public int dayNumber, lastDay;
    public float OverallAppRuntimeInSeconds;
    public bool mustangUn, jeepUn;

    // ---- tuning values
    public int numberOfPointsInRoadSegment;
    public int distanceMultiplier;
    public int sidesMultiplier;
    public int heightMultiplier;
    public int numberOfCitizenCars;
    public int speedOfCitizenCars;
    public int driftFuelAddition;
    public int numberOfDriftFuels;
    public int numberOfScoreMultipliers;
    public int numberOfCrystals;
    public int numberOfVehicleParts;
    public int scoreMultBonus;

    // ---- scene references
    public GameObject? Player;
    public GameObject? CitizenCarPool;
    public GameObject? Canvas;
    public GameObject? LoadingPanel;
    public TweenAnimation? coinForAnimation;
    public Slider? LevelProgressSlider, LevelProgressSliderAI, PartsProgress;
    public Text? PartsProgressCount;
    public GameObject? GamePlayObjects;
    public AudioSource? BgGpSound, partCollectSound, partPlacedSound, diamondCollectSound, coinCollectSound, destroySound, hitSound;

    PlayerCar? _car;
    CanvasScript? _canvas;

    /// <summary>The player car's controller.</summary>
    public PlayerCar? Car => _car != null && !_car.IsDestroyed ? _car : _car = Player?.GetComponent<PlayerCar>();

    /// <summary>The screen layer.</summary>
    public CanvasScript? Screens => _canvas != null && !_canvas.IsDestroyed ? _canvas : _canvas = Canvas?.GetComponent<CanvasScript>();

    // ------------------------------------------------------------------ start-up

    protected override void Awake()
    {
        var game = Game;
        _ = RaceRandom; // drawn as the scene is made, before any input
        if (!GameManager.Of(Game).Initialized) InitializeGame();
        EnsureCarList();

        OverallAppRuntimeInSeconds = StoredKeys.OverallAppRuntimeInSeconds.Read(game, (int)OverallAppRuntimeInSeconds);
        soundOn = StoredKeys.Sound.Read(game, true);
        stopScore = 0;
        maxScore = StoredKeys.MaxScore.Read(game, maxScore);
        maxDrift = StoredKeys.MaxDrift.Read(game, maxDrift);
        overallDriftScore = StoredKeys.OverallDriftScore.Read(game, overallDriftScore);
        crashTimes = StoredKeys.CrashTimes.Read(game, crashTimes);
        dayNumber = StoredKeys.DayNumber.Read(game, dayNumber);
        lastDay = StoredKeys.LastDay.Read(game, lastDay);
        if (StoredKeys.MustangUnlocked.Exists(game)) mustangUn = true;
        if (StoredKeys.JeepUnlocked.Exists(game)) jeepUn = true;

        int n = GameManager.Of(Game).CurrentLevel >= 1 ? GameManager.Of(Game).CurrentLevel : currentLevel;
        n = UnlockedLevel(n);
        currentLevel = n - 1;
        StoredKeys.LastPlayedLevel.Write(game, n);

        selectedCar = OwnedCar(GameManager.Of(Game).CurrentPlayer);
        aiCarIndex = game.Random.Range(0, 10);

        Game.Context<TheOne<GameManagerLocal>>().Value = this;

        if (currentLevel >= 0 && currentLevel < pathManager.Length && pathManager[currentLevel] != null)
            currentPath = Instantiate(pathManager[currentLevel], GamePlayObjects?.Transform)?.GetComponent<LevelPaths>();
        else
            game.Log.Warning($"No level template for level {n}; the scene holds {pathManager.Length}.");

        lastPoint = lastPoint with { Position = Vector3.Zero };
    }

    /// <summary>Level <paramref name="n"/> if the save has unlocked it, else the highest unlocked level.</summary>
    int UnlockedLevel(int n)
    {
        int highest = SaveData.Of(Game).ReachedLevel(PlayableLevels);
        if (n <= highest || (GameManager.Of(Game).DeveloperChoice && n <= PlayableLevels)) return n;
        Game.Log.Warning($"Level {n} is not unlocked yet; playing level {highest}.");
        GameManager.Of(Game).CurrentLevel = highest;
        return highest;
    }

    /// <summary>Car <paramref name="car"/> if the save says it is unlocked, else the first car.</summary>
    int OwnedCar(int car)
    {
        var players = SaveData.Of(Game).Players;
        if (SaveData.Of(Game).Owns(car) || (GameManager.Of(Game).DeveloperChoice && players != null && car >= 0 && car < players.Count)) return car;
        Game.Log.Warning($"Car {car} is locked; driving car 0.");
        GameManager.Of(Game).CurrentPlayer = 0;
        StoredKeys.LastCarSelected.Write(Game, 0);
        return 0;
    }

    /// <summary>Loads the save file once for the run.</summary>
    public void InitializeGame()
    {
        Vekt_SaveLoad.InitializeGame(Game);
        GameManager.Of(Game).Initialized = true;
    }

    /// <summary>A gameplay scene started straight from a fresh save has no car list yet: it gets the catalogue's defaults.</summary>
    void EnsureCarList()
    {
        var record = SaveData.Of(Game);
        if (record.Players != null && record.Players.Count > 0) return;
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), Game);
    }

    protected override void OnEnable()
    {
        var ads = Game.Services.Ads;
        ads.AdsReady += OnAdsReady;
        ads.AdsDidStart += OnAdsDidStart;
        ads.AdsDidFinish += OnAdsDidFinish;
    }

    protected override void OnDisable()
    {
        var ads = Game.Services.Ads;
        ads.AdsReady -= OnAdsReady;
        ads.AdsDidStart -= OnAdsDidStart;
        ads.AdsDidFinish -= OnAdsDidFinish;
    }

    protected override void OnDestroy()
    {
        var one = Game.Context<TheOne<GameManagerLocal>>();
        if (one.Value == this) one.Value = null;
    }

    protected override void Start()
    {
        var menuSound = Game.Find(ObjectNames.MainMenuSound);
        menuSound?.GetComponent<AudioSource>()?.Pause();

        string name = "gameplay_" + GameManager.Of(Game).CurrentLevel.ToString(CultureInfo.InvariantCulture) + "_started";
        Game.Services.Analytics.Send(name, name, currentLevel.ToString(CultureInfo.InvariantCulture));

        // Placements that are ready already count as announced.
        var ads = Game.Services.Ads;
        foreach (var placement in AdPlacements.All)
            if (ads.IsRewardedVideoReady(placement)) OnAdsReady(placement);
    }

    // ------------------------------------------------------------------ every frame

    /// <summary>The score reads the car's speed of this frame, so it runs after the car and its follower.</summary>
    public override UpdatePhase UpdatePhase => UpdatePhase.Follow;

    protected override void Update()
    {
        if (land) LandCar();
        ScoreStep();
    }

    // ------------------------------------------------------------------ application

    protected override void OnApplicationPause(bool paused) => StoreRuntime();

    protected override void OnApplicationQuit() => StoreRuntime();

    void StoreRuntime() => StoredKeys.OverallAppRuntimeInSeconds.Write(Game, GameMath.RoundToInt(OverallAppRuntimeInSeconds));
}
