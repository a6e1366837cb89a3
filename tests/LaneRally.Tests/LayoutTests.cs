using System.Globalization;
using LaneRally.Game.Settings;

namespace LaneRally.Tests;

/// <summary>
/// Every screen, panel and card, walked as a player reaches them (scripted taps and keys on headless runs), at the
/// smallest window, the design size and a large one, at the smallest and the largest text size: nothing overlaps,
/// nothing is cut off, every text reads.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Pairs drawn over each other on purpose (either order).</summary>
    static readonly (string, string)[] Intended =
    [
        ("DailyChallangesPanel", "DailyChallangesButton"), // the challenges card covers its own switch until it closes
        ("DailyChallangesPanel", "Hud"),                   // and, opened full, the race's bars behind it
        ("DailyChallangesPanel", "Experience"),
        ("DailyChallangesPanel", "UpgradesButton"),
        ("RewardText", "BulldozerControl"),               // the level-up reward flies across the screen into the balance
        ("RewardText", "Hud"),                            // along the HUD strip
        ("RewardText", "Experience"),
    ];

    /// <summary>The balances stay in view on the result screens, where the reward counts up into them.</summary>
    static readonly string[] ReadThrough = ["CoinAmount", "CrystalAmount"];

    /// <summary>The race bars the player reads the race by: they stay in view while a hint or a credit notice shows.</summary>
    static readonly string[] RaceBars = ["LevelProgressSlider", "LevelProgressSliderAI", "FinishIcon"];
    const string Notice = "CreditNoticeText", ControlsHint = "Hold", FirstHint = "Line";

    /// <summary>What must be drawn at a check of that name, beside what must not overlap.</summary>
    static readonly Dictionary<string, string[]> InViewAt = new()
    {
        ["credit notice"] = [.. RaceBars, Notice],
        ["hint and credit notice"] = [.. RaceBars, ControlsHint, Notice],
        ["hint"] = [.. RaceBars, ControlsHint],
        ["first hint and credit notice"] = [.. RaceBars, FirstHint, Notice],
        ["first hint"] = [.. RaceBars, FirstHint],
        ["dozer hint"] = [.. RaceBars, "BulldozerHint"],
    };

    /// <summary>A walk: a scene, a script, and the moments at which the screen is checked (seconds, or when a screen first shows).</summary>
    sealed record Tour(string Name, string Scene, int Level, string Script, (string What, float At, string? When)[] Checks,
        Action<Engine.Game>? Setup = null);

    static string Tap(float t, string name) => $"at {F(t)} tap {name}\n";
    static string Key(float t, string key) => $"at {F(t)} key {key} down\nat {F(t + 0.05f)} key {key} up\n";
    static string F(float t) => t.ToString(CultureInfo.InvariantCulture);

    static readonly Tour[] Tours =
    [
        new("menu", "MainMenu", 1,
            Tap(1.5f, "HelpButton") + Key(2.5f, "Escape") + Tap(3f, "SettingsButton") + Key(4f, "Escape")
            + Tap(4.5f, "ResetButton") + Key(5.5f, "Escape") + Tap(6f, "RateUsButton") + Key(7f, "Escape")
            + Tap(7.5f, "AvatarButton") + Key(8.5f, "Escape") + Key(9f, "Escape") + Key(10f, "Escape")
            + Tap(10.5f, "GarageButton") + Key(12f, "Escape") + Tap(12.5f, "LevelsButton"),
            [("menu", 1f, null), ("help", 2f, null), ("settings", 3.5f, null), ("reset", 5f, null), ("rate", 6.5f, null),
             ("avatars", 8f, null), ("quit question", 9.5f, null), ("garage", 11.5f, null), ("level list", 13.5f, null)],
            g => LaneRally.Game.Persistence.SaveData.Instance.Players[1].Lock = false), // a car of the garage owned: its card shows
        new("race", "GamePlay", 1,
            Tap(3f, "DailyBonusCollectButton") + Tap(7f, "UpgradesButton") + Tap(7.6f, "BuyBulldozerButton") + Tap(8f, "UpgradesCloseButton")
            + Tap(8.5f, "DailyChallangesButton") + Tap(9.5f, "DailyChallangesPanel") + Key(10.5f, "Escape") + Tap(11f, "DailyChallangesButton")
            + Tap(11.5f, "PlayButton") + Key(18.5f, "P") + Tap(19.5f, "SettingsButton") + Key(20.5f, "Escape")
            + Tap(21f, "PauseHomeButton") + Tap(22f, "HomeNoButton") + Key(22.5f, "P") + "at 23 autopilot on full\n",
            [("daily bonus", 2f, null), ("credit notice", 4.5f, null), ("start", 6.5f, null), ("shop", 7.5f, null), ("challenges corner", 9f, null),
             ("challenges", 10f, null), ("dozer hint", 14f, null), ("race", 18f, null), ("pause", 19f, null), ("pause settings", 20f, null),
             ("home question", 21.5f, null),
             ("level up", 0.05f, "RewardText"), ("level up flight", 0.5f, null), ("level up paid", 0.7f, null), ("win", 0.5f, "WinScreen"), ("win counted", 2f, null), ("win done", 5f, null)],
            null), // the daily bonus pays for a blade: the DOZER button and its hint show in the race
        // the start of a race with the daily bonus just credited: its notice, the hint of the start, both at once
        new("later race", "GamePlay", 1,
            Tap(3f, "DailyBonusCollectButton") + Tap(4.4f, "PlayButton"),
            [("credit notice", 4.35f, null), ("hint and credit notice", 4.8f, null), ("hint", 7.5f, null)],
            g => LaneRally.Game.Persistence.StoredKeys.FirstRaceHintsDone.Write(g, true)),
        new("first race", "GamePlay", 1,
            Tap(3f, "DailyBonusCollectButton") + Tap(4.4f, "PlayButton"),
            [("first hint and credit notice", 4.8f, null), ("first hint", 7.5f, null)]),
        new("forced garage", "MainMenu", 1,
            Tap(1f, "GarageButton") + "at 2.5 device gamepad\n",
            [("forced garage", 2f, null), ("forced garage, gamepad words", 3f, null)],
            g => { LaneRally.Game.Menus.GameManager.ForceFullyToGaraj = true; LaneRally.Game.Menus.GameManager.CurrentLevel = 9; }),
        new("wreck", "GamePlay", 2,
            Tap(3f, "DailyBonusCollectButton") + Tap(7f, "PlayButton") + "at 14 wreck\n",
            [("crash", 15f, null), ("lost", 4f, "LostScreen")]),
    ];

    public static TheoryData<string, int, int, int> Cases()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var t in Tours)
            foreach (var (w, h) in new[] { (540, 960), (270, 480), (1350, 2400) })
                foreach (int textSize in new[] { WindowSettings.MinTextSize, WindowSettings.MaxTextSize })
                    d.Add(t.Name, w, h, textSize);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_overlaps_nothing_is_cut_off_and_every_text_reads(string tour, int width, int height, int textSize)
    {
        var t = Tours.Single(x => x.Name == tour);
        var dir = Path.Combine(_dir, $"{tour}-{width}-{textSize}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), (WindowSettings.Default with { TextSize = textSize }).ToJson());
        var options = new RunOptions { Headless = true, Scene = t.Scene, Level = t.Level, Seed = 4, DataDir = dir, Seconds = 300 };
        var session = Sessions.Begin(options, t.Script, width: width, height: height);
        while (session.Game.Time.UnscaledTime < 0.5f) session.Step(1 / 60f);
        t.Setup?.Invoke(session.Game);
        var faults = new List<string>();
        foreach (var (what, at, when) in t.Checks)
        {
            float target = at;
            if (when != null)
            {
                while (!session.StopRequested && !Shows(session, when) && session.Game.Time.UnscaledTime < 280f) session.Step(Sessions.Frame);
                Assert.True(Shows(session, when), $"{tour}: {when} never showed");
                if (when.EndsWith("Screen", StringComparison.Ordinal)) session.Autopilot?.SetActive(false); // it would press on
                target = session.Game.Time.UnscaledTime + at;
            }
            session.RunTo(target);
            var readThrough = what.StartsWith("win", StringComparison.Ordinal) || what.StartsWith("lost", StringComparison.Ordinal) ? ReadThrough : null;
            foreach (var f in LayoutCheck.Faults(session.Game, Intended, readThrough, InViewAt.GetValueOrDefault(what)))
                if (!faults.Any(x => x.EndsWith(": " + f, StringComparison.Ordinal))) faults.Add($"{what}: {f}");
        }
        Assert.True(faults.Count == 0, $"{tour} at {width}x{height}, text {textSize} %:\n" + string.Join("\n", faults));
    }

    /// <summary>A screen of the run is up, or an object of that name shows.</summary>
    static bool Shows(GameSession s, string screen)
        => s.Shows(screen) || s.Game.AllObjects().Any(o => o.Name == screen && o.ActiveInHierarchy);
}
