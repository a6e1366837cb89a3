namespace LaneRally.Game.Common;

/// <summary>The advertising service's placement identifiers; it reports readiness by these exact, case-sensitive strings.</summary>
public static class AdPlacements
{
    /// <summary>The rewarded video behind the revive and the doubled reward.</summary>
    public const string RewardedVideo = "rewardedVideo";
    /// <summary>The rewarded video that pays crystals in the garage.</summary>
    public const string RewardedVideoCrystals = "rewardedVideoCrystals";
    /// <summary>The regular (skippable) video.</summary>
    public const string Video = "video";

    /// <summary>Every placement, in the order the controller checks them at start-up.</summary>
    public static readonly IReadOnlyList<string> All = [RewardedVideo, RewardedVideoCrystals, Video];
}
