using BenchmarkDotNet.Attributes;
using LaneRally.Engine;
using LaneRally.Game;
using LaneRally.Game.Menus;
using LaneRally.Game.Vehicle;

namespace LaneRally.Benchmarks;

/// <summary>
/// One frame of the longest level (14) at full content, racing: the car holds the throttle with its rivals on the road.
/// Each iteration starts a fresh level, starts the race and drives 3 s before measuring 10 s of frames.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    Engine.Game _game = null!;
    ScriptedInputSource _input = null!;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-level-bench");

    [IterationSetup]
    public void StartLevel()
    {
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 3 });
        _input = new ScriptedInputSource();
        _game.Input.Source = _input;
        GameContent.Register(_game);
        GameManager.CurrentLevel = 14;
        _game.LoadSceneImmediate("GamePlay");
        for (int i = 0; i < 90; i++) _game.Step(1f / 60f);
        _game.FindObjectOfType<Player>()!.StartGame();
        _input.TouchDown(_game.Screen.Width * 0.5f, _game.Screen.Height * 0.4f);
        for (int i = 0; i < 300; i++) _game.Step(1f / 60f); // countdown and the first seconds of the race
    }

    [Benchmark(Description = "frame: level 14 racing"), InvocationCount(600)]
    public void Frame() => _game.Step(1f / 60f);
}
