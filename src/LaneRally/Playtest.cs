using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using LaneRally.Game;

namespace LaneRally;

/// <summary>How one headless race of the play-test ended.</summary>
public sealed record PlaytestRun(int Level, int Seed, AutopilotMode Strategy, bool Won, double Time, double Parts, double PartsMax, string? Error = null);

/// <summary>
/// Plays every level × seed × strategy headless, each with a fresh data directory (so every race starts from a new
/// save), a few at a time, and prints the win table. A race is a game of its own on one thread of this process, or,
/// with --isolate, a headless process of this executable; both give the same table.
/// </summary>
public static class Playtest
{
    /// <summary>Longest race a run may take, in seconds of run time; a run still going then counts as lost.</summary>
    const float RunLimit = 400f;

    public static int Run(RunOptions options, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        var runs = Races(options);
        foreach (var r in runs.Where(r => r.Error != null))
            errors.WriteLine($"playtest: level {r.Level} seed {r.Seed} {r.Strategy.Name()}: {r.Error}");
        output.Write(Table(runs, options.PlaytestStrategies, options.Car ?? 0, options.PlaytestSeeds, options.StartDelay));
        output.WriteLine($"{runs.Length} races in {clock.Elapsed.TotalSeconds:0} s ({options.Jobs} at a time, {(options.PlaytestIsolate ? "a process each" : "one process")}).");
        return runs.Any(r => r.Error != null) ? 1 : 0;
    }

    /// <summary>Plays every race of the options' table, <see cref="RunOptions.Jobs"/> at a time, in table order.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The playtest keeps its races' data folders and dumps in a temporary folder of its own.")]
    internal static PlaytestRun[] Races(RunOptions options)
    {
        var root = Path.Combine(Path.GetTempPath(), "lanerally-playtest-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var jobs = new List<(int Level, int Seed, AutopilotMode Strategy)>();
        foreach (var level in options.PlaytestLevels)
            foreach (var strategy in options.PlaytestStrategies)
                for (int seed = 1; seed <= options.PlaytestSeeds; seed++)
                    jobs.Add((level, seed, strategy));
        var runs = new PlaytestRun[jobs.Count];
        try
        {
            // The long races (the late levels) start first and each worker takes one race at a time, so no core idles at the end.
            var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].Level).ToList();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, i =>
            {
                var (level, seed, strategy) = jobs[i];
                runs[i] = options.PlaytestIsolate
                    ? RunInProcessOfItsOwn(root, level, seed, strategy, options)
                    : RunInThisProcess(root, level, seed, strategy, options);
            });
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return runs;
    }

    /// <summary>One race as a game of its own on this thread, as the headless host would play it.</summary>
    static PlaytestRun RunInThisProcess(string root, int level, int seed, AutopilotMode strategy, RunOptions table)
    {
        var dir = Path.Combine(root, $"L{level}-S{seed}-{strategy.Name()}");
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = level, Seed = seed, Autopilot = true, AutopilotMode = strategy,
            StopOnResult = true, Seconds = RunLimit, DataDir = Path.Combine(dir, "data"), Car = table.Car, Fps = table.Fps,
            StartDelay = table.StartDelay,
        };
        using var err = new StringWriter();
        try
        {
            var session = new GameSession(options, Array.Empty<ScriptCommand>(), err, logToConsole: false);
            session.Start();
            float dt = 1f / options.Fps;
            try
            {
                while (!session.StopRequested) session.Step(dt);
            }
            finally { session.Finish(); }
            // read as the state dump's text, as a race in a process of its own is read
            return Read(level, seed, strategy, JsonNode.Parse(session.Snapshot().ToJsonString())!);
        }
        catch (Exception e)
        {
            return new PlaytestRun(level, seed, strategy, false, 0, 0, 0, $"{e.GetType().Name}: {e.Message} {err.ToString().Trim()}".Trim());
        }
    }

    /// <summary>One race as a headless process of this executable.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The playtest keeps its races' data folders and dumps in a temporary folder of its own.")]
    static PlaytestRun RunInProcessOfItsOwn(string root, int level, int seed, AutopilotMode strategy, RunOptions table)
    {
        var dir = Path.Combine(root, $"L{level}-S{seed}-{strategy.Name()}");
        Directory.CreateDirectory(dir);
        var dump = Path.Combine(dir, "state.json");
        var args = new List<string>
        {
            "--headless", "--scene", "GamePlay", "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autopilot", strategy.Name(), "--stop-on-result",
            "--seconds", RunLimit.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--dump-state", dump,
            "--fps", table.Fps.ToString(CultureInfo.InvariantCulture),
        };
        if (table.Car is int k) { args.Add("--car"); args.Add(k.ToString(CultureInfo.InvariantCulture)); }
        if (table.StartDelay is float d) { args.Add("--start-delay"); args.Add(d.ToString(CultureInfo.InvariantCulture)); }
        var start = SelfStart(args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both streams are drained so a chatty child never blocks on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        _ = stdout.Result;
        string err = stderr.Result;
        if (process.ExitCode != 0 || !File.Exists(dump))
            return new PlaytestRun(level, seed, strategy, false, 0, 0, 0, $"exit code {process.ExitCode}: {err.Trim()}");
        return Read(level, seed, strategy, JsonNode.Parse(File.ReadAllText(dump))!);
    }

    /// <summary>The outcome of one race from its state dump: the first result, or a loss when the race never ended.</summary>
    public static PlaytestRun Read(int level, int seed, AutopilotMode strategy, JsonNode dump)
    {
        var result = dump["results"]?.AsArray().FirstOrDefault();
        if (result == null)
            return new PlaytestRun(level, seed, strategy, false, (double?)dump["unscaledTime"] ?? 0, 0, 0);
        return new PlaytestRun(level, seed, strategy,
            (string?)result["result"] == "win",
            (double?)result["atTime"] ?? 0,
            (double?)result["partsProgress"] ?? 0,
            (double?)result["partsProgressMax"] ?? 0);
    }

    /// <summary>This executable started again with <paramref name="args"/> (through the dotnet host when run as a dll).</summary>
    static ProcessStartInfo SelfStart(List<string> args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Playtest).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// One row per level, one column group per strategy: wins out of the seeds, the mean finish time of the wins
    /// (seconds of run time from the scene's start, the countdown included) and the mean parts collected of all races.
    /// </summary>
    public static string Table(IReadOnlyList<PlaytestRun> runs, IReadOnlyList<AutopilotMode> strategies, int car, int seeds, float? startDelay = null)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Car {car}, {seeds} seeds a level");
        if (startDelay is float d) sb.Append(CultureInfo.InvariantCulture, $", holdkey and holdmouse press START {d:0.##} s after it shows");
        sb.Append(": wins / mean finish time of the wins (s) / mean parts collected\n\n");
        sb.Append("| level |");
        foreach (var s in strategies) sb.Append(CultureInfo.InvariantCulture, $" {s.Name()} wins | time | parts |");
        sb.Append("\n|---:|");
        foreach (var _ in strategies) sb.Append("---:|---:|---:|");
        sb.Append('\n');
        foreach (var level in runs.Select(r => r.Level).Distinct().Order())
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {level} |");
            foreach (var s in strategies)
            {
                var cell = runs.Where(r => r.Level == level && r.Strategy == s).ToList();
                var wins = cell.Where(r => r.Won).ToList();
                string time = wins.Count > 0 ? wins.Average(r => r.Time).ToString("0.0", CultureInfo.InvariantCulture) : "–";
                double max = cell.Count > 0 ? cell.Max(r => r.PartsMax) : 0;
                string parts = cell.Count > 0 ? cell.Average(r => r.Parts).ToString("0.0", CultureInfo.InvariantCulture) + "/" + max.ToString("0", CultureInfo.InvariantCulture) : "–";
                sb.Append(CultureInfo.InvariantCulture, $" {wins.Count}/{cell.Count} | {time} | {parts} |");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
