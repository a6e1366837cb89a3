using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// The game's small physics: rigid-body integration, trigger contacts and ray casts. There is no contact response
/// between solid shapes; bodies pass through each other.
/// <para>
/// Trigger contacts (3D): every step, each pair of registered colliders whose oriented boxes overlap (touching counts),
/// where at least one is a trigger and at least one has an attached rigid body (not both the same body), is a contact.
/// A contact gets <c>OnTriggerEnter</c> on its first step, then <c>OnTriggerStay</c> on every step it lasts (the first
/// included), and <c>OnTriggerExit</c> on the first step it no longer holds: after the boxes part, or after one collider
/// was disabled or its object deactivated. A destroyed collider ends its contacts silently (no exit is reported, so a
/// scene change never calls into the next scene). Each call goes to every active, enabled component on the object that
/// carries the collider, on both sides. Order: exits first, then contacts in collider registration order (the collider
/// registered earlier side first).
/// </para>
/// <para>
/// An object joins the steps only after its Start: a collider whose Start has not run yet (it was made during this
/// frame's start pass or a physics step) has no contacts, a body whose Start has not run does not move, and a component
/// whose Start has not run hears no trigger calls. So nothing is touched where it stood before its Start placed it.
/// </para>
/// <para>2D: the same pairing rule on flat boxes in world x/y, with <c>OnTriggerEnter2D</c> only.</para>
/// </summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld() { }

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Acceleration of dynamic 2D bodies (scaled by their gravity scale).</summary>
    public Vector2 Gravity2D { get; set; } = new(0f, -9.81f);

    internal int _bodyVersion;       // bumps when a rigid body comes or goes; colliders re-find their body then
    int _nextSerial, _nextSerial2D;

    readonly List<Collider> _colliders = new();       // registration order
    readonly List<Collider> _sorted = new();          // by world min z
    readonly List<Collider> _activeBodies = new();    // sweep: open intervals with a body
    readonly List<Collider> _activeStatic = new();    // sweep: open intervals without
    readonly List<Rigidbody> _bodies = new();
    bool _membershipChanged;
    int _added;

    List<Pair> _pairs = new(), _prevPairs = new();
    HashSet<long> _pairSet = new(), _prevPairSet = new();
    readonly List<Event> _events = new();

    readonly List<Collider2D> _colliders2D = new();
    readonly List<Rigidbody2D> _bodies2D = new();
    readonly HashSet<long> _pairs2D = new(), _stillTouching2D = new();
    readonly List<(Collider2D A, Collider2D B)> _enter2D = new();

    static readonly Comparison<Collider> ByMinZ = static (a, b) => a._min.Z.CompareTo(b._min.Z);

    /// <summary>Registered (enabled, active) 3D colliders.</summary>
    public int ColliderCount => _colliders.Count;
    /// <summary>Contacts found by the last step.</summary>
    public int ContactCount => _pairs.Count;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        c._serial = ++_nextSerial;
        c._tf = c.Transform;
        _colliders.Add(c);
        if (!c._inSorted) { c._inSorted = true; _sorted.Add(c); _added++; }
    }

    internal void Unregister(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        _colliders.Remove(c);
        _membershipChanged = true;
    }

    internal void Register(Rigidbody b)
    {
        _bodyVersion++;
        if (b._registered) return;
        b._registered = true;
        _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        _bodyVersion++;
        if (!b._registered) return;
        b._registered = false;
        _bodies.Remove(b);
    }

    internal void Register(Collider2D c)
    {
        if (c._registered) return;
        c._registered = true;
        c._serial = ++_nextSerial2D;
        _colliders2D.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c._registered) return;
        c._registered = false;
        _colliders2D.Remove(c);
    }

    internal void Register(Rigidbody2D b)
    {
        _bodyVersion++;
        if (b._registered) return;
        b._registered = true;
        _bodies2D.Add(b);
    }

    internal void Unregister(Rigidbody2D b)
    {
        _bodyVersion++;
        if (!b._registered) return;
        b._registered = false;
        _bodies2D.Remove(b);
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One physics step: rigid-body integration, then trigger enter/stay/exit.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i]._started) _bodies[i].Integrate(dt, Gravity);
        for (int i = 0; i < _bodies2D.Count; i++) if (_bodies2D[i]._started) _bodies2D[i].Integrate(dt, Gravity2D);
        FindContacts();
        Dispatch();
        if (_colliders2D.Count > 0 || _pairs2D.Count > 0) Step2D();
    }

    void RefreshAll()
    {
        for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; c.Refresh(); c.RefreshBody(); }
    }

    void FindContacts()
    {
        RefreshAll();
        if (_membershipChanged) { _sorted.RemoveAll(static c => { if (c._registered) return false; c._inSorted = false; return true; }); _membershipChanged = false; }
        if (_added > 64) _sorted.Sort(ByMinZ);
        else InsertionSort(_sorted);
        _added = 0;

        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        (_pairSet, _prevPairSet) = (_prevPairSet, _pairSet);
        _pairs.Clear();
        _pairSet.Clear();

        // Sort and sweep along z. Only pairs with a body can be contacts, so a collider without one is only
        // compared with open intervals that have one.
        _activeBodies.Clear();
        _activeStatic.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!c._started) continue;
            float z = c._min.Z;
            bool hasBody = c.CachedBody != null;
            Sweep(c, z, _activeBodies);
            if (hasBody) Sweep(c, z, _activeStatic);
            (hasBody ? _activeBodies : _activeStatic).Add(c);
        }
        _pairs.Sort();
    }

    void Sweep(Collider c, float z, List<Collider> open)
    {
        for (int j = 0; j < open.Count;)
        {
            var o = open[j];
            if (o._max.Z < z)
            {
                open[j] = open[^1];
                open.RemoveAt(open.Count - 1);
                continue;
            }
            Test(c, o);
            j++;
        }
    }

    void Test(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return;
        var ra = a.CachedBody;
        if (ra != null && ra == b.CachedBody) return;
        if (a._min.X > b._max.X || b._min.X > a._max.X || a._min.Y > b._max.Y || b._min.Y > a._max.Y) return;
        if (!Obb.Overlap(a._obb, b._obb)) return;
        if (a._serial > b._serial) (a, b) = (b, a);
        long key = ((long)a._serial << 32) | (uint)b._serial;
        if (_pairSet.Add(key)) _pairs.Add(new Pair(key, a, b));
    }

    static void InsertionSort(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float z = c._min.Z;
            int j = i - 1;
            if (list[j]._min.Z <= z) continue;
            while (j >= 0 && list[j]._min.Z > z) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    void Dispatch()
    {
        _events.Clear();
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if (_pairSet.Contains(p.Key) || p.A.IsDestroyed || p.B.IsDestroyed) continue;
            _events.Add(new Event(EventKind.Exit, p.A, p.B));
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!_prevPairSet.Contains(p.Key)) _events.Add(new Event(EventKind.Enter, p.A, p.B));
            _events.Add(new Event(EventKind.Stay, p.A, p.B));
        }
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Send(e.Kind, e.A, e.B);
                Send(e.Kind, e.B, e.A);
            }
        }
        finally { _events.Clear(); }
    }

    static void Send(EventKind kind, Collider self, Collider other)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        if (go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._mask & LifecycleMask.Triggers) == 0 || !c._started || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case EventKind.Enter: c.OnTriggerEnter(other); break;
                case EventKind.Stay: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
    }

    void Step2D()
    {
        // Few 2D shapes live in a scene at a time; all pairs are tested.
        _stillTouching2D.Clear();
        _enter2D.Clear();
        for (int i = 0; i < _colliders2D.Count; i++) { _colliders2D[i].Refresh(); _colliders2D[i].RefreshBody(); }
        for (int i = 0; i < _colliders2D.Count; i++)
        {
            var a = _colliders2D[i];
            if (!a._started) continue;
            for (int j = i + 1; j < _colliders2D.Count; j++)
            {
                var b = _colliders2D[j];
                if (!b._started) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var ra = a.CachedBody; var rb = b.CachedBody;
                if (ra == rb) continue; // no body at all, or both on one body
                if (a._min.X > b._max.X || b._min.X > a._max.X || a._min.Y > b._max.Y || b._min.Y > a._max.Y) continue;
                long key = ((long)a._serial << 32) | (uint)b._serial; // list order is registration order
                _stillTouching2D.Add(key);
                if (!_pairs2D.Contains(key)) _enter2D.Add((a, b));
            }
        }
        _pairs2D.Clear();
        _pairs2D.UnionWith(_stillTouching2D);
        try
        {
            for (int i = 0; i < _enter2D.Count; i++)
            {
                var (a, b) = _enter2D[i];
                Send2D(a, b);
                Send2D(b, a);
            }
        }
        finally { _enter2D.Clear(); }
    }

    static void Send2D(Collider2D self, Collider2D other)
    {
        if (self.IsDestroyed || self.GameObject.IsDestroyed) return;
        var comps = self.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._mask & LifecycleMask.Triggers) != 0 && c._started && c.IsActiveAndEnabled) c.OnTriggerEnter2D(other);
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>,
    /// against colliders whose object's layer bit (1 &lt;&lt; Layer) is in <paramref name="layerMask"/>.
    /// Colliders that contain the origin are skipped (a ray cast from inside a car does not hit the car).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = Vector3.Normalize(direction);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        // Box around the whole segment: most shapes fail this cheap test.
        var end = float.IsFinite(maxDistance) ? origin + dir * maxDistance : origin + dir * 1e30f;
        Vector3 segMin = Vector3.Min(origin, end), segMax = Vector3.Max(origin, end);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.Refresh();
            if (c._min.X > segMax.X || c._max.X < segMin.X || c._min.Z > segMax.Z || c._max.Z < segMin.Z || c._min.Y > segMax.Y || c._max.Y < segMin.Y) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (!RayHitsBox(origin, inv, c._min, c._max, best)) continue;
            float t = c._obb.Raycast(origin, dir, out var n, out _);
            if (t < 0f || t > best || found && t == best) continue;
            best = t;
            found = true;
            hit = new RaycastHit(c, origin + dir * t, n, t);
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Adds to <paramref name="results"/> the colliders overlapping an oriented box (half sizes, world pose); returns how many were added.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        var box = new Obb
        {
            Center = center, Half = Vector3.Abs(halfExtents),
            X = Vector3.Transform(Vector3.UnitX, rotation), Y = Vector3.Transform(Vector3.UnitY, rotation), Z = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        var ext = Vector3.Abs(box.X) * box.Half.X + Vector3.Abs(box.Y) * box.Half.Y + Vector3.Abs(box.Z) * box.Half.Z;
        Vector3 min = center - ext, max = center + ext;
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!includeTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            c.Refresh();
            if (c._min.X > max.X || min.X > c._max.X || c._min.Y > max.Y || min.Y > c._max.Y || c._min.Z > max.Z || min.Z > c._max.Z) continue;
            if (!Obb.Overlap(box, c._obb)) continue;
            results.Add(c);
            n++;
        }
        return n;
    }

    /// <summary>True when any collider overlaps the oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        _probe.Clear();
        bool any = OverlapBox(center, halfExtents, rotation, _probe, layerMask, includeTriggers) > 0;
        _probe.Clear();
        return any;
    }

    readonly List<Collider> _probe = new();

    /// <summary>Slab test of a ray against an axis-aligned box, up to <paramref name="maxT"/>.</summary>
    static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        return Slab(o.X, inv.X, min.X, max.X, ref t0, ref t1) && Slab(o.Y, inv.Y, min.Y, max.Y, ref t0, ref t1) && Slab(o.Z, inv.Z, min.Z, max.Z, ref t0, ref t1);
    }

    static bool Slab(float o, float inv, float min, float max, ref float t0, ref float t1)
    {
        float a = (min - o) * inv, b = (max - o) * inv;
        if (float.IsNaN(a) || float.IsNaN(b)) return true; // parallel to the slab and on its boundary
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    readonly record struct Pair(long Key, Collider A, Collider B) : IComparable<Pair>
    {
        public int CompareTo(Pair other) => Key.CompareTo(other.Key);
    }

    enum EventKind : byte { Enter, Stay, Exit }

    readonly record struct Event(EventKind Kind, Collider A, Collider B);
}
