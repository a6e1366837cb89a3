namespace LaneRally.Engine;

/// <summary>Advertising, analytics, haptics and application services.</summary>
public sealed class GameServices
{
    public GameServices(GameLog log) { _ = log; }
}
