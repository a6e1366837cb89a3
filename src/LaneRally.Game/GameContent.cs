using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game.Content;

namespace LaneRally.Game;

/// <summary>What the hosts need of the game: its scenes, the first scene, and a snapshot of its state.</summary>
public static class GameContent
{
    /// <summary>Registers every scene of the game with <paramref name="game"/>.</summary>
    public static void Register(Engine.Game game)
    {
        game.RegisterScene(PlaceholderScene.Name, PlaceholderScene.BuildIndex, PlaceholderScene.Build);
    }

    public static string FirstScene => PlaceholderScene.Name;

    /// <summary>Applies command-line choices (level, car) before the first scene loads.</summary>
    public static void ApplyRunChoices(Engine.Game game, int? level, int? car) { _ = game; _ = level; _ = car; }

    /// <summary>The autopilot for <paramref name="game"/>, driving through <paramref name="input"/>; null until the game has one.</summary>
    public static IAutopilot? CreateAutopilot(Engine.Game game, ScriptedInputSource input) { _ = game; _ = input; return null; }

    /// <summary>The game's part of a state dump.</summary>
    public static JsonObject DescribeState(Engine.Game game)
    {
        _ = game;
        return new JsonObject();
    }
}
