using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: who finished first, and the win or lost screen at the end of the level.
public partial class GameManagerLocal
{
    /// <summary>The car entered the finish: the run is won unless a rival finished first, and the end screen opens.</summary>
    public void CarFinished()
    {
        if (currentStatus == GameStatus.none) currentStatus = GameStatus.win;
        ShowCompleteScreen();
    }

    /// <summary>Run time (scaled seconds) at which the first rival reached the end of its road; negative until one does.</summary>
    public float rivalFinishedAt = -1f;

    /// <summary>A rival reached the end of its road: the run is lost unless it was already decided.</summary>
    public void RivalFinished()
    {
        if (currentStatus != GameStatus.none) return;
        currentStatus = GameStatus.lost;
        rivalFinishedAt = Time.TimeSeconds;
    }

    /// <summary>Seconds the first rival finished before now; null when no rival has.</summary>
    public float? RivalLead => rivalFinishedAt < 0f ? null : Time.TimeSeconds - rivalFinishedAt;

    /// <summary>The car reached the finish: the win screen (unlocking the next level, maybe a car offer) or the lost screen.</summary>
    public void ShowCompleteScreen()
    {
        var screens = Screens;
        if (Of(Game) is { currentStatus: GameStatus.win })
        {
            screens?.ShowWinScreen();
            var record = SaveData.Of(Game);
            // the furthest level reached never passes the last level
            if (record.Level == currentLevel + 1 && record.Level < MenuSettings.LevelCount)
            {
                record.Level++;
                Vekt_SaveLoad.SaveProgress(Game);
            }
            StartCoroutine(EnableUnlockedCar());
        }
        else
        {
            screens?.ShowLostScreen();
        }
    }
}
