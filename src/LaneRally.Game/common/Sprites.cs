namespace LaneRally.Game.Common;

/// <summary>
/// The names of the game's pictures. Scenes put them on images and the desktop host draws a picture for each; a
/// name that is not here draws as a plain rectangle.
/// </summary>
public static class Sprites
{
    public const string Coin = "coin", Crystal = "crystal", Heart = "heart", Star = "star", StarEmpty = "starEmpty", Lock = "lock";
    public const string SoundOn = "soundOn", SoundOff = "soundOff", Pause = "pause", Play = "play";
    public const string Car = "car", CarElegant = "car.elegant", CarMustang = "car.mustang", CarSports = "car.sports",
        CarHotrod = "car.hotrod", CarSuv = "car.suv", CarJeep = "car.jeep";
    public const string Circle = "circle", Panel = "panel", Button = "button";
    public const string ArrowLeft = "arrowLeft", ArrowRight = "arrowRight", Check = "check", Close = "close", Home = "home", Restart = "restart";
    public const string Video = "video", Gift = "gift", Trophy = "trophy", Fuel = "fuel", Dozer = "dozer", Warning = "warning";

    /// <summary>The avatar portraits, "avatar0" … "avatar5"; the first is unlocked from the start.</summary>
    public static readonly IReadOnlyList<string> Avatars = ["avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5"];
}
