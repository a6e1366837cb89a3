namespace LaneRally.Engine;

/// <summary>The application's persistent data directory.</summary>
public sealed class DataDirectory
{
    public DataDirectory(string? path) { Root = path ?? Path.Combine(Path.GetTempPath(), "lanerally"); }
    public string Root { get; }
    public string PathOf(string fileName) => Path.Combine(Root, fileName);
}
