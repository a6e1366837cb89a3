using System.Collections;

namespace LaneRally.Engine;

/// <summary>Wait on the scaled clock; time scale 0 freezes it.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait on the unscaled clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame on which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal long LastStepFrame;
    internal double WaitUntilTime = double.NegativeInfinity;
    internal bool WaitUnscaled;
    internal Coroutine? WaitFor;
    internal Func<bool>? WaitCondition;
    internal readonly long Seq;

    internal Coroutine(long seq) { Seq = seq; }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs the timed routines of one game. A routine ends when its owner's object is destroyed or deactivated.</summary>
public sealed class CoroutineRunner
{
    readonly Game _game;
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _due = new();
    long _seq;

    internal CoroutineRunner(Game game) { _game = game; }

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(++_seq) { Owner = owner };
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Routines cannot start on inactive objects; the handle is done at once.
            c.IsDone = true;
            return c;
        }
        c.Stack.Push(routine);
        _running.Add(c);
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c) { c.IsDone = true; }

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var c in _running) if (c.Owner.GameObject == go) c.IsDone = true;
    }

    bool IsDue(Coroutine c)
    {
        if (c.IsDone || c.LastStepFrame >= _game.Time.FrameCount) return false;
        var t = _game.Time;
        if (c.WaitFor != null) return c.WaitFor.IsDone;
        if (c.WaitCondition != null) return c.WaitCondition();
        double now = c.WaitUnscaled ? t.UnscaledTimeAsDouble : t.TimeAsDouble;
        return now + 1e-5 >= c.WaitUntilTime;
    }

    /// <summary>Steps every routine that was due when the pass began.</summary>
    internal void RunPass()
    {
        _due.Clear();
        foreach (var c in _running) if (IsDue(c)) _due.Add(c);
        foreach (var c in _due)
            if (!c.IsDone) Advance(c);
        _running.RemoveAll(c => c.IsDone);
    }

    void Advance(Coroutine c)
    {
        c.LastStepFrame = _game.Time.FrameCount;
        c.WaitFor = null; c.WaitCondition = null; c.WaitUnscaled = false; c.WaitUntilTime = double.NegativeInfinity;
        while (c.Stack.Count > 0 && !c.IsDone)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch { c.IsDone = true; throw; }
            if (c.IsDone) return;
            if (!moved) { c.Stack.Pop(); continue; }
            var t = _game.Time;
            switch (top.Current)
            {
                case null: return; // next frame
                case WaitForSeconds w: c.WaitUntilTime = t.TimeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime w: c.WaitUnscaled = true; c.WaitUntilTime = t.UnscaledTimeAsDouble + w.Seconds; return;
                case Coroutine other: if (other.IsDone) continue; c.WaitFor = other; return;
                case WaitUntil u: if (u.Condition()) continue; c.WaitCondition = u.Condition; return;
                case IEnumerator nested: c.Stack.Push(nested); continue;
                default: return; // any other value waits one frame
            }
        }
        c.IsDone = true;
    }
}
