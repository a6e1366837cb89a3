using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Display;

/// <summary>What the race screens say: the controls for the device in hand, why a race was lost, what the stars mean.</summary>
public static class RaceWords
{
    /// <summary>The controls, one line each: speed up, change lane, drift, pause.</summary>
    public readonly record struct Controls(string SpeedUp, string ChangeLane, string Drift, string Pause);

    public static readonly Controls MouseAndKeyboard = new(
        "SPEED UP: HOLD MOUSE BUTTON OR UP/W/SPACE",
        "CHANGE LANE: DRAG OR LEFT/RIGHT/A/D",
        "DRIFT: DOUBLE-CLICK OR SHIFT",
        "PAUSE: P OR ESCAPE");

    public static readonly Controls Gamepad = new(
        "SPEED UP: HOLD THE RIGHT TRIGGER",
        "CHANGE LANE: LEFT STICK",
        "DRIFT: PRESS A",
        "PAUSE: START");

    public static Controls For(InputDevice device) => device == InputDevice.Gamepad ? Gamepad : MouseAndKeyboard;

    /// <summary>
    /// The first race's hints, in order: hold, change lane, drift when you carry fuel, collect your parts, beat the
    /// rivals to the finish.
    /// </summary>
    public static string[] FirstRaceHints(InputDevice device)
    {
        var c = For(device);
        return
        [
            c.SpeedUp,
            c.ChangeLane,
            "RED CANS FILL THE FUEL GAUGE. " + c.Drift,
            "COLLECT YOUR CAR'S PARTS: THEY EARN THE STARS",
            "BEAT THE RIVALS TO THE FINISH!",
        ];
    }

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
