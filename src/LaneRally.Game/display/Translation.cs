using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>
/// Swings the object back and forth along <see cref="distance"/> about its world position at scene start:
/// between that position − <see cref="distance"/> and + <see cref="distance"/>.
/// </summary>
public class Translation : Component
{
    /// <summary>Phase speed in degrees per second.</summary>
    public float speed = 90f;
    /// <summary>Amplitude and direction of the movement in world units.</summary>
    public Vector3 distance = Vector3.UnitY;
    /// <summary>Phase in degrees; the scene's value is the starting phase.</summary>
    public float angle;

    Vector3 position;

    /// <summary>World position the movement swings about.</summary>
    public Vector3 Origin => position;

    protected override void Start() => position = Transform.Position;

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    protected override void Update()
    {
        angle = Oscillation.Advance(angle, speed, Time.DeltaTime);
        Transform.Position = position + distance * Oscillation.Cos(angle);
    }
}
