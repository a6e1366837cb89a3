using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Display;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Menus;

/// <summary>
/// The hub between levels: starts the run's persistence if needed, reconciles the saved cars, chooses the level and
/// car of the next run, shows the level, and hosts the car selection as a panel of this scene.
/// </summary>
public sealed class Vekt_MainMenu : Component
{
    /// <summary>Name of the object that carries the menu music.</summary>

    /// <summary>Scene loaded by the play button.</summary>
    public Scenes NextScene = Scenes.GamePlay;
    /// <summary>The car selection of this scene.</summary>
    public Vekt_PlayerSelection playerSelection = null!;
    public GameObject HelpScreen = null!;
    /// <summary>Quit confirmation, shown by the back control when nothing is open over the menu.</summary>
    public GameObject ExitDialogue = null!;
    /// <summary>The car selection panel; while it is open the back key does nothing here.</summary>
    public GameObject CatSelectionScreen = null!;
    public GameObject LoadingScreen = null!;
    public Text levelText = null!;
    /// <summary>Active exactly while the car selection is open.</summary>
    public GameObject[] enableObjectsForPlayerSelection = [];
    /// <summary>Active exactly while the car selection is closed.</summary>
    public GameObject[] disableObjectsForPlayerSelection = [];
    /// <summary>Opens the car selection at scene start even when not forced (the car selection scene).</summary>
    public bool OpenPlayerSelectionAtStart;
    /// <summary>Addresses opened in the browser; a button without its address is not shown.</summary>
    public MenuLinks Links = MenuLinks.Default;

    protected override void Awake()
    {
        var ads = Game.Services.Ads;
        ads.ShowBanner(nameof(PlaceholderName.MM));
        ads.ShowInterstitial();

        GameSound.Apply(Game);
        var music = Game.Find(ObjectNames.MainMenuSound)?.GetComponent<AudioSource>();
        if (music != null && !music.IsPlaying) music.Play();
    }

    protected override void Start()
    {
        MenuRun.ResumeClock(Game);
        MenuRun.EnsureInitialized(Game);
        HelpScreen.SetActive(false);
        ExitDialogue.SetActive(false);

        playerSelection.CheckSaveDataPlayers();

        if (GameManager.Of(Game).CurrentLevel == 0) GameManager.Of(Game).CurrentLevel = StoredLevel();
        GameManager.Of(Game).CurrentPlayer = StoredCar();

        if (GameManager.Of(Game).ForceFullyToGaraj || OpenPlayerSelectionAtStart) EnablePlayerSelection(true);

        MenuRun.Send(Game, "main_menu_started", "started");
    }

    protected override void Update()
    {
        levelText.Value = "Level # " + GameManager.Of(Game).CurrentLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The back control with nothing open over the menu (the panels over it close themselves first): asks to quit.
    /// Not while the car selection is open (its BACK answers) or the next scene loads.
    /// </summary>
    public void Back()
    {
        if (CatSelectionScreen.ActiveInHierarchy || (LoadingScreen?.ActiveSelf ?? false)) return;
        ExitDialogue.SetActive(true);
    }

    /// <summary>Shows the loading screen and loads the next scene in the background.</summary>
    public void PlayBtn()
    {
        LoadingScreen.SetActive(true);
        MenuRun.LoadAsync(Game, NextScene);
        MenuRun.Send(Game, "main_menu_completed", "completed");
    }

    /// <summary>Opens (true) or closes the car selection panel and swaps the objects that go with it.</summary>
    public void EnablePlayerSelection(bool Status)
    {
        foreach (var o in enableObjectsForPlayerSelection) o.SetActive(Status);
        foreach (var o in disableObjectsForPlayerSelection) o.SetActive(!Status);
    }

    /// <summary>Opens the rate-us prompt of this scene (it only logs "Already Rated" once the player confirmed).</summary>
    public void ShowRateUs()
    {
        var rate = RateUs.Of(Game);
        if (rate == null) return;
        rate.ShowRateUs(true);
        // Rated already: the prompt stays shut, so the button takes the player to the rating page instead.
        if (rate.AlreadyRated && Links.RateUrl is { } url) Game.Services.App.OpenUrl(url);
    }

    /// <summary>The RATE button has something to do: the prompt is still open to a rating, or there is a page to rate on.</summary>
    public bool CanRate => RateUs.Of(Game) is not { } rate || !rate.AlreadyRated || Links.RateUrl != null;

    /// <summary>
    /// Wipes the progress: the save file is deleted and a fresh one written, the garage's cars go back to the locks of a
    /// first start, and the run and the stores forget the chosen level and car. The records of play go with it: the
    /// best runs (and so the ghosts), the stars and the first-race hints. The settings, XP and upgrades stay.
    /// </summary>
    public void ResetSaveData()
    {
        SaveData.SetOf(Game, new SaveData());
        Vekt_SaveLoad.DeleteProgress(Game);
        SaveData.SetOf(Game, new SaveData());
        Vekt_SaveLoad.LoadProgress(Game);

        playerSelection.RestoreConfiguredLocks();
        playerSelection.CheckSaveDataPlayers();

        GameManager.Of(Game).CurrentLevel = 1;
        GameManager.Of(Game).CurrentPlayer = 0;
        Game.Prefs.DeleteKey(StoredKeys.LastPlayedLevel.Name);
        Game.Prefs.DeleteKey(StoredKeys.LastCarSelected.Name);

        BestRuns.DeleteAll(Game, MenuSettings.LevelCount);
        for (int i = 0; i < MenuSettings.LevelCount; i++) Game.Prefs.DeleteKey(StoredKeys.StarsEarned(i).Name);
        Game.SaveStore.DeleteKey(StoredKeys.FirstRaceHintsDone.Name);
        Game.SaveStore.DeleteKey(StoredKeys.BulldozerHintShown.Name);
        Game.SaveStore.Flush();
        Game.Prefs.Flush();
    }

    /// <summary>Opens the store page of the maker's other games.</summary>
    public void MoreFunBtn()
    {
        if (Links.MoreGamesUrl is { } url) Game.Services.App.OpenUrl(url);
    }

    /// <summary>Sound on for the whole game, stored under "sound" like the race's own switch.</summary>
    public void OnClickSoundOn() => GameSound.Set(Game, true);

    public void OnClickSoundOff() => GameSound.Set(Game, false);

    public void Exit() => Game.Services.App.Quit();

    /// <summary>
    /// "LastPlayedLevel" (default 1); a stored number outside the game's levels falls back to level 1, one beyond the
    /// saved progress to the furthest level reached.
    /// </summary>
    int StoredLevel()
    {
        int level = StoredKeys.LastPlayedLevel.Read(Game);
        if (level is < 1 or > MenuSettings.LevelCount)
        {
            Game.Log.Warning($"Stored level {level} is not a level of this game; offering level 1.");
            return 1;
        }
        int reached = SaveData.Of(Game).ReachedLevel(MenuSettings.LevelCount);
        if (level <= reached) return level;
        Game.Log.Warning($"Stored level {level} is beyond the saved progress; offering level {reached}.");
        return reached;
    }

    /// <summary>"LastCarSelected" (default 0); an index outside the configured cars, or a car the save keeps locked, falls back to car 0.</summary>
    int StoredCar()
    {
        int car = StoredKeys.LastCarSelected.Read(Game);
        var cars = playerSelection.Players;
        if (car < 0 || car >= cars.Length)
        {
            Game.Log.Warning($"Stored car {car} is not a car of this game; using car 0.");
            return 0;
        }
        if (cars[car].Locked)
        {
            Game.Log.Warning($"Stored car {car} is locked in the save; using car 0.");
            return 0;
        }
        return car;
    }
}
