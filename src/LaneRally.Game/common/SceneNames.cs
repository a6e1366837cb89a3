namespace LaneRally.Game.Common;

/// <summary>Tags of scene objects, compared as exact, case-sensitive strings.</summary>
public static class Tags
{
    public const string Player = "Player", CitizenCar = "CitizenCar", Bulldozer = "Bulldozer", Finish = "Finish", Land = "Land";
}

/// <summary>Names of scene objects that code looks up by name.</summary>
public static class ObjectNames
{
    /// <summary>The player car's rig.</summary>
    public const string Player = "Player";
    /// <summary>The bulldozer the player's car carries.</summary>
    public const string Bulldozer = "Bulldozer";
    /// <summary>The main menu's music, carried over into the race and paused there.</summary>
    public const string MainMenuSound = "MainMenuSound";
    /// <summary>The camera of every scene.</summary>
    public const string MainCamera = "Main Camera";

    // Buttons the autopilot (and run scripts) press by name.
    public const string PlayButton = "PlayButton", DailyBonusCollectButton = "DailyBonusCollectButton", BulldozerButton = "BulldozerButton";
    public const string NextButton = "NextButton", ContinueButton = "ContinueButton", NoThanksButton = "NoThanksButton", RestartButton = "RestartButton";
    public const string SelectCarButton = "SelectCarButton", PrevCarButton = "PrevCarButton";
    public const string ResumeButton = "ResumeButton", RateLaterButton = "RateLaterButton", ExitNoButton = "ExitNoButton", ResetNoButton = "ResetNoButton";
    public const string SaveFileNoticeOkButton = "SaveFileNoticeOkButton", StartLevelButton = "StartLevelButton";
    /// <summary>The level list's buttons are this and the level's number: "Level3".</summary>
    public const string LevelButtonPrefix = "Level";
    /// <summary>The car offer after a win, and its buy button (the garage's has the same name; the autopilot leaves that one alone).</summary>
    public const string CarOffer = "UnlockCarObjects", CarOfferBuyButton = "BuyButton";
}

/// <summary>Names of animation clips that code plays by name.</summary>
public static class AnimationNames
{
    public const string BulldozerSmash = "bulldozerSmash";
    /// <summary>A car body's drive-in on the garage turntable.</summary>
    public const string CarIntro = "intro";
    /// <summary>The daily bonus's collect animation.</summary>
    public const string Collect = "Collect";
}
