using System.Numerics;

namespace LaneRally.Engine;

/// <summary>A flat physics shape in the world x/y plane; only trigger entry is reported (<c>OnTriggerEnter2D</c>).</summary>
public abstract class Collider2D : Component
{
    bool _isTrigger;
    internal int _serial;
    internal bool _registered;
    internal Vector2 _min, _max;
    Rigidbody2D? _rb;
    int _rbPose = int.MinValue, _rbWorld = -1;

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The 2D body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody2D? AttachedRigidbody { get { RefreshBody(); return _rb; } }

    /// <summary>World box in x/y (z extent 0, at the object's z).</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(_min, z), new Vector3(_max, z));
        }
    }

    internal abstract void Refresh();

    internal void RefreshBody()
    {
        var tf = Transform;
        int world = Game.Physics._bodyVersion;
        if (_rbPose == tf.Version && _rbWorld == world) return;
        _rbPose = tf.Version; _rbWorld = world;
        _rb = GameObject.GetComponentInParent<Rigidbody2D>();
    }

    internal Rigidbody2D? CachedBody => _rb;

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);
    protected internal override void OnDestroy() => Game.Physics.Unregister(this);
}

/// <summary>A rectangle: <see cref="Offset"/> and <see cref="Size"/> in the object's local x/y; its world box encloses the turned rectangle.</summary>
public sealed class BoxCollider2D : Collider2D
{
    int _cachedPose = int.MinValue, _cachedShape = -1, _shape;
    Vector2 _offset, _size = Vector2.One;

    public Vector2 Offset { get => _offset; set { _offset = value; _shape++; } }
    public Vector2 Size { get => _size; set { _size = value; _shape++; } }

    internal override void Refresh()
    {
        var tf = Transform;
        if (tf.Version == _cachedPose && _shape == _cachedShape) return;
        _cachedPose = tf.Version; _cachedShape = _shape;
        var c = tf.TransformPoint(new Vector3(_offset, 0f));
        var h = new Vector3(_size * 0.5f, 0f);
        var ex = tf.TransformVector(new Vector3(h.X, 0f, 0f));
        var ey = tf.TransformVector(new Vector3(0f, h.Y, 0f));
        var e = new Vector2(MathF.Abs(ex.X) + MathF.Abs(ey.X), MathF.Abs(ex.Y) + MathF.Abs(ey.Y));
        _min = new Vector2(c.X, c.Y) - e;
        _max = new Vector2(c.X, c.Y) + e;
    }
}

/// <summary>A flat body. Kinematic ones move only when code moves them; dynamic ones fall under <see cref="PhysicsWorld.Gravity2D"/> and move by <see cref="Velocity"/>.</summary>
public sealed class Rigidbody2D : Component
{
    internal bool _registered;

    public bool IsKinematic { get; set; }
    /// <summary>World x/y velocity in units per second.</summary>
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (IsKinematic) return;
        var v = Velocity + gravity * (GravityScale * dt);
        Velocity = v;
        if (v != Vector2.Zero) Transform.Position += new Vector3(v * dt, 0f);
    }

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);
    protected internal override void OnDestroy() => Game.Physics.Unregister(this);
}
