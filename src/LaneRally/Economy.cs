using System.Globalization;
using System.Text;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally;

/// <summary>
/// Plays a fresh save from the splash screen to the fourteenth win with the full autopilot, headless, and prints the
/// wallet after each level (read when the next race's scene has loaded, so the win reward and any car bought from the
/// offer are in it) and the first level after which each car's garage price is covered.
/// </summary>
public static class Economy
{
    /// <summary>Longest session, in seconds of run time.</summary>
    const float SessionLimit = 3600f;

    public sealed record Row(int Level, double Time, int Coins, int Crystals, string Owned);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The session's data folder is the one the player's --data-dir names, which must start empty.")]
    public static int Run(RunOptions options, TextWriter output, TextWriter errors)
    {
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "lanerally-economy-" + Guid.NewGuid().ToString("N")[..8]);
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            errors.WriteLine($"economy: {dir} is not empty; the table is made from a fresh save.");
            return 2;
        }
        var rows = new List<Row>();
        var session = new GameSession(new RunOptions
        {
            Headless = true, Seed = options.Seed ?? 1, Autopilot = true, AutopilotMode = LaneRally.Game.AutopilotMode.Full,
            DataDir = dir, Fps = options.Fps, StallSeconds = 60f,
        }, Array.Empty<ScriptCommand>(), errors, logToConsole: false);
        session.Start();
        float dt = 1f / options.Fps;
        try
        {
            object? race = null;
            int won = 0;       // levels won so far, by the save's record
            double lastWinAt = -1;
            while (!session.StopRequested && session.Game.Time.UnscaledTime < SessionLimit)
            {
                session.Step(dt);
                var save = SaveData.Of(session.Game);
                var gm = GameManagerLocal.Of(session.Game);
                int record = WinsOf(session, save);
                if (record > won) { won = record; lastWinAt = session.Game.Time.UnscaledTime; }
                bool nextRace = gm != null && !ReferenceEquals(gm, race);
                if (gm != null) race = gm;
                // a row once the next race has loaded, or 20 s after the last win
                bool settled = won == 14 && lastWinAt >= 0 && session.Game.Time.UnscaledTime - lastWinAt > 20f;
                if (rows.Count < won && (nextRace || settled))
                    rows.Add(new Row(won, session.Game.Time.UnscaledTime, save.Coins, save.Diamonds,
                        string.Join(", ", Enumerable.Range(0, save.Players.Count).Where(save.Owns).Select(i => save.Players[i].Name))));
                if (rows.Count == 14) break;
            }
        }
        finally
        {
            session.Finish();
            session.Game.Log.Close();
            if (options.DataDir == null) { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        output.Write(Table(rows));
        return rows.Count == 14 ? 0 : 1;
    }

    // Levels won: the save's record is the highest open level; the fourteenth win shows in the results.
    static int WinsOf(GameSession session, SaveData save)
    {
        int wins = save.Level - 1;
        if (save.Level == 14 && session.Snapshot()["results"]!.AsArray().Any(r => (string?)r!["result"] == "win" && (int?)r["currentLevel"] == 13)) wins = 14;
        return wins;
    }

    public static string Table(IReadOnlyList<Row> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("| after level | run time (s) | coins | crystals | cars owned |\n|---:|---:|---:|---:|---|\n");
        foreach (var r in rows)
            sb.Append(ci, $"| {r.Level} | {r.Time:0} | {r.Coins} | {r.Crystals} | {r.Owned} |\n");
        sb.Append("\n| car | garage price | the balance first covers it after level | owned after level |\n|---|---:|---:|---:|\n");
        var names = PlayerDataHandler.DefaultCars;
        for (int car = 1; car < MainMenuScene.Offers.Length; car++)
        {
            var offer = MainMenuScene.Offers[car];
            var covered = rows.FirstOrDefault(r => (offer.ForCoins ? r.Coins : r.Crystals) >= offer.Price);
            var owned = rows.FirstOrDefault(r => r.Owned.Split(", ").Contains(names[car].Name));
            sb.Append(ci, $"| {names[car].Name} | {offer.Price} {(offer.ForCoins ? "coins" : "crystals")} | {(covered?.Level.ToString(ci) ?? "–")} | {(owned?.Level.ToString(ci) ?? "–")} |\n");
        }
        return sb.ToString();
    }
}
