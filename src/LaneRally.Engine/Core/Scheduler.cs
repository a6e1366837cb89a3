/*
 * Keeps named calls in one list and runs them against the game's scaled time. Schedule adds an
 * entry, Cancel only flags it, and RunPass copies the due entries to a second list, sorts and runs
 * them, then drops the flagged ones. Since flagging leaves the list intact, an action may cancel
 * calls, its own included, during a pass.
 */
namespace LaneRally.Engine;

/// <summary>Calls scheduled by name on the scaled clock, once or repeatedly. A repeated call keeps its phase.</summary>
public sealed class Scheduler
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Period;     // < 0: once
        public long Seq;
        public bool Cancelled;
    }

    readonly Game _game;
    readonly List<Entry> _entries = new();
    readonly List<Entry> _due = new();
    long _seq;

    internal Scheduler(Game game) { _game = game; }

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, Action action, float delay, float period)
    {
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action, Period = period,
            Due = _game.Time.TimeAsDouble + Math.Max(0f, delay), Seq = ++_seq,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);

    /// <summary>Runs the calls that were due when the pass began, earliest first.</summary>
    internal void RunPass()
    {
        double now = _game.Time.TimeAsDouble + 1e-5;
        _due.Clear();
        // Working from this copy lets actions schedule more calls without disturbing the loop; a
        // call added meanwhile waits for a later pass.
        foreach (var e in _entries) if (!e.Cancelled && e.Due <= now) _due.Add(e);
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _due)
        {
            int guard = 0;
            // Catches up on missed periods: with Due 1.0, Period 0.1 and now 1.35 it runs four
            // times and leaves Due at 1.4. The guard caps one entry at 1000 runs per pass.
            while (!e.Cancelled && e.Due <= now && guard++ < 1000)
            {
                if (e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                // Settled before the action runs, so a one-shot no longer counts as scheduled
                // inside its own action.
                if (e.Period < 0) e.Cancelled = true; else e.Due += Math.Max(e.Period, 1e-4f);
                e.Action();
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
