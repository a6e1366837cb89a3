using BenchmarkDotNet.Attributes;
using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Benchmarks;

/// <summary>One save of the progress record, as it happens for every coin picked up during play.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBenchmarks
{
    string _dir = "";
    Engine.Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lanerally-bench-" + Guid.NewGuid().ToString("N"));
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Engine.Game.Current = _game;
        Vekt_SaveLoad.InitializeGame(_game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), _game);
        SaveData.Instance.Level = 7;
        SaveData.Instance.Coins = 1234;
    }

    [Benchmark(Baseline = true)]
    public void SaveProgress()
    {
        SaveData.Instance.Coins++;
        Vekt_SaveLoad.SaveProgress(_game);
    }

    /// <summary>The record's serialisation and digest alone, without the file replace.</summary>
    [Benchmark]
    public string SaveDigestOnly() => Vekt_SaveLoad.HashGenerator(Vekt_SaveLoad.SaveObjectJSON());

    [GlobalCleanup]
    public void Cleanup()
    {
        Vekt_SaveLoad.FlushToDisk();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
