using System.Collections;
using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Menus;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: moving on from the race: the next level, the garage, a restart or home.
public partial class GameManagerLocal
{
    /// <summary>Car-list index of the car the player must own before level 9.</summary>
    public const int GarageCarIndex = 4;
    public const int GarageLevel = 9;

    void Unpause()
    {
        if (Of(Game) is { isPaused: true } paused)
        {
            Time.TimeScale = 1f;
            paused.isPaused = false;
        }
    }

    /// <summary>The next level (after the last comes the first); before level 9 without the fifth car, the garage.</summary>
    public void Next()
    {
        Unpause();
        LoadingPanel?.SetActive(true);
        Time.TimeScale = 1f;

        // from the level being played, also when no menu chose it (the run record then still says 0)
        int played = currentLevel + 1;
        GameManager.Of(Game).CurrentLevel = played < PlayableLevels ? played + 1 : 1;

        if (GameManager.Of(Game).CurrentLevel == GarageLevel && CarLocked(GarageCarIndex))
        {
            GameManager.Of(Game).ForceFullyToGaraj = true;
            LoadMainMenu();
        }
        else
        {
            Game.Services.Ads.ShowInterstitial();
            StartCoroutine(loadNextSceneDelay());
        }

        Game.Services.Analytics.Send("gameplay_to_next_level", "gameplay_to_next_level", currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reloads the gameplay scene 3 s after <see cref="Next"/>.</summary>
    public IEnumerator loadNextSceneDelay()
    {
        yield return new WaitForSeconds(3f);
        Game.LoadSceneAsync(Game.ActiveSceneName);
    }

    /// <summary>The same level again.</summary>
    public void Restart()
    {
        Unpause();
        Game.LoadSceneAsync(Game.ActiveSceneName);
    }

    /// <summary>Back to the main menu.</summary>
    public void Home()
    {
        Unpause();
        LoadMainMenu();
    }

    void LoadMainMenu()
    {
        if (Game.HasScene(nameof(Scenes.MainMenu))) Game.LoadScene((int)Scenes.MainMenu);
        else Game.Log.Warning("The main menu is not part of this build; staying here.");
    }
}
