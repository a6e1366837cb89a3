using System.Numerics;

namespace LaneRally.Engine;

/// <summary>Per-frame work the engine runs after the per-frame component calls (tweens, animations, effects).</summary>
public interface IFrameSystem
{
    void Tick(Game game);
}

/// <summary>Takes the components <see cref="Game.VisitComponents"/> walks, one at a time.</summary>
public interface IComponentVisitor
{
    void Visit(Component component);
}

/// <summary>Start-up settings of a game instance.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Where stores, the save file and the log live; null uses the per-user data directory.</summary>
    public string? DataDirectory { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Echo log lines on standard output.</summary>
    public bool LogToConsole { get; init; }
    /// <summary>Keep a log file in the data directory.</summary>
    public bool LogToFile { get; init; }
}

/// <summary>
/// One isolated game world: its clock, scene, random source, input, stores, services and log.
/// <para>The whole frame, in order (the host drives steps 0 and 9, <see cref="Step"/> the rest):</para>
/// <list type="number">
/// <item>0. Input poll: the host feeds the devices' events (and any scripted or automatic input) into the input source.</item>
/// <item>1. Clocks advance, the input source is read into <see cref="Input"/> for the whole frame, then the early systems run
///     (audio forgets last frame's one-shots; the UI system hands out pointer presses, clicks and navigation).</item>
/// <item>2. Pending Start calls (components created on earlier frames), in creation order; again before every later
///     physics step of the frame, for what an earlier step enabled.</item>
/// <item>3. The physics steps that are due, each: the step poses of smoothed objects come back (<see cref="StepSmoothing"/>),
///     FixedUpdate calls (by phase), rigid-body integration, trigger events; only components whose Start has run take
///     part; what a step destroyed without delay is gone before the next; the physics clock starts afresh with every
///     scene load. Then smoothed objects are drawn between their last
///     two step poses, by the share of a step the physics clock is behind the frame.</item>
/// <item>4. Update calls by <see cref="UpdatePhase"/>: Input, Control (what moves and how fast is decided), Movement
///     (path followers move at the speed set this frame), Follow (readers of this frame's positions and speeds),
///     Presentation, UI; creation order within a phase, so a follower built before whatever sets its speed still
///     moves at this frame's speed.</item>
/// <item>5. LateUpdate calls, by the same phases.</item>
/// <item>6. Frame systems, in the order added: tweens, services, then on first use audio (sources advance) and
///     presentation (animations, camera directors, trails, particles).</item>
/// <item>7. Scheduled calls, then timed routines, that were due when their pass began (a routine waiting a frame runs after everything that moved).</item>
/// <item>8. End of frame: deferred destruction, then a pending scene switch.</item>
/// <item>9. The host plays the frame's sounds and draws it: the scene through the main camera, the screen layer on top, then an advert's card if one shows.</item>
/// </list>
/// </summary>
public sealed class Game
{
    static readonly AsyncLocal<Game?> _current = new();

    /// <summary>
    /// The game running on this thread (and the calls flowing from it); game code that has no component at hand
    /// reaches its game through it. Set when a game is made and at the start of each frame, scene load and
    /// application moment, so games on different threads never see each other.
    /// </summary>
    public static Game? Current { get => _current.Value; set => _current.Value = value; }

    readonly Dictionary<Type, object> _context = new();

    readonly List<Transform> _roots = new();
    readonly List<GameObject> _objects = new();
    readonly List<Component> _update = new();
    readonly List<Component> _fixed = new();
    readonly List<Component> _late = new();
    readonly List<Component> _pendingUpdateAdds = new();
    readonly List<Component> _pendingFixedAdds = new();
    readonly List<Component> _pendingLateAdds = new();
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _destroyComponentQueue = new();
    readonly List<(double due, EngineObject obj)> _delayedDestroy = new();
    readonly List<StepSmoothing> _smoothing = new();
    readonly List<IFrameSystem> _systems = new();
    readonly List<IFrameSystem> _earlySystems = new();
    readonly Dictionary<string, SceneDefinition> _scenesByName = new(StringComparer.Ordinal);
    readonly Dictionary<int, SceneDefinition> _scenesByIndex = new();
    readonly List<List<GameObject>> _buildStack = new();
    long _nextId;
    long _nextOrder;
    double _fixedAccumulator;
    SceneDefinition? _pendingScene;
    SceneLoadOperation? _pendingAsync;
    bool _inUpdatePass, _inFixedPass, _inLatePass;

    public Game(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        Time = new GameTime();
        Random = new GameRandom(Options.Seed);
        EffectsRandom = new GameRandom(unchecked(Options.Seed * 7919 + 104729));
        Coroutines = new CoroutineRunner(this);
        Scheduler = new Scheduler(this);
        Files = new DataDirectory(Options.DataDirectory);
        Log = new GameLog(Options.LogToConsole, Options.LogToFile ? Files.PathOf("lanerally.log") : null);
        Physics = new PhysicsWorld();
        Input = new InputState();
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Audio = new AudioSystem();
        Render = new RenderSettings();
        SaveStore = new SaveStore(Files, Log);
        Prefs = new PrefStore(Files, Log);
        Services = new GameServices(Log);
        Tweens = new TweenRunner(this);
        AddSystem(Tweens);
        AddSystem(Services); // the stand-in ad service counts rewarded-video time
        ActiveScene = new Scene("Untitled", -1);
        Current = this;
    }

    /// <summary>
    /// The game-side state of kind <typeparamref name="T"/> of this game: one object, made on first use. A new game
    /// starts with none, so its state is fresh whatever other games ran in the process.
    /// </summary>
    public T Context<T>() where T : class, new() => Context(static _ => new T());

    /// <summary>As <see cref="Context{T}()"/>, made by <paramref name="create"/> on first use.</summary>
    public T Context<T>(Func<Game, T> create) where T : class
    {
        if (_context.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create(this);
        _context[typeof(T)] = made;
        return made;
    }

    public GameOptions Options { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    /// <summary>
    /// Draws for what only shows (particles, camera shake), apart from <see cref="Random"/>: effects draw once a frame
    /// or once a particle, so sharing the game's source would make its draws depend on the frame rate.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public CoroutineRunner Coroutines { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public AudioSystem Audio { get; }
    public RenderSettings Render { get; }
    public DataDirectory Files { get; }
    public GameLog Log { get; }
    public SaveStore SaveStore { get; }
    public PrefStore Prefs { get; }
    public GameServices Services { get; }
    public TweenRunner Tweens { get; }
    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Set by the host while application-quit runs; lets components tell a quit from a scene change.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Adds work that runs after the per-frame calls (step 6).</summary>
    public void AddSystem(IFrameSystem s) => _systems.Add(s);
    /// <summary>Adds work that runs right after input is read, before starts (UI pointer events).</summary>
    public void AddEarlySystem(IFrameSystem s) => _earlySystems.Add(s);

    internal long NextId() => ++_nextId;
    internal void AddSmoothing(StepSmoothing s) { if (!_smoothing.Contains(s)) _smoothing.Add(s); }
    internal void RemoveSmoothing(StepSmoothing s) => _smoothing.Remove(s);
    internal bool IsBuilding => _buildStack.Count > 0;

    // ------------------------------------------------------------------ objects

    internal void Register(GameObject go)
    {
        go._scene = ActiveScene;
        _objects.Add(go);
        _roots.Add(go.Transform);
        if (_buildStack.Count > 0) _buildStack[^1].Add(go);
    }

    internal void AddRoot(Transform t) { if (!_roots.Contains(t)) _roots.Add(t); }
    internal void RemoveRoot(Transform t) => _roots.Remove(t);
    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    /// <summary>Top-level objects of the loaded scenes, in creation order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects() { foreach (var o in _objects) if (!o.IsDestroyed) yield return o; }

    public int ObjectCount => _objects.Count;

    /// <summary>First active object with this exact name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects) if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The same into <paramref name="into"/>, emptied first: a caller that asks every frame keeps one list and allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed) into.Add(t);
        }
    }

    /// <summary>
    /// Every live component of the active objects (of all objects with <paramref name="includeInactive"/>), in object
    /// order, handed to <paramref name="visitor"/>: one pass over the scene where a caller would ask for several types.
    /// </summary>
    public void VisitComponents<TVisitor>(ref TVisitor visitor, bool includeInactive = false) where TVisitor : struct, IComponentVisitor
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed) visitor.Visit(comps[i]);
        }
    }

    /// <summary>Builds objects in one batch: their lifecycle calls run after <paramref name="build"/> returns, in creation order.</summary>
    public T Build<T>(Func<T> build)
    {
        var created = new List<GameObject>();
        _buildStack.Add(created);
        T result;
        try { result = build(); }
        finally { _buildStack.RemoveAt(_buildStack.Count - 1); }
        FinishBuild(created);
        return result;
    }

    void FinishBuild(List<GameObject> created)
    {
        foreach (var o in created) o._building = false;
        if (_buildStack.Count > 0) { _buildStack[^1].AddRange(created); return; } // outer build finishes them
        var comps = new List<Component>();
        foreach (var o in created)
            if (!o.IsDestroyed && o.ActiveInHierarchy) comps.AddRange(o._components);
        comps.Sort(static (a, b) => a._order.CompareTo(b._order));
        foreach (var c in comps) Activate(c);
    }

    // ------------------------------------------------------------------ templates

    public GameObject Instantiate(Prefab prefab) => Build(() => prefab.Build(this));

    /// <summary>Copy as a child of <paramref name="parent"/>: with the template's local pose, or keeping its world pose.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent, bool worldPositionStays = false)
        => Build(() => { var o = prefab.Build(this); o.Transform.SetParent(parent, worldPositionStays); return o; });

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Build(() =>
        {
            var o = prefab.Build(this);
            o.Transform.SetParent(parent, false);
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        });

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    // ------------------------------------------------------------------ lifecycle

    internal void OnComponentAdded(Component c)
    {
        c._order = ++_nextOrder;
        if (c.GameObject._building) return;
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Runs Awake (first time) and OnEnable for a component whose object is active in the hierarchy.</summary>
    void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c._awakened)
        {
            c._awakened = true;
            if ((c._mask & LifecycleMask.Update) != 0) AddToList(c, _update);
            if ((c._mask & LifecycleMask.FixedUpdate) != 0) AddToList(c, _fixed);
            if ((c._mask & LifecycleMask.LateUpdate) != 0) AddToList(c, _late);
            c.Awake();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            c.OnEnable();
            if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        }
    }

    void Deactivate(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        c.OnDisable();
    }

    void AddToList(Component c, List<Component> list)
    {
        // Lists being walked take newcomers after the pass, in phase and creation order.
        if (_inUpdatePass && list == _update) { _pendingUpdateAdds.Add(c); return; }
        if (_inFixedPass && list == _fixed) { _pendingFixedAdds.Add(c); return; }
        if (_inLatePass && list == _late) { _pendingLateAdds.Add(c); return; }
        InsertOrdered(list, c);
    }

    /// <summary>Per-frame lists run by phase, then by creation.</summary>
    static bool RunsBefore(Component a, Component b) => a._phase != b._phase ? a._phase < b._phase : a._order < b._order;

    static void InsertOrdered(List<Component> list, Component c)
    {
        if (list.Count == 0 || RunsBefore(list[^1], c)) { list.Add(c); return; }
        int lo = 0, hi = list.Count;
        while (lo < hi) { int mid = (lo + hi) / 2; if (RunsBefore(list[mid], c)) lo = mid + 1; else hi = mid; }
        list.Insert(lo, c);
    }

    static void FlushPending(List<Component> pending, List<Component> list)
    {
        if (pending.Count == 0) return;
        foreach (var c in pending) InsertOrdered(list, c);
        pending.Clear();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.GameObject._building || !c._awakened && !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActivationChanged(GameObject root, bool active)
    {
        if (root._building) return;
        var comps = new List<Component>();
        Collect(root, comps, active);
        if (active)
        {
            comps.Sort(static (a, b) => a._order.CompareTo(b._order));
            foreach (var c in comps) Activate(c);
        }
        else
        {
            foreach (var c in comps) Deactivate(c);
            StopRoutinesUnder(root);
        }

        static void Collect(GameObject o, List<Component> into, bool _)
        {
            into.AddRange(o._components);
            foreach (var ch in o.Transform.Children)
                if (ch.GameObject.ActiveSelf) Collect(ch.GameObject, into, _);
        }
    }

    void StopRoutinesUnder(GameObject o)
    {
        Coroutines.StopAllOf(o);
        foreach (var ch in o.Transform.Children) StopRoutinesUnder(ch.GameObject);
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroy.Add((Time.TimeAsDouble + delay, o)); return; }
        switch (o)
        {
            case GameObject go: if (!go._pendingDestroy) { go._pendingDestroy = true; _destroyQueue.Add(go); } break;
            case Component c: _destroyComponentQueue.Add(c); break;
        }
    }

    /// <summary>Destroys at once; meant for tests and editors.</summary>
    public void DestroyImmediate(EngineObject? o)
    {
        switch (o)
        {
            case GameObject go when !go.IsDestroyed: DestroyNow(go); break;
            case Component c when !c.IsDestroyed: DestroyComponentNow(c); break;
        }
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        Gather(go, all);
        foreach (var o in all) foreach (var c in o._components) Deactivate(c);
        foreach (var o in all)
        {
            foreach (var c in o._components)
            {
                if (c._awakened && !c.IsDestroyed) c.OnDestroy();
                c.IsDestroyed = true;
                Scheduler.CancelAllOf(c);
            }
            Coroutines.StopAllOf(o);
            o.IsDestroyed = true;
        }
        if (go.Transform.Parent != null) go.Transform.Parent.DetachChildForDestroy(go.Transform);
        else _roots.Remove(go.Transform);

        static void Gather(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            foreach (var ch in o.Transform.Children) Gather(ch.GameObject, into);
        }
    }

    void DestroyComponentNow(Component c)
    {
        Deactivate(c);
        if (c._awakened) c.OnDestroy();
        c.IsDestroyed = true;
        Scheduler.CancelAllOf(c);
        Coroutines.StopAll(c);
        c.GameObject._components.Remove(c);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject._dontDestroyOnLoad = true;

    // ------------------------------------------------------------------ scenes

    public void RegisterScene(string name, int buildIndex, Action<Game> build)
    {
        var def = new SceneDefinition(name, buildIndex, build);
        _scenesByName[name] = def;
        _scenesByIndex[buildIndex] = def;
    }

    public bool HasScene(string name) => _scenesByName.ContainsKey(name);
    public IEnumerable<string> SceneNames => _scenesByIndex.OrderBy(p => p.Key).Select(p => p.Value.Name);

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = _scenesByName.TryGetValue(name, out var d) ? d : throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
    public void LoadScene(int buildIndex) => _pendingScene = _scenesByIndex.TryGetValue(buildIndex, out var d) ? d : throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex));
    public void ReloadActiveScene() => LoadScene(ActiveScene.Name);

    /// <summary>Loads in the background: the new scene replaces the old one at the end of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_scenesByName.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        _pendingAsync = new SceneLoadOperation(name) { FramesLeft = 1 };
        return _pendingAsync;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
        => LoadSceneAsync(_scenesByIndex.TryGetValue(buildIndex, out var d) ? d.Name : throw new ArgumentException($"No scene has build index {buildIndex}."));

    /// <summary>Loads a scene now (the host uses it for the first scene).</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!_scenesByName.TryGetValue(name, out var d)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        Current = this;
        SwitchScene(d);
    }

    void SwitchScene(SceneDefinition def)
    {
        // Repeat the sweep: an OnDisable/OnDestroy may create objects (an effect, say) that must not outlive the scene.
        for (int sweep = 0; sweep < 8; sweep++)
        {
            bool any = false;
            foreach (var root in _roots.ToArray())
                if (!root.GameObject._dontDestroyOnLoad && !root.GameObject.IsDestroyed) { DestroyNow(root.GameObject); any = true; }
            if (!any) break;
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        CompactLists();
        ActiveScene = new Scene(def.Name, def.BuildIndex);
        Time.TimeSinceLevelLoadStart = Time.TimeAsDouble;
        _fixedAccumulator = 0; // the new scene's physics clock starts afresh
        foreach (var o in _objects) o._scene = ActiveScene;
        Build(() => { def.Build(this); return 0; });
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Advances one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Current = this;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTimeAsDouble += unscaledDelta;
        float dt = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t._frameDelta = dt;
        t.TimeAsDouble += dt;
        Input.BeginFrame();
        for (int i = 0; i < _earlySystems.Count; i++) _earlySystems[i].Tick(this); // a system may add another

        // 2. pending starts
        RunPendingStarts();

        // 3. physics
        _fixedAccumulator += dt;
        float step = t.FixedDeltaTime;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / step));
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= step && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            if (steps > 0) RunPendingStarts(); // what an earlier step of this frame enabled takes part from this step on
            steps++;
            t.FixedTimeAsDouble += step;
            t.InFixedStep = true;
            for (int i = 0; i < _smoothing.Count; i++) _smoothing[i].BeforeStep();
            _inFixedPass = true;
            try
            {
                int n = _fixed.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _fixed[i];
                    if (c._enabledCalled && c._started && !c.IsDestroyed) c.FixedUpdate();
                }
            }
            finally { _inFixedPass = false; }
            FlushPending(_pendingFixedAdds, _fixed);
            try { Physics.Step(step); }
            finally { t.InFixedStep = false; }
            RunDestroyQueue(); // what a step destroyed is gone before the next step, however the frames fall
        }
        if (steps == maxSteps && _fixedAccumulator > step) _fixedAccumulator = 0;
        t.StepShare = Math.Clamp((float)(_fixedAccumulator / step), 0f, 1f);
        for (int i = 0; i < _smoothing.Count; i++) _smoothing[i].Show(t.StepShare);

        // 4. per-frame calls, by phase
        _inUpdatePass = true;
        try
        {
            int n = _update.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _update[i];
                if (c._enabledCalled && c._started && !c.IsDestroyed) c.Update();
            }
        }
        finally { _inUpdatePass = false; }
        FlushPending(_pendingUpdateAdds, _update);

        // 5. late per-frame calls, by phase
        _inLatePass = true;
        try
        {
            int n = _late.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _late[i];
                if (c._enabledCalled && c._started && !c.IsDestroyed) c.LateUpdate();
            }
        }
        finally { _inLatePass = false; }
        FlushPending(_pendingLateAdds, _late);

        // 6. frame systems
        for (int i = 0; i < _systems.Count; i++) _systems[i].Tick(this);

        // 7. scheduled calls and routines
        Scheduler.RunPass();
        Coroutines.RunPass();

        // 8. end of frame
        EndOfFrame();
    }

    void RunPendingStarts()
    {
        _startBatch.Clear();
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c._startQueued = false;
            if (c._started || c.IsDestroyed) continue;
            if (!c._enabledCalled) continue; // runs when it is next enabled
            c._started = true;
            c.Start();
        }
    }

    /// <summary>Destroys what was destroyed without delay so far (after a physics step: gone before the next one).</summary>
    void RunDestroyQueue()
    {
        bool any = _destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0;
        for (int i = 0; i < _destroyComponentQueue.Count; i++)
            if (!_destroyComponentQueue[i].IsDestroyed) DestroyComponentNow(_destroyComponentQueue[i]);
        _destroyComponentQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (any) { _objects.RemoveAll(static o => o.IsDestroyed); CompactLists(); }
    }

    void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].due <= Time.TimeAsDouble + 1e-5)
                {
                    Destroy(_delayedDestroy[i].obj);
                    _delayedDestroy.RemoveAt(i);
                }
            }
        }
        RunDestroyQueue();

        if (_pendingAsync != null)
        {
            if (_pendingAsync.FramesLeft-- <= 0)
            {
                var op = _pendingAsync;
                _pendingAsync = null;
                _pendingScene = null;
                SwitchScene(_scenesByName[op.SceneName]);
                op.IsDone = true;
            }
        }
        if (_pendingScene != null)
        {
            var def = _pendingScene;
            _pendingScene = null;
            _pendingAsync = null;
            SwitchScene(def);
        }
    }

    void CompactLists()
    {
        _update.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds.</summary>
    public void RunFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames of <paramref name="delta"/> until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void RunSeconds(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        RunFrames(frames, delta);
    }

    // ------------------------------------------------------------------ application moments

    public void SendApplicationPause(bool paused)
    {
        Current = this;
        foreach (var c in LiveComponents(LifecycleMask.Pause)) c.OnApplicationPause(paused);
    }

    public void SendApplicationQuit()
    {
        Current = this;
        IsQuitting = true;
        foreach (var c in LiveComponents(LifecycleMask.Quit)) c.OnApplicationQuit();
    }

    List<Component> LiveComponents(LifecycleMask mask)
    {
        var list = new List<Component>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o._components)
                if ((c._mask & mask) != 0 && c._enabledCalled && !c.IsDestroyed) list.Add(c);
        }
        list.Sort(static (a, b) => a._order.CompareTo(b._order));
        return list;
    }
}
