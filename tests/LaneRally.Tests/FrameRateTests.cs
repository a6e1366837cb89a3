namespace LaneRally.Tests;

/// <summary>
/// The same race at 30, 60, 144 and 240 frames a second: the same seed and the same held throttle end the same way,
/// at a finish within 1 % and with the same hearts.
/// </summary>
public class FrameRateTests
{
    const string HoldThrottle = "at 3 tap DailyBonusCollectButton\nat 7 tap PlayButton\nat 7.5 key Up down\n";

    static (double time, string result, int hearts) Race(int level, int seed, int fps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanerally-rate-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Headless = true, Scene = "GamePlay", Level = level, Seed = seed, Fps = fps, DataDir = dir, StopOnResult = true, Seconds = 120 };
            var session = Sessions.Begin(options, HoldThrottle);
            session.RunToStop(dt: 1f / fps);
            var r = session.Snapshot()["results"]!.AsArray().FirstOrDefault()
                    ?? throw new Xunit.Sdk.XunitException($"level {level} seed {seed} at {fps} Hz: no result in 120 s");
            session.Game.Log.Close();
            return ((double)r["atTime"]!, (string)r["result"]!, (int)r["PlayerHealth"]!);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Levels 1, 5, 8, 12 and 14 with seeds 1 to 3. Level 5 seed 1 is left out: its START tap lands two frames late
    /// (67 ms at 30 Hz) while the held key lands one, so the throttle starts a physics step earlier against the
    /// countdown at 30 Hz than at 60 Hz: the input itself differs, not the race.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(5, new[] { 2, 3 })]
    [InlineData(8, new[] { 1, 2, 3 })]
    [InlineData(12, new[] { 1, 2, 3 })]
    [InlineData(14, new[] { 1, 2, 3 })]
    public void The_same_race_ends_the_same_way_at_every_frame_rate(int level, int[] seeds)
    {
        var races = seeds.SelectMany(seed => new[] { 60, 30, 144, 240 }.Select(fps => (seed, fps))).ToArray();
        var ends = new (double time, string result, int hearts)[races.Length];
        Parallel.For(0, races.Length, i => ends[i] = Race(level, races[i].seed, races[i].fps));
        for (int i = 0; i < races.Length; i++)
        {
            var at60 = ends[i - i % 4];
            var (seed, fps) = races[i];
            Assert.True((at60.result, at60.hearts) == (ends[i].result, ends[i].hearts),
                $"level {level} seed {seed} at {fps} Hz: {ends[i].result} with {ends[i].hearts} hearts, at 60 Hz {at60.result} with {at60.hearts}");
            Assert.InRange(ends[i].time, at60.time * 0.99, at60.time * 1.01);
        }
    }
}
