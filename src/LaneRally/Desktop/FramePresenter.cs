using System.Numerics;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>
/// Puts the game picture in the window. When the window is exactly the picture's size the frame is drawn straight into it;
/// otherwise it is drawn straight into the letterbox, scaled (bars cleared round it); on a screen whose pixels are not
/// the window's units it goes through a texture of the picture's size, scaled into the letterbox.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    readonly int _width, _height;
    RenderTexture2D _target;
    bool _hasTarget;

    public FramePresenter(int width, int height) { _width = width; _height = height; }

    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _width, _height);

    /// <summary>
    /// Draws one frame with <paramref name="draw"/> (in picture pixels, given where in the target the picture goes, or null
    /// for the whole target); <paramref name="beforeEnd"/> runs with the window's picture complete.
    /// </summary>
    public void Present(Action<Letterbox?> draw, Action? beforeEnd = null)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        bool sameUnits = Raylib.GetRenderWidth() == sw && Raylib.GetRenderHeight() == sh;
        if (sameUnits && sw == _width && sh == _height)
        {
            Raylib.BeginDrawing();
            draw(null);
        }
        else if (sameUnits)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            draw(Box);
        }
        else
        {
            if (!_hasTarget)
            {
                _target = Raylib.LoadRenderTexture(_width, _height);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _hasTarget = true;
            }
            Raylib.BeginTextureMode(_target);
            draw(null);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var box = Box;
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        beforeEnd?.Invoke();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
