namespace LaneRally.Game.Menus;

/// <summary>
/// The run record: what the menus chose for the next level, kept for the whole run of the app and never stored.
/// </summary>
public static class GameManager
{
    /// <summary>The save file has been loaded in this run.</summary>
    public static bool Initialized;
    /// <summary>1-based number of the level to play next; 0 while not chosen in this run.</summary>
    public static int CurrentLevel;
    /// <summary>Car index of the player's car.</summary>
    public static int CurrentPlayer;
    /// <summary>The player must visit the garage before going on; cleared when the player leaves the garage by play or buys the fifth car.</summary>
    public static bool ForceFullyToGaraj;
    /// <summary>The level and car were chosen on the developer's command line: they are played even if the save has not unlocked them.</summary>
    public static bool DeveloperChoice;

    /// <summary>Back to the start of a run (tests).</summary>
    internal static void ResetForTests()
    {
        Initialized = false;
        CurrentLevel = 0;
        CurrentPlayer = 0;
        ForceFullyToGaraj = false;
        DeveloperChoice = false;
    }
}
