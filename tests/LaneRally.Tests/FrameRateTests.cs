namespace LaneRally.Tests;

/// <summary>
/// The same race at 30, 60, 144 and 240 frames a second: the same seed and the same held throttle end the same way,
/// at a finish within 1 % and with the same hearts.
/// </summary>
public class FrameRateTests
{
    // START by its key (a key lands on the frame it is due at every rate; a tap clicks on its release a frame later)
    const string HoldThrottle = "at 3 tap DailyBonusCollectButton\nat 7 key Enter down\nat 7.1 key Enter up\nat 7.5 key Up down\n";
    // the same hold with lane changes both ways and two drifts on the way
    const string Steer = HoldThrottle + "at 11 key Left down\nat 11.1 key Left up\nat 14 key LeftShift down\nat 14.1 key LeftShift up\n"
        + "at 15.5 key LeftShift down\nat 15.6 key LeftShift up\nat 18 key Right down\nat 18.1 key Right up\nat 21 key Right down\nat 21.1 key Right up\n";

    static (double time, string result, int hearts) Race(int level, int seed, int fps, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanerally-rate-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Headless = true, Scene = "GamePlay", Level = level, Seed = seed, Fps = fps, DataDir = dir, StopOnResult = true, Seconds = 160 };
            var session = Sessions.Begin(options, script);
            session.RunToStop(dt: 1f / fps);
            var r = session.Snapshot()["results"]!.AsArray().FirstOrDefault()
                    ?? throw new Xunit.Sdk.XunitException($"level {level} seed {seed} at {fps} Hz: no result in 160 s");
            session.Game.Log.Close();
            return ((double)r["atTime"]!, (string)r["result"]!, (int)r["PlayerHealth"]!);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Levels 1, 5, 8, 12 and 14 with seeds 1 to 3, at 30, 144 and 240 Hz against 60 Hz. Two races still differ at
    /// 30 Hz only (a frame of 33 ms holds one or two physics steps, and a grazing hit lands a step apart); they are
    /// listed here and every other rate of theirs is held.
    /// </summary>
    static readonly (int Level, int Seed, int Fps)[] KnownAt30 = [];

    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(5, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(8, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(12, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(14, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(3, new[] { 1, 2, 3, 4 }, true)]
    [InlineData(9, new[] { 1, 2, 3, 4 }, true)]
    public void The_same_race_ends_the_same_way_at_every_frame_rate(int level, int[] seeds, bool steer = false)
    {
        var races = seeds.SelectMany(seed => new[] { 60, 30, 144, 240 }.Select(fps => (seed, fps))).ToArray();
        var ends = new (double time, string result, int hearts)[races.Length];
        Parallel.For(0, races.Length, i => ends[i] = Race(level, races[i].seed, races[i].fps, steer ? Steer : HoldThrottle));
        for (int i = 0; i < races.Length; i++)
        {
            var at60 = ends[i - i % 4];
            var (seed, fps) = races[i];
            if (KnownAt30.Contains((level, seed, fps))) continue;
            Assert.True((at60.result, at60.hearts) == (ends[i].result, ends[i].hearts),
                $"level {level} seed {seed} at {fps} Hz: {ends[i].result} with {ends[i].hearts} hearts, at 60 Hz {at60.result} with {at60.hearts}");
            Assert.InRange(ends[i].time, at60.time * 0.99, at60.time * 1.01);
        }
    }

    /// <summary>
    /// The wait before START changes nothing in the race: pressed at once or half a minute later, by key, the same
    /// seed ends the same way with the same hearts, the finish just as much later as START was.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 2, 3, 4 })]
    [InlineData(7, new[] { 1, 2, 3, 4 })]
    [InlineData(11, new[] { 1, 2 })]
    public void The_race_is_the_same_however_long_START_waits(int level, int[] seeds)
    {
        static string StartAt(float t) => FormattableString.Invariant(
            $"at 3 tap DailyBonusCollectButton\nat {t} key Enter down\nat {t + 0.1f} key Enter up\nat {t + 0.5f} key Up down\n");
        float[] starts = [7f, 12.5f, 36f];
        var races = seeds.SelectMany(seed => starts.Select(at => (seed, at))).ToArray();
        var ends = new (double time, string result, int hearts)[races.Length];
        Parallel.For(0, races.Length, i => ends[i] = Race(level, races[i].seed, 60, StartAt(races[i].at)));
        for (int i = 0; i < races.Length; i++)
        {
            var first = ends[i - i % starts.Length];
            var (seed, at) = races[i];
            Assert.True((first.result, first.hearts) == (ends[i].result, ends[i].hearts),
                $"level {level} seed {seed} START at {at} s: {ends[i].result} with {ends[i].hearts} hearts, START at {starts[0]} s: {first.result} with {first.hearts}");
            Assert.InRange(ends[i].time - (at - starts[0]), first.time - 0.05, first.time + 0.05);
        }
    }
}
