using System.Numerics;

namespace LaneRally.Engine;

/// <summary>A normalised screen rectangle: (0, 0) is the bottom-left corner, (1, 1) the top-right.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    /// <summary>The rectangle in pixels of a screen of the given size, origin at the top-left (the host's convention).</summary>
    public (int x, int y, int width, int height) ToPixels(int screenWidth, int screenHeight)
    {
        int x = Mathf.RoundToInt(Mathf.Clamp01(X) * screenWidth);
        int w = Mathf.RoundToInt(Mathf.Clamp01(Width) * screenWidth);
        int h = Mathf.RoundToInt(Mathf.Clamp01(Height) * screenHeight);
        int yBottom = Mathf.RoundToInt(Mathf.Clamp01(Y) * screenHeight);
        return (x, screenHeight - yBottom - h, w, h);
    }
}

/// <summary>A perspective camera; the renderer draws the scene from the object's pose (it looks along the object's forward).</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth order; the highest is drawn last (on top).</summary>
    public float Depth { get; set; }

    protected internal override void Awake() => PresentationSystem.For(Game).Register(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main(Game game) => PresentationSystem.For(game).MainCamera();

    /// <summary>
    /// Where a world point appears in this camera's view: x and y from 0 to 1 across the viewport (origin bottom-left),
    /// z the distance in front of the camera (negative behind it). <paramref name="aspect"/> is the viewport's width over height.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f || tan <= 0f || aspect <= 0f) return new Vector3(0.5f, 0.5f, local.Z);
        float x = local.X / (local.Z * tan * aspect), y = local.Y / (local.Z * tan);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, local.Z);
    }

    /// <summary>Width over height of this camera's viewport on a screen of the given size.</summary>
    public float Aspect(int screenWidth, int screenHeight)
    {
        float w = Viewport.Width * screenWidth, h = Viewport.Height * screenHeight;
        return h <= 0f ? 1f : w / h;
    }
}

/// <summary>
/// A framing rule the game gives a <see cref="CameraDirector"/>: the director runs it in place of its own follow and look,
/// once a frame after the per-frame calls, on the scaled clock.
/// </summary>
public interface ICameraRule
{
    /// <summary>What the rule keeps in view: the renderer never thins it out, nor lets what it thins out cover it.</summary>
    Transform? Subject { get; }

    /// <summary>Places the camera for this frame of <paramref name="dt"/> seconds (0 while time stands).</summary>
    void Direct(CameraDirector director, float dt);
}

/// <summary>
/// The camera brain on the main camera: while enabled it drives its object towards a follow target (with an offset in the
/// target's frame) and turns it to look at a target, or runs the <see cref="Rule"/> it was given instead. Switching it
/// off hands the camera back to game code.
/// </summary>
public sealed class CameraDirector : Component
{
    /// <summary>When set, this frames the camera instead of the follow and look below.</summary>
    public ICameraRule? Rule { get; set; }

    /// <summary>What the camera keeps in view: the rule's subject, else the follow target.</summary>
    public Transform? Subject
    {
        get
        {
            var s = Rule != null ? Rule.Subject : Follow;
            return s != null && !s.GameObject.IsDestroyed ? s : null;
        }
    }

    public Transform? Follow { get; set; }
    /// <summary>Offset from <see cref="Follow"/>, in the target's own frame (x right, y up, z forward).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 4f, -9f);
    public Transform? LookAt { get; set; }
    /// <summary>Catch-up rate per second; 0 snaps to the target every frame.</summary>
    public float Damping { get; set; }

    protected internal override void Awake() => PresentationSystem.For(Game).Register(this);

    internal void Tick(float dt)
    {
        if (!IsActiveAndEnabled) return;
        if (Rule != null) { Rule.Direct(this, dt); return; }
        float k = Damping <= 0f ? 1f : 1f - MathF.Exp(-Damping * dt);
        var t = Transform;
        if (Follow != null && !Follow.GameObject.IsDestroyed)
        {
            var desired = Follow.Position + Vector3.Transform(FollowOffset, Follow.Rotation);
            t.Position = Vector3.Lerp(t.Position, desired, k);
        }
        if (LookAt != null && !LookAt.GameObject.IsDestroyed)
        {
            var dir = LookAt.Position - t.Position;
            if (dir.LengthSquared() > 1e-10f)
                t.Rotation = Quaternion.Slerp(t.Rotation, Rotations.LookRotation(dir), k);
        }
    }
}
