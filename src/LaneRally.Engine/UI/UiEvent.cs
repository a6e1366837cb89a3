namespace LaneRally.Engine;

/// <summary>
/// A widget event with listeners. Run-time listeners come and go through AddListener / RemoveListener /
/// RemoveAllListeners; persistent listeners are the scene's own wiring and stay. Listeners changed while the
/// event runs take effect on the next call.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _persistent = new();
    readonly List<Action> _runtime = new();

    public void AddListener(Action a) => _runtime.Add(a);
    public void RemoveListener(Action a) => _runtime.Remove(a);
    public void RemoveAllListeners() => _runtime.Clear();
    /// <summary>Scene wiring: not removed by <see cref="RemoveAllListeners"/> or <see cref="RemoveListener"/>.</summary>
    public void AddPersistentListener(Action a) => _persistent.Add(a);
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke()
    {
        if (ListenerCount == 0) return;
        var snapshot = new Action[ListenerCount];
        _persistent.CopyTo(snapshot, 0);
        _runtime.CopyTo(snapshot, _persistent.Count);
        foreach (var a in snapshot) a();
    }
}

/// <summary>A widget event carrying a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _runtime = new();

    public void AddListener(Action<T> a) => _runtime.Add(a);
    public void RemoveListener(Action<T> a) => _runtime.Remove(a);
    public void RemoveAllListeners() => _runtime.Clear();
    public void AddPersistentListener(Action<T> a) => _persistent.Add(a);
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke(T value)
    {
        if (ListenerCount == 0) return;
        var snapshot = new Action<T>[ListenerCount];
        _persistent.CopyTo(snapshot, 0);
        _runtime.CopyTo(snapshot, _persistent.Count);
        foreach (var a in snapshot) a(value);
    }
}
