using System.Numerics;
using LaneRally.Engine;
using Raylib_cs;
using EColor = LaneRally.Engine.Color;
using RColor = Raylib_cs.Color;
using Rect = LaneRally.Engine.Rect;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>
/// Draws the UI canvases over the scene from the engine's draw list, in game-picture pixels. Each label and picture
/// is finished once (outline, bold, filtering) into a shared texture and then drawn as one quad a frame; a piece
/// that keeps changing (a running score) is drawn directly instead.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    readonly SpriteAtlas _sprites;
    readonly GameLog _log;
    readonly Action<string> _noSprite;
    readonly List<UiDrawItem> _items = new();
    readonly TextLayout _layout = new(DefaultFontWidths.Measure);
    readonly Vector2[] _offsets = new Vector2[4];
    int _width, _height;

    readonly UiAtlas _atlas = new();
    readonly Dictionary<PieceKey, Piece> _pieces = new();
    readonly Dictionary<Graphic, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, string> _fontText = new(StringComparer.Ordinal);
    int _frame;
    bool _caching, _premultiplied;
    // the frame's plan: what each item of the draw list is drawn from, worked out (and finished into the atlas) first
    readonly List<Plan> _plan = new();
    int _index;
    bool _planning, _filling, _mayEmpty, _emptied;
    Letterbox? _box;
    float _scale = 1f, _ox, _oy; // picture point p sits at window pixel (_ox, _oy) + p · _scale

    public UiRenderer(SpriteAtlas sprites, GameLog log)
    {
        _sprites = sprites;
        _log = log;
        _noSprite = n => _log.Warning($"No picture for sprite '{n}'; drawing a plain rectangle.");
    }

    /// <summary>
    /// Before the scene is drawn: the frame's draw list, with every piece missing from the atlas finished into it, and the
    /// atlas read once. The software renderer finishes everything drawn so far before the first read of a texture it
    /// drew into: here that is nothing, while after the scene it would be the whole 3D picture, waited for mid-frame.
    /// </summary>
    public void Prepare(Game game, int width, int height, Letterbox? into = null)
    {
        _prepared = true;
        _width = width;
        _height = height;
        _items.Clear();
        var ui = UiSystem.For(game);
        foreach (var c in ui.CanvasesInDrawOrder) ui.CollectDrawList(c, _items);
        _frame++;
        // Pieces are finished at the window's own pixels, scale and all; a frame already drawn into a texture (a screen whose
        // pixels are not window units) draws directly, as the atlas cannot be filled while another texture is being drawn.
        _caching = !DrawDirect && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
        _box = into;
        (_ox, _oy, _scale) = into is { } b ? (b.X, b.Y, b.Scale) : (0f, 0f, 1f);
        _plan.Clear();
        for (int i = 0; i < _items.Count; i++) _plan.Add(default);
        if (_caching)
        {
            // Every piece missing from the atlas is finished first, in one pass into the texture: switching the target back
            // and forth for each one stalls the renderer until the frame so far is drawn.
            _planning = _mayEmpty = true;
            _emptied = false;
            EachItem();
            if (_emptied) { _mayEmpty = false; EachItem(); } // the atlas was emptied under the pieces planned before
            if (_filling) { _atlas.End(); _filling = false; }
            _planning = false;
            _atlas.Fill(new Rectangle(0, 0, 1, 1), default, Tape); // a clear texel: the picture stays as it is
            Rlgl.DrawRenderBatchActive();
        }
    }

    bool _prepared;

    /// <summary>Draws the canvases, in picture pixels, over the whole target or scaled into the window's <paramref name="into"/> rectangle.</summary>
    public void Draw(Game game, int width, int height, Letterbox? into = null)
    {
        if (!_prepared) Prepare(game, width, height, into);
        _prepared = false;
        Resume();
        EachItem();
        Straight();
        Suspend();
        if ((_frame & 511) == 0) ForgetUnseen();
    }

    void EachItem()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            _index = i;
            var item = _items[i];
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Text: DrawText(item); break;
            }
        }
    }

    /// <summary>Into the letterbox: clipped to it, in picture pixels.</summary>
    void Resume()
    {
        if (_box is not { } box) return;
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale));
        Tape?.Box(box);
    }

    /// <summary>Out of the letterbox, before the atlas is drawn into (its clip would cut the atlas too).</summary>
    void Suspend()
    {
        if (_box == null) return;
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        Tape?.EndBox();
    }

    public void Dispose() => _atlas.Dispose();

    /// <summary>When set, what each frame draws on the screen (not into the atlas) is also put on this tape.</summary>
    public DrawTape? Tape { get; set; }

    /// <summary>The tape while drawing on the screen; none while pieces are finished into the atlas.</summary>
    DrawTape? OnScreen => _planning ? null : Tape;

    /// <summary>A screen rectangle (origin bottom-left, y up) as a Raylib rectangle (origin top-left, y down).</summary>
    Rectangle ToTopLeft(Rect r) => new(r.X, _height - (r.Y + r.Height), r.Width, r.Height);

    // ------------------------------------------------------------------ images

    void DrawImage(in UiDrawItem item)
    {
        var rect = ToTopLeft(item.ScreenRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float reach = item.HasOutline ? MathF.Max(1f, MathF.Max(MathF.Abs(item.OutlineDistance.X), MathF.Abs(item.OutlineDistance.Y))) : 0f;
        if (rect.X - reach >= _width || rect.Y - reach >= _height || rect.X + rect.Width + reach <= 0f || rect.Y + rect.Height + reach <= 0f)
            return; // wholly off the picture
        var color = item.Color;
        if (item.ButtonLook == UiButtonLook.Pressed) rect = Shrink(rect, 0.04f);
        if (item.ButtonLook == UiButtonLook.Disabled) color = Desaturate(color);
        Texture2D? tex = null;
        if (!string.IsNullOrEmpty(item.SpriteName))
        {
            if (_sprites.TryGet(item.SpriteName, out var t, _noSprite))
                tex = t;
        }
        if (_caching && TryCachedImage(item, rect, tex, color)) return;
        Straight();
        if (item.HasOutline)
        {
            var d = item.OutlineDistance;
            foreach (var o in Offsets(d)) DrawPicture(Move(rect, o), tex, item.OutlineColor, item);
        }
        // Under the mouse or chosen by the keys: lighter (in the colour) and framed in cream, the frame following
        // the button's shape (its picture drawn a little larger behind it) or a plain rectangle's edge.
        bool highlighted = item.ButtonLook == UiButtonLook.Highlighted;
        float frame = MathF.Max(3f, MathF.Min(rect.Width, rect.Height) * 0.045f);
        if (highlighted && tex != null) DrawPicture(Grow(rect, frame), tex, HighlightFrame, item);
        DrawPicture(rect, tex, color, item); // pressed: shrunk and tinted; disabled: grey and faded
        if (highlighted && tex == null)
        {
            Raylib.DrawRectangleLinesEx(Grow(rect, frame * 0.5f), frame, SceneRenderer.ToRaylib(HighlightFrame));
            OnScreen?.RectLines(Grow(rect, frame * 0.5f), frame, SceneRenderer.ToRaylib(HighlightFrame));
        }
    }

    static readonly EColor HighlightFrame = new(1f, 0.965f, 0.84f, 0.92f);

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

    void DrawQuad(Rectangle dst, Rectangle uv, Texture2D? tex, RColor c)
    {
        if (tex is not { } t) { Raylib.DrawRectangleRec(dst, c); OnScreen?.Rect(dst, c); return; }
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, c);
        OnScreen?.Texture(t, src, dst, c);
    }

    /// <summary>A pie of the picture: from the origin side, clockwise or not, <paramref name="fill"/> of the full turn.</summary>
    void DrawRadial(Rectangle rect, Texture2D? tex, RColor c, float fill, int origin, bool clockwise)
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
        uint id = tex?.Id ?? Rlgl.GetTextureIdDefault();
        var tape = OnScreen;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        tape?.BeginVertices();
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
        tape?.EndVertices(id, twoD: true);

        void Put(Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height);
            tape?.Vertex(new Vector3(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height, 0f), c, uv);
        }
    }

    // ------------------------------------------------------------------ text

    void DrawText(in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var rect = ToTopLeft(item.ScreenRect);
        // A label scaled down to nothing (a panel hidden by its scale) shows nothing, not a one-pixel font.
        if (item.FontSize < 1f || rect.Width < 1f || rect.Height < 1f) return;
        float size = item.FontSize;
        if (item.ButtonLook == UiButtonLook.Pressed) rect = Shrink(rect, 0.04f);
        var color = item.ButtonLook == UiButtonLook.Disabled ? Desaturate(item.Color) : item.Color;
        bool bold = item.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (_caching && TryCachedText(item, rect, size, color, bold)) return;
        Straight();
        PaintText(item, CachedForFont(item.Text), rect, size, color, bold);
    }

    /// <summary>The label as it always looked: laid out (wrapped, fitted), its outline copies, then the text itself.</summary>
    void PaintText(in UiDrawItem item, string text, Rectangle rect, float size, EColor color, bool bold)
    {
        if (text.Length == 0) return;
        var font = Raylib.GetFontDefault();
        size = _layout.Fit(text, size, rect.Width, rect.Height, item.BestFit);
        if (item.HasOutline)
            foreach (var o in Offsets(item.OutlineDistance)) DrawLines(font, size, Move(rect, o), item.Alignment, SceneRenderer.ToRaylib(item.OutlineColor), bold);
        DrawLines(font, size, rect, item.Alignment, SceneRenderer.ToRaylib(color), bold);
    }

    static float Spacing(float size) => TextLayout.Spacing(size);
    static float LineHeight(float size) => TextLayout.LineHeight(size);

    void DrawLines(Font font, float size, Rectangle rect, TextAnchor align, RColor color, bool bold)
    {
        var block = _layout.Block(size);
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - block.Y) / 2f, _ => rect.Y + rect.Height - block.Y };
        float boldShift = TextLayout.BoldShift(size);
        foreach (var line in _layout.Lines)
        {
            float w = _layout.Measure(line, size);
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.X + rect.Width - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (LineHeight(size) - size) / 2f));
            Raylib.DrawTextEx(font, line, pos, size, Spacing(size), color);
            if (bold) Raylib.DrawTextEx(font, line, pos + new Vector2(boldShift, 0), size, Spacing(size), color);
            if (OnScreen is { } tape)
            {
                tape.Text(line, pos, size, Spacing(size), color);
                if (bold) tape.Text(line, pos + new Vector2(boldShift, 0), size, Spacing(size), color);
            }
            y += LineHeight(size);
        }
    }

    // ------------------------------------------------------------------ finished pieces

    /// <summary>What decides how a piece looks, apart from where it is (the whole-pixel part of its place, in steps of two).</summary>
    readonly record struct PieceKey(
        string Name, uint Texture, float X, float Y, float W, float H, uint Color, bool Outline, uint OutlineColor,
        Vector2 OutlineDistance, int Look, float Fill, int FillOrigin, bool Clockwise, float Scale);

    enum PlanKind : byte { Direct, Nothing, Show }

    /// <summary>How an item is drawn this frame: directly, not at all, or as a piece with its corner's even base.</summary>
    readonly record struct Plan(PlanKind Kind, Piece Piece, float X, float Y);

    /// <summary>Draws the item as planned; false when it is to be drawn directly.</summary>
    bool AsPlanned()
    {
        var p = _plan[_index];
        if (p.Kind == PlanKind.Show) Show(p.Piece, p.X, p.Y);
        return p.Kind != PlanKind.Direct;
    }

    /// <summary>Notes how the item is drawn; true (nothing is drawn while planning).</summary>
    bool Planned(PlanKind kind, Piece piece = default, float x = 0f, float y = 0f)
    {
        _plan[_index] = new Plan(kind, piece, x, y);
        return true;
    }

    /// <summary>A piece in the atlas: its slot, and where the slot's corner sits from the piece's place.</summary>
    readonly record struct Piece(Rectangle Slot, int Dx, int Dy);

    /// <summary>When a graphic's look last changed, and when it was last drawn.</summary>
    sealed class Track { public int Hash, Changed = int.MinValue / 2, Seen; }

    /// <summary>LANERALLY_UI_DIRECT=1 draws every piece directly, as a reference picture for the atlas.</summary>
    static readonly bool DrawDirect = Environment.GetEnvironmentVariable("LANERALLY_UI_DIRECT") == "1";

    /// <summary>A graphic whose look changed twice within this many frames is drawn directly until it settles.</summary>
    const int SettleFrames = 30;

    static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>A place (picture pixels) in window pixels, split into an even whole-pixel part and the rest, in [0, 2).</summary>
    (float baseX, float baseY, float fx, float fy) Split(Rectangle r)
    {
        float x = _ox + r.X * _scale, y = _oy + r.Y * _scale;
        float bx = 2f * MathF.Floor(x / 2f), by = 2f * MathF.Floor(y / 2f);
        return (bx, by, x - bx, y - by);
    }

    /// <summary>True when the graphic keeps changing its look: drawing it directly is cheaper than finishing it anew each frame.</summary>
    bool Unsettled(Graphic g, in PieceKey key)
    {
        int hash = key.GetHashCode();
        if (!_tracks.TryGetValue(g, out var t)) { _tracks[g] = t = new Track { Hash = hash }; }
        t.Seen = _frame;
        if (t.Hash == hash) return _frame - t.Changed < SettleFrames;
        t.Hash = hash;
        bool busy = _frame - t.Changed < SettleFrames;
        t.Changed = _frame;
        return busy;
    }

    void ForgetUnseen()
    {
        List<Graphic>? gone = null;
        foreach (var (g, t) in _tracks) if (_frame - t.Seen > 512) (gone ??= new()).Add(g);
        if (gone != null) foreach (var g in gone) _tracks.Remove(g);
    }

    /// <summary>The piece of <paramref name="key"/> in the atlas, if it is there.</summary>
    bool Lookup(in PieceKey key, out Piece piece)
    {
        return _pieces.TryGetValue(key, out piece);
    }

    /// <summary>Files a piece just finished in the atlas.</summary>
    Piece Store(in PieceKey key, (Rectangle corner, Rectangle slot) made)
    {
        var piece = new Piece(made.slot, (int)made.corner.X, (int)made.corner.Y);
        _pieces[key] = piece;
        return piece;
    }

    /// <summary>Draws a piece one texel a window pixel, its corner at window pixel (bx + Dx, by + Dy).</summary>
    void Show(in Piece piece, float bx, float by)
    {
        Premultiplied();
        // given in picture pixels when the letterbox's scale is in force
        var dst = new Rectangle((bx + piece.Dx - _ox) / _scale, (by + piece.Dy - _oy) / _scale, piece.Slot.Width / _scale, piece.Slot.Height / _scale);
        _atlas.Draw(piece.Slot, dst, RColor.White, Tape);
    }

    /// <summary>
    /// Reserves a slot for a piece covering <paramref name="bounds"/> (local: place split off), emptying the atlas when it is
    /// full (once a frame), and opens the atlas for drawing, if it is not open yet. The local rectangle is the slot's corner in local pixels, on even pixels.
    /// Within, the piece is drawn at its own place in picture pixels: <paramref name="place"/> (in picture pixels) lands at
    /// local window pixel (<paramref name="fx"/>, <paramref name="fy"/>), scaled as the letterbox scales.
    /// </summary>
    (Rectangle local, Rectangle slot)? Open(Rectangle bounds, Vector2 place, float fx, float fy)
    {
        float x0 = 2f * MathF.Floor(bounds.X / 2f) - 2f, y0 = 2f * MathF.Floor(bounds.Y / 2f) - 2f;
        int w = (int)MathF.Ceiling(bounds.X + bounds.Width - x0) + 2, h = (int)MathF.Ceiling(bounds.Y + bounds.Height - y0) + 2;
        if (w > UiAtlas.Size / 2 || h > UiAtlas.Size / 4) return null; // a screenful piece is not worth a slot
        var slot = _atlas.TryReserve(w, h); // (made on first use, before it is opened)
        if (slot == null)
        {
            if (!_mayEmpty) return null;
            if (_filling) { _atlas.End(); _filling = false; }
            _atlas.Clear();
            _pieces.Clear(); // every slot handed out so far is void
            _emptied = true;
            _mayEmpty = false;
            slot = _atlas.TryReserve(w, h);
            if (slot == null) return null;
        }
        if (!_filling) { _atlas.Begin(); _filling = true; }
        var s = slot.Value;
        Raylib.BeginMode2D(new Camera2D(new Vector2(s.X - x0 + fx, s.Y - y0 + fy), place, 0f, _scale));
        return (new Rectangle(x0, y0, w, h), s);
    }

    bool TryCachedImage(in UiDrawItem item, Rectangle rect, Texture2D? tex, EColor color)
    {
        // the one highlighted button is drawn directly, frame and all
        if (item.ButtonLook == UiButtonLook.Highlighted) return _planning ? Planned(PlanKind.Direct) : AsPlanned();
        var c = SceneRenderer.ToRaylib(color);
        var oc = SceneRenderer.ToRaylib(item.OutlineColor);
        if (tex == null && item.FillMethod is FillMethod.None or FillMethod.Horizontal or FillMethod.Vertical)
        {
            // a plain rectangle: its outline copies and itself straight from the atlas's white block
            if (_planning) return true;
            Premultiplied();
            var d = item.OutlineDistance;
            if (item.HasOutline && oc.A > 0)
                foreach (var o in Offsets(d)) FillPlain(Move(rect, o), oc, item);
            if (c.A > 0) FillPlain(rect, c, item);
            return true;
        }
        if (!_planning) return AsPlanned();
        var (bx, by, fx, fy) = Split(rect);
        var key = new PieceKey(item.SpriteName ?? "", tex?.Id ?? 0, fx, fy, rect.Width, rect.Height,
            Pack(c), item.HasOutline, Pack(oc), item.OutlineDistance, (int)item.FillMethod, item.FillAmount, item.FillOrigin, item.FillClockwise, _scale);
        if (Unsettled(item.Graphic, key)) return Planned(PlanKind.Direct);
        if (!Lookup(key, out var piece))
        {
            var reach = (item.HasOutline ? Offsets(item.OutlineDistance)[0] : Vector2.Zero) * _scale;
            var made = Open(new Rectangle(fx - reach.X, fy - reach.Y, rect.Width * _scale + 2 * reach.X, rect.Height * _scale + 2 * reach.Y),
                new Vector2(rect.X, rect.Y), fx, fy);
            if (made == null) return Planned(PlanKind.Direct);
            if (item.HasOutline)
                foreach (var o in Offsets(item.OutlineDistance)) DrawPicture(Move(rect, o), tex, item.OutlineColor, item);
            DrawPicture(rect, tex, color, item);
            piece = Store(key, made.Value);
        }
        return Planned(PlanKind.Show, piece, bx, by);
    }

    /// <summary>A plain rectangle (or the filled part of one) from the white block.</summary>
    void FillPlain(Rectangle rect, RColor c, in UiDrawItem item)
    {
        float fill = item.FillMethod == FillMethod.None ? 1f : item.FillAmount;
        if (fill <= 0f) return;
        var dst = rect;
        if (item.FillMethod == FillMethod.Horizontal)
        {
            dst.Width *= fill;
            if (item.FillOrigin == 1) dst.X = rect.X + rect.Width - dst.Width;
        }
        else if (item.FillMethod == FillMethod.Vertical)
        {
            dst.Height *= fill;
            if (item.FillOrigin != 1) dst.Y = rect.Y + rect.Height - dst.Height;
        }
        _atlas.Fill(dst, Premultiply(c), Tape);
    }

    static RColor Premultiply(RColor c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    bool TryCachedText(in UiDrawItem item, Rectangle rect, float size, EColor color, bool bold)
    {
        if (!_planning) return AsPlanned();
        var c = SceneRenderer.ToRaylib(color);
        var oc = SceneRenderer.ToRaylib(item.OutlineColor);
        var (bx, by, fx, fy) = Split(rect);
        var key = new PieceKey(item.Text!, item.BestFit ? 1u : 0u, fx, fy, rect.Width, rect.Height, Pack(c), item.HasOutline, Pack(oc),
            item.OutlineDistance, (int)item.Alignment | (bold ? 16 : 0), size, 0, false, _scale);
        if (Unsettled(item.Graphic, key)) return Planned(PlanKind.Direct);
        if (!Lookup(key, out var piece))
        {
            var text = CachedForFont(item.Text);
            if (text.Length == 0) return Planned(PlanKind.Nothing);
            var font = Raylib.GetFontDefault();
            var local = new Rectangle(0f, 0f, rect.Width, rect.Height); // picture pixels from the label's corner
            float used = _layout.Fit(text, size, local.Width, local.Height, item.BestFit);
            // the text's reach: its lines (which may spill past the box either way), the outline copies, the bold copy
            var block = _layout.Block(used);
            var o = item.HasOutline ? Offsets(item.OutlineDistance)[0] : Vector2.Zero;
            float reachX = o.X + MathF.Max(1f, used / 18f) + used * 0.2f + 2f, reachY = o.Y + used * 0.2f + 2f;
            float left = MathF.Min(local.X, local.X + local.Width - block.X), right = MathF.Max(local.X + local.Width, local.X + block.X);
            float top = MathF.Min(local.Y, local.Y + local.Height - block.Y), bottom = MathF.Max(local.Y + local.Height, local.Y + block.Y);
            float k = _scale;
            var made = Open(new Rectangle(fx + (left - reachX) * k, fy + (top - reachY) * k, (right - left + 2 * reachX) * k, (bottom - top + 2 * reachY) * k),
                new Vector2(rect.X, rect.Y), fx, fy);
            if (made == null) return Planned(PlanKind.Direct);
            PaintText(item, text, rect, size, color, bold);
            piece = Store(key, made.Value);
        }
        return Planned(PlanKind.Show, piece, bx, by);
    }

    /// <summary>The text as the font shows it, worked out once per string.</summary>
    string CachedForFont(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (_fontText.TryGetValue(text, out var shown)) return shown;
        if (_fontText.Count > 1024) _fontText.Clear();
        return _fontText[text] = TextLayout.ForFont(text);
    }

    /// <summary>Blending for atlas pieces (stored premultiplied).</summary>
    void Premultiplied()
    {
        if (_premultiplied) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        OnScreen?.Blend(BlendMode.AlphaPremultiply);
        _premultiplied = true;
    }

    /// <summary>Ordinary blending, for whatever is drawn directly.</summary>
    void Straight()
    {
        if (!_premultiplied) return;
        Raylib.EndBlendMode();
        OnScreen?.EndBlend();
        _premultiplied = false;
    }

    // ------------------------------------------------------------------ helpers

    static Rectangle Shrink(Rectangle r, float k) =>
        new(r.X + r.Width * k, r.Y + r.Height * k, r.Width * (1f - 2f * k), r.Height * (1f - 2f * k));

    static Rectangle Move(Rectangle r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>The four outline copies: each corner of the effect distance (y flipped to screen-down).</summary>
    Vector2[] Offsets(Vector2 d)
    {
        float x = MathF.Max(1f, MathF.Abs(d.X)), y = MathF.Max(1f, MathF.Abs(d.Y));
        _offsets[0] = new(x, y); _offsets[1] = new(-x, y); _offsets[2] = new(x, -y); _offsets[3] = new(-x, -y);
        return _offsets;
    }

    static EColor Desaturate(EColor c)
    {
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EColor(g, g, g, c.A);
    }
}
