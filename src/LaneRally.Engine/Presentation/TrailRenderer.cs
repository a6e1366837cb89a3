using System.Numerics;

namespace LaneRally.Engine;

/// <summary>One recorded point of a trail: where the object was and when (scaled seconds).</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// Leaves a fading ribbon behind its object. While <see cref="Emitting"/>, the object's world position is recorded once per frame
/// (when it moved at least <see cref="MinVertexDistance"/>); each point lives <see cref="Time"/> scaled seconds.
/// Points are kept in a fixed ring buffer, oldest first; the host draws a ribbon through them towards the object.
/// </summary>
public sealed class TrailRenderer : Component
{
    TrailPoint[] _points = new TrailPoint[DefaultCapacity];
    int _head, _count; // _head: index of the oldest point

    public const int DefaultCapacity = 256;

    public bool Emitting { get; set; } = true;
    /// <summary>Lifetime of a point in seconds.</summary>
    public new float Time { get; set; } = 1f;
    public float Width { get; set; } = 0.3f;
    /// <summary>Colour at the head; the ribbon fades to <see cref="EndColor"/> at its tail.</summary>
    public Color Color { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Most points kept; the oldest are overwritten beyond it. Setting it clears the trail.</summary>
    public int Capacity
    {
        get => _points.Length;
        set { _points = new TrailPoint[Math.Max(2, value)]; Clear(); }
    }

    public int PointCount => _count;

    /// <summary>Point <paramref name="i"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _points[(_head + i) % _points.Length];
    }

    /// <summary>Copies the points, oldest first, into <paramref name="into"/>; returns how many were copied.</summary>
    public int CopyPoints(Span<TrailPoint> into)
    {
        int n = Math.Min(into.Length, _count);
        for (int i = 0; i < n; i++) into[i] = _points[(_head + i) % _points.Length];
        return n;
    }

    /// <summary>Age of point <paramref name="i"/> over <see cref="Time"/> (0 new … 1 about to vanish), for fading.</summary>
    public float NormalizedAge(int i) => Time <= 0f ? 1f : Mathf.Clamp01((float)(Game.Time.TimeAsDouble - GetPoint(i).Time) / Time);

    public void Clear() { _head = 0; _count = 0; }

    protected internal override void Awake() => PresentationSystem.For(Game).Register(this);

    internal void Tick(double now)
    {
        // forget expired points, emitting or not
        while (_count > 0 && now - _points[_head].Time > Time + 1e-9)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting || !IsActiveAndEnabled || Time <= 0f) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) { _head = (_head + 1) % _points.Length; _count--; }
        _points[(_head + _count) % _points.Length] = new TrailPoint(p, now);
        _count++;
    }
}
