using System.Numerics;

namespace LaneRally.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = Vector3.Abs(size) * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Center { get; }
    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; }
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds o)
    {
        Vector3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y && a0.Z <= b1.Z && b0.Z <= a1.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>An oriented box in world space: centre, unit axes and half sizes along them.</summary>
internal struct Obb
{
    public Vector3 Center, X, Y, Z, Half;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
    }

    public readonly Vector3 ToWorld(Vector3 l) => Center + X * l.X + Y * l.Y + Z * l.Z;

    public readonly bool ContainsPoint(Vector3 p)
    {
        var l = Vector3.Abs(ToLocal(p));
        return l.X <= Half.X && l.Y <= Half.Y && l.Z <= Half.Z;
    }

    /// <summary>Separating-axis test of two oriented boxes (touching counts as overlapping).</summary>
    public static bool Overlap(in Obb a, in Obb b)
    {
        const float eps = 1e-6f;
        // R[i,j] = a axis i · b axis j; the epsilon keeps near-parallel edge axes from giving false separations.
        float r00 = Vector3.Dot(a.X, b.X), r01 = Vector3.Dot(a.X, b.Y), r02 = Vector3.Dot(a.X, b.Z);
        float r10 = Vector3.Dot(a.Y, b.X), r11 = Vector3.Dot(a.Y, b.Y), r12 = Vector3.Dot(a.Y, b.Z);
        float r20 = Vector3.Dot(a.Z, b.X), r21 = Vector3.Dot(a.Z, b.Y), r22 = Vector3.Dot(a.Z, b.Z);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a.X), t1 = Vector3.Dot(d, a.Y), t2 = Vector3.Dot(d, a.Z);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z;
        float b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        // a's faces
        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22) return false;
        // b's faces
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + b0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + b1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + b2) return false;
        // edge × edge
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20) return false;
        return true;
    }

    /// <summary>Distance along a unit ray to the box surface, or -1 on a miss; <paramref name="inside"/> when the origin is in the box.</summary>
    public readonly float Raycast(Vector3 origin, Vector3 dir, out Vector3 normal, out bool inside)
    {
        var o = ToLocal(origin);
        var dl = new Vector3(Vector3.Dot(dir, X), Vector3.Dot(dir, Y), Vector3.Dot(dir, Z));
        inside = MathF.Abs(o.X) <= Half.X && MathF.Abs(o.Y) <= Half.Y && MathF.Abs(o.Z) <= Half.Z;
        normal = default;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = dl[i], hi = Half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return -1f;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f; // entering through the -axis face
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return -1f;
        }
        if (inside || axis < 0 || tMin < 0f) return -1f;
        normal = (axis == 0 ? X : axis == 1 ? Y : Z) * sign;
        return tMin;
    }
}

/// <summary>
/// A physics shape on an object. While enabled on an object active in the hierarchy it is registered with the game's
/// <see cref="PhysicsWorld"/>: it takes part in trigger contacts and is seen by ray casts.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    internal int _serial;            // registration order; 0 while not registered
    internal bool _registered, _inSorted;
    internal Transform? _tf;
    internal int _shapeVersion;      // bumps when the shape's own settings change
    int _cachedPose = int.MinValue, _cachedShape = -1;
    internal Obb _obb;
    internal Vector3 _min, _max;
    Rigidbody? _rb;
    int _rbPose = int.MinValue, _rbWorld = -1;

    /// <summary>A trigger reports contacts and never blocks anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; _shapeVersion++; } }

    /// <summary>The rigid body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody { get { RefreshBody(); return _rb; } }

    /// <summary>World axis-aligned box around the shape.</summary>
    public Bounds Bounds { get { Refresh(); return Bounds.FromMinMax(_min, _max); } }

    /// <summary>The point on or in the (oriented) shape nearest to <paramref name="world"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 world)
    {
        Refresh();
        var l = _obb.ToLocal(world);
        return _obb.ToWorld(Vector3.Clamp(l, -_obb.Half, _obb.Half));
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="world"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 world) { Refresh(); return Vector3.Clamp(world, _min, _max); }

    /// <summary>Casts a ray against this collider only; the collider the ray starts in is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        Refresh();
        float t = _obb.Raycast(origin, dir, out var n, out _);
        if (t < 0f || t > maxDistance) return false;
        hit = new RaycastHit(this, origin + dir * t, n, t);
        return true;
    }

    internal abstract void ComputeShape(Transform tf, out Obb obb);

    /// <summary>Recomputes the cached world shape when the transform or the shape settings changed.</summary>
    internal void Refresh()
    {
        var tf = _tf ??= Transform;
        int v = tf.Version;
        if (v == _cachedPose && _shapeVersion == _cachedShape) return;
        _cachedPose = v; _cachedShape = _shapeVersion;
        ComputeShape(tf, out _obb);
        var ext = Vector3.Abs(_obb.X) * _obb.Half.X + Vector3.Abs(_obb.Y) * _obb.Half.Y + Vector3.Abs(_obb.Z) * _obb.Half.Z;
        _min = _obb.Center - ext;
        _max = _obb.Center + ext;
    }

    internal void RefreshBody()
    {
        var tf = _tf ??= Transform;
        int world = Game.Physics._bodyVersion;
        if (_rbPose == tf.Version && _rbWorld == world) return;
        _rbPose = tf.Version; _rbWorld = world;
        _rb = GameObject.GetComponentInParent<Rigidbody>();
    }

    /// <summary>The cached body; valid after <see cref="RefreshBody"/> in this step.</summary>
    internal Rigidbody? CachedBody => _rb;

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);
    protected internal override void OnDestroy() => Game.Physics.Unregister(this);
}

/// <summary>A box shape: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; _shapeVersion++; } }
    public Vector3 Size { get => _size; set { _size = value; _shapeVersion++; } }

    internal override void ComputeShape(Transform tf, out Obb obb)
    {
        var rot = tf.Rotation;
        obb.Center = tf.TransformPoint(_center);
        obb.X = Vector3.Transform(Vector3.UnitX, rot);
        obb.Y = Vector3.Transform(Vector3.UnitY, rot);
        obb.Z = Vector3.Transform(Vector3.UnitZ, rot);
        obb.Half = Vector3.Abs(tf.LossyScale * _size) * 0.5f;
    }
}
