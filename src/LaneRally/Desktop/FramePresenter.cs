using System.Numerics;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>
/// Puts the game picture in the window. When the window is exactly the picture's size the frame is drawn straight into it;
/// otherwise it is drawn into a texture of the picture's size and scaled into the letterbox.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    readonly int _width, _height;
    RenderTexture2D _target;
    bool _hasTarget;

    public FramePresenter(int width, int height) { _width = width; _height = height; }

    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _width, _height);

    /// <summary>Draws one frame with <paramref name="draw"/> (in picture pixels); <paramref name="beforeEnd"/> runs with the window's picture complete.</summary>
    public void Present(Action draw, Action? beforeEnd = null)
    {
        bool direct = Raylib.GetScreenWidth() == _width && Raylib.GetScreenHeight() == _height
                      && Raylib.GetRenderWidth() == _width && Raylib.GetRenderHeight() == _height;
        if (direct)
        {
            Raylib.BeginDrawing();
            draw();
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
            draw();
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
