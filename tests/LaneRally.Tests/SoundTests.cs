using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using LaneRally.Game.Common;

namespace LaneRally.Tests;

/// <summary>
/// A test that records what the window plays through a PulseAudio null sink; skipped without a display, without
/// pulseaudio, parec (pulseaudio-utils) or sox, or when no sound server can start here.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        var missing = TestDisplay.Shared.Missing;
        if (missing != null) { Skip = "needs Xvfb or a display: " + missing; return; }
        var tools = new[] { "pulseaudio", "parec", "pactl", "sox" }.Where(t => WindowTests.FindOnPath(t) == null).ToList();
        if (tools.Count > 0) { Skip = $"needs {string.Join(", ", tools)} (apt-get install pulseaudio pulseaudio-utils sox; .ci/run does)"; return; }
        if (NullSink.Shared.Error is { } error) Skip = "no sound server could start here: " + error;
    }
}

/// <summary>
/// A PulseAudio server of our own (its own runtime directory) with one null sink, "nul", whose monitor can be recorded.
/// Started once for the test run and stopped, by its process id, when the run ends.
/// </summary>
public sealed class NullSink
{
    static readonly Lazy<NullSink> Instance = new(() => new NullSink());
    public static NullSink Shared => Instance.Value;

    public string RuntimeDir { get; } = Path.Combine(Path.GetTempPath(), "lanerally-pulse-" + Guid.NewGuid().ToString("N")[..12]);
    public string? Error { get; }

    NullSink()
    {
        try
        {
            Directory.CreateDirectory(RuntimeDir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var (code, output) = Run("pulseaudio", 20_000, "-D", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=nul", "--load=module-native-protocol-unix");
            if (code != 0) { Error = $"pulseaudio exited with {code}: {output.Trim()}"; return; }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            var ready = Stopwatch.StartNew();
            while (Run("pactl", 5_000, "info").code != 0)
            {
                if (ready.Elapsed > TimeSpan.FromSeconds(10)) { Error = "pulseaudio started but does not answer pactl"; return; }
                Thread.Sleep(100); // the daemon is coming up; this waits for a server, not for the game
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Error = e.Message;
        }
    }

    /// <summary>The environment a client of this server needs.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment.Remove("PULSE_SERVER");
    }

    void Stop()
    {
        try
        {
            var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
            if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
                using (var p = Process.GetProcessById(pid)) p.Kill();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { }
        try { Directory.Delete(RuntimeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public (int code, string output) Run(string tool, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return (-1, $"{tool} did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// The window's sounds, recorded for real from a null sink while the game runs a script: a race is heard and its coins
/// stand out, nothing clips, and with the sound switched off a race, a restart and a revive are silent.
/// </summary>
[Collection(RealTimeSound.Name)]
[Trait("Category", "Sound")]
public class SoundTests : IDisposable
{
    const int Rate = 44100;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-sound-" + Guid.NewGuid().ToString("N"));

    public SoundTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A data directory with today's daily bonus taken (so the race can start at once) and the sound switch stored.</summary>
    string Prepare(bool sound)
    {
        var data = Path.Combine(_dir, "data");
        var session = Sessions.Begin(new RunOptions { Headless = true, Scene = "GamePlay", Level = 5, Seed = 1, DataDir = data },
            "at 3 tap DailyBonusCollectButton\n");
        while (session.Game.Time.UnscaledTime < 10f) session.Step(1 / 60f);
        session.Game.SaveStore.Save("sound", sound);
        session.Finish();
        return data;
    }

    sealed record Recording(string Raw, DateTime MarkUtc, double MarkAt, JsonNode Dump, string Output);

    const string Format = "--format=s16le";

    /// <summary>
    /// Runs the window on level 5 with <paramref name="script"/> while parec records the null sink. parec leaves out
    /// what the sink plays as silence, so a faint noise (−70 dB) keeps the recording's clock running; a marker tone
    /// played just before the game starts ties the recording to the wall clock of the dump's sounds.
    /// </summary>
    Recording Record(string data, string script)
    {
        var scriptFile = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptFile, script);
        var raw = Path.Combine(_dir, "sound.raw");
        var dump = Path.Combine(_dir, "dump.json");
        var noise = Path.Combine(_dir, "noise.raw");
        var mark = Path.Combine(_dir, "mark.raw");
        string rate = Rate.ToString(CultureInfo.InvariantCulture);
        string[] rawOut = ["-r", rate, "-c", "1", "-b", "16", "-e", "signed", "-t", "raw"];
        Sox([.. rawOut.Prepend("-n"), noise, "synth", "60", "whitenoise", "vol", "0.0003"]);
        Sox([.. rawOut.Prepend("-n"), mark, "synth", "0.2", "sine", "1000", "vol", "0.5"]);

        Process Pulse(string tool, params string[] args)
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            NullSink.Shared.Apply(psi);
            return Process.Start(psi)!;
        }
        string[] stream = ["-d", "nul", "--raw", Format, $"--rate={rate}", "--channels=1", "--latency-msec=20"];
        using var floor = Pulse("pacat", [.. stream.Prepend("-p"), noise]);
        using var parec = Pulse("parec", ["-d", "nul.monitor", "--raw", Format, $"--rate={rate}", "--channels=1", "--latency-msec=20"]);
        long recorded = 0;
        var copy = Task.Run(() =>
        {
            using var f = File.Create(raw);
            var buffer = new byte[8192];
            for (int n; (n = parec.StandardOutput.BaseStream.Read(buffer)) > 0;)
            {
                f.Write(buffer, 0, n);
                Interlocked.Add(ref recorded, n);
            }
        });
        // The marker waits until the floor noise is being recorded (a quarter second of it).
        var waiting = Stopwatch.StartNew();
        while (Interlocked.Read(ref recorded) < Rate / 2 && waiting.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        Assert.True(Interlocked.Read(ref recorded) >= Rate / 2, "parec records nothing from the null sink");
        var markUtc = DateTime.UtcNow;
        using (var marker = Pulse("pacat", [.. stream.Prepend("-p"), mark])) marker.WaitForExit(10_000);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(RunOptions).Assembly.Location, "--scene", "GamePlay", "--level", "5", "--seed", "1",
                                  "--script", scriptFile, "--data-dir", data, "--dump-state", dump })
            psi.ArgumentList.Add(a);
        NullSink.Shared.Apply(psi);
        TestDisplay.Shared.Apply(psi);
        string output;
        using (var game = Process.Start(psi)!)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(120_000)) { game.Kill(true); throw new TimeoutException("the game did not exit"); }
            output = stdout.Result + stderr.Result;
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}\n{output}");
        }
        // An interrupt, not a kill: parec writes out what it still holds.
        NullSink.Shared.Run("kill", 5_000, "-INT", parec.Id.ToString(CultureInfo.InvariantCulture));
        if (!parec.WaitForExit(10_000)) parec.Kill();
        copy.Wait(10_000);
        floor.Kill();

        var samples = Samples(raw);
        int at = Array.FindIndex(samples, x => Math.Abs(x) > 0.1f);
        Assert.True(at >= 0, "the marker tone is not in the recording: the recorder heard nothing");
        return new Recording(raw, markUtc, at / (double)Rate, JsonNode.Parse(File.ReadAllText(dump))!, output);
    }

    static float[] Samples(string raw)
    {
        var bytes = File.ReadAllBytes(raw);
        var s = new float[bytes.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        return s;
    }

    static void Sox(params string[] args)
    {
        var (code, output) = NullSink.Shared.Run("sox", 30_000, args);
        Assert.True(code == 0, "sox: " + output);
    }

    /// <summary>sox's stats of the recording, or of [from, from + length) seconds of it after <paramref name="effects"/>.</summary>
    Dictionary<string, double> Stats(Recording r, double from = 0, double length = 0, params string[] effects)
    {
        var args = new List<string> { "-t", "raw", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-e", "signed", "-b", "16", "-c", "1", r.Raw, "-n" };
        if (length > 0) args.AddRange(["trim", Seconds(from), Seconds(length)]);
        else if (from > 0) args.AddRange(["trim", Seconds(from)]);
        args.AddRange(effects);
        args.Add("stats");
        var (code, output) = NullSink.Shared.Run("sox", 30_000, args.ToArray());
        Assert.True(code == 0, "sox: " + output);
        var stats = new Dictionary<string, double>();
        if (!output.Contains("RMS lev dB")) throw new Xunit.Sdk.XunitException($"sox gave no stats ({new FileInfo(r.Raw).Length} bytes recorded): {output}\n{r.Output}");
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split("  ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) stats[parts[0]] = v;
        }
        return stats;
    }

    static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static DateTime Utc(JsonNode sound) =>
        DateTime.Parse((string)sound["utc"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();

    /// <summary>Where in the recording (seconds) a sound of the dump started, by the wall clock of its frame.</summary>
    static double InRecording(Recording r, JsonNode sound) => r.MarkAt + (Utc(sound) - r.MarkUtc).TotalSeconds;

    static List<JsonNode> Sounds(Recording r, string clip) =>
        r.Dump["sounds"]!.AsArray().Where(s => (string)s!["clip"]! == clip).Select(s => s!).ToList();

    [SoundFact]
    public void A_race_is_heard_its_coins_stand_out_its_loops_never_drop_out_and_nothing_clips()
    {
        var data = Prepare(sound: true);
        // Holding the throttle keeps the car in the centre lane, through level 5's first row of coins.
        var r = Record(data, "at 1 tap PlayButton\nat 1.05 autopilot on hold\nat 10 quit\n");

        var game = Stats(r, r.MarkAt + 0.3); // the game's part, after the marker
        var coins = Sounds(r, SoundClips.Coin);
        var go = Sounds(r, SoundClips.Go).Single();
        string facts = $"RMS {game["RMS lev dB"]} dB, peak {game["Pk lev dB"]} dB, {game["Length s"]} s recorded after the marker at {r.MarkAt:0.000} s, "
                       + $"coins at {string.Join(", ", coins.Take(10).Select(c => InRecording(r, c).ToString("0.00", CultureInfo.InvariantCulture)))}; output:\n{r.Output}";
        Assert.InRange(game["RMS lev dB"], -40, -6);   // not silent
        Assert.True(game["Pk lev dB"] < -0.5, facts);   // below full scale: no clipping

        // Each run of coins opens at pitch 1 (988 Hz, then 1319 Hz), or higher when the car sweeps up several coins in
        // one frame: the coin's band at its pitch jumps against the second before.
        var opening = coins.Where((c, i) => i == 0 || (double)c["at"]! - (double)coins[i - 1]["at"]! > 2.0).ToList();
        Assert.True(opening.Count >= 1, "no coin taken: " + facts);
        foreach (var coin in opening)
        {
            double t = InRecording(r, coin), pitch = (double)coin["pitch"]!;
            string band = string.Create(CultureInfo.InvariantCulture, $"{900 * pitch:0}-{1450 * pitch:0}");
            double heard = Stats(r, t - 0.02, 0.15, "sinc", band)["RMS lev dB"];
            double before = Stats(r, t - 1.1, 1.0, "sinc", band)["RMS lev dB"];
            Assert.True(heard > before + 10, $"coin at {t:0.00} s: {heard:0.0} dB in its band, {before:0.0} dB the second before; " + facts);
        }

        // Music, engine and drift loops play all through the race: no 20-ms stretch falls to the noise floor.
        var samples = Samples(r.Raw);
        // up to the last coin well before the quit at 10 s (after the quit the window falls silent, as it should)
        var lastCoin = coins.Last(c => (double)c["at"]! <= 9.5);
        int from = (int)((InRecording(r, go) + 0.5) * Rate), to = Math.Min(samples.Length, (int)((InRecording(r, lastCoin) + 0.2) * Rate));
        int window = Rate / 50;
        double quietest = double.MaxValue;
        for (int i = from; i + window <= to; i += window)
        {
            double sum = 0;
            for (int k = i; k < i + window; k++) sum += samples[k] * samples[k];
            quietest = Math.Min(quietest, 10 * Math.Log10(sum / window + 1e-12));
        }
        Assert.True(to - from > Rate, "too little of the race recorded: " + facts);
        Assert.True(quietest > -45, $"the loops drop out: a 20-ms stretch at {quietest:0.0} dB; " + facts);
    }

    [SoundFact]
    public void With_the_sound_switched_off_a_race_a_restart_and_a_revive_are_silent()
    {
        var data = Prepare(sound: false);
        var r = Record(data, "at 1 tap PlayButton\nat 4.2 key P down\nat 4.3 key P up\nat 4.6 tap PauseRestartButton\n"
                             + "at 6 tap PlayButton\nat 8.5 wreck\nat 9 tap ContinueButton\nat 13 quit\n");

        var clips = r.Dump["sounds"]!.AsArray().Select(x => (string)x!["clip"]!).ToList();
        string facts = $"sounds started: {string.Join(", ", clips)}; output:\n{r.Output}";
        Assert.True(clips.Count(c => c == SoundClips.Go) == 2 && clips.Contains(SoundClips.Explosion), "the race, the restart or the wreck did not happen: " + facts);
        Assert.Contains("Sponsor break for 'rewardedVideo' watched", r.Output);
        Assert.False((bool)r.Dump["state"]!["run"]!["crashed"]!, "not revived: " + facts);
        Assert.All(r.Dump["sounds"]!.AsArray(), x => Assert.Equal(0.0, (double)x!["volume"]!));

        var game = Stats(r, r.MarkAt + 0.3);
        Assert.True(game["Length s"] > 10, "the recording stopped early: " + facts);
        Assert.True(game["Pk lev dB"] < -60, $"peak {game["Pk lev dB"]} dB where only the −70 dB floor should be; " + facts);
    }
}
