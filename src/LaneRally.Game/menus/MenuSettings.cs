using LaneRally.Game.Common;
namespace LaneRally.Game.Menus;

/// <summary>
/// Addresses and limits of the menus that are settings rather than code: change them here.
/// </summary>
public static class MenuSettings
{
    /// <summary>The game's own page.</summary>
    public const string GamePageUrl = "https://lanerally.itch.io/lane-rally";

    /// <summary>Default of the page listing the maker's other games (the main menu's MORE button): the game's own page.</summary>
    public const string MoreGamesUrl = GamePageUrl;

    /// <summary>Default of the page where players rate the game (RATE NOW): the game's own page.</summary>
    public const string RateGameUrl = GamePageUrl;

    /// <summary>Number of levels the game ships; stored level numbers outside 1..LevelCount fall back to level 1.</summary>
    public const int LevelCount = 14;

    /// <summary>Crystals paid for a rewarded video watched on the car selection.</summary>
    public const int RewardedVideoCrystals = 5;

    /// <summary>Advert placement of the car selection's crystal video.</summary>
    public const string CrystalVideoPlacement = AdPlacements.RewardedVideoCrystals;
}
