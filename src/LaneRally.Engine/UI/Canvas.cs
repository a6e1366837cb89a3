using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// Root of a screen widget tree. Widgets are laid out in reference units (1080 × 1920 portrait by default)
/// and scaled to the screen; canvases draw in ascending <see cref="SortOrder"/>, later ones on top when equal.
/// A canvas below another canvas is an ordinary container of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    internal long _registration;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 follows the screen width, 1 the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Game.Screen;
            var r = ReferenceResolution;
            if (s.Width <= 0 || s.Height <= 0 || r.X <= 0 || r.Y <= 0) return 1f;
            float lw = MathF.Log2(s.Width / r.X), lh = MathF.Log2(s.Height / r.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(MatchWidthOrHeight));
        }
    }

    /// <summary>No canvas above it: it covers the whole screen and starts a tree of its own.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    protected internal override void Awake() => UiSystem.For(Game).Register(this);
    protected internal override void OnDestroy() => UiSystem.For(Game).Unregister(this);
}
