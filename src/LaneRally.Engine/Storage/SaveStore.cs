namespace LaneRally.Engine;

/// <summary>Typed key-value store kept in files.</summary>
public sealed class SaveStore
{
    public SaveStore(DataDirectory dir, GameLog log) { _ = dir; _ = log; }
}
