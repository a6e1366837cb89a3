namespace LaneRally.Game.Menus;

/// <summary>
/// Addresses and limits of the menus that are settings rather than code: change them here.
/// </summary>
public static class MenuSettings
{
    /// <summary>Store page listing the maker's other games (the main menu's "more games" button).</summary>
    public const string MoreGamesUrl = "https://play.google.com/store/apps/developer?id=LaneRally+Games";

    /// <summary>Store page of this game, where players rate it.</summary>
    public const string RateGameUrl = "https://play.google.com/store/apps/details?id=com.lanerally.game";

    /// <summary>Number of levels the game ships; stored level numbers outside 1..LevelCount fall back to level 1.</summary>
    public const int LevelCount = 14;

    /// <summary>Crystals paid for a rewarded video watched on the car selection.</summary>
    public const int RewardedVideoCrystals = 5;

    /// <summary>Advert placement of the car selection's crystal video.</summary>
    public const string CrystalVideoPlacement = "rewardedVideoCrystals";
}
