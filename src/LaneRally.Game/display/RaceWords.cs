using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Display;

/// <summary>What the race screens say: the controls for the device in hand, why a race was lost, what the stars mean.</summary>
public static class RaceWords
{
    /// <summary>The controls, one line each: speed up, change lane, drift, pause, the bulldozer blade.</summary>
    public readonly record struct Controls(string SpeedUp, string ChangeLane, string Drift, string Pause, string Dozer);

    /// <summary>The controls in the words of <paramref name="device"/>, named from the bindings in force.</summary>
    public static Controls For(InputDevice device, KeyBindings keys)
    {
        if (device == InputDevice.Gamepad)
        {
            return new Controls(
                "SPEED UP: HOLD THE " + Or(KeyRebinding.PadNames(keys, GameAction.Throttle)),
                "CHANGE LANE: " + Or(Union(KeyRebinding.PadNames(keys, GameAction.LaneLeft), KeyRebinding.PadNames(keys, GameAction.LaneRight))),
                "DRIFT: PRESS " + Or(KeyRebinding.PadNames(keys, GameAction.Drift)),
                "PAUSE: " + Or(Union(KeyRebinding.PadNames(keys, GameAction.Pause), KeyRebinding.PadNames(keys, GameAction.Back))),
                "DOZER: PRESS " + Or(KeyRebinding.PadNames(keys, GameAction.Dozer)));
        }
        var left = KeyRebinding.KeyNames(keys.KeysOf(GameAction.LaneLeft));
        var right = KeyRebinding.KeyNames(keys.KeysOf(GameAction.LaneRight));
        var lanes = new List<string>();
        for (int i = 0; i < Math.Max(left.Count, right.Count); i++)
        {
            if (i < left.Count) lanes.Add(left[i]);
            if (i < right.Count) lanes.Add(right[i]);
        }
        return new Controls(
            "SPEED UP: HOLD MOUSE BUTTON OR " + KeyRebinding.KeysName(keys, GameAction.Throttle),
            "CHANGE LANE: DRAG OR " + string.Join("/", lanes),
            "DRIFT: RIGHT-CLICK, DOUBLE-CLICK OR " + KeyRebinding.KeysName(keys, GameAction.Drift),
            "PAUSE: " + KeyRebinding.KeysName(keys, GameAction.Pause) + " OR " + KeyRebinding.KeysName(keys, GameAction.Back),
            "DOZER: CLICK IT OR PRESS " + KeyRebinding.KeysName(keys, GameAction.Dozer));
    }

    /// <summary>The controls the player has now: the bindings of <paramref name="game"/> and its device used last.</summary>
    public static Controls For(Engine.Game game) => For(game.Input.LastDevice, LaneRally.Game.Controls.For(game).Bindings);

    static List<string> Union(List<string> a, List<string> b) => a.Concat(b).Distinct().ToList();

    static string Or(List<string> names) => names.Count == 0 ? "-" : string.Join(" OR ", names);

    /// <summary>
    /// The first race's hints, in order: hold, change lane, drift when you carry fuel, collect your parts, beat the
    /// rivals to the finish.
    /// </summary>
    public static string[] FirstRaceHints(Controls c)
    {
        return
        [
            c.SpeedUp,
            c.ChangeLane,
            "RED CANS FILL THE FUEL GAUGE. " + c.Drift,
            "COLLECT YOUR CAR'S PARTS: THEY EARN THE STARS",
            "BEAT THE RIVALS TO THE FINISH!",
        ];
    }

    /// <summary>The help panel's lines: every control, then what the race asks. The right mouse button drifts while the left keeps the throttle held.</summary>
    public static string[] HelpLines(Controls c)
        => [c.SpeedUp, c.ChangeLane, c.Drift, c.Pause, c.Dozer, "COLLECT EVERY PART OF YOUR CAR", "REACH THE FINISH BEFORE THE RIVALS"];

    public const string WreckedTitle = "WRECKED";
    public const string RivalFirstTitle = "A RIVAL FINISHED FIRST";

    /// <summary>
    /// Why the race was lost: the car was wrecked, or a rival reached the finish first, <paramref name="rivalLead"/>
    /// seconds ahead of the car (null when that is not known).
    /// </summary>
    public static (string Title, string Reason) LostReason(bool wrecked, float? rivalLead)
    {
        if (wrecked) return (WreckedTitle, "NO HEARTS LEFT - DODGE THE RIVALS");
        if (rivalLead is float lead && lead >= 0f)
            return (RivalFirstTitle, "IT CROSSED THE LINE " + Seconds(lead) + " AHEAD OF YOU");
        return (RivalFirstTitle, "IT CROSSED THE LINE BEFORE YOU");
    }

    /// <summary>
    /// What a lost race tells about how it was driven: boosters driven over, the share of the drift tank still full,
    /// blades left in stock, the car's top speed, the rivals' speed and the fastest car's top speed.
    /// </summary>
    public readonly record struct LossFacts(int BoostersTaken, float FuelLeft, int DozersLeft, float CarSpeed, float RivalSpeed, float FastestCar);

    /// <summary>A tank at least this full at the end was fuel that could have been drifted on.</summary>
    public const float UnusedFuelShare = 0.5f;
    /// <summary>A car whose top speed beats the rivals' by less than this (units per second) is outpaced on long roads.</summary>
    public const float FasterCarMargin = 6f;

    public const string DozerTip = "TIP: USE THE DOZER - IT THROWS RIVALS OFF THE ROAD";
    public const string BoosterTip = "TIP: DRIVE OVER THE BOOSTERS FOR A BURST OF SPEED";
    public const string FuelTip = "TIP: DRIFT ON THE FUEL YOU CARRY - IT SPEEDS YOU UP";
    public const string FasterCarTip = "TIP: TRY A FASTER CAR FROM THE GARAGE";
    public const string MoreBoostersTip = "TIP: TAKE EVERY BOOSTER YOU CAN REACH";

    /// <summary>
    /// The one tip of the lost screen, the first that fits: a blade left unused, no booster taken, half a tank left,
    /// a car barely faster than the rivals (when a faster one exists); else more boosters.
    /// </summary>
    public static string LostTip(LossFacts f)
    {
        if (f.DozersLeft > 0) return DozerTip;
        if (f.BoostersTaken == 0) return BoosterTip;
        if (f.FuelLeft >= UnusedFuelShare) return FuelTip;
        if (f.CarSpeed < f.FastestCar && f.CarSpeed - f.RivalSpeed < FasterCarMargin) return FasterCarTip;
        return MoreBoostersTip;
    }

    /// <summary>"0.4 S", "2.3 S": one decimal, never "0.0".</summary>
    static string Seconds(float s)
    {
        float shown = MathF.Max(0.1f, MathF.Round(s * 10f) / 10f);
        return shown.ToString("0.0", CultureInfo.InvariantCulture) + " S";
    }

    /// <summary>Fewest of <paramref name="of"/> parts that earn <paramref name="stars"/> stars.</summary>
    public static int PartsFor(int stars, int of)
    {
        for (int k = 0; k <= of; k++)
            if (CanvasScript.StarsFor(k / (float)of * 100f).stars >= stars) return k;
        return of;
    }

    /// <summary>
    /// What the stars are for and what this run missed: the parts collected out of the car's parts, and how many more
    /// the next star needs (or that all three were earned).
    /// </summary>
    public static (string Collected, string Next) StarsExplained(int parts, int of)
    {
        if (of <= 0) return ("STARS COUNT THE PARTS OF YOUR CAR YOU COLLECT", "THIS CAR HAS NO PARTS: ONE STAR");
        parts = Math.Clamp(parts, 0, of);
        int missed = of - parts;
        string collected = "PARTS " + NumberFormat.Plain(parts) + " OF " + NumberFormat.Plain(of)
                           + (missed == 0 ? " - NONE MISSED" : " - " + NumberFormat.Plain(missed) + " MISSED");
        int stars = CanvasScript.StarsFor(parts / (float)of * 100f).stars;
        if (stars >= 3) return (collected, "PARTS EARN STARS: ALL THREE EARNED");
        int next = stars + 1;
        int more = PartsFor(next, of) - parts;
        return (collected, "PARTS EARN STARS: " + NumberFormat.Plain(more) + " MORE FOR " + NumberFormat.Plain(next) + " STARS");
    }
}
