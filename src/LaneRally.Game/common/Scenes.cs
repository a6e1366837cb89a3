namespace LaneRally.Game.Common;

/// <summary>The game's scenes; a scene is loaded by the name of its value, and its build index equals the value.</summary>
public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GamePlay = 4,
}

/// <summary>Advert placeholders passed along with ad requests.</summary>
public enum PlaceholderName
{
    MM = 0,
    SS = 1,
    GP = 2,
    Loading = 3,
}
