using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;

namespace LaneRally.Game.Content;

/// <summary>
/// The safe-area pieces of the screens: the ad-space manager with its banner placeholder, and panels that fit
/// themselves into the safe area. Widgets inside a safe panel hang from its top or stand on its bottom edge in a
/// 1080 × 1920 frame of their own, so a notch pushes the top bar down and the banner band lifts the bottom buttons,
/// while their positions stay those of the full reference screen when nothing is reserved.
/// </summary>
internal static class SafeAreaLayout
{
    public const string ManagerName = "AdSafeAreaManager";
    public const string AdSpaceName = "AdSpace";

    /// <summary>Height of the banner band as a share of the screen height (the bottom band of the safe-area layout).</summary>
    public const float BannerBand = 0.06690455f;

    static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>
    /// The scene's ad-space manager, first in its scene so the panels refresh with the chosen mode. It carries the
    /// banner placeholder on a canvas of its own above the screens; the first one lives on through later scenes.
    /// </summary>
    public static AdSafeAreaManager Manager(Engine.Game game)
    {
        var go = new GameObject(game, ManagerName);
        go.AddComponent<Canvas>(c => c.SortOrder = 20);
        RectTransform.Of(go).Stretch();

        var band = new GameObject(game, AdSpaceName, go.Transform);
        var rt = RectTransform.Of(band);
        rt.SetAnchors(Vector2.Zero, new Vector2(1f, BannerBand));
        rt.SizeDelta = Vector2.Zero;
        // The offline advert service draws no banner, so the band is kept clear but left see-through.
        band.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0f); i.RaycastTarget = false; });
        band.SetActive(false);

        return go.AddComponent<AdSafeAreaManager>(m => m.adSpaceUI = band);
    }

    /// <summary>A panel filling its parent that fits itself into the safe area, keeping the full screen width.</summary>
    public static GameObject Panel(string name, Transform parent)
    {
        var go = MenuUi.Fill(name, parent);
        go.AddComponent<AdSafeArea>(a => { a.ConformX = false; a.ConformY = true; });
        return go;
    }

    /// <summary>A full reference frame hanging from the top edge of <paramref name="panel"/>.</summary>
    public static GameObject TopEdge(string name, Transform panel) => Edge(name, panel, 1f);

    /// <summary>A full reference frame standing on the bottom edge of <paramref name="panel"/>.</summary>
    public static GameObject BottomEdge(string name, Transform panel) => Edge(name, panel, 0f);

    static GameObject Edge(string name, Transform panel, float y)
    {
        var go = new GameObject(panel.GameObject.Game, name, panel);
        var rt = RectTransform.Of(go);
        rt.SetAnchors(new Vector2(0f, y), new Vector2(1f, y));
        rt.Pivot = new Vector2(0.5f, y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, Reference.Y);
        return go;
    }
}
