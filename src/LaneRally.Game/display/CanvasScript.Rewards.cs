using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Display;

// CanvasScript: the two rewarded videos: the revive and the doubled win reward.
public partial class CanvasScript
{
    public enum RewardType { Revive = 0, DoubleRewaed = 1 }

    public const string RevivePlacement = AdPlacements.RewardedVideo;
    public const string DoubleRewardPlacement = AdPlacements.RewardedVideo;

    public Button? RewardedVideoBtn;
    public Text? RewardedVideoText;
    public Button? RewardedVideoBtnDoubleCoins;
    public Text? RewardedVideoTextDoubleCoins;

    RewardType rewardType = RewardType.Revive;
    bool _doubleRewardArmed;
    bool _reviveRequested;
    const float MaxReviveWait = 5f;

    public RewardType PendingReward => rewardType;

    /// <summary>An advert closed: the crash countdown stops waiting for the revive video (a completed one revives right after).</summary>
    void OnAdClosed(string placement) => _reviveRequested = false;

    /// <summary>The revive button: arms the revive (the button's wiring asks for the video).</summary>
    public void OnClickRewardedVideoBtn()
    {
        rewardType = RewardType.Revive;
        _reviveRequested = true;
        if (RewardedVideoBtn != null) RewardedVideoBtn.Interactable = false;
    }

    public void OnClickRewardedVideoBtnDoubleReward()
    {
        if (RewardedVideoBtnDoubleCoins != null && !RewardedVideoBtnDoubleCoins.Interactable) return;
        rewardType = RewardType.DoubleRewaed;
        _doubleRewardArmed = true;
        if (RewardedVideoBtnDoubleCoins != null) RewardedVideoBtnDoubleCoins.Interactable = false;
        Game.Services.Ads.ShowRewardedVideo(DoubleRewardPlacement);
    }

    /// <summary>
    /// A rewarded video was watched: the armed reward is paid. The double reward pays once per press of its button;
    /// the revive only while the wrecked car still waits for it (not once the lost screen is up).
    /// </summary>
    public void onRewardedVideoCompleted(string placement)
    {
        _ = placement;
        if (rewardType == RewardType.DoubleRewaed)
        {
            if (!_doubleRewardArmed) return;
            _doubleRewardArmed = false;
            GiveReward();
        }
        else if (rewardType == RewardType.Revive)
        {
            _reviveRequested = false;
            var gm = Gm;
            if (gm != null && gm.crashed && !(lostScreen != null && lostScreen.ActiveSelf)) gm.Continue();
        }
    }
}
