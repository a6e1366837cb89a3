namespace LaneRally.Engine;

/// <summary>Information and warning log lines.</summary>
public sealed class GameLog
{
    public GameLog(bool console, string? file) { _ = console; _ = file; }
    public void Info(string line) { }
    public void Warning(string line) { }
}
