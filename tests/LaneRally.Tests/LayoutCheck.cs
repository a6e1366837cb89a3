using LaneRally.Desktop;
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Tests;

/// <summary>
/// Reads what a screen draws and finds what a player would see as broken: two visible buttons or texts on top of
/// each other, a text or button over a bar, a text that runs past its panel or off the screen, a text too faint
/// against what lies behind it, and a bar or text that should stay in view but has gone.
/// Texts are laid out with the window's own font widths and wrap rule, so a text is measured as it is drawn.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The contrast texts need against their background (the common accessibility rule for text).</summary>
    public const double MinContrast = 4.5;
    const float Slack = 1.5f;

    sealed record Element(int Index, GameObject Owner, Rect Box, bool IsText, string Label, bool IsPanel = false);

    /// <summary>The faults of what <paramref name="game"/> draws now; <paramref name="intended"/> names overlaps meant to be (object names, either order).</summary>
    /// <param name="readThrough">Objects the player still reads under a screen's backdrop (totals that count up on a result screen).</param>
    /// <param name="inView">Objects that must be drawn now (the race bars while a hint or a notice shows).</param>
    public static List<string> Faults(Engine.Game game, IReadOnlyCollection<(string, string)>? intended = null, IReadOnlyCollection<string>? readThrough = null,
        IReadOnlyCollection<string>? inView = null)
    {
        var faults = new List<string>();
        var items = UiSystem.For(game).GetDrawList();
        var layout = new TextLayout(DefaultFontWidths.Measure);
        var screen = new Rect(0, 0, game.Screen.Width, game.Screen.Height);
        var elements = new List<Element>();

        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var owner = item.Graphic.GameObject;
            if (item.Kind == UiDrawKind.Text)
            {
                string text = TextLayout.ForFont(item.Text);
                var r = item.ScreenRect;
                if (text.Trim().Length == 0 || item.FontSize < 1f || r.Width < 1f || r.Height < 1f || item.Color.A < 0.05f) continue;
                float size = layout.Fit(text, item.FontSize, r.Width, r.Height, item.BestFit);
                var block = layout.Block(size);
                bool bold = item.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
                float w = block.X + (bold ? TextLayout.BoldShift(size) : 0f), h = block.Y;
                int col = (int)item.Alignment % 3, row = (int)item.Alignment / 3;
                float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.X + r.Width - w };
                float top = r.Y + r.Height;
                float y = row switch { 0 => top - h, 1 => r.Y + (r.Height - h) / 2f, _ => r.Y };
                var ink = new Rect(x, y, w, h);
                string label = $"'{text.Replace('\n', ' ')}' ({PathOf(owner)})";
                elements.Add(new Element(i, owner, ink, true, label));

                if (!Inside(ink, screen)) faults.Add($"{label} runs off the screen ({Show(ink)})");
                var panel = PanelOf(items, i, ink);
                if (panel is { } p && !Inside(ink, items[p].ScreenRect))
                    faults.Add($"{label} runs past its panel {PathOf(items[p].Graphic.GameObject)} ({Show(ink)} in {Show(items[p].ScreenRect)})");
                double contrast = Contrast(items, i, ink);
                if (contrast < MinContrast) faults.Add($"{label} has contrast {contrast:0.0}:1 against what lies behind it");
            }
            else if (item.Kind == UiDrawKind.Image && item.Color.A >= 0.05f && owner.GetComponent<Button>() is { } b && b.IsInteractable
                     && item.ScreenRect.Width >= 1f && item.ScreenRect.Height >= 1f)
            {
                elements.Add(new Element(i, owner, item.ScreenRect, false, $"button {PathOf(owner)}"));
            }
            else if (item.Kind == UiDrawKind.Image && item.Color.A >= 0.05f && owner.GetComponent<Slider>() != null
                     && item.ScreenRect.Width >= 1f && item.ScreenRect.Height >= 1f)
            {
                // a bar is read as a whole: what stands on it hides how far it has filled
                elements.Add(new Element(i, owner, item.ScreenRect, false, $"bar {PathOf(owner)}"));
            }
            else if (Solid(item) && Opacity(item) >= 0.5f && owner.GetComponent<Canvas>() == null && !FullScreen(item.ScreenRect, screen))
            {
                elements.Add(new Element(i, owner, item.ScreenRect, false, $"panel {PathOf(owner)}", IsPanel: true));
            }
        }

        for (int a = 0; a < elements.Count; a++)
            for (int b = a + 1; b < elements.Count; b++)
            {
                var (ea, eb) = (elements[a], elements[b]);
                var overlap = Intersect(ea.Box, eb.Box);
                if (overlap.Width <= Slack || overlap.Height <= Slack) continue;
                if (IsAncestor(ea.Owner, eb.Owner) || IsAncestor(eb.Owner, ea.Owner)) continue; // a label on its own button
                if (ea.Owner == eb.Owner || ea.IsPanel) continue; // a text or button on a panel drawn before it is on it, not under it
                if (intended != null && intended.Any(p => Named(p, ea.Owner, eb.Owner))) continue;
                if (eb.IsPanel && IsAncestor(eb.Owner, ea.Owner)) continue;
                bool readOn = readThrough != null && readThrough.Any(n => Has(ea.Owner, n));
                if (!readOn && Hidden(items, ea, eb.Index, screen)) continue; // a panel opened over the screen the first is on
                faults.Add($"{ea.Label} overlaps {eb.Label} ({Show(overlap)})");
            }

        foreach (var name in inView ?? [])
            if (!items.Any(it => it.Graphic.GameObject.Name == name && it.Color.A >= 0.05f && it.ScreenRect.Width >= 1f && it.ScreenRect.Height >= 1f))
                faults.Add($"{name} is out of view");
        return faults;
    }

    static bool Named((string, string) pair, GameObject x, GameObject y)
        => (Has(x, pair.Item1) && Has(y, pair.Item2)) || (Has(x, pair.Item2) && Has(y, pair.Item1));

    static bool Has(GameObject o, string name)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject.Name == name) return true;
        return false;
    }

    /// <summary>A picture that is one colour (a plain rectangle, a panel or button shape): it hides what lies under it.</summary>
    static bool Solid(in UiDrawItem item)
        => item.Kind == UiDrawKind.Image && (item.SpriteName is null or "" or Sprites.Panel or Sprites.Button or Sprites.Circle);

    /// <summary>The nearest ancestor drawn as a solid picture: the panel or button a text stands on.</summary>
    /// <summary>How much a solid picture hides: its colour over its outline copies (drawn under it, a few pixels aside).</summary>
    static float Opacity(in UiDrawItem item)
        => item.HasOutline ? 1f - (1f - item.Color.A) * (1f - item.OutlineColor.A) : item.Color.A;

    static int? PanelOf(List<UiDrawItem> items, int textIndex, Rect ink)
    {
        var t = items[textIndex].Graphic.GameObject.Transform.Parent;
        for (; t != null; t = t.Parent)
            for (int j = textIndex - 1; j >= 0; j--)
                if (items[j].Graphic.GameObject == t.GameObject)
                {
                    var r = items[j].ScreenRect;
                    // a bar or a strip smaller than the text is no panel: a label may stand beside it
                    if (Solid(items[j]) && Opacity(items[j]) >= 0.5f && items[j].Graphic.GetComponent<Canvas>() == null
                        && r.Width >= ink.Width && r.Height >= ink.Height) return j;
                    break;
                }
        return null;
    }

    /// <summary>
    /// The lower element is behind a screen-wide backdrop (a dimmer, a full-screen panel) drawn before the upper one:
    /// a panel opened over a screen, not two things on one screen.
    /// </summary>
    static bool Hidden(List<UiDrawItem> items, Element lower, int upperIndex, Rect screen)
    {
        for (int j = lower.Index + 1; j <= upperIndex; j++)
        {
            var c = items[j];
            if (!Solid(c) || Opacity(c) < 0.3f || IsAncestor(c.Graphic.GameObject, lower.Owner)) continue;
            if (FullScreen(c.ScreenRect, screen)) return true;
        }
        return false;
    }

    /// <summary>
    /// The text's contrast against its outline when it has one, else against the solid pictures under its middle,
    /// blended in drawing order; a text with neither (over the 3D scene) cannot be judged here.
    /// </summary>
    static double Contrast(List<UiDrawItem> items, int textIndex, Rect ink)
    {
        var item = items[textIndex];
        float cx = ink.X + ink.Width / 2f, cy = ink.Y + ink.Height / 2f;
        (double r, double g, double b) bg = (0, 0, 0);
        double cover = 0;
        for (int j = 0; j < textIndex; j++)
        {
            var c = items[j];
            if (!Solid(c) || c.Color.A <= 0f) continue;
            var rr = c.ScreenRect;
            if (cx < rr.X || cx > rr.X + rr.Width || cy < rr.Y || cy > rr.Y + rr.Height) continue;
            if (c.HasOutline) Blend(c.OutlineColor);
            Blend(c.Color);
        }
        void Blend(Color c)
        {
            double a = c.A;
            bg = (bg.r * (1 - a) + c.R * a, bg.g * (1 - a) + c.G * a, bg.b * (1 - a) + c.B * a);
            cover += a * (1 - cover);
        }
        // an outline is what lies right around the strokes: the text must stand out from it
        if (item.HasOutline && item.OutlineColor.A >= 0.5f) return Ratio(item.Color, (item.OutlineColor.R, item.OutlineColor.G, item.OutlineColor.B));
        if (cover < 0.9) return MinContrast; // over the scene, with no outline: nothing known to judge by
        double ta = item.Color.A;
        var text = (bg.r * (1 - ta) + item.Color.R * ta, bg.g * (1 - ta) + item.Color.G * ta, bg.b * (1 - ta) + item.Color.B * ta);
        return Ratio(text, bg);
    }

    static double Ratio(Color c, (double, double, double) other) => Ratio((c.R, c.G, c.B), other);

    static double Ratio((double r, double g, double b) x, (double r, double g, double b) y)
    {
        double lx = Luminance(x), ly = Luminance(y);
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    static double Luminance((double r, double g, double b) c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);

    static double Lin(double v)
    {
        v = Math.Clamp(v, 0, 1);
        return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    static bool IsAncestor(GameObject a, GameObject of)
    {
        for (var t = of.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == a) return true;
        return false;
    }

    static bool FullScreen(Rect r, Rect screen)
    {
        var over = Intersect(r, screen);
        return over.Width * over.Height >= 0.9f * screen.Width * screen.Height;
    }

    static bool Inside(Rect inner, Rect outer)
        => inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
           && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static string Show(Rect r) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";

    public static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
