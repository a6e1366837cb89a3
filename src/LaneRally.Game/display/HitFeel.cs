namespace LaneRally.Game.Display;

/// <summary>
/// How strongly a hit is felt in this game: whether the camera shakes and how opaque the edge flash goes (0 to 1).
/// One per game; a comfort option that keeps motion down turns the shake off and softens the flash here.
/// </summary>
public sealed class HitFeel
{
    public bool Shake = true;
    public float FlashStrength = 1f;

    public static HitFeel Of(Engine.Game game) => game.Context<HitFeel>();
}
