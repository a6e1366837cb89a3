using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Content;

/// <summary>Small builders for the menu screens: positions are centres in reference pixels (1080 × 1920, origin bottom-left).</summary>
internal static class MenuUi
{
    public static readonly Color Ink = new(0.1f, 0.1f, 0.14f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color Gold = new(1f, 0.78f, 0.16f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.35f);
    public static readonly Color Blue = new(0.2f, 0.48f, 0.86f);
    public static readonly Color Purple = new(0.52f, 0.32f, 0.82f);
    public static readonly Color Red = new(0.86f, 0.26f, 0.24f);
    public static readonly Color Slate = new(0.2f, 0.24f, 0.32f, 0.92f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    static readonly Color OutlineColour = new(0f, 0f, 0f, 0.75f);

    /// <summary>A root canvas covering the screen.</summary>
    public static GameObject Canvas(Engine.Game game, string name, int sortOrder = 0)
    {
        var go = new GameObject(game, name);
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>An empty widget centred at <paramref name="centre"/> with <paramref name="size"/>, anchored to the parent's bottom-left.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rt = RectTransform.Of(go);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>An empty widget filling its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>A full-screen touch blocker in <paramref name="colour"/>.</summary>
    public static GameObject Overlay(string name, Transform parent, Color colour)
    {
        var go = Fill(name, parent);
        go.AddComponent<Image>(i => i.Color = colour);
        return go;
    }

    /// <summary>A plain colour panel with an outline; touchable only when <paramref name="blocks"/>.</summary>
    public static Image Panel(string name, Transform parent, Vector2 centre, Vector2 size, Color colour, bool blocks = false)
    {
        var go = Node(name, parent, centre, size);
        var img = go.AddComponent<Image>(i => { i.Color = colour; i.RaycastTarget = blocks; });
        go.AddComponent<Outline>(o => { o.EffectColor = OutlineColour; o.EffectDistance = new Vector2(4, -4); });
        return img;
    }

    /// <summary>A sprite picture; never touchable.</summary>
    public static Image Icon(string name, Transform parent, Vector2 centre, Vector2 size, string sprite)
    {
        var go = Node(name, parent, centre, size);
        return go.AddComponent<Image>(i => { i.SpriteName = sprite; i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>A text label with an outline; never touchable.</summary>
    public static Text Label(string name, Transform parent, Vector2 centre, Vector2 size, string text, int fontSize,
        Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var go = Node(name, parent, centre, size);
        var t = go.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = colour ?? Cream;
            t.Alignment = alignment;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.RaycastTarget = false;
        });
        go.AddComponent<Outline>(o => { o.EffectColor = OutlineColour; o.EffectDistance = new Vector2(3, -3); });
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text FillLabel(string name, Transform parent, string text, int fontSize, Color? colour = null)
    {
        var t = Label(name, parent, Vector2.Zero, Vector2.Zero, text, fontSize, colour);
        RectTransform.Of(t.GameObject).Stretch();
        return t;
    }

    /// <summary>
    /// A coloured button with an outline and an optional caption; <paramref name="onClick"/> is the scene's wiring
    /// (a persistent listener, so run-time handler changes leave it in place).
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 centre, Vector2 size, Color colour, string? caption,
        int fontSize, Action? onClick)
    {
        var img = Panel(name, parent, centre, size, colour, blocks: true);
        var b = img.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddPersistentListener(onClick);
        if (caption != null) FillLabel("Label", img.Transform, caption, fontSize);
        return b;
    }

    /// <summary>Horizontal colour bands from <paramref name="bottom"/> to <paramref name="top"/> filling the parent.</summary>
    public static GameObject Gradient(string name, Transform parent, Color bottom, Color top, int bands = 16)
    {
        var root = Fill(name, parent);
        for (int i = 0; i < bands; i++)
        {
            var band = new GameObject(parent.GameObject.Game, $"Band{i}", root.Transform);
            var rt = RectTransform.Of(band);
            rt.AnchorMin = new Vector2(0, i / (float)bands);
            rt.AnchorMax = new Vector2(1, (i + 1) / (float)bands);
            rt.SizeDelta = new Vector2(0, 2); // overlap a little so no seam shows
            float f = bands == 1 ? 0 : i / (float)(bands - 1);
            band.AddComponent<Image>(img => { img.Color = Color.Lerp(bottom, top, f); img.RaycastTarget = false; });
        }
        return root;
    }

    public static readonly Color BarTrack = new(0.16f, 0.19f, 0.28f, 1f);
    public static readonly Color BarFrame = new(1f, 0.97f, 0.9f, 0.9f);

    /// <summary>A slate track in a light frame, so an empty bar still reads as a bar.</summary>
    public static Image BarTrackPanel(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var track = Panel(name, parent, centre, size, BarTrack);
        track.GameObject.AddComponent<Outline>(o => { o.EffectColor = BarFrame; o.EffectDistance = new Vector2(4, -4); });
        return track;
    }

    /// <summary>A horizontal bar: a framed track and a filled image (left to right) on top; returns the fill.</summary>
    public static Image Bar(string name, Transform parent, Vector2 centre, Vector2 size, Color fill)
    {
        var track = BarTrackPanel(name, parent, centre, size);
        var f = Fill("Fill", track.Transform);
        return f.AddComponent<Image>(i => { i.Color = fill; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0f; i.RaycastTarget = false; });
    }
}
