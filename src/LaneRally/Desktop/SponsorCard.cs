/*
 * Paints the sponsor break over the finished picture, reading the ads service and changing nothing
 * in it. Draw returns at once when no break is showing; otherwise it sets up clipping and scaling
 * if a letterbox is given, calls DrawCard, then undoes both. DrawCard lays everything out as
 * fractions of the picture's width and height, so it works in picture pixels whatever the window
 * size, and Centred places its text.
 */
using System.Numerics;
using LaneRally.Engine;
using Raylib_cs;

namespace LaneRally.Desktop;

using RColor = Raylib_cs.Color;

/// <summary>The sponsor break's full-window card: a title, the seconds left, a draining bar and the cancel button.</summary>
internal static class SponsorCard
{
    static readonly RColor Back = new(20, 24, 38, 255);
    static readonly RColor Panel = new(38, 46, 70, 255);
    static readonly RColor Gold = new(246, 196, 64, 255);
    static readonly RColor Cream = new(250, 244, 228, 255);
    static readonly RColor Grey = new(150, 158, 180, 255);
    static readonly RColor Red = new(214, 72, 64, 255);

    /// <summary>Draws the card over the whole picture while a break shows (picture pixels, origin top left; scaled into <paramref name="into"/> when given).</summary>
    public static void Draw(SponsorBreakAdService ads, int width, int height, Letterbox? into = null)
    {
        if (!ads.IsShowing) return;
        // The scissor is in window pixels, while the camera maps picture pixels to them: x lands
        // at box.X + x * box.Scale.
        if (into is { } box)
        {
            Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
            Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale));
        }
        DrawCard(ads, width, height);
        if (into != null)
        {
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
    }

    static void DrawCard(SponsorBreakAdService ads, int width, int height)
    {
        var font = Raylib.GetFontDefault();
        Raylib.DrawRectangle(0, 0, width, height, Back);
        float cx = width * 0.5f;
        var card = new Rectangle(width * 0.08f, height * 0.22f, width * 0.84f, height * 0.5f);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, Panel);

        Centred(font, "SPONSOR BREAK", cx, height * 0.27f, height * 0.05f, Gold);
        Centred(font, "Your reward follows", cx, height * 0.34f, height * 0.028f, Cream);
        Centred(font, "the break", cx, height * 0.37f, height * 0.028f, Cream);

        // Rounding up shows 5 for 4.2 seconds left, so 0 appears only once no time remains.
        int seconds = (int)MathF.Ceiling(ads.Remaining);
        Centred(font, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, height * 0.48f, height * 0.14f, Cream);

        // The clamp keeps the gold bar within its track.
        float share = Math.Clamp(ads.Remaining / SponsorBreakAdService.Length, 0f, 1f);
        var track = new Rectangle(width * 0.16f, height * 0.64f, width * 0.68f, height * 0.022f);
        Raylib.DrawRectangleRec(track, Back);
        Raylib.DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * share, track.Height), Gold);

        // The engine's rectangle counts from the bottom of the picture; drawing counts from the top.
        var a = ads.CancelArea;
        // With height 1000, YMax 200 and Height 80, the button's top is at 800 and its bottom at
        // 880.
        var button = new Rectangle(a.X, height - a.YMax, a.Width, a.Height);
        Raylib.DrawRectangleRounded(button, 0.4f, 8, Red);
        Centred(font, "CANCEL", cx, button.Y + button.Height * 0.5f, button.Height * 0.45f, Cream);
        Centred(font, "Esc or CANCEL: no reward", cx, button.Y + button.Height * 1.45f, height * 0.022f, Grey);
    }

    static void Centred(Font font, string text, float cx, float cy, float size, RColor color)
    {
        // Measuring and drawing must use the same spacing, or the text drifts off centre.
        float spacing = size / 10f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(cx - measured.X * 0.5f, cy - measured.Y * 0.5f), size, spacing, color);
    }
}
