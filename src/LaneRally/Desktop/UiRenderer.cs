using System.Numerics;
using System.Text;
using LaneRally.Engine;
using Raylib_cs;
using EColor = LaneRally.Engine.Color;
using RColor = Raylib_cs.Color;
using Rect = LaneRally.Engine.Rect;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>Draws the UI canvases over the scene from the engine's draw list, in game-picture pixels.</summary>
internal sealed class UiRenderer
{
    readonly SpriteAtlas _sprites;
    readonly GameLog _log;
    readonly List<UiDrawItem> _items = new();
    readonly List<string> _lines = new();
    readonly StringBuilder _sb = new();
    int _height;

    public UiRenderer(SpriteAtlas sprites, GameLog log) { _sprites = sprites; _log = log; }

    /// <summary>Draws the canvases, in picture pixels, over the whole target or scaled into the window's <paramref name="into"/> rectangle.</summary>
    public void Draw(Game game, int width, int height, Letterbox? into = null)
    {
        _ = width;
        _height = height;
        _items.Clear();
        var ui = UiSystem.For(game);
        foreach (var c in ui.CanvasesInDrawOrder) ui.CollectDrawList(c, _items);
        if (into is { } box)
        {
            Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
            Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale));
        }
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Text: DrawText(item); break;
            }
        }
        if (into != null)
        {
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>A screen rectangle (origin bottom-left, y up) as a Raylib rectangle (origin top-left, y down).</summary>
    Rectangle ToTopLeft(Rect r) => new(r.X, _height - (r.Y + r.Height), r.Width, r.Height);

    // ------------------------------------------------------------------ images

    void DrawImage(in UiDrawItem item)
    {
        var rect = ToTopLeft(item.ScreenRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = item.Color;
        if (item.ButtonLook == UiButtonLook.Pressed) rect = Shrink(rect, 0.04f);
        if (item.ButtonLook == UiButtonLook.Disabled) color = Desaturate(color);
        Texture2D? tex = null;
        if (!string.IsNullOrEmpty(item.SpriteName))
        {
            if (_sprites.TryGet(item.SpriteName, out var t, n => _log.Warning($"No picture for sprite '{n}'; drawing a plain rectangle.")))
                tex = t;
        }
        if (item.HasOutline)
        {
            var d = item.OutlineDistance;
            foreach (var o in Offsets(d)) DrawPicture(Move(rect, o), tex, item.OutlineColor, item);
        }
        DrawPicture(rect, tex, color, item); // pressed: shrunk and tinted; disabled: grey and faded
        if (item.ButtonLook == UiButtonLook.Highlighted)
        {
            // Under the mouse or chosen by the keys: lighter (in the colour) and framed in cream.
            float t = MathF.Max(3f, MathF.Min(rect.Width, rect.Height) * 0.045f);
            Raylib.DrawRectangleLinesEx(Grow(rect, t * 0.5f), t, new RColor(255, 246, 214, 235));
        }
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    void DrawPicture(Rectangle rect, Texture2D? tex, EColor color, in UiDrawItem item)
    {
        var c = SceneRenderer.ToRaylib(color);
        if (c.A == 0) return; // an invisible picture (a panel that only catches touches) costs a screenful of blending
        float fill = item.FillAmount;
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                if (fill <= 0f) return;
                bool horizontal = item.FillMethod == FillMethod.Horizontal;
                var dst = rect;
                var uv = new Rectangle(0, 0, 1, 1);
                if (horizontal)
                {
                    dst.Width *= fill; uv.Width = fill;
                    if (item.FillOrigin == 1) { dst.X = rect.X + rect.Width - dst.Width; uv.X = 1 - fill; }
                }
                else
                {
                    // vertical origin 0 is the bottom of the picture
                    dst.Height *= fill; uv.Height = fill;
                    if (item.FillOrigin == 1) { uv.Y = 0; }
                    else { dst.Y = rect.Y + rect.Height - dst.Height; uv.Y = 1 - fill; }
                }
                DrawQuad(dst, uv, tex, c);
                return;
            }
            case FillMethod.Radial360:
                if (fill <= 0f) return;
                if (fill >= 1f) { DrawQuad(rect, new Rectangle(0, 0, 1, 1), tex, c); return; }
                DrawRadial(rect, tex, c, fill, item.FillOrigin, item.FillClockwise);
                return;
            default:
                DrawQuad(rect, new Rectangle(0, 0, 1, 1), tex, c);
                return;
        }
    }

    static void DrawQuad(Rectangle dst, Rectangle uv, Texture2D? tex, RColor c)
    {
        if (tex is not { } t) { Raylib.DrawRectangleRec(dst, c); return; }
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, c);
    }

    /// <summary>A pie of the picture: from the origin side, clockwise or not, <paramref name="fill"/> of the full turn.</summary>
    static void DrawRadial(Rectangle rect, Texture2D? tex, RColor c, float fill, int origin, bool clockwise)
    {
        // Angles on screen, y down: bottom = 90°, right = 0°, top = −90°, left = 180°. Clockwise on screen is increasing angle.
        float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        float sweep = 360f * fill * (clockwise ? 1f : -1f);
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)); // out to the square's border
            return new Vector2(0.5f + 0.5f * d.X * k, 0.5f + 0.5f * d.Y * k);
        }
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segments; i++)
        {
            var a = Edge(start + sweep * i / segments);
            var b = Edge(start + sweep * (i + 1) / segments);
            if (!clockwise) (a, b) = (b, a);
            // Raylib draws 2D triangles counter-clockwise on screen (y down): centre, b, a.
            Put(new Vector2(0.5f, 0.5f)); Put(b); Put(a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Put(Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height);
        }
    }

    // ------------------------------------------------------------------ text

    void DrawText(in UiDrawItem item)
    {
        var text = ForFont(item.Text);
        if (text.Length == 0) return;
        var rect = ToTopLeft(item.ScreenRect);
        // A label scaled down to nothing (a panel hidden by its scale) shows nothing, not a one-pixel font.
        if (item.FontSize < 1f || rect.Width < 1f || rect.Height < 1f) return;
        var font = Raylib.GetFontDefault();
        float size = item.FontSize;
        if (item.ButtonLook == UiButtonLook.Pressed) rect = Shrink(rect, 0.04f);
        Wrap(font, text, size, rect.Width);
        if (item.BestFit)
        {
            float min = MathF.Max(6f, size * 0.3f);
            while (size > min && (Block(font, size).Y > rect.Height || Widest(font, size) > rect.Width + 0.5f))
            {
                size = MathF.Max(min, size * 0.92f);
                Wrap(font, text, size, rect.Width);
            }
        }
        var color = item.ButtonLook == UiButtonLook.Disabled ? Desaturate(item.Color) : item.Color;
        bool bold = item.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (item.HasOutline)
            foreach (var o in Offsets(item.OutlineDistance)) DrawLines(font, size, Move(rect, o), item.Alignment, SceneRenderer.ToRaylib(item.OutlineColor), bold);
        DrawLines(font, size, rect, item.Alignment, SceneRenderer.ToRaylib(color), bold);
    }

    static float Spacing(float size) => size / 10f;
    static float LineHeight(float size) => size * 1.2f;

    void DrawLines(Font font, float size, Rectangle rect, TextAnchor align, RColor color, bool bold)
    {
        var block = Block(font, size);
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - block.Y) / 2f, _ => rect.Y + rect.Height - block.Y };
        float boldShift = MathF.Max(1f, size / 18f);
        foreach (var line in _lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, Spacing(size)).X;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.X + rect.Width - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (LineHeight(size) - size) / 2f));
            Raylib.DrawTextEx(font, line, pos, size, Spacing(size), color);
            if (bold) Raylib.DrawTextEx(font, line, pos + new Vector2(boldShift, 0), size, Spacing(size), color);
            y += LineHeight(size);
        }
    }

    Vector2 Block(Font font, float size) => new(Widest(font, size), _lines.Count * LineHeight(size));

    float Widest(Font font, float size)
    {
        float w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, Raylib.MeasureTextEx(font, l, size, Spacing(size)).X);
        return w;
    }

    /// <summary>Breaks the text into lines at its line breaks and, where a line is too wide, between words.</summary>
    void Wrap(Font font, string text, float size, float width)
    {
        _lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            _sb.Clear();
            foreach (var word in words)
            {
                string candidate = _sb.Length == 0 ? word : _sb + " " + word;
                if (_sb.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, Spacing(size)).X > width)
                {
                    _lines.Add(_sb.ToString());
                    _sb.Clear().Append(word);
                }
                else { _sb.Clear().Append(candidate); }
            }
            _lines.Add(_sb.ToString());
        }
    }

    /// <summary>
    /// Text as the default font can show it: the no-break spaces the number formats write become plain spaces,
    /// typographic quotes and dashes their plain forms, and anything else outside the font a question mark.
    /// </summary>
    internal static string ForFont(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text.Replace("\r\n", "\n"))
        {
            sb.Append(ch switch
            {
                '\u00A0' or '\u202F' or '\u2007' or '\u2009' or '\t' => ' ',
                '\u2018' or '\u2019' => '\'',
                '\u201C' or '\u201D' => '"',
                '\u2013' or '\u2014' or '\u2212' => '-',
                '\u2026' => '.',
                '\n' => '\n',
                _ when ch >= 32 && ch < 127 => ch,
                _ => '?',
            });
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ helpers

    static Rectangle Shrink(Rectangle r, float k) =>
        new(r.X + r.Width * k, r.Y + r.Height * k, r.Width * (1f - 2f * k), r.Height * (1f - 2f * k));

    static Rectangle Move(Rectangle r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>The four outline copies: each corner of the effect distance (y flipped to screen-down).</summary>
    static Vector2[] Offsets(Vector2 d)
    {
        float x = MathF.Max(1f, MathF.Abs(d.X)), y = MathF.Max(1f, MathF.Abs(d.Y));
        return [new(x, y), new(-x, y), new(x, -y), new(-x, -y)];
    }

    static EColor Desaturate(EColor c)
    {
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EColor(g, g, g, c.A);
    }
}
