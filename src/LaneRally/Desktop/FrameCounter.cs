using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>The frame counter in the window's lower left corner (F3): frames per second, frame time and the scene's draw calls.</summary>
internal sealed class FrameCounter
{
    const double Window = 0.5;
    double _sum;
    int _frames;
    string _text = "";

    /// <summary>Counts a frame of <paramref name="seconds"/>; the figures shown are those of the last half second.</summary>
    public void Count(double seconds, int drawCalls)
    {
        _sum += seconds;
        _frames++;
        if (_sum < Window && _text.Length > 0) return;
        double ms = _sum / _frames * 1000.0;
        _text = string.Create(CultureInfo.InvariantCulture, $"{_frames / Math.Max(_sum, 1e-6):0} fps  {ms:0.0} ms  {drawCalls} draws");
        _sum = 0;
        _frames = 0;
    }

    public void Draw()
    {
        if (_text.Length == 0) return;
        const int size = 20, pad = 6;
        var font = Raylib.GetFontDefault();
        var extent = Raylib.MeasureTextEx(font, _text, size, 2);
        float y = Raylib.GetScreenHeight() - extent.Y - 2 * pad;
        Raylib.DrawRectangle(0, (int)y, (int)extent.X + 2 * pad, (int)extent.Y + 2 * pad, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(font, _text, new Vector2(pad, y + pad), size, 2, Color.White);
    }
}
