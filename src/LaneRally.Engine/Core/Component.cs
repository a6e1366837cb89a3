using System.Collections;
using System.Numerics;
using System.Reflection;

namespace LaneRally.Engine;

/// <summary>
/// Where a component's per-frame calls fall within a frame. Every pass (physics step, update, late update) walks the
/// phases in this order; within a phase, components run in creation order.
/// </summary>
public enum UpdatePhase
{
    /// <summary>Reads the controls and turns them into intentions.</summary>
    Input = 0,
    /// <summary>Decides what moves and how fast. Components that name no phase run here.</summary>
    Control = 1,
    /// <summary>Moves things by what was decided (path followers).</summary>
    Movement = 2,
    /// <summary>Reads where things ended up this frame and how fast they went (progress, scores, things kept next to a mover).</summary>
    Follow = 3,
    /// <summary>Looks: turning parts, colours, effects started by what happened this frame.</summary>
    Presentation = 4,
    /// <summary>The screen layer: labels, bars, markers and panels showing this frame's state.</summary>
    UI = 5,
}

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in this order of a life:
/// <see cref="Awake"/> (inside AddComponent/Instantiate for objects active in the hierarchy, else on first activation),
/// <see cref="OnEnable"/> (after Awake and on every re-enable), <see cref="Start"/> (once, at the start of the frame after creation at the earliest),
/// then every frame <see cref="FixedUpdate"/> (per physics step), <see cref="Update"/> and <see cref="LateUpdate"/>,
/// each pass ordered by <see cref="UpdatePhase"/>, the trigger calls, <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// Overriding is optional; only overridden calls cost anything. The frame as a whole is described on <see cref="LaneRally.Engine.Game"/>.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _go;
    bool _enabled = true;
    internal bool _awakened, _started, _enabledCalled, _startQueued;
    internal long _order;
    internal UpdatePhase _phase;
    internal LifecycleMask _mask;

    public GameObject GameObject => _go ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Game Game => GameObject.Game;
    public GameTime Time => GameObject.Game.Time;
    public override string Name { get => _go?.Name ?? GetType().Name; set { if (_go != null) _go.Name = value; } }
    public string Tag => GameObject.Tag;
    /// <summary>Its first-frame call has run: from then on it takes part in physics steps and trigger calls.</summary>
    public bool HasStarted => _started;

    /// <summary>The phase of this component's per-frame calls; read once, when it is attached.</summary>
    public virtual UpdatePhase UpdatePhase => UpdatePhase.Control;

    /// <summary>Only behaviours can be switched off; plain components report true.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_go != null) Game.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _go != null && !IsDestroyed && _go.ActiveInHierarchy;

    internal void Attach(GameObject go) { _go = go; _mask = LifecycleInfo.For(GetType()); _phase = UpdatePhase; }

    // ---- moments the engine calls ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After every component's <see cref="Update"/> of the frame: for reading where things ended up.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- conveniences ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public GameObject Instantiate(Prefab prefab) => Game.Instantiate(prefab);
    public GameObject Instantiate(Prefab prefab, Transform? parent, bool worldPositionStays = false) => Game.Instantiate(prefab, parent, worldPositionStays);
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) => Game.Instantiate(prefab, position, rotation, parent);
    public void Destroy(EngineObject? o, float delay = 0f) => Game.Destroy(o, delay);

    // ---- timed routines ----
    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Game.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) Game.Coroutines.Stop(c); }
    public void StopAllCoroutines() => Game.Coroutines.StopAll(this);

    // ---- scheduled calls by name, on the scaled clock ----
    public void Invoke(string methodName, float delay) => Game.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);
    public void InvokeRepeating(string methodName, float firstDelay, float period) => Game.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), firstDelay, period);
    public void Invoke(string name, Action action, float delay) => Game.Scheduler.Schedule(this, name, action, delay, -1f);
    public void CancelInvoke(string methodName) => Game.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => Game.Scheduler.Cancel(this, null);
    public bool IsInvoking(string methodName) => Game.Scheduler.IsScheduled(this, methodName);

    Action ResolveMethod(string name)
    {
        var m = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, name);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }
}

/// <summary>Which engine moments a component type actually overrides, found once per type.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0, Update = 1, FixedUpdate = 2, Triggers = 4, Pause = 8, Quit = 16, LateUpdate = 32,
}

internal static class LifecycleInfo
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleMask> Cache = new();

    public static LifecycleMask For(Type t) => Cache.GetOrAdd(t, Find);

    static LifecycleMask Find(Type t)
    {
        var m = LifecycleMask.None;
        if (Overrides(t, nameof(Component.Update))) m |= LifecycleMask.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= LifecycleMask.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= LifecycleMask.LateUpdate;
        if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit)) || Overrides(t, nameof(Component.OnTriggerEnter2D))) m |= LifecycleMask.Triggers;
        if (Overrides(t, nameof(Component.OnApplicationPause))) m |= LifecycleMask.Pause;
        if (Overrides(t, nameof(Component.OnApplicationQuit))) m |= LifecycleMask.Quit;
        return m;
    }

    static bool Overrides(Type t, string name)
    {
        foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (mi.Name == name && mi.DeclaringType != typeof(Component) && mi.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        return false;
    }
}
