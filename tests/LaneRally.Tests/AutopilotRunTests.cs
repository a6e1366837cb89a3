using System.Text.Json.Nodes;

namespace LaneRally.Tests;

/// <summary>Whole races, headless: the autopilot plays through the player's input; a started car left alone loses.</summary>
public class AutopilotRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-race-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    JsonObject Race(int level, int seed, bool autopilot, string script = "")
    {
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = level, Seed = seed, DataDir = _dir,
            Autopilot = autopilot, StopOnResult = true, Seconds = 300,
        };
        var session = new GameSession(options, ScriptParser.Parse(script), new StringWriter());
        session.Start();
        while (!session.StopRequested) session.Step(1 / 60f);
        session.Finish();
        return session.Snapshot();
    }

    [Fact]
    public void Autopilot_wins_level_one_and_unlocks_level_two()
    {
        var dump = Race(level: 1, seed: 1, autopilot: true);
        var result = dump["results"]!.AsArray().Single()!;
        Assert.Equal("win", (string)result["currentStatus"]!);
        Assert.Equal(2, (int)dump["state"]!["saveData"]!["Level"]!);
        Assert.True((float)result["partsProgress"]! > 0);
    }

    [Fact]
    public void A_started_car_given_no_input_loses_to_the_rivals()
    {
        const string startOnly = "at 3 tap DailyBonusCollectButton\nat 4 tap DailyBonusCollectButton\nat 5 tap DailyBonusCollectButton\nat 7 tap PlayButton\n";
        var dump = Race(level: 14, seed: 2, autopilot: false, startOnly);
        Assert.Equal("lost", (string)dump["results"]!.AsArray().Single()!["currentStatus"]!);
        Assert.Equal(1, (int)dump["state"]!["saveData"]!["Level"]!);
    }
}
