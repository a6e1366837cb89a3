namespace LaneRally.Engine;

/// <summary>Integer preference store.</summary>
public sealed class PrefStore
{
    public PrefStore(DataDirectory dir, GameLog log) { _ = dir; _ = log; }
}
