using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: the advertising service's announcements during the race.
public partial class GameManagerLocal
{
    public void OnAdsReady(string placementId)
    {
        var screens = Screens;
        if (placementId == AdPlacements.RewardedVideo)
        {
            var b = screens?.continueButton?.GetComponent<Button>();
            if (b != null) b.Interactable = true;
        }
    }

    public void OnAdsDidStart(string placementId)
    {
        Time.TimeScale = 0f;
        Screens?.play?.SetActive(false);
    }

    /// <summary>The advert has closed: the game runs on, unless the player had paused it (then the pause panel's resume does).</summary>
    public void OnAdsDidFinish(string placementId)
    {
        Screens?.play?.SetActive(true);
        if (!isPaused) Time.TimeScale = 1f;
    }

    public void ShowRewardedVideoContinue() => Game.Services.Haptics.Pulse(HapticPulse.Selection);
}
