using System.Numerics;

namespace LaneRally.Engine;

/// <summary>A scene object: name, tag, layer, activation, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _awakeDone;        // components awakened (the object has been active in the hierarchy once)
    internal bool _building;          // created inside a template or scene build; lifecycle held back
    internal bool _pendingDestroy;
    internal bool _dontDestroyOnLoad;
    internal Scene? _scene;

    public Game Game { get; }
    public override string Name { get; set; }
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";
    public string Tag { get; set; } = Untagged;
    /// <summary>Physics layer 0…31; ray masks test bit (1 &lt;&lt; Layer).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    internal readonly long _id;

    /// <summary>Creates an object in <paramref name="game"/>'s active scene (use inside a scene or template build, or at run time).</summary>
    public GameObject(Game game, string name = "GameObject", Transform? parent = null)
    {
        Game = game;
        Name = name;
        _id = game.NextId();
        Transform = new Transform(this);
        _building = game.IsBuilding;
        game.Register(this);
        // Runs after Register because SetParent, finding no current parent, first takes this
        // transform out of the game's root list. Passing false keeps the fresh local pose, so the
        // object starts at its parent's origin.
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// False as soon as one flag between here and the root is off; a destroyed object reports false
    /// whatever its flags say.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public Scene? Scene => _scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag changes, so that Game hears only of a real flip: under an inactive
        // parent both readings are false and only the flag is stored.
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Game.OnHierarchyActivationChanged(this, after);
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        AttachComponent(c, init is null ? null : x => init((T)x));
        return (T)c;
    }

    public Component AddComponent(Component c, Action<Component>? init = null)
    {
        AttachComponent(c, init);
        return c;
    }

    void AttachComponent(Component c, Action<Component>? init)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        // The component is already attached and listed here, so init can set its fields or look up
        // siblings before Game learns of it.
        init?.Invoke(c);
        Game.OnComponentAdded(c);
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// T may be an interface; with several matches the one added first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The start is checked against its whole ancestry; below it each child's own flag is
        // enough, as everything above has passed.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> list, bool incl)
        {
            // Returning here skips the whole subtree, not just this object's own components.
            if (!incl && !o.ActiveSelf) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o.Transform.Children) Collect(ch.GameObject, list, incl);
        }
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
