/*
 * Starts each progression test with a loaded save record and the default cars, because the
 * constructor calls NewGame. Calling NewGame again replaces G but keeps the directory, so a test
 * can check what survives a restart; objects built on the earlier G do not carry over.
 */
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>A data directory of its own and a game on it with the save file loaded.</summary>
public abstract class ProgressionFixture : IDisposable
{
    protected const float Dt = 0.02f;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-prog-" + Guid.NewGuid().ToString("N"));
    protected Engine.Game G = null!;

    protected ProgressionFixture() => NewGame();

    /// <summary>A new run of the app on the same data directory.</summary>
    protected void NewGame()
    {
        G = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Engine.Game.Current = G;
        Vekt_SaveLoad.InitializeGame(G);
        GameManager.Initialized = true;
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), G);
    }

    protected void Run(float seconds) => G.RunFor(seconds, Dt);

    /// <summary>
    /// Reads the current record on each access, so it follows a NewGame.
    /// </summary>
    protected static int Crystals => SaveData.Instance.Diamonds;

    protected GameObject NewCanvas(out CanvasScript screens)
    {
        var canvas = new GameObject(G, "GameCanvas");
        canvas.AddComponent<Canvas>();
        RectTransform.Of(canvas).Stretch();
        // Attached after the canvas has been stretched, and handed out so tests can drive the
        // screens directly.
        screens = canvas.AddComponent<CanvasScript>();
        return canvas;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
