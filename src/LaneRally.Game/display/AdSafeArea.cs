using System.Globalization;
using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>
/// Fits the panel on this object into the device's safe area and, when an ad-space mode is set, into the part of a
/// portrait screen left free by the banner band. Refreshed when the object is enabled and when the scene starts.
/// A panel that uses an ad-space mode keeps its full width only with <see cref="ConformX"/> cleared: the ad-space
/// rectangles carry no horizontal extent.
/// </summary>
public class AdSafeArea : Component
{
    /// <summary>Where the screen keeps a band free for the banner advert.</summary>
    public enum SimDevice { None = 0, AdSpace_Bottom = 1, AdSpace_Top = 2 }

    /// <summary>The ad-space mode of the game running on this thread, set by <see cref="AdSafeAreaManager"/>.</summary>
    public static SimDevice Sim { get => ModeOf(Running.Game); set => Running.Game.Context<Shared>().Mode = value; }

    /// <summary>The ad-space mode every panel of <paramref name="game"/> shares.</summary>
    public static SimDevice ModeOf(Engine.Game game) => game.Context<Shared>().Mode;

    internal static void SetMode(Engine.Game game, SimDevice mode) => game.Context<Shared>().Mode = mode;

    sealed class Shared { public SimDevice Mode = SimDevice.None; }

    /// <summary>Normalised (x, y, width, height): everything above a bottom band of 6.690455 % of the screen height.</summary>
    public Rect[] NSA_AdSpace_Bottom = [new Rect(0f, 0.06690455f, 0f, 0.93309546f)];
    /// <summary>Normalised (x, y, width, height): everything below a top band of the same height.</summary>
    public Rect[] NSA_AdSpace_Top = [new Rect(0f, 0f, 0f, 0.93309546f)];

    public RectTransform Panel = null!;
    public Rect LastSafeArea = new(0, 0, 0, 0);
    public (int Width, int Height) LastScreenSize = (0, 0);
    public bool ConformX = true;
    public bool ConformY = true;
    public bool Logging;

    protected override void Awake() => Panel = RectTransform.Of(GameObject);

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    /// <summary>Applies the current safe area when it or the screen size changed since the last application.</summary>
    public void Refresh()
    {
        var area = GetSafeArea();
        var screen = Game.Screen;
        if (area != LastSafeArea || screen.Width != LastScreenSize.Width || screen.Height != LastScreenSize.Height)
        {
            LastScreenSize = (screen.Width, screen.Height);
            ApplySafeArea(area);
        }
    }

    /// <summary>
    /// The device's safe area, or in an ad-space mode on a portrait screen the part of the screen outside the banner
    /// band. A landscape screen keeps the device's safe area: the bands are laid out for portrait only.
    /// </summary>
    public Rect GetSafeArea()
    {
        var screen = Game.Screen;
        var area = screen.SafeArea;
        var sim = ModeOf(Game);
        if (sim != SimDevice.None && screen.Height >= screen.Width)
        {
            var n = sim == SimDevice.AdSpace_Top ? NSA_AdSpace_Top[0] : NSA_AdSpace_Bottom[0];
            float w = screen.Width, h = screen.Height;
            area = new Rect(w * n.X, h * n.Y, w * n.Width, h * n.Height);
        }
        return area;
    }

    /// <summary>Sets the panel's anchors to <paramref name="r"/> (pixels) and remembers it.</summary>
    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        var screen = Game.Screen;
        float x = r.X, y = r.Y, width = r.Width, height = r.Height;
        if (!ConformX) { x = 0f; width = screen.Width; }
        if (!ConformY) { y = 0f; height = screen.Height; }

        if (screen.Width >= 1 && screen.Height >= 1)
        {
            var min = new Vector2(x / screen.Width, y / screen.Height);
            var max = new Vector2((x + width) / screen.Width, (y + height) / screen.Height);
            // Written as "at least 0" so that a not-a-number value fails too.
            if (min.X >= 0f && min.Y >= 0f && max.X >= 0f && max.Y >= 0f)
            {
                Panel.AnchorMin = min;
                Panel.AnchorMax = max;
            }
        }

        if (Logging)
        {
            Game.Log.Info(string.Format(CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                GameObject.Name, x, y, width, height, screen.Width, screen.Height));
        }
    }
}
