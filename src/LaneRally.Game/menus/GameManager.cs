namespace LaneRally.Game.Menus;

/// <summary>
/// The run record: what the menus chose for the next level, kept for the whole run of the game and never stored.
/// One record per game (<see cref="Of"/>); the static members read and write the record of the game running on this thread.
/// </summary>
public static class GameManager
{
    /// <summary>The run record of one game.</summary>
    public sealed class Record
    {
        /// <summary>The save file has been loaded in this run.</summary>
        public bool Initialized;
        /// <summary>1-based number of the level to play next; 0 while not chosen in this run.</summary>
        public int CurrentLevel;
        /// <summary>Car index of the player's car.</summary>
        public int CurrentPlayer;
        /// <summary>The player must visit the garage before going on; cleared when the player leaves the garage by play or buys the fifth car.</summary>
        public bool ForceFullyToGaraj;
        /// <summary>The level and car were chosen on the developer's command line: they are played even if the save has not unlocked them.</summary>
        public bool DeveloperChoice;
    }

    public static Record Of(Engine.Game game) => game.Context<Record>();

    static Record Run => Of(Running.Game);

    /// <inheritdoc cref="Record.Initialized"/>
    public static bool Initialized { get => Run.Initialized; set => Run.Initialized = value; }
    /// <inheritdoc cref="Record.CurrentLevel"/>
    public static int CurrentLevel { get => Run.CurrentLevel; set => Run.CurrentLevel = value; }
    /// <inheritdoc cref="Record.CurrentPlayer"/>
    public static int CurrentPlayer { get => Run.CurrentPlayer; set => Run.CurrentPlayer = value; }
    /// <inheritdoc cref="Record.ForceFullyToGaraj"/>
    public static bool ForceFullyToGaraj { get => Run.ForceFullyToGaraj; set => Run.ForceFullyToGaraj = value; }
    /// <inheritdoc cref="Record.DeveloperChoice"/>
    public static bool DeveloperChoice { get => Run.DeveloperChoice; set => Run.DeveloperChoice = value; }
}
