using BenchmarkDotNet.Attributes;
using LaneRally.Engine;
using LaneRally.Game;
using LaneRally.Game.Menus;
using LaneRally.Game.Vehicle;

namespace LaneRally.Benchmarks;

/// <summary>
/// The autopilot on the longest level (14) at full content, racing: its own share of a frame (looking at the scene and
/// queuing input, on one frame's scene), the frame it drives, and the same race with its finger held still. Each
/// iteration starts a fresh level and lets the autopilot press START and race a few seconds before measuring.
/// </summary>
[MemoryDiagnoser]
public class AutopilotFrameBenchmarks
{
    Engine.Game _game = null!;
    IAutopilot _pilot = null!;
    ScriptedInputSource _input = null!;
    readonly List<InputEvent> _drained = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-autopilot-bench");

    [IterationSetup]
    public void StartLevel()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 3 });
        var input = _input = new ScriptedInputSource();
        _game.Input.Source = input;
        GameContent.Register(_game);
        GameManager.CurrentLevel = 14;
        _pilot = GameContent.CreateAutopilot(_game, input)!;
        _pilot.SetActive(true);
        _game.LoadSceneImmediate("GamePlay");
        for (int i = 0; i < 600; i++) Frame(); // the start screen, START, the countdown and 5 s of racing
        if (_game.FindObjectOfType<Player>() is not { gameStarted: true, isCompleted: false })
            throw new InvalidOperationException("the autopilot did not start the race");
    }

    /// <summary>The autopilot alone: it looks at the scene and queues its input, which is taken away unread.</summary>
    [Benchmark(Description = "autopilot: its look and input on a level 14 race"), InvocationCount(600)]
    public void Look()
    {
        _pilot.Drive();
        _input.Drain(_drained);
        _drained.Clear();
    }

    /// <summary>The autopilot looks at the scene and queues its input, then the frame runs.</summary>
    [Benchmark(Description = "frame: level 14 racing under the autopilot"), InvocationCount(600)]
    public void Frame() { _pilot.Drive(); _game.Step(1f / 60f); }

    /// <summary>The same race after the same start with the finger left where the autopilot held it: the difference is the autopilot's share.</summary>
    [Benchmark(Baseline = true, Description = "frame: level 14 racing, the finger held still"), InvocationCount(600)]
    public void FrameWithoutPilot() => _game.Step(1f / 60f);
}
