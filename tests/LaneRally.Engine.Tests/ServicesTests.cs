/*
 * Checks the log, the opening of web addresses, the adverts and the replaceable set of services.
 * Log tests compare what reaches the console writer, the file and the lines in memory. Advert
 * tests move time by hand, through a Game's frames or Advance, and collect the completion events
 * in local variables. The test class owns one temporary directory, which Dispose removes after
 * each test.
 */
namespace LaneRally.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives every test its own directory.
    /// This only names it; nothing is created on disk here.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanerally-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote no file has no directory, and DirectoryNotFoundException is an
        // IOException, so that case passes quietly.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // ------------------------------------------------------------------ log

    [Fact]
    public void Log_lines_carry_the_level_tag_and_the_text_verbatim()
    {
        var console = new StringWriter();
        // Neither the root nor "logs" exists yet, so the log has to create the missing directories
        // itself.
        var file = Path.Combine(_root, "logs", "lanerally.log");
        var log = new GameLog(() => console, file, 100);

        log.Info("Game Load Successful --> /data/SavedGame.json");
        log.Warning("Save file modification detected, Resetting your progress !");
        // Braces, a tab, a percent sign and outer spaces would show any formatting or trimming.
        // The two leading spaces follow the tag's own space, which makes three in the expected
        // line.
        log.Error("  odd {0} text\t% ");

        string[] expected =
        [
            "[info] Game Load Successful --> /data/SavedGame.json",
            "[warning] Save file modification detected, Resetting your progress !",
            "[error]   odd {0} text\t% ",
        ];
        // The newline after the last line leaves an empty final piece in the split, which the
        // range cuts off.
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine)[..3]);
        Assert.Equal(expected, File.ReadAllLines(file));
        Assert.Equal(new LogLine(LogLevel.Warning, "Save file modification detected, Resetting your progress !"), log.Lines[1]);
        Assert.True(log.Contains(LogLevel.Info, "Game Load Successful --> /data/SavedGame.json"));
    }

    /// <summary>Each run starts a fresh file and keeps only the previous run's beside it; a run's file stops at its limit.</summary>
    [Fact]
    public void Log_file_is_fresh_each_run_keeps_the_previous_one_and_stops_at_its_limit()
    {
        var file = Path.Combine(_root, "lanerally.log");
        var previous = Path.Combine(_root, "lanerally.1.log");
        for (int run = 1; run <= 3; run++)
        {
            var log = new GameLog(null, file, 10, maxFileBytes: 1000);
            log.Info($"run {run}");
            Assert.Equal([$"[info] run {run}"], File.ReadAllLines(file)); // written through while the run goes on
            if (run > 1) Assert.Equal([$"[info] run {run - 1}"], File.ReadAllLines(previous));
            // Closes this run's file before the next log, on the same path, moves it aside.
            log.Close();
        }
        // Three runs leave two files: run 3 replaced the copy of run 1 with that of run 2.
        Assert.Equal(["lanerally.1.log", "lanerally.log"], Directory.GetFiles(_root).Select(Path.GetFileName).Order());

        var big = new GameLog(null, file, 10, maxFileBytes: 1000);
        // Each line takes about 30 bytes, so 200 of them come to some 6000, far past the limit of
        // 1000.
        for (int i = 0; i < 200; i++) big.Info($"line {i:000} of a long run");
        var lines = File.ReadAllLines(file);
        // The upper bound leaves 100 bytes for the closing limit line, which is written on top of
        // the limit.
        Assert.InRange(new FileInfo(file).Length, 900, 1000 + 100);
        Assert.Equal("[warning] " + GameLog.LimitLine, lines[^1]);
        Assert.Equal("[info] line 000 of a long run", lines[0]);
        Assert.Equal("line 199 of a long run", big.Lines[^1].Text); // memory and console keep every line
        big.Close();
        big.Info("after the close"); // appends, never starts the file over
        // The file had already reached its limit, so the late line does not add to it.
        Assert.Equal(lines.Length, File.ReadAllLines(file).Length);
    }

    [Fact]
    public void An_unwritable_log_file_never_throws_and_memory_keeps_the_latest_lines()
    {
        Directory.CreateDirectory(_root); // the "file" is a directory: appending fails
        var console = new StringWriter();
        var log = new GameLog(() => console, _root, capacity: 3);

        log.Info("a");
        log.Info("b");
        log.Info("c");

        Assert.Null(log.FilePath);
        Assert.Equal(["b", "c"], log.Lines.Skip(1).Select(l => l.Text));
        // The failure shows at the first write, so the notice comes after "a". The order is a,
        // notice, b, c, and a capacity of 3 pushes out only "a".
        Assert.Contains("cannot be written", log.Lines[0].Text);
        Assert.Contains("[info] c", console.ToString());
    }

    // ------------------------------------------------------------------ opening addresses

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/x")]
    [InlineData("market://details?id=com.example")]
    [InlineData("example.com/page")]
    [InlineData("/usr/bin/gnome-calculator")]
    [InlineData("-n")]
    [InlineData("")]
    [InlineData("https://")]
    public void Only_absolute_http_addresses_are_opened(string url)
    {
        // Passing the system in keeps this check independent of the machine running it. Null means
        // refused, which OpenUrl below turns into one warning instead of an exception.
        Assert.Null(DesktopApplicationService.BuildOpenCommand(url, HostOs.Linux));

        var log = new GameLog(console: null, file: null, capacity: 10);
        new DesktopApplicationService(log, () => { }).OpenUrl(url);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Theory]
    [InlineData("Linux", "xdg-open")]
    [InlineData("MacOS", "open")]
    [InlineData("Windows", "explorer.exe")]
    public void Addresses_go_to_the_system_opener_as_one_argument_without_a_shell(string osName, string opener)
    {
        // The address mixes spaces, an ampersand, a command substitution and a semicolon, which a
        // shell would split or run.
        var psi = DesktopApplicationService.BuildOpenCommand("https://example.com/a b?q=1&x=$(rm -rf ~);echo", Enum.Parse<HostOs>(osName))!;

        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Process.Start throws if both Arguments and ArgumentList are filled, so the address may
        // sit only in the list.
        Assert.Equal("", psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        // Stops at "x=" so that the exact escaping of the rest is left open; the next check only
        // demands that no space survives.
        Assert.StartsWith("https://example.com/a%20b?q=1&x=", arg);
        Assert.DoesNotContain(' ', arg);
    }

    // ------------------------------------------------------------------ adverts

    [Fact]
    public void A_rewarded_video_completes_after_its_delay_in_unscaled_time()
    {
        var game = new Game(new GameOptions { DataDirectory = _root });
        var ads = Assert.IsType<RecordingAdService>(game.Services.Ads);
        var completed = new List<string>();
        ads.RewardedVideoCompleted += completed.Add;
        game.Time.TimeScale = 0f; // an advert freezes the game clock

        ads.ShowRewardedVideo("rewardedVideo");
        ads.ShowRewardedVideo("rewardedVideoCrystals"); // one video at a time: ignored
        // Completion must fall on frame 60 or 61; the two-frame window tolerates rounding in the
        // summed frame times.
        game.RunFrames(59);
        Assert.Empty(completed);
        game.RunFrames(2);
        Assert.Equal(["rewardedVideo"], completed);
        game.RunFrames(120);
        Assert.Single(completed);
        // The ignored second request is recorded all the same: Requests lists what was asked for,
        // not what was played.
        Assert.Equal(2, ads.Requests.Count(r => r.Kind == RecordingAdService.RewardedVideo));
    }

    [Fact]
    public void Completion_reaches_every_handler_subscribed_at_that_moment()
    {
        var log = new GameLog(console: null, file: null, capacity: 10);
        var ads = new RecordingAdService(log) { RewardedVideoDelay = null };
        var heard = new List<string>();
        void Late(string p) => heard.Add("late " + p);
        // Subscribes another handler in the middle of the dispatch. Late must not hear this
        // completion, so the set of handlers is fixed before the first one runs.
        void First(string p) { heard.Add("first " + p); ads.RewardedVideoCompleted += Late; }
        ads.RewardedVideoCompleted += First;
        // Sits between two good handlers: its exception has to end as one error line without
        // keeping "second" from being called.
        ads.RewardedVideoCompleted += _ => throw new InvalidOperationException("broken handler");
        ads.RewardedVideoCompleted += p => heard.Add("second " + p);

        ads.ShowRewardedVideo("rewardedVideo");
        ads.Advance(100f);
        Assert.Empty(heard); // without a delay it waits for the call below
        ads.CompleteRewardedVideo("rewardedVideo");

        Assert.Equal(["first rewardedVideo", "second rewardedVideo"], heard);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        Assert.Null(ads.PlayingRewardedVideo);
    }

    [Fact]
    public void A_placement_that_is_not_ready_never_completes_by_itself()
    {
        var ads = new RecordingAdService { RewardedVideoDelay = 0.5f };
        var completed = 0;
        ads.RewardedVideoCompleted += _ => completed++;
        ads.SetReady("rewardedVideo", false);

        Assert.False(ads.IsRewardedVideoReady("rewardedVideo"));
        Assert.True(ads.IsRewardedVideoReady("video"));
        ads.ShowRewardedVideo("rewardedVideo");
        // Twice the delay, so an accepted video would have completed by now.
        ads.Advance(1f);
        Assert.Equal(0, completed);

        ads.ShowBanner("GP");
        ads.ShowInterstitial();
        ads.HideBanner();
        // The refused video is listed too, and calls that name no placement carry null.
        Assert.Equal(
            [new AdRequest("rewardedVideo", "rewardedVideo"), new AdRequest("banner", "GP"), new AdRequest("interstitial", null), new AdRequest("hideBanner", null)],
            ads.Requests);
        Assert.False(ads.BannerShown);
    }

    // ------------------------------------------------------------------ the façade

    [Fact]
    public void Services_start_as_recording_stand_ins_and_can_be_replaced()
    {
        var services = new GameServices(new GameLog(console: false, file: null));
        services.Analytics.Send("main_menu_started", "main_menu_started", "started");
        services.Haptics.Pulse(HapticPulse.Selection);
        services.App.OpenUrl("https://example.com");
        services.App.Quit();

        Assert.Equal(new AnalyticsEvent("main_menu_started", "main_menu_started", "started"),
            Assert.Single(Assert.IsType<RecordingAnalyticsService>(services.Analytics).Events));
        Assert.Equal([HapticPulse.Selection], Assert.IsType<RecordingHapticsService>(services.Haptics).Pulses);
        var app = Assert.IsType<RecordingApplicationService>(services.App);
        Assert.Equal(["https://example.com"], app.OpenedUrls);
        Assert.Equal(1, app.QuitRequests);
        Assert.True(app.QuitRequested);

        var quits = 0;
        services.App = new DesktopApplicationService(new GameLog(console: false, file: null), () => quits++);
        // The flag belongs to the service, not the façade: the recording one was asked to quit,
        // but its replacement starts afresh.
        Assert.False(services.App.QuitRequested);
        services.App.Quit();
        Assert.Equal(1, quits);
        Assert.True(services.App.QuitRequested);
        // The setter rejects null at once, so callers can use a service without checking; the "!"
        // only quiets the compiler.
        Assert.Throws<ArgumentNullException>(() => services.Ads = null!);
    }
}
