using System.Collections;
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
/// </summary>
public class GameManagerLocal : Component
{
    /// <summary>Run status; set once per scene.</summary>
    public enum GameStatus { none = 0, win = 1, lost = 2 }

    public const string CarOfferLog = "Enable Car Unlocked. 00 : ";
    /// <summary>The decline button of the car offer, a child of <see cref="UnlockCarObjects"/>.</summary>
    public const string NoThanksButtonName = ObjectNames.NoThanksButton;
    /// <summary>Car-list index of the car the player must own before level 9.</summary>
    public const int GarageCarIndex = 4;
    public const int GarageLevel = 9;

    /// <summary>The controller of the loaded gameplay scene of the game running on this thread.</summary>
    public static GameManagerLocal? instance => TheOne<GameManagerLocal>.In(Running.Game);
    /// <summary>The controller of <paramref name="game"/>'s loaded gameplay scene.</summary>
    public static GameManagerLocal? Of(Engine.Game game) => TheOne<GameManagerLocal>.In(game);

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
    public float score;
    public float maxScore;
    public int stopScore = 1;
    public float keepDriftScore;
    public bool land;
    public float y, desiredY;
    public bool checkCoinCall;
    public int carPrice = 400;
    public int carIndex = 1;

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
    public GameObject? StopIntractingPanel;
    public GameObject? UnlockCarObjects;
    public GameObject? car2, car3, car4;
    public Button? buyButton;
    public AudioSource? BgGpSound, partCollectSound, partPlacedSound, diamondCollectSound, coinCollectSound, destroySound;

    /// <summary>The scoring rule of the run.</summary>
    public readonly Scoring scoring = new();

    bool _offer;
    /// <summary>Buy was pressed: the purchase runs to its end.</summary>
    bool _buying;
    Coroutine? _coinReset;
    Action? _stopLanding;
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

    void ScoreStep()
    {
        var car = Car;
        float dt = Time.DeltaTime;
        bool moving = car != null && stopScore == 1 && !crashed && !car.isCompleted
            && car.follower != null && car.follower.Enabled && car.follower.Follow && car.currentSpeed > 0f;
        var (points, drift) = scoring.Step(dt, moving, moving ? car!.currentSpeed * dt : 0f, moving && (car!.driftLeft || car.driftRight));
        score = Saturating.Add(score, points);
        keepDriftScore = Saturating.Add(keepDriftScore, drift);
    }

    /// <summary>The car's intro is over and it drives: the score counts and the rivals may go.</summary>
    public void RaceUnderway()
    {
        stopScore = 1;
        StartAI = true;
    }

    /// <summary>The car entered the finish: the run is won unless a rival finished first, and the end screen opens.</summary>
    public void CarFinished()
    {
        if (currentStatus == GameStatus.none) currentStatus = GameStatus.win;
        ShowCompleteScreen();
    }

    /// <summary>Run time (scaled seconds) at which the first rival reached the end of its road; negative until one does.</summary>
    public float rivalFinishedAt = -1f;

    /// <summary>A rival reached the end of its road: the run is lost unless it was already decided.</summary>
    public void RivalFinished()
    {
        if (currentStatus != GameStatus.none) return;
        currentStatus = GameStatus.lost;
        rivalFinishedAt = Time.TimeSeconds;
    }

    /// <summary>Seconds the first rival finished before now; null when no rival has.</summary>
    public float? RivalLead => rivalFinishedAt < 0f ? null : Time.TimeSeconds - rivalFinishedAt;

    // ------------------------------------------------------------------ crash and revive

    /// <summary>A rival hit the car with no heart left: the car is wrecked and the crash screen opens.</summary>
    public void Crashed()
    {
        Game.Services.Haptics.Pulse(HapticPulse.Default);
        crashed = true;
        keepDriftScore = 0f;

        Car?.Wreck();

        stopScore = 0;
        if (score > maxScore)
        {
            StoredKeys.MaxScore.Write(Game, score);
            maxScore = score;
        }
        crashTimes = Saturating.Add(crashTimes, 1);

        var screens = Screens;
        if (screens != null) StartCoroutine(screens.ShowCrashScreen());
        destroySound?.Play();
    }

    /// <summary>The revive video completed: the car comes back blinking, drops onto the road and drives on 1.5 s later.</summary>
    public void Continue()
    {
        crashed = false;
        BgGpSound?.Play();
        var car = Car;
        if (car?.carModel != null) desiredY = car.carModel.Transform.LocalPosition.Y;

        Invoke(nameof(LateStart), LateStart, 1.5f);
        StartCoroutine(modelBlick());

        if (car?.Revive(ReviveLift) is { } raised) y = raised;

        var screens = Screens;
        screens?.HideCrashScreen();
        screens?.pauseButton?.GameObject.SetActive(true);
    }

    /// <summary>How high above the road the revived body appears before it lands.</summary>
    public const float ReviveLift = 2f;

    /// <summary>1.5 s after the revive: the car moves again and starts landing.</summary>
    public void LateStart()
    {
        Car?.DriveOn();
        stopScore = 1;
        land = true;
    }

    /// <summary>One landing step: the body sinks a quarter of the way to the road.</summary>
    public void LandCar()
    {
        // The end of the landing is scheduled once, 1 s after it began; frames while paused add nothing.
        _stopLanding ??= StopLanding;
        if (!IsInvoking(nameof(StopLanding))) Invoke(nameof(StopLanding), _stopLanding, 1f);
        Car?.SetBodyHeight(y);
        y += (desiredY - y) * 0.25f;
    }

    public void StopLanding() => land = false;

    /// <summary>The revived car blinks for about 4.2 s with its collider off, so rivals cannot hit it.</summary>
    public IEnumerator modelBlick()
    {
        var car = Car;
        if (car == null) yield break;
        yield return car.BlinkBody();
    }

    // ------------------------------------------------------------------ end of the level

    /// <summary>The car reached the finish: the win screen (unlocking the next level, maybe a car offer) or the lost screen.</summary>
    public void ShowCompleteScreen()
    {
        var screens = Screens;
        if (Of(Game) is { currentStatus: GameStatus.win })
        {
            screens?.ShowWinScreen();
            var record = SaveData.Of(Game);
            // the furthest level reached never passes the last level
            if (record.Level == currentLevel + 1 && record.Level < MenuSettings.LevelCount)
            {
                record.Level++;
                Vekt_SaveLoad.SaveProgress(Game);
            }
            StartCoroutine(EnableUnlockedCar());
        }
        else
        {
            screens?.ShowLostScreen();
        }
    }

    /// <summary>The cars offered after a win: after the level of index <c>AfterLevel</c>, car <c>Car</c> for <c>Price</c> coins.</summary>
    public static readonly (int AfterLevel, int Car, int Price)[] CarOffers = [(1, 1, 400), (3, 2, 600), (5, 3, 900)];

    /// <summary>After a win: the screen is blocked for 5 s; on the levels that offer a car the player can afford, the offer opens 3 s later.</summary>
    public IEnumerator EnableUnlockedCar()
    {
        StopIntractingPanel?.SetActive(true);
        _offer = false;
        GameObject? offered = null;
        foreach (var o in CarOffers)
        {
            if (o.AfterLevel != currentLevel) continue;
            (carPrice, carIndex, offered) = (o.Price, o.Car, o.Car switch { 1 => car2, 2 => car3, _ => car4 });
            _offer = true;
        }
        offered?.SetActive(true);

        yield return new WaitForSeconds(5f);

        Game.Log.Info(CarOfferLog + carIndex.ToString(CultureInfo.InvariantCulture));
        if (CarLocked(carIndex) && _offer && SaveData.Of(Game).Coins >= carPrice)
        {
            yield return new WaitForSeconds(3f);
            GamePlayObjects?.SetActive(false);
            UnlockCarObjects?.SetActive(true);
            if (buyButton != null)
            {
                var label = buyButton.Transform.ChildCount > 0 ? buyButton.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
                if (label != null) label.Value = NumberFormat.Plain(carPrice);
                buyButton.OnClick.RemoveListener(OnClickBuyCar);
                buyButton.OnClick.AddListener(OnClickBuyCar);
            }
        }
        else
        {
            StopIntractingPanel?.SetActive(false);
        }
    }

    bool CarLocked(int index)
    {
        var players = SaveData.Of(Game).Players;
        return players != null && index >= 0 && index < players.Count && players[index].Lock;
    }

    /// <summary>The buy button of the car offer: buys when the coins suffice, otherwise nothing happens.</summary>
    public void OnClickBuyCar()
    {
        if (_buying || SaveData.Of(Game).Coins < carPrice) return;
        _buying = true;
        StartCoroutine(waitForDeduction());
        if (buyButton != null) buyButton.Interactable = false;
        // The offer is decided: it can no longer be declined half-way.
        var decline = UnlockCarObjects?.Transform.Find(NoThanksButtonName)?.GameObject.GetComponent<Button>();
        if (decline != null) decline.Interactable = false;
    }

    /// <summary>The purchase: 3 s, coins taken and the car unlocked, 2 s, the car becomes the player's.</summary>
    public IEnumerator waitForDeduction()
    {
        yield return new WaitForSeconds(3f);
        var record = SaveData.Of(Game);
        record.Coins -= carPrice;
        if (record.Players != null && carIndex >= 0 && carIndex < record.Players.Count) record.Players[carIndex].Lock = false;
        Vekt_SaveLoad.SaveProgress(Game);

        yield return new WaitForSeconds(2f);
        GameManager.Of(Game).CurrentPlayer = carIndex;
        StoredKeys.LastCarSelected.Write(Game, carIndex);
        StopIntractingPanel?.SetActive(false);
        GamePlayObjects?.SetActive(true);
        UnlockCarObjects?.SetActive(false);
    }

    /// <summary>"No, thanks" on the car offer: the offer and the blocker go, the run's objects come back.</summary>
    public void DeclineCarOffer()
    {
        if (_buying) return;
        UnlockCarObjects?.SetActive(false);
        StopIntractingPanel?.SetActive(false);
        GamePlayObjects?.SetActive(true);
    }

    // ------------------------------------------------------------------ moving on

    void Unpause()
    {
        if (Of(Game) is { isPaused: true } paused)
        {
            Time.TimeScale = 1f;
            paused.isPaused = false;
        }
    }

    /// <summary>The next level (after the last comes the first); before level 9 without the fifth car, the garage.</summary>
    public void Next()
    {
        Unpause();
        LoadingPanel?.SetActive(true);
        Time.TimeScale = 1f;

        // from the level being played, also when no menu chose it (the run record then still says 0)
        int played = currentLevel + 1;
        GameManager.Of(Game).CurrentLevel = played < PlayableLevels ? played + 1 : 1;

        if (GameManager.Of(Game).CurrentLevel == GarageLevel && CarLocked(GarageCarIndex))
        {
            GameManager.Of(Game).ForceFullyToGaraj = true;
            LoadMainMenu();
        }
        else
        {
            Game.Services.Ads.ShowInterstitial();
            StartCoroutine(loadNextSceneDelay());
        }

        Game.Services.Analytics.Send("gameplay_to_next_level", "gameplay_to_next_level", currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reloads the gameplay scene 3 s after <see cref="Next"/>.</summary>
    public IEnumerator loadNextSceneDelay()
    {
        yield return new WaitForSeconds(3f);
        Game.LoadSceneAsync(Game.ActiveSceneName);
    }

    /// <summary>The same level again.</summary>
    public void Restart()
    {
        Unpause();
        Game.LoadSceneAsync(Game.ActiveSceneName);
    }

    /// <summary>Back to the main menu.</summary>
    public void Home()
    {
        Unpause();
        LoadMainMenu();
    }

    void LoadMainMenu()
    {
        if (Game.HasScene(nameof(Scenes.MainMenu))) Game.LoadScene((int)Scenes.MainMenu);
        else Game.Log.Warning("The main menu is not part of this build; staying here.");
    }

    // ------------------------------------------------------------------ adverts

    public void OnAdsReady(string placementId)
    {
        var screens = Screens;
        if (placementId == AdPlacements.RewardedVideo)
        {
            var b = screens?.continueButton?.GetComponent<Button>();
            if (b != null) b.Interactable = true;
        }
    }

    public void OnAdsDidStart(string placementId)
    {
        Time.TimeScale = 0f;
        Screens?.play?.SetActive(false);
    }

    /// <summary>The advert has closed: the game runs on, unless the player had paused it (then the pause panel's resume does).</summary>
    public void OnAdsDidFinish(string placementId)
    {
        Screens?.play?.SetActive(true);
        if (!isPaused) Time.TimeScale = 1f;
    }

    public void ShowRewardedVideoContinue() => Game.Services.Haptics.Pulse(HapticPulse.Selection);

    // ------------------------------------------------------------------ coin sound

    /// <summary>A coin: the sound rises a quarter tone-step per coin in a run of coins less than 2 s apart, up to 3.0.</summary>
    public void PlayCoinSound()
    {
        if (checkCoinCall)
        {
            if (coinCollectSound != null && coinCollectSound.Pitch < 3.0f) coinCollectSound.Pitch += 0.25f;
            StopCoroutine(_coinReset);
        }
        coinCollectSound?.Play();
        checkCoinCall = true;
        _coinReset = StartCoroutine(_checkCoinCall());
    }

    public IEnumerator _checkCoinCall()
    {
        yield return new WaitForSeconds(2f);
        checkCoinCall = false;
        if (coinCollectSound != null) coinCollectSound.Pitch = 1.0f;
    }

    // ------------------------------------------------------------------ application

    protected override void OnApplicationPause(bool paused) => StoreRuntime();

    protected override void OnApplicationQuit() => StoreRuntime();

    void StoreRuntime() => StoredKeys.OverallAppRuntimeInSeconds.Write(Game, GameMath.RoundToInt(OverallAppRuntimeInSeconds));
}
