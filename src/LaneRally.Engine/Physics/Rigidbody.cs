using System.Numerics;

namespace LaneRally.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (newtons), applied over the next physics step; scaled by the step and the mass.</summary>
    Force,
    /// <summary>Continuous acceleration, applied over the next physics step; ignores the mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum: velocity changes by value / mass at once.</summary>
    Impulse,
    /// <summary>Instant change of velocity, ignoring the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step. A kinematic body moves only when code moves its transform and ignores forces;
/// a dynamic one integrates gravity, forces and velocities every step (no contacts between solid shapes).
/// Colliders on this object and its descendants belong to the body (see <see cref="Collider.AttachedRigidbody"/>).
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 _force, _torque;          // accumulated for the next step: world linear acceleration, world angular acceleration
    Vector3? _inertia;
    internal bool _registered;

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>World angular velocity in radians per second (axis × rate).</summary>
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set { field = value > 1e-6f ? value : 1e-6f; } } = 1f;
    /// <summary>Linear damping per second: each step velocity is divided by (1 + Drag·dt).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Cap on the angular speed in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>
    /// Principal moments of inertia in the body's own axes. Unless set, taken from a box collider on this object
    /// (solid box of <see cref="Mass"/>), else a unit cube of <see cref="Mass"/>.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (_inertia is { } i) return i;
            var s = Vector3.One;
            var box = GameObject.GetComponent<BoxCollider>();
            if (box != null) s = Vector3.Abs(box.Size * Transform.LossyScale);
            var sq = s * s;
            var t = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (Mass / 12f);
            return Vector3.Max(t, new Vector3(1e-6f));
        }
        set => _inertia = value;
    }

    public void ResetInertiaTensor() => _inertia = null;

    /// <summary>Adds a force in world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force / Mass; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: Velocity += force / Mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Adds a force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddRelativeTorque(Transform.InverseTransformDirection(torque), mode);

    /// <summary>Adds a torque in the body's own axes; inertia applies to <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/>.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var local = mode is ForceMode.Force or ForceMode.Impulse ? torque / InertiaTensor : torque;
        var world = Transform.TransformDirection(local);
        switch (mode)
        {
            case ForceMode.Force or ForceMode.Acceleration: _torque += world; break;
            default: AngularVelocity = ClampSpin(AngularVelocity + world); break;
        }
    }

    /// <summary>Moves the body to a world position (kinematic bodies are moved this way or through their transform).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    Vector3 ClampSpin(Vector3 w)
    {
        float l2 = w.LengthSquared(), max = MaxAngularVelocity;
        return l2 > max * max ? w * (max / MathF.Sqrt(l2)) : w;
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic) { _force = _torque = Vector3.Zero; return; }
        var v = Velocity + _force * dt;
        if (UseGravity) v += gravity * dt;
        if (Drag > 0f) v /= 1f + Drag * dt;
        var w = AngularVelocity + _torque * dt;
        if (AngularDrag > 0f) w /= 1f + AngularDrag * dt;
        w = ClampSpin(w);
        _force = _torque = Vector3.Zero;
        Velocity = v;
        AngularVelocity = w;

        var tf = Transform;
        if (v != Vector3.Zero) tf.Position += v * dt;
        float rate = w.Length();
        if (rate > 1e-9f)
        {
            var dq = Quaternion.CreateFromAxisAngle(w / rate, rate * dt);
            tf.Rotation = Quaternion.Normalize(dq * tf.Rotation);
        }
    }

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);
    protected internal override void OnDestroy() => Game.Physics.Unregister(this);
}
