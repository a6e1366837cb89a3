using System.Numerics;
using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally.Tests;

/// <summary>
/// The best run of a level, over whole headless races: a win is kept with its path, the next race of the level
/// replays it as a ghost that touches nothing, and a damaged record costs nothing but the ghost.
/// </summary>
public class BestRunTests : IDisposable
{
    const int Level = 1;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-bestrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    sealed record RaceLog(JsonObject Dump, Dictionary<int, Vector3> Car, Dictionary<int, Vector3> Ghost, bool HadGhost, List<string> Warnings, float FinishTime);

    /// <summary>One autopilot race of the level; the car's and the ghost's positions by frame of race time.</summary>
    static RaceLog Race(string dir, int seed = 1)
    {
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = Level, Seed = seed, DataDir = dir,
            Autopilot = true, StopOnResult = true, Seconds = 120,
        };
        var session = Sessions.Begin(options);
        var car = new Dictionary<int, Vector3>();
        var ghost = new Dictionary<int, Vector3>();
        bool hadGhost = false;
        float finish = 0f;
        while (!session.StopRequested)
        {
            session.Step(1 / 60f);
            var race = GameManagerLocal.instance?.GetComponent<GhostRace>();
            var body = GameManagerLocal.instance?.Car?.carModel;
            if (race is not { raceStarted: true } || body == null) continue;
            if (race.finished) finish = race.finishTime;
            int frame = (int)MathF.Round(race.raceTime * 60f);
            if (!race.finished) car[frame] = body.Transform.Position;
            if (race.ghost is { ActiveSelf: true } g)
            {
                ghost[frame] = race.GhostPosition;
                if (!hadGhost) // nothing on the ghost can touch or be touched: shapes and its tint only
                    Assert.All(g.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.True(c is MeshRenderer or RenderTint, c.GetType().Name));
                hadGhost = true;
            }
        }
        var warnings = session.Game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        return new RaceLog(session.FinishAndSnapshot(), car, ghost, hadGhost, warnings, finish);
    }

    static JsonNode Result(RaceLog r) => r.Dump["results"]!.AsArray().Single()!;

    string RecordFile => Path.Combine(_dir, BestRuns.FileName(Level));

    [Fact]
    public void A_win_is_kept_and_the_next_race_replays_it_as_a_ghost_that_touches_nothing()
    {
        var first = Race(_dir);
        Assert.Equal("win", (string)Result(first)["result"]!);
        Assert.False(first.HadGhost);
        var kept = BestRuns.Parse(File.ReadAllText(RecordFile), Level, out _)!;
        Assert.InRange(new FileInfo(RecordFile).Length, 100, 8_000);

        // the same race again, once with the record and once without: the ghost changes nothing in it
        string copy = _dir + "-nogh";
        CopyDir(_dir, copy);
        File.Delete(Path.Combine(copy, BestRuns.FileName(Level)));
        var withGhost = Race(_dir);
        var without = Race(copy);
        try { Directory.Delete(copy, true); } catch (IOException) { }
        Assert.True(withGhost.HadGhost);
        Assert.False(without.HadGhost);
        foreach (var key in new[] { "result", "atTime", "score", "PlayerHealth", "partsProgress" })
            Assert.Equal(Result(without)[key]!.ToJsonString(), Result(withGhost)[key]!.ToJsonString());
        Assert.Equal(without.Dump["state"]!["saveData"]!.ToJsonString(), withGhost.Dump["state"]!["saveData"]!.ToJsonString());

        // the ghost drives where the recorded car drove, frame by frame
        var errors = withGhost.Ghost.Where(g => first.Car.ContainsKey(g.Key))
            .Select(g => Vector2.Distance(Flat(g.Value), Flat(first.Car[g.Key]))).ToList();
        Assert.True(errors.Count > 0.9 * first.Car.Count, $"ghost seen on {errors.Count} of {first.Car.Count} frames");
        float rms = MathF.Sqrt(errors.Average(e => e * e));
        Assert.True(rms < 0.2f && errors.Max() < 1f, $"ghost off the recorded path: rms {rms:0.000}, max {errors.Max():0.000}");

        // the record is the faster of the two wins (an equal time keeps the first: The_record_only_improves)
        Assert.True(withGhost.FinishTime > 0f);
        Assert.Equal(MathF.Min(kept.FinishTime, withGhost.FinishTime), BestRuns.Parse(File.ReadAllText(RecordFile), Level, out _)!.FinishTime, 0.002f);

        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    }

    [Fact]
    public void With_ghosts_switched_off_in_the_settings_the_record_is_kept_but_drives_no_ghost()
    {
        Race(_dir);
        File.WriteAllText(Path.Combine(_dir, LaneRally.Game.Settings.WindowSettings.FileName), "{\"width\":540,\"height\":960,\"ghosts\":false}");
        var race = Race(_dir);
        Assert.False(race.HadGhost);
        Assert.NotNull(BestRuns.Parse(File.ReadAllText(RecordFile), Level, out _));
    }

    [Theory]
    [InlineData("{\"format\":\"LaneRally best run\",\"version\":1,\"level\":1,\"car\":0,\"finishTime\":15,\"step\":0.2,\"dist")] // cut short
    [InlineData("{\"format\":\"LaneRally best run\",\"version\":1,\"level\":2,\"car\":0,\"finishTime\":0.3,\"step\":0.2,\"distance\":[0,1,2],\"offset\":[0,0,0]}")] // another level's
    [InlineData("{\"format\":\"something else\",\"level\":1}")] // foreign
    [InlineData("{\"format\":\"LaneRally best run\",\"version\":1,\"level\":1,\"car\":0,\"finishTime\":99,\"step\":0.2,\"distance\":[0,1,2],\"offset\":[0,0,0]}")] // path too short for its time
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_or_foreign_record_is_set_aside_and_costs_nothing_but_the_ghost(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(RecordFile, content);
        var race = Race(_dir);
        Assert.Equal("win", (string)Result(race)["result"]!);
        Assert.False(race.HadGhost);
        Assert.Contains(race.Warnings, w => w.Contains(BestRuns.FileName(Level)) && w.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(RecordFile + ".bad"));
        // the win of this race is the level's record now
        Assert.NotNull(BestRuns.Parse(File.ReadAllText(RecordFile), Level, out _));
    }

    [Theory]
    [InlineData(null, 2.8f, true)]  // the first win is the record
    [InlineData(2.8f, 2.5f, true)]  // a faster one replaces it
    [InlineData(2.8f, 2.8f, false)] // an equal one does not
    [InlineData(2.8f, 3f, false)]   // nor a slower one
    public void The_record_only_improves(float? stored, float offered, bool kept)
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 1 });
        BestRun Run(float t) => new(Level, 0, t, 1f, new[] { 0f, 50f, 90f, 100f }, new[] { 0f, 1f, -1f, 0f });
        if (stored is float s) BestRuns.Save(game, Run(s));
        Assert.Equal(kept, BestRuns.Offer(game, Run(offered), BestRuns.Load(game, Level)));
        Assert.Equal(kept ? offered : stored, BestRuns.Load(game, Level)!.FinishTime);
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
