using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>
/// Sways the object about its own vertical axis: every 1/60 s it turns by cos(phase) degrees (at most one), so it
/// rocks to and fro, as wide at any frame rate.
/// </summary>
public class Pendulum : Component
{
    /// <summary>Phase speed in degrees per second.</summary>
    public float speed = 90f;
    /// <summary>Phase in degrees.</summary>
    public float angle;
    /// <summary>Carried by the scenery but not used by the sway.</summary>
    public Quaternion distance = Quaternion.Identity;

    Quaternion rotation;

    /// <summary>World rotation when the scene started.</summary>
    public Quaternion StartRotation => rotation;

    protected override void Start() => rotation = Transform.Rotation;

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    protected override void Update()
    {
        angle = Oscillation.Advance(angle, speed, Time.DeltaTime);
        Transform.Rotation = Transform.Rotation * Rotations.Euler(0f, Oscillation.Cos(angle) * Mathf.DesignFrames(Time.DeltaTime), 0f);
    }
}
