using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>A fresh save in its own data directory, on the real gameplay scene of a level, its first frames run.</summary>
internal static class RaceStartScene
{
    /// <param name="menu">Registers a bare main menu, so HOME has somewhere to go.</param>
    public static Engine.Game Open(string dir, ScriptedInputSource input, int level = 1, int seed = 3, bool menu = false)
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = dir, Seed = seed });
        Engine.Game.Current = game;
        game.Input.Source = input;
        Vekt_SaveLoad.InitializeGame(game);
        GameManager.Initialized = true;
        GameManager.CurrentLevel = level;
        game.RegisterScene(GamePlayScene.Name, GamePlayScene.BuildIndex, GamePlayScene.Build);
        if (menu) game.RegisterScene(MainMenuScene.Name, MainMenuScene.BuildIndex, _ => { });
        game.LoadSceneImmediate(GamePlayScene.Name);
        game.RunFrames(3);
        return game;
    }
}
