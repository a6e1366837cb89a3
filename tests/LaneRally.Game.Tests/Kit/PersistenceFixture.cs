using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>A data directory of its own and a game on it; each new game is a fresh run of the app.</summary>
public abstract class PersistenceFixture : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lanerally-persist-" + Guid.NewGuid().ToString("N"));

    /// <summary>A new run of the app on the same data directory.</summary>
    protected Engine.Game NewRun()
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = Dir });
        return game;
    }

    protected string SavePath => Path.Combine(Dir, Vekt_SaveLoad.FileName);
    protected string SaveText { get => File.ReadAllText(SavePath); set => File.WriteAllText(SavePath, value); }

    /// <summary>A saved game: level 4, 250 coins, 9 crystals, Elegant and Sports unlocked.</summary>
    protected void WriteSavedGame()
    {
        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        var save = SaveData.Instance;
        save.Level = 4;
        save.Coins = 250;
        save.Diamonds = 9;
        save.Players[2].Lock = false;
        Vekt_SaveLoad.SaveProgress(game);
    }

    protected static void AssertSavedGameValues()
    {
        var save = SaveData.Instance;
        Assert.Equal((4, 250, 9), (save.Level, save.Coins, save.Diamonds));
        Assert.Equal(new[] { "Elegant", "Mustang", "Sports", "HotRod", "SUV", "Jeep" }, save.Players.Select(p => p.Name));
        Assert.Equal(new[] { false, true, false, true, true, true }, save.Players.Select(p => p.Lock));
    }

    protected static void AssertFresh()
    {
        var save = SaveData.Instance;
        Assert.Equal((1, 0, 0), (save.Level, save.Coins, save.Diamonds));
        Assert.Empty(save.Players);
    }

    /// <summary>The file on disk loads in a new run without any warning.</summary>
    protected void AssertFileLoadsCleanly()
    {
        var game = NewRun();
        Vekt_SaveLoad.InitializeGame(game);
        Assert.Equal(new[] { new LogLine(LogLevel.Info, Vekt_SaveLoad.LoadLine + SavePath) }, game.Log.Lines);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
