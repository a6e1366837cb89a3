namespace LaneRally.Game;

/// <summary>How the autopilot drives once the race is on.</summary>
public enum AutopilotMode
{
    /// <summary>Steers for boosters, parts and fuel, drifts, dodges rivals, revives and moves on.</summary>
    Full,
    /// <summary>Presses START, then holds the throttle to the end; never steers, drifts or revives.</summary>
    Hold,
    /// <summary>Presses START, then does nothing.</summary>
    Idle,
    /// <summary>
    /// A player's hold with the keyboard: collects the daily bonus, presses START after a delay of 0.3–3 s drawn from
    /// the seed, then holds Space to the end; never lifts, closes a panel, steers or revives.
    /// </summary>
    HoldKey,
    /// <summary>The same with the mouse: after START it holds the button at the middle of the screen (0.5, 0.4).</summary>
    HoldMouse,
}

public static class AutopilotModes
{
    /// <summary>The mode names as typed on the command line and in scripts.</summary>
    public static readonly string[] Names = { "full", "hold", "idle", "holdkey", "holdmouse" };

    public static bool TryParse(string? text, out AutopilotMode mode)
    {
        int i = Array.IndexOf(Names, text?.ToLowerInvariant());
        mode = i < 0 ? AutopilotMode.Full : (AutopilotMode)i;
        return i >= 0;
    }

    public static string Name(this AutopilotMode mode) => Names[(int)mode];
}

/// <summary>A driver that plays through the player's own input (touches, taps, keys), never by calling into the game.</summary>
public interface IAutopilot
{
    bool Active { get; }
    AutopilotMode Mode { get; set; }
    /// <summary>The hold modes' wait before START, in seconds; null draws it from the seed (0.3–3 s).</summary>
    float? StartDelay { get; set; }
    void SetActive(bool on);
    /// <summary>Called once before every frame: looks at the scene and queues input.</summary>
    void Drive();
}
