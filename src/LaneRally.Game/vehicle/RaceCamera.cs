using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// The race's framing, run by the main camera's director once the body's intro hands the camera over. The camera sits on
/// a boom, a pivot under the car: the boom trails the car's sideways moves (its lane changes and the road's own weave)
/// by a short ease on a short leash, and turns, in the world, towards the road ahead rather than with the rig's every
/// wiggle, so the car stays near the middle and the next <see cref="LookAhead"/> units of road stay in the frame. The
/// camera's own pose on the boom stays the game's: the intro eases it to its rest, the hits shake it and the car's speed
/// widens its field of view. Every ease closes a share of its gap per 1/60 s, scaled by the frame's time.
/// </summary>
public sealed class RaceCamera : Component, ICameraRule
{
    /// <summary>Share of the gap to the car's sideways place the boom closes per 1/60 s.</summary>
    public const float LaneEase = 0.12f;
    /// <summary>The boom never trails the car sideways by more than this many units.</summary>
    public const float MaxLag = 0.5f;
    /// <summary>The boom's pivot sits this far behind the body's centre, in the body's frame: a drifting car's tail, nearer the lens, stays in.</summary>
    public const float PivotBehind = 0.6f;
    /// <summary>Road framed ahead of the car, in units.</summary>
    public const float LookAhead = 40f;
    /// <summary>Share of the gap to the road's heading the boom turns per 1/60 s.</summary>
    public const float BendEase = 0.08f;
    /// <summary>The boom never turns further than this from the rig's heading, in degrees.</summary>
    public const float MaxBendYaw = 60f;
    /// <summary>With reduced motion the view never widens past this many degrees.</summary>
    public const float ReducedFieldOfView = 75f;

    /// <summary>The player's car, whose rig carries the boom.</summary>
    public Player? car;
    /// <summary>The pivot the camera rides on, a child of the rig.</summary>
    public Transform? boom;

    /// <summary>
    /// Comfort: the director caps the field of view at <see cref="ReducedFieldOfView"/> and the car's hits no longer
    /// shake the camera. On when set here or when the settings ask for less motion (<see cref="Comfort"/>).
    /// </summary>
    public bool ReduceMotion { get => _reduceMotion || (Game != null && Comfort.Of(Game).ReduceMotion); set => _reduceMotion = value; }
    bool _reduceMotion;

    Vector3 _pivot;
    float _heading;
    bool _placed;

    /// <summary>The boom's heading in the world, degrees about the up axis (0 along +z).</summary>
    public float Heading => _heading;

    public Transform? Subject => car?.carModel is { } body && body.Alive() ? body.Transform : null;

    public void Direct(CameraDirector director, float dt)
    {
        var camera = director.GetComponent<Camera>();
        if (camera != null && ReduceMotion && camera.FieldOfView > ReducedFieldOfView) camera.FieldOfView = ReducedFieldOfView;
        if (car?.carModel == null || boom == null) return;
        var rig = car.Transform;
        float rigHeading = HeadingOf(rig.Forward);

        // the pivot: under the car, a little behind its centre, at the rig's height
        var body = car.carModel.Transform;
        var bodyLocal = body.LocalPosition + Vector3.Transform(new Vector3(0f, 0f, -PivotBehind), body.LocalRotation);
        var target = rig.Position + Vector3.Transform(new Vector3(bodyLocal.X, 0f, 0f), rig.Rotation);

        if (!car.Racing || !_placed)
        {
            _pivot = target;
            _heading = rigHeading;
            _placed = car.Racing;
        }
        else
        {
            var right = RightOf(_heading);
            float lag = Vector3.Dot(_pivot - target, right) * (1f - Mathf.EaseShare(LaneEase, dt));
            _pivot = target + right * Mathf.Clamp(lag, -MaxLag, MaxLag);
            float bend = RoadHeading(rigHeading) ?? rigHeading;
            _heading += Wrap(bend - _heading) * Mathf.EaseShare(BendEase, dt);
            _heading = rigHeading + Mathf.Clamp(Wrap(_heading - rigHeading), -MaxBendYaw, MaxBendYaw);
        }
        boom.Position = _pivot;
        boom.LocalRotation = Rotations.Euler(0f, Wrap(_heading - rigHeading), 0f);
    }

    /// <summary>
    /// The heading (degrees) that puts the road ahead in the middle of the frame: half way between the widest bearings,
    /// seen from the pivot, of the road's centre a quarter, half, three quarters and all of <see cref="LookAhead"/> ahead.
    /// </summary>
    float? RoadHeading(float rigHeading)
    {
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 1; i <= 4; i++)
        {
            if (car!.RoadAhead(LookAhead * i / 4f) is not { } point) continue;
            var d = point - _pivot;
            if (d.X * d.X + d.Z * d.Z < 1f) continue;
            float bearing = rigHeading + Wrap(HeadingOf(d) - rigHeading);
            low = MathF.Min(low, bearing);
            high = MathF.Max(high, bearing);
        }
        return low > high ? null : (low + high) * 0.5f;
    }

    static float HeadingOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    static Vector3 RightOf(float heading)
    {
        float r = heading * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }

    /// <summary>An angle brought into −180…180 degrees.</summary>
    static float Wrap(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);
}
