using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// A smooth path through control points, one cubic Bezier piece between neighbouring points.
/// Points are kept in world space: moving the path object afterwards does not move the path.
/// <para>
/// Percent: 0 is the first point, 1 the last (or the first again on a <see cref="Closed"/> path), and every piece
/// between two points takes an equal share of the percent range, the piece's own curve parameter inside it.
/// Lengths, <see cref="Travel"/> and <see cref="Project(Vector3)"/> use an arc-length table of <see cref="SampleRate"/>
/// samples per piece, so distances along the path are measured, not guessed from the percent.
/// </para>
/// A path with no points evaluates to the object's position, one with a single point to that point; both have length 0.
/// </summary>
public sealed class SplinePath : Component
{
    SplinePoint[] _points = Array.Empty<SplinePoint>();
    int _sampleRate = 10;
    bool _closed;

    // Arc-length table: sample k lies at percent k / (samples - 1).
    Vector3[] _samplePos = Array.Empty<Vector3>();
    double[] _cumulative = Array.Empty<double>();
    int _samples;
    bool _tableDirty = true;

    /// <summary>Bumps whenever the shape changes (points, sample rate, closing); followers use it to re-place their objects.</summary>
    public int Version { get; private set; }

    public int PointCount => _points.Length;

    /// <summary>Samples per piece in the arc-length table; at least 1.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set
        {
            int v = Math.Max(1, value);
            if (v == _sampleRate) return;
            _sampleRate = v;
            Changed();
        }
    }

    /// <summary>A closed path runs from the last point back to the first.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            if (_closed == value) return;
            _closed = value;
            ResolveHandles();
            Changed();
        }
    }

    int PieceCount => _points.Length < 2 ? 0 : _closed ? _points.Length : _points.Length - 1;

    // ------------------------------------------------------------------ points

    /// <summary>Replaces all control points. Handles of smooth points are worked out again.</summary>
    public void SetPoints(SplinePoint[] points, SplineSpace space = SplineSpace.World)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = new SplinePoint[points.Length];
        for (int i = 0; i < points.Length; i++) copy[i] = ToWorld(points[i], space);
        _points = copy;
        ResolveHandles();
        Changed();
    }

    /// <summary>Replaces one control point; the handles of it and its neighbours are worked out again.</summary>
    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.World)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The path has {_points.Length} points.");
        _points[index] = ToWorld(point, space);
        ResolveHandles();
        Changed();
    }

    /// <summary>A copy of the control points with their resolved handles.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.World)
    {
        var copy = new SplinePoint[_points.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = GetPoint(i, space);
        return copy;
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.World)
    {
        var p = _points[index];
        if (space == SplineSpace.World) return p;
        var t = Transform;
        return p with
        {
            Position = t.InverseTransformPoint(p.Position),
            Tangent = t.InverseTransformPoint(p.Tangent),
            Tangent2 = t.InverseTransformPoint(p.Tangent2),
            Normal = t.InverseTransformDirection(p.Normal),
        };
    }

    SplinePoint ToWorld(SplinePoint p, SplineSpace space)
    {
        // Unset handles are marked by sitting on the point, which survives the change of frame.
        bool bothZero = p.Tangent == Vector3.Zero && p.Tangent2 == Vector3.Zero;
        if (bothZero) p = p with { Tangent = p.Position, Tangent2 = p.Position };
        if (p.Normal.LengthSquared() < 1e-12f) p = p with { Normal = Vector3.UnitY };
        if (space == SplineSpace.Local)
        {
            var t = Transform;
            p = p with
            {
                Position = t.TransformPoint(p.Position),
                Tangent = t.TransformPoint(p.Tangent),
                Tangent2 = t.TransformPoint(p.Tangent2),
                Normal = t.TransformDirection(p.Normal),
            };
        }
        return p;
    }

    void ResolveHandles()
    {
        int n = _points.Length;
        if (n == 0) return;
        var src = (SplinePoint[])_points.Clone();
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var pos = p.Position;
            Vector3 prev, next;
            if (n == 1) { prev = next = pos; }
            else
            {
                bool hasPrev = i > 0 || _closed, hasNext = i < n - 1 || _closed;
                next = hasNext ? src[(i + 1) % n].Position : 2 * pos - src[i - 1].Position;
                prev = hasPrev ? src[(i - 1 + n) % n].Position : 2 * pos - src[i + 1].Position;
            }
            bool inUnset = p.Tangent == pos, outUnset = p.Tangent2 == pos;
            switch (p.Type)
            {
                case SplinePointType.Broken:
                    if (inUnset) p.Tangent = pos + (prev - pos) / 3f;
                    if (outUnset) p.Tangent2 = pos + (next - pos) / 3f;
                    break;
                case SplinePointType.SmoothFree:
                    if (inUnset || outUnset)
                    {
                        Smooth(pos, prev, next, out var tin, out var tout);
                        if (inUnset) p.Tangent = tin;
                        if (outUnset) p.Tangent2 = tout;
                    }
                    break;
                default:
                    Smooth(pos, prev, next, out var a, out var b);
                    p.Tangent = a; p.Tangent2 = b;
                    break;
            }
            _points[i] = p;
        }
    }

    static void Smooth(Vector3 pos, Vector3 prev, Vector3 next, out Vector3 tin, out Vector3 tout)
    {
        var dir = next - prev;
        if (dir.LengthSquared() < 1e-12f) { tin = tout = pos; return; }
        dir = Vector3.Normalize(dir);
        tin = pos - dir * (Vector3.Distance(pos, prev) / 3f);
        tout = pos + dir * (Vector3.Distance(next, pos) / 3f);
    }

    void Changed()
    {
        _tableDirty = true;
        Version++;
    }

    // ------------------------------------------------------------------ evaluation

    void Locate(double percent, out int piece, out float t)
    {
        int pieces = PieceCount;
        double u = Math.Clamp(percent, 0.0, 1.0) * pieces;
        piece = Math.Min((int)Math.Floor(u), pieces - 1);
        t = (float)(u - piece);
    }

    Vector3 PiecePosition(int piece, float t)
    {
        var a = _points[piece];
        var b = _points[(piece + 1) % _points.Length];
        float s = 1f - t;
        return s * s * s * a.Position + 3f * s * s * t * a.Tangent2 + 3f * s * t * t * b.Tangent + t * t * t * b.Position;
    }

    Vector3 PieceDerivative(int piece, float t)
    {
        var a = _points[piece];
        var b = _points[(piece + 1) % _points.Length];
        float s = 1f - t;
        return 3f * s * s * (a.Tangent2 - a.Position) + 6f * s * t * (b.Tangent - a.Tangent2) + 3f * t * t * (b.Position - b.Tangent);
    }

    /// <summary>World position at <paramref name="percent"/> (clamped to 0…1).</summary>
    public Vector3 Evaluate(double percent)
    {
        if (_points.Length == 0) return Transform.Position;
        if (_points.Length == 1) return _points[0].Position;
        Locate(percent, out int piece, out float t);
        return PiecePosition(piece, t);
    }

    /// <summary>Unit forward direction of the path at <paramref name="percent"/>.</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        if (_points.Length < 2) return Transform.Forward;
        Locate(percent, out int piece, out float t);
        return Direction(piece, t);
    }

    Vector3 Direction(int piece, float t)
    {
        var d = PieceDerivative(piece, t);
        if (d.LengthSquared() < 1e-10f)
        {
            // A handle sitting on its point: step a little into the piece instead.
            float t2 = t < 0.5f ? t + 1e-3f : t - 1e-3f;
            d = t < 0.5f ? PiecePosition(piece, t2) - PiecePosition(piece, t) : PiecePosition(piece, t) - PiecePosition(piece, t2);
        }
        if (d.LengthSquared() < 1e-12f) d = _points[(piece + 1) % _points.Length].Position - _points[piece].Position;
        if (d.LengthSquared() < 1e-12f) return Transform.Forward;
        return Vector3.Normalize(d);
    }

    /// <summary>Position, forward, up (the points' normal, square to forward), size and colour at <paramref name="percent"/>.</summary>
    public SplineSample EvaluateSample(double percent)
    {
        double p = Math.Clamp(percent, 0.0, 1.0);
        if (_points.Length == 0)
        {
            var tr = Transform;
            return new SplineSample(tr.Position, tr.Forward, tr.Up, 1f, Color.White, p);
        }
        if (_points.Length == 1)
        {
            var only = _points[0];
            var f = Transform.Forward;
            return new SplineSample(only.Position, f, Orthogonal(only.Normal, f), only.Size, only.Color, p);
        }
        Locate(p, out int piece, out float t);
        var a = _points[piece];
        var b = _points[(piece + 1) % _points.Length];
        var fwd = Direction(piece, t);
        var up = Orthogonal(Vector3.Lerp(a.Normal, b.Normal, t), fwd);
        return new SplineSample(PiecePosition(piece, t), fwd, up, a.Size + (b.Size - a.Size) * t, Color.Lerp(a.Color, b.Color, t), p);
    }

    static Vector3 Orthogonal(Vector3 up, Vector3 forward)
    {
        var u = up - Vector3.Dot(up, forward) * forward;
        if (u.LengthSquared() < 1e-10f)
        {
            u = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, forward) * forward;
            if (u.LengthSquared() < 1e-10f) u = Vector3.UnitZ - Vector3.Dot(Vector3.UnitZ, forward) * forward;
        }
        return Vector3.Normalize(u);
    }

    // ------------------------------------------------------------------ arc length

    void EnsureTable()
    {
        if (!_tableDirty) return;
        _tableDirty = false;
        int pieces = PieceCount;
        if (pieces == 0) { _samples = 0; return; }
        int count = pieces * _sampleRate + 1;
        if (_samplePos.Length < count) { _samplePos = new Vector3[count]; _cumulative = new double[count]; }
        _samples = count;
        for (int k = 0; k < count; k++)
        {
            int piece = Math.Min(k / _sampleRate, pieces - 1);
            float t = (float)(k - piece * _sampleRate) / _sampleRate;
            _samplePos[k] = PiecePosition(piece, t);
            _cumulative[k] = k == 0 ? 0.0 : _cumulative[k - 1] + Vector3.Distance(_samplePos[k - 1], _samplePos[k]);
        }
    }

    /// <summary>Length of the whole path.</summary>
    public float Length => CalculateLength();

    /// <summary>Arc length between two percents (in either order).</summary>
    public float CalculateLength(double from = 0.0, double to = 1.0) => (float)Math.Abs(LengthAt(to) - LengthAt(from));

    /// <summary>Arc length from the start to <paramref name="percent"/>.</summary>
    public double LengthAt(double percent)
    {
        EnsureTable();
        if (_samples < 2) return 0.0;
        double x = Math.Clamp(percent, 0.0, 1.0) * (_samples - 1);
        int k = Math.Min((int)x, _samples - 2);
        double frac = x - k;
        return _cumulative[k] + (_cumulative[k + 1] - _cumulative[k]) * frac;
    }

    /// <summary>Percent at arc length <paramref name="distance"/> from the start (clamped to the path).</summary>
    public double PercentAtLength(double distance)
    {
        EnsureTable();
        if (_samples < 2) return 0.0;
        double total = _cumulative[_samples - 1];
        if (distance <= 0 || total <= 0) return 0.0;
        if (distance >= total) return 1.0;
        int lo = 0, hi = _samples - 1; // cumulative[lo] <= distance < cumulative[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        double span = _cumulative[hi] - _cumulative[lo];
        double frac = span > 0 ? (distance - _cumulative[lo]) / span : 0.0;
        return (lo + frac) / (_samples - 1);
    }

    /// <summary>Percent reached from <paramref name="fromPercent"/> after <paramref name="distance"/> world units along the path; stops at the ends.</summary>
    public double Travel(double fromPercent, float distance, SplineDirection direction = SplineDirection.Forward)
    {
        double start = LengthAt(fromPercent);
        return PercentAtLength(direction == SplineDirection.Forward ? start + distance : start - distance);
    }

    // ------------------------------------------------------------------ projection

    /// <summary>Percent of the point on the path nearest to <paramref name="point"/>.</summary>
    public double Project(Vector3 point) => Project(point, out _);

    /// <summary>Percent of the point on the path nearest to <paramref name="point"/>, with that point's sample.</summary>
    public double Project(Vector3 point, out SplineSample nearest)
    {
        EnsureTable();
        if (_samples < 2)
        {
            nearest = EvaluateSample(0.0);
            return 0.0;
        }
        // Coarse: nearest point on the polyline of the samples.
        int bestK = 0; float bestS = 0f; float bestD = float.MaxValue;
        for (int k = 0; k < _samples - 1; k++)
        {
            var a = _samplePos[k];
            var ab = _samplePos[k + 1] - a;
            float len2 = ab.LengthSquared();
            float s = len2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * s, point);
            if (d < bestD) { bestD = d; bestK = k; bestS = s; }
        }
        // Fine: golden-section search on the curve around the coarse hit.
        double step = 1.0 / (_samples - 1);
        double guess = (bestK + bestS) * step;
        double searchLo = Math.Max(0.0, bestK * step - step), searchHi = Math.Min(1.0, (bestK + 1) * step + step);
        double lo = searchLo, hi = searchHi;
        const double g = 0.6180339887498949;
        double x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = Vector3.DistanceSquared(Evaluate(x1), point), f2 = Vector3.DistanceSquared(Evaluate(x2), point);
        for (int i = 0; i < 40 && hi - lo > 1e-9; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = Vector3.DistanceSquared(Evaluate(x1), point); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = Vector3.DistanceSquared(Evaluate(x2), point); }
        }
        double best = (lo + hi) * 0.5;
        float bestDist = Vector3.DistanceSquared(Evaluate(best), point);
        // Never end worse than the coarse guess; snap to an end the search closed in on.
        Consider(guess, ref best, ref bestDist);
        if (searchLo == 0.0) Consider(0.0, ref best, ref bestDist);
        if (searchHi == 1.0) Consider(1.0, ref best, ref bestDist);
        double chosen = best;
        nearest = EvaluateSample(chosen);
        return chosen;

        void Consider(double candidate, ref double b, ref float bd)
        {
            float d = Vector3.DistanceSquared(Evaluate(candidate), point);
            if (d <= bd) { bd = d; b = candidate; }
        }
    }
}
