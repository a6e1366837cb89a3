using System.Numerics;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>
/// One render texture holding finished UI pieces (a label with its outline and bold copies, a picture with its outline),
/// each drawn once at its exact pixel size and stored premultiplied, so a frame draws each piece as one quad from one
/// texture: the whole HUD in a handful of draw calls. Rows of slots are packed top to bottom; when the texture is full
/// it is emptied and whatever the frame still shows is drawn in again.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    public const int Size = 2048;
    const int Gap = 2, WhiteSize = 4;

    RenderTexture2D _target;
    bool _loaded;
    int _rowX, _rowY, _rowHeight;
    /// <summary>A white block (for plain rectangles drawn from the same texture), in atlas pixels.</summary>
    public Rectangle White { get; private set; }

    public Texture2D Texture => _target.Texture;

    void EnsureLoaded()
    {
        if (_loaded) return;
        _target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _loaded = true;
        Clear();
    }

    /// <summary>Empties the texture; every slot handed out so far is void.</summary>
    public void Clear()
    {
        EnsureLoaded();
        _rowX = _rowY = _rowHeight = 0;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        var white = TryReserve(WhiteSize, WhiteSize) ?? throw new InvalidOperationException("empty atlas has no room");
        Begin();
        Raylib.DrawRectangleRec(white, Color.White);
        End();
        White = new Rectangle(white.X + 1, white.Y + 1, WhiteSize - 2, WhiteSize - 2);
    }

    /// <summary>
    /// Room for a w × h piece at an even atlas position, or null when the texture is full (or the piece is bigger than it).
    /// Even, because a piece drawn in shifted by an even number of pixels rounds its halves (to even) as on the screen.
    /// </summary>
    public Rectangle? TryReserve(int w, int h)
    {
        EnsureLoaded();
        w += w & 1; h += h & 1;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return null;
        if (_rowX + w > Size) { _rowY += _rowHeight + Gap; _rowX = 0; _rowHeight = 0; }
        if (_rowY + h > Size) return null;
        var r = new Rectangle(_rowX, _rowY, w, h);
        _rowX += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h);
        return r;
    }

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// Starts drawing into the texture (top-left origin, atlas pixels). Colours blend as on the screen; the alpha
    /// channel accumulates coverage, so the texture ends up holding the piece premultiplied.
    /// </summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws an atlas region into <paramref name="dst"/> (one texel a window pixel); call with premultiplied blending on.</summary>
    public void Draw(Rectangle slot, Rectangle dst, Color tint, DrawTape? tape = null)
    {
        // The texture's rows run bottom-up: a slot at atlas row y is read from Size − y − h, flipped.
        var src = new Rectangle(slot.X, Size - slot.Y - slot.Height, slot.Width, -slot.Height);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, tint);
        tape?.Texture(_target.Texture, src, dst, tint);
    }

    /// <summary>A rectangle of one colour from the white block; <paramref name="premultiplied"/> is the colour times its alpha.</summary>
    public void Fill(Rectangle dst, Color premultiplied, DrawTape? tape = null)
    {
        var w = White;
        var src = new Rectangle(w.X, Size - w.Y - w.Height, w.Width, -w.Height);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, premultiplied);
        tape?.Texture(_target.Texture, src, dst, premultiplied);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
