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

    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(8, 3)]
    [InlineData(14, 3)]
    public void The_same_race_ends_the_same_way_at_every_frame_rate(int level, int seed)
    {
        var at60 = Race(level, seed, 60);
        foreach (int fps in new[] { 30, 144, 240 })
        {
            var other = Race(level, seed, fps);
            Assert.Equal((at60.result, at60.hearts), (other.result, other.hearts));
            Assert.InRange(other.time, at60.time * 0.99, at60.time * 1.01);
        }
    }
}
