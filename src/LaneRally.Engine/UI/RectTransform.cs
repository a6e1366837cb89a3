using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// Rectangle layout of a widget inside its parent's rectangle. The anchors mark fractions of the parent's
/// rectangle ((0,0) bottom-left, (1,1) top-right); <see cref="SizeDelta"/> is the size beyond the anchors' span;
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point. The object's
/// Transform also counts: its local position (x, y) adds to the anchored position and its local scale scales the
/// widget and its children about the pivot. Rotation is not used. A root canvas's rectangle is the whole screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect Rect => ComputeFrame().Local;
    public Vector2 Size => Rect.Size;

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Fills the parent's rectangle exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect GetScreenRect() => ComputeFrame().ToScreen();

    /// <summary>Screen pixels per own unit along x and y (canvas scale times the transform scales).</summary>
    public Vector2 ScreenScale => ComputeFrame().Scale;

    /// <summary>The rectangle layout of an object, added when missing.</summary>
    public static RectTransform Of(GameObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Maps own units to screen pixels: screen = Offset + Scale × local; Local is the own rectangle.</summary>
    internal readonly record struct Frame(Vector2 Offset, Vector2 Scale, Rect Local)
    {
        public Rect ToScreen()
        {
            var a = Offset + Scale * Local.Min;
            var b = Offset + Scale * Local.Max;
            return Rect.MinMax(a.X, a.Y, b.X, b.Y);
        }
    }

    internal Frame ComputeFrame()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return CanvasFrame(canvas);
        var p = ParentFrame(Transform.Parent);
        var pr = p.Local;
        var anchorMin = pr.Min + pr.Size * AnchorMin;
        var anchorMax = pr.Min + pr.Size * AnchorMax;
        var size = anchorMax - anchorMin + SizeDelta;
        var reference = anchorMin + (anchorMax - anchorMin) * Pivot;
        var lp = Transform.LocalPosition;
        var pivotPos = reference + AnchoredPosition + new Vector2(lp.X, lp.Y);
        var ls = Transform.LocalScale;
        var local = new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        return new Frame(p.Offset + p.Scale * pivotPos, p.Scale * new Vector2(ls.X, ls.Y), local);
    }

    Frame ParentFrame(Transform? parent)
    {
        // Plain objects between widgets are passed through; without any widget above, the frame is the screen.
        for (var t = parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.ComputeFrame();
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) return CanvasFrame(c);
        }
        var s = Game.Screen;
        return new Frame(Vector2.Zero, Vector2.One, new Rect(0, 0, s.Width, s.Height));
    }

    static Frame CanvasFrame(Canvas c)
    {
        float k = c.ScaleFactor;
        var s = c.Game.Screen;
        return new Frame(Vector2.Zero, new Vector2(k, k), new Rect(0, 0, s.Width / k, s.Height / k));
    }
}
