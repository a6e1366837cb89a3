/*
 * Drives the desktop's sponsor breaks and its analytics file through their public calls, then
 * checks what they leave behind: events raised, input let through, log lines and files on disk.
 * The break tests start from Break(), which records the ad events in order, and advance time by
 * hand with Advance, so no real clock is involved. The input tests also put the break's Gate in
 * front of a scripted source and read through the gate. The analytics tests build services over a
 * temporary folder and read the files back. xUnit makes a new instance for every test case, so the
 * folder and log are not shared between cases.
 */
using System.Numerics;
using System.Text.Json;

namespace LaneRally.Engine.Tests;

/// <summary>The desktop's advertising (sponsor breaks) and analytics (a local file).</summary>
public class DesktopServicesTests : IDisposable
{
    /// <summary>
    /// Just a name at this point; no folder is made here. Tests that need it beforehand create it
    /// themselves, and the GUID keeps parallel runs apart.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanerally-desk-" + Guid.NewGuid().ToString("N"));
    readonly GameLog _log = new(console: null, file: null, capacity: 100);

    public void Dispose()
    {
        // The break tests leave no folder, and Delete then throws DirectoryNotFoundException,
        // which is an IOException. Swallowing these two keeps cleanup from failing a test that
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ sponsor breaks

    (SponsorBreakAdService ads, List<string> heard) Break()
    {
        // The handlers are attached before any request, so the start event, raised inside
        // ShowRewardedVideo, is heard too. One shared list keeps the order between the three
        // events, which separate counters would lose.
        var ads = new SponsorBreakAdService(_log, new ScreenInfo(540, 960));
        var heard = new List<string>();
        ads.AdsDidStart += p => heard.Add("start " + p);
        ads.AdsDidFinish += p => heard.Add("finish " + p);
        ads.RewardedVideoCompleted += p => heard.Add("completed " + p);
        return (ads, heard);
    }

    /// <summary>
    /// Three seconds at 60 frames a second are 180 counted frames. After the uncounted first one,
    /// 179 frames leave 3 - 179/60, about 0.0167 seconds, and one more ends the break.
    /// </summary>
    [Fact]
    public void A_break_starts_at_once_counts_three_seconds_of_frames_then_finishes_and_pays()
    {
        var (ads, heard) = Break();
        ads.ShowRewardedVideo("rewardedVideo");
        Assert.Equal(["start rewardedVideo"], heard);
        ads.Advance(1 / 60f); // the frame the request came in does not count
        ads.ShowRewardedVideo("rewardedVideoCrystals"); // one break at a time
        for (int i = 0; i < 179; i++) ads.Advance(1 / 60f);
        Assert.True(ads.IsShowing);
        // The range sits around one frame's worth of time, 0.0167, and leaves room for float
        // rounding over 179 subtractions.
        Assert.InRange(ads.Remaining, 0.01f, 0.02f);
        ads.Advance(1 / 60f);
        Assert.False(ads.IsShowing);
        Assert.Equal(["start rewardedVideo", "finish rewardedVideo", "completed rewardedVideo"], heard);
        // Time passing after the end must not raise finish or completed again, or the player would
        // be paid twice.
        ads.Advance(10f);
        Assert.Equal(3, heard.Count);
        // The second request was refused while a break ran, yet it is still recorded, so Requests
        // counts calls and not breaks shown.
        Assert.Equal(2, ads.Requests.Count(r => r.Kind == RecordingAdService.RewardedVideo));
    }

    [Fact]
    public void Interstitials_and_banners_show_nothing_and_interstitials_are_logged()
    {
        var (ads, heard) = Break();
        ads.ShowBanner("GP");
        ads.ShowInterstitial();
        ads.HideBanner();
        // Five seconds outlast a three-second break, so a break started by mistake would show up
        // in the heard list.
        ads.Advance(5f);
        Assert.Empty(heard);
        Assert.False(ads.IsShowing);
        Assert.Equal([RecordingAdService.Banner, RecordingAdService.Interstitial, RecordingAdService.HideBannerKind], ads.Requests.Select(r => r.Kind));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("Interstitial requested", StringComparison.Ordinal));
    }

    /// <summary>Input sent while a break shows: what cancels it, and what the game still sees.</summary>
    public static TheoryData<string, bool> CardInput => new()
    {
        { "escape", true },
        { "tap on cancel", true },
        { "tap beside cancel", false },
        { "press on cancel, release beside it", false },
        { "press beside cancel, release on it", false },
        { "other key", false },
        { "gamepad start", false },
    };

    [Theory]
    [MemberData(nameof(CardInput))]
    public void While_a_break_shows_the_card_takes_the_input_and_only_escape_or_a_tap_on_cancel_ends_it(string input, bool cancels)
    {
        var (ads, heard) = Break();
        var source = new ScriptedInputSource();
        // Events are drained from the gate and not from the source, since the gate decides what
        // the game gets to see.
        var gate = ads.Gate(source);
        var seen = new List<InputEvent>();
        var on = ads.CancelArea.Center;
        // Three heights from the centre is well outside the area, whose edge is half a height
        // away.
        var beside = new Vector2(on.X, on.Y + ads.CancelArea.Height * 3);
        source.TouchDown(10, 10, fingerId: 1); // held by the game before the break
        gate.Drain(seen);
        // Dropping the finger's Down here leaves the list with just what passes the gate once the
        // break is requested.
        seen.Clear();

        ads.ShowRewardedVideo("rewardedVideo");
        switch (input)
        {
            case "escape": source.KeyPress(Key.Escape); break;
            case "tap on cancel": source.Tap(on.X, on.Y); break;
            case "tap beside cancel": source.Tap(beside.X, beside.Y); break;
            // A cancel needs both the press and the release on the area; this case and the next
            // each get one of them right.
            case "press on cancel, release beside it": source.TouchDown(on); source.TouchMove(beside); source.TouchUp(); break;
            case "press beside cancel, release on it": source.TouchDown(beside); source.TouchMove(on); source.TouchUp(); break;
            case "other key": source.KeyPress(Key.P); break;
            case "gamepad start": source.PadDown(PadButton.Start); source.PadUp(PadButton.Start); break;
        }
        // This release is queued behind the card's input and drained in the same call. The game
        // saw this finger go down, so it must see it go up, or it would keep a touch that never
        // ends.
        source.TouchUp(fingerId: 1);
        gate.Drain(seen);

        Assert.Equal(cancels, !ads.IsShowing);
        // A cancelled break finishes without a completed event, so it pays nothing. Otherwise just
        // the start has been heard, as no time was advanced.
        Assert.Equal(cancels ? ["start rewardedVideo", "finish rewardedVideo"] : ["start rewardedVideo"], heard);
        Assert.Equal([InputEvent.Up(1, new Vector2(10, 10))], seen); // the game's own finger ends; nothing else reaches it
        if (cancels) Assert.Contains(SponsorBreakAdService.CancelledLog, _log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The gate treats the two differently: a finger still down is handed over as a fresh press,
    /// while a key whose press was withheld has its release withheld as well.
    /// </summary>
    [Fact]
    public void A_finger_held_on_the_card_when_it_closes_reaches_the_game_as_a_new_touch_and_a_held_key_never_does()
    {
        var (ads, _) = Break();
        var source = new ScriptedInputSource();
        var gate = ads.Gate(source);
        var seen = new List<InputEvent>();
        ads.ShowRewardedVideo("rewardedVideo");
        source.TouchDown(100, 500);
        source.TouchMove(120, 500);
        source.KeyDown(Key.P);
        gate.Drain(seen);
        Assert.Empty(seen);

        // 200 frames are about 3.3 seconds, enough for the 180 counted ones and the uncounted
        // first.
        for (int i = 0; i < 200; i++) ads.Advance(1 / 60f); // the break runs out
        source.KeyUp(Key.P);
        gate.Drain(seen);
        // The new touch starts at 120, where the finger is now, and not at 100, where it went down
        // on the card.
        Assert.Equal([InputEvent.Down(0, new Vector2(120, 500))], seen);
        seen.Clear();
        source.TouchUp();
        source.KeyPress(Key.P);
        gate.Drain(seen);
        Assert.Equal([InputEvent.Up(0, new Vector2(120, 500)), InputEvent.Pressed(Key.P), InputEvent.Released(Key.P)], seen);
    }

    // ------------------------------------------------------------------ analytics file

    FileAnalyticsService Analytics(long maxBytes = FileAnalyticsService.MaxBytes) =>
        new(new DataDirectory(_root), _log, () => new DateTime(2026, 12, 24, 10, 30, 5, 250, DateTimeKind.Utc), maxBytes);

    /// <summary>
    /// Analytics() writes under the same root, and its clock is fixed, so the expected time string
    /// is exact.
    /// </summary>
    string AnalyticsPath(string name = FileAnalyticsService.FileName) => Path.Combine(_root, name);

    /// <summary>
    /// Parsing line by line makes the test fail if an event is split over two lines or two share
    /// one. Clone frees the element from the lifetime of its JsonDocument.
    /// </summary>
    static List<JsonElement> Events(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Events_are_appended_one_json_object_a_line_with_a_utc_time()
    {
        Analytics().Send("main_menu_started", "main_menu_started", "started");
        Analytics().Send("gameplay_to_next_level", "gameplay_to_next_level", "a \"quoted\"\nvalue"); // a later run appends

        var events = Events(AnalyticsPath());
        Assert.Equal(2, events.Count);
        Assert.Equal("2026-12-24T10:30:05.250Z", events[0].GetProperty("time").GetString());
        Assert.Equal(("main_menu_started", "main_menu_started", "started"),
            (events[0].GetProperty("scene").GetString(), events[0].GetProperty("identifier").GetString(), events[0].GetProperty("value").GetString()));
        // The value holds a line break; reading back two events shows it was escaped inside its
        // line.
        Assert.Equal("a \"quoted\"\nvalue", events[1].GetProperty("value").GetString());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_stays_under_its_limit_by_rotating_to_one_older_file()
    {
        // The time alone takes 24 characters a line, so 100 events pass 2,400 characters and must
        // overflow this limit at least once.
        const long limit = 2_000;
        var analytics = Analytics(limit);
        for (int i = 0; i < 100; i++) analytics.Send("scene", "event_" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.InRange(new FileInfo(AnalyticsPath()).Length, 1, limit - 1);
        // The lower bound shows the file was rotated when fairly full, not after a few events.
        Assert.InRange(new FileInfo(AnalyticsPath(FileAnalyticsService.OlderFileName)).Length, limit / 2, limit - 1);
        Assert.Equal(2, Directory.GetFiles(_root).Length);
        var older = Events(AnalyticsPath(FileAnalyticsService.OlderFileName));
        var current = Events(AnalyticsPath());
        var ids = older.Concat(current).Select(e => e.GetProperty("identifier").GetString()).ToList();
        // The surviving events must be an unbroken run ending at event_99: if 40 are left, they
        // are event_60 to event_99.
        Assert.Equal(Enumerable.Range(100 - ids.Count, ids.Count).Select(i => "event_" + i), ids); // the newest, in order, none lost between the two
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{\"time\":\"x\",\"scene\":\"a\"}\n{\"time\":\"x\",\"sce", "its last line is cut short")]
    [InlineData("{\"time\":\"x\"}\nnot an event\n", "line 2 is not an event")]
    public void A_damaged_file_is_set_aside_once_with_one_warning_and_a_new_file_starts(string damaged, string why)
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(AnalyticsPath(), damaged);
        var analytics = Analytics();
        analytics.Send("a", "b", "c");
        analytics.Send("d", "e", "f");

        // Both new events land in the fresh file, so the second Send did not set it aside again.
        Assert.Equal(["b", "e"], Events(AnalyticsPath()).Select(e => e.GetProperty("identifier").GetString()));
        // kept as NAME.bad, never as the rotated older file that the next rotation replaces
        Assert.Equal(damaged, File.ReadAllText(AnalyticsPath(FileAnalyticsService.FileName + ".bad")));
        Assert.False(File.Exists(AnalyticsPath(FileAnalyticsService.OlderFileName)));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(why, warning.Text);
        Assert.Contains(AnalyticsPath(FileAnalyticsService.FileName + ".bad"), warning.Text);
    }

    [Fact]
    public void An_unwritable_file_is_logged_once_and_sending_goes_on_without_throwing()
    {
        Directory.CreateDirectory(AnalyticsPath()); // a folder where the file should be
        var analytics = Analytics();
        // Three failing sends must give one warning between them, so a bad disk cannot flood the
        // log.
        for (int i = 0; i < 3; i++) analytics.Send("a", "b", "c");

        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot be written", warning.Text);
    }
}
