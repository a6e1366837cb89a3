namespace LaneRally.Game.Common;

/// <summary>The names of the game's sound clips. Scenes register them with the audio catalogue and the desktop host plays one sound for each.</summary>
public static class SoundClips
{
    public const string Engine = "engine", Drift = "drift", Coin = "coin", Crystal = "crystal";
    public const string PartCollect = "partCollect", PartPlaced = "partPlaced", Explosion = "explosion", Hit = "hit";
    public const string Countdown = "countdown", Go = "go", Click = "click";
    public const string MenuMusic = "menuMusic", RoadMusic = "roadMusic";
}
