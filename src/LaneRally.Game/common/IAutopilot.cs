namespace LaneRally.Game;

/// <summary>A driver that plays through the player's own input (touches, taps, keys), never by calling into the game.</summary>
public interface IAutopilot
{
    bool Active { get; }
    void SetActive(bool on);
    /// <summary>Called once before every frame: looks at the scene and queues input.</summary>
    void Drive();
}
