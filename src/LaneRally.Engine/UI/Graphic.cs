using System.Collections.Concurrent;
using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// A drawn widget with a colour. <see cref="RaycastTarget"/> marks it as touchable: it then receives (and
/// absorbs) presses over its rectangle. A graphic gets a <see cref="RectTransform"/> on its object when it has none.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rt;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rt == null || _rt.IsDestroyed) _rt = RectTransform.Of(GameObject);
            return _rt;
        }
    }

    /// <summary>The root canvas the graphic is drawn on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    string _value = "";

    public string Value { get => _value; set => _value = value ?? ""; }
    /// <summary>Font size in reference units (scaled with the canvas).</summary>
    public int FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Shrink or grow the font between the limits so the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public int MinFontSize { get; set; } = 10;
    public int MaxFontSize { get; set; } = 80;

    public override string ToString() => $"Text({Name}: \"{_value}\")";
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite picture (drawn by the host by name). With a fill method only a part is drawn:
/// Horizontal from the left (origin 0) or right (1), Vertical from the bottom (0) or top (1),
/// Radial360 from the bottom (0), right (1), top (2) or left (3), clockwise unless told otherwise.
/// </summary>
public sealed class Image : Graphic, IFillable
{
    float _fill = 1f;

    public string? SpriteName { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Drawn share, clamped to 0…1.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the widget to its sprite's size (from <see cref="SpriteSizes"/>); nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (string.IsNullOrEmpty(SpriteName)) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = SpriteSizes.Get(SpriteName);
    }
}

/// <summary>Pixel sizes of the sprites, filled by the content; unknown sprites measure 100 × 100.</summary>
public static class SpriteSizes
{
    static readonly ConcurrentDictionary<string, Vector2> Sizes = new(StringComparer.Ordinal);
    public static readonly Vector2 DefaultSize = new(100, 100);

    public static void Register(string spriteName, Vector2 size) => Sizes[spriteName] = size;
    public static void Register(string spriteName, float width, float height) => Register(spriteName, new Vector2(width, height));
    public static Vector2 Get(string? spriteName) => spriteName != null && Sizes.TryGetValue(spriteName, out var s) ? s : DefaultSize;
    public static bool Contains(string spriteName) => Sizes.ContainsKey(spriteName);
}

/// <summary>An outline drawn around the graphic on the same object.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Offset of the outline in reference units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}
