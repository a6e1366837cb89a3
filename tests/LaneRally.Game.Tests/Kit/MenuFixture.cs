using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Content;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>
/// A data directory of its own and a game with the menu scenes (and a bare stand-in for the gameplay scene); the
/// game brings fresh save and run records.
/// </summary>
public abstract class MenuFixture : IDisposable
{
    public const string GamePlayStub = "GamePlayStub";
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lanerally-menus-" + Guid.NewGuid().ToString("N"));
    protected readonly ScriptedInputSource Input = new();
    protected Engine.Game Game;

    protected MenuFixture()
    {
        Game = NewRun();
    }

    /// <summary>A new run of the app on the same data directory (records reset as on a restart).</summary>
    protected Engine.Game NewRun()
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = Dir });
        Engine.Game.Current = game;
        game.Input.Source = Input;
        game.RegisterScene(SplashScene.Name, SplashScene.BuildIndex, SplashScene.Build);
        game.RegisterScene(MainMenuScene.Name, MainMenuScene.BuildIndex, MainMenuScene.Build);
        game.RegisterScene(LevelSelectionScene.Name, LevelSelectionScene.BuildIndex, LevelSelectionScene.Build);
        game.RegisterScene(MainMenuScene.GarageName, MainMenuScene.GarageBuildIndex, MainMenuScene.BuildGarage);
        game.RegisterScene(nameof(Scenes.GamePlay), (int)Scenes.GamePlay, g => _ = new GameObject(g, GamePlayStub));
        Game = game;
        return game;
    }

    protected string SavePath => Path.Combine(Dir, Vekt_SaveLoad.FileName);

    /// <summary>Loads a scene and runs its first frame (scene start).</summary>
    protected void Open(string scene)
    {
        Game.LoadSceneImmediate(scene);
        Frame();
    }

    protected void Frame() => Game.Step(1f / 60f);
    protected void Frames(int n) => Game.RunFrames(n);

    protected Button? FindButton(string name) => UiSystem.For(Game).FindButton(name);
    protected Button Btn(string name) => FindButton(name) ?? throw new Xunit.Sdk.XunitException($"No visible button '{name}'.");
    protected bool Shown(string name) => FindButton(name) != null;

    /// <summary>Presses and releases a button by touch at its centre, as a player would.</summary>
    protected void Tap(string name) => Game.Tap(Btn(name));

    protected string TextOf(string objectName) => Game.ActiveNamed(objectName).Text();

    protected GameObject Obj(string name) => Game.Named(name);

    protected IReadOnlyList<AnalyticsEvent> Events => ((RecordingAnalyticsService)Game.Services.Analytics).Events;
    protected RecordingAdService Ads => (RecordingAdService)Game.Services.Ads;
    protected List<string> EventNames => Events.Select(e => e.SceneName).ToList();

    protected T Component<T>() where T : class => Game.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>A saved game from an earlier run: balances and the lock of each default car.</summary>
    protected void WriteSave(int level = 1, int coins = 0, int diamonds = 0, params int[] unlocked)
    {
        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        var save = SaveData.Instance;
        (save.Level, save.Coins, save.Diamonds) = (level, coins, diamonds);
        foreach (var i in unlocked) save.Players[i].Lock = false;
        Vekt_SaveLoad.SaveProgress(game);
        game.Prefs.Flush();
        NewRun();
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
