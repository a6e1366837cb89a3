namespace LaneRally.Engine;

/// <summary>
/// A template: a factory that builds one fresh object tree per copy. Components created by the factory
/// refer to objects of the same copy, so every copy is wired to itself. Lifecycle calls of the new tree
/// run after the factory returns and the copy is placed.
/// </summary>
public sealed class Prefab
{
    readonly Func<Game, GameObject> _build;

    public Prefab(string name, Func<Game, GameObject> build) { Name = name; _build = build; }

    public string Name { get; }

    internal GameObject Build(Game game)
    {
        var root = _build(game);
        if (root.Transform.Parent != null) root.Transform.SetParent(null, false);
        return root;
    }
}
