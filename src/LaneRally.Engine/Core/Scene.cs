namespace LaneRally.Engine;

/// <summary>A loaded scene: its name and build index.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A background scene load; <see cref="IsDone"/> turns true on the frame the new scene replaces the old one.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) { SceneName = name; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.5f;
    internal int FramesLeft;
}

internal sealed record SceneDefinition(string Name, int BuildIndex, Action<Game> Build);
