/*
 * Draws the game's icons, cars and portraits into memory, without image files. SpriteArt.Draw
 * picks a recipe by name, makes a new SpriteCanvas and chains Fill calls on it, each given a
 * colour and an inside test built by Shapes. Fill samples the test across the pixels and Blend
 * lays the result over what is already there, so the order of the calls is the stacking order.
 * Shape coordinates are fractions of the canvas with y growing downward, so a recipe does not
 * depend on the pixel size. SpriteAtlas later turns the finished canvases into textures.
 */
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Desktop;

/// <summary>A small RGBA picture drawn from anti-aliased shapes (coordinates 0…1 from the top-left).</summary>
internal sealed class SpriteCanvas
{
    /// <summary>
    /// A new byte array is all zeros, so the canvas starts fully transparent with four bytes for
    /// each pixel.
    /// </summary>
    public SpriteCanvas(int size) { Size = size; Pixels = new byte[size * size * 4]; }

    public int Size { get; }
    /// <summary>RGBA, 8 bits a channel, rows from the top, straight alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Paints <paramref name="color"/> wherever <paramref name="inside"/> holds, 4 × 4 samples a pixel.</summary>
    public SpriteCanvas Fill(Func<float, float, bool> inside, Color color)
    {
        // Samples per pixel along each axis. Cost grows with its square: a 128-pixel canvas calls
        // the inside test 128 × 128 × 16 = 262,144 times for one Fill.
        const int ss = 4;
        float inv = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                // Samples sit at the centres of a 4 × 4 grid inside the pixel, at offsets 0.125,
                // 0.375, 0.625 and 0.875, and are scaled by inv into the 0…1 space that the shapes
                // use.
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (inside((x + (sx + 0.5f) / ss) * inv, (y + (sy + 0.5f) / ss) * inv)) hits++;
                if (hits == 0) continue;
                // The share of samples hit becomes opacity: 8 hits of 16 with an opaque colour
                // give 0.5, which is what softens the edges.
                Blend(x, y, color, color.A * hits / (float)(ss * ss));
            }
        // Returning the canvas lets the recipes chain their layers.
        return this;
    }

    /// <summary>
    /// Lays a colour of opacity a (0…1) over the stored pixel by the source-over rule for straight
    /// alpha. The result can gain opacity but not lose it, so painting cannot cut a hole;
    /// Shapes.Minus does that before the fill.
    /// </summary>
    void Blend(int x, int y, Color c, float a)
    {
        int i = (y * Size + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float oa = a + da * (1f - a);
        // Nothing to show, and oa is the divisor below.
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = Pixels[i + k] / 255f;
            // Dividing by oa turns the weighted sum back into straight colour. On an empty pixel
            // da is 0, so the colour stays at full strength and only alpha is partial, which
            // avoids dark fringes. Half-covering opaque black with white gives 0.5 × 255 + 0.5 =
            // 128.
            Pixels[i + k] = (byte)Math.Clamp((src * a + dst * da * (1f - a)) / oa * 255f + 0.5f, 0f, 255f);
        }
        Pixels[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0f, 255f);
    }

    /// <summary>
    /// Looks at the alpha bytes alone, the fourth of each pixel; colour left under zero alpha does
    /// not count.
    /// </summary>
    public bool IsBlank() { for (int i = 3; i < Pixels.Length; i += 4) if (Pixels[i] != 0) return false; return true; }
}

/// <summary>Shape tests for <see cref="SpriteCanvas.Fill"/>.</summary>
internal static class Shapes
{
    /// <summary>
    /// Compares squared distances, which needs no square root; the edge itself counts as inside.
    /// </summary>
    public static Func<float, float, bool> Circle(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>
    /// Here r is the outer edge and the band grows inward from it, whereas in Arc r is the middle
    /// of the band.
    /// </summary>
    public static Func<float, float, bool> Ring(float cx, float cy, float r, float width)
        => (x, y) => { float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)); return d <= r && d >= r - width; };

    public static Func<float, float, bool> Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// Keep r to at most half the shorter side; beyond that the corner zones overlap and the
    /// straight edges are eaten away.
    /// </summary>
    public static Func<float, float, bool> RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        // dx and dy measure how far the point lies beyond the rectangle inset by r, and are 0
        // along the straight stretches, so only corners get rounded. For the lock body (0.18,
        // 0.46, 0.82, 0.92, r 0.08), the point (0.19, 0.47) gives 0.07 and 0.07: 0.0098 exceeds
        // 0.0064, so it is outside.
        float dx = MathF.Max(MathF.Max(x0 + r - x, x - (x1 - r)), 0f);
        float dy = MathF.Max(MathF.Max(y0 + r - y, y - (y1 - r)), 0f);
        return dx * dx + dy * dy <= r * r;
    };

    /// <summary>Inside a polygon (even-odd rule).</summary>
    public static Func<float, float, bool> Polygon(params (float x, float y)[] p) => (x, y) =>
    {
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included and callers
        // need not repeat the first point. An edge counts only when its ends lie on different
        // sides of y, which skips horizontal edges, keeps the divisor from being zero and counts a
        // shared corner once.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].y > y) != (p[j].y > y) && x < (p[j].x - p[i].x) * (y - p[i].y) / (p[j].y - p[i].y) + p[i].x) inside = !inside;
        return inside;
    };

    public static Func<float, float, bool> Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        // The corners are computed once, outside the returned test, because Fill calls that test
        // for each sample.
        var p = new (float, float)[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at −90°, which points up because y grows downward, then steps by half a
            // point. With 5 points that is 36°, alternating tip and notch; the coin's star has its
            // first tip at (0.5, 0.51 − 0.2 = 0.31).
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            p[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(p);
    }

    public static Func<float, float, bool> Line(float x0, float y0, float x1, float y1, float width) => (x, y) =>
    {
        float vx = x1 - x0, vy = y1 - y0;
        // Position of the nearest point on the segment, 0 at the start and 1 at the end. The clamp
        // is what gives the stroke round caps. The two ends must differ, since their squared
        // distance is the divisor.
        float t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = x - (x0 + t * vx), dy = y - (y0 + t * vy);
        return dx * dx + dy * dy <= width * width / 4f;
    };

    public static Func<float, float, bool> Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg) => (x, y) =>
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        if (d > r + width / 2f || d < r - width / 2f) return false;
        // Degrees run from −180 to 180 with 0 to the right and 90 pointing down. The range test
        // does not wrap, so fromDeg must not exceed toDeg and an arc cannot cross the left-hand
        // direction in one piece.
        float a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
        return a >= fromDeg && a <= toDeg;
    };

    /// <summary>
    /// Joining parts into one test makes Fill cover them once, so overlapping parts with soft edges
    /// or a translucent colour are not blended twice.
    /// </summary>
    public static Func<float, float, bool> Union(params Func<float, float, bool>[] s) => (x, y) => { foreach (var f in s) if (f(x, y)) return true; return false; };
    public static Func<float, float, bool> Minus(Func<float, float, bool> a, Func<float, float, bool> b) => (x, y) => a(x, y) && !b(x, y);
}

/// <summary>
/// The game's pictures, drawn in code from shapes at start-up. The UI asks for them by their names in <see cref="Sprites"/>;
/// white pictures take the image's tint.
/// </summary>
internal static class SpriteArt
{
    /// <summary>
    /// Pixel width and height of the pictures made by Draw; Icon takes its own size.
    /// </summary>
    public const int Size = 128;

    /// <summary>Every picture drawn, by the game's names.</summary>
    public static readonly string[] Names =
    [
        Sprites.Coin, Sprites.Crystal, Sprites.Heart, Sprites.Star, Sprites.StarEmpty, Sprites.Lock, Sprites.SoundOn, Sprites.SoundOff,
        Sprites.Pause, Sprites.Play,
        Sprites.Car, Sprites.CarElegant, Sprites.CarMustang, Sprites.CarSports, Sprites.CarHotrod, Sprites.CarSuv, Sprites.CarJeep,
        .. Sprites.Avatars,
        Sprites.Circle, Sprites.Panel, Sprites.Button, Sprites.ArrowLeft, Sprites.ArrowRight, Sprites.Check, Sprites.Close,
        Sprites.Home, Sprites.Restart, Sprites.Video, Sprites.Gift, Sprites.Trophy,
        Sprites.Fuel, Sprites.Dozer, Sprites.Warning,
    ];

    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// SpriteAtlas calls this from several threads at once through Parallel.For. That works because
    /// each call paints its own canvas and only reads shared data, so keep mutable static state out
    /// of the recipes.
    /// </summary>
    public static SpriteCanvas Draw(string name)
    {
        var c = new SpriteCanvas(Size);
        switch (name)
        {
            case Sprites.Coin:
                // The larger dark disc goes first; the 0.4 disc over the 0.46 one leaves a rim
                // 0.06 wide.
                c.Fill(Shapes.Circle(0.5f, 0.5f, 0.46f), C("#b7791f"))
                 .Fill(Shapes.Circle(0.5f, 0.5f, 0.4f), C("#f6c443"))
                 .Fill(Shapes.Ring(0.5f, 0.5f, 0.32f, 0.04f), C("#d69e2e"))
                 .Fill(Shapes.Star(0.5f, 0.51f, 0.2f, 0.09f), C("#fff3b0"));
                break;
            case Sprites.Crystal:
                c.Fill(Shapes.Polygon((0.5f, 0.06f), (0.86f, 0.36f), (0.5f, 0.94f), (0.14f, 0.36f)), C("#2b6cb0"))
                 .Fill(Shapes.Polygon((0.5f, 0.12f), (0.78f, 0.36f), (0.5f, 0.84f), (0.22f, 0.36f)), C("#63b3ed"))
                 .Fill(Shapes.Polygon((0.5f, 0.12f), (0.78f, 0.36f), (0.5f, 0.36f)), C("#bee3f8"))
                 .Fill(Shapes.Polygon((0.22f, 0.36f), (0.5f, 0.36f), (0.5f, 0.84f)), C("#4299e1"));
                break;
            case Sprites.Heart:
                var heart = Shapes.Union(Shapes.Circle(0.32f, 0.36f, 0.21f), Shapes.Circle(0.68f, 0.36f, 0.21f),
                    Shapes.Polygon((0.13f, 0.44f), (0.87f, 0.44f), (0.5f, 0.9f)));
                c.Fill(heart, C("#e53e3e")).Fill(Shapes.Circle(0.3f, 0.3f, 0.07f), C("#feb2b2"));
                break;
            case Sprites.Star:
                // The two stars share a centre, leaving the larger as an outline. StarEmpty uses
                // the same geometry in greys, so swapping the two pictures does not shift the
                // shape.
                c.Fill(Shapes.Star(0.5f, 0.54f, 0.47f, 0.2f), C("#c05621")).Fill(Shapes.Star(0.5f, 0.54f, 0.4f, 0.17f), C("#fbd038"));
                break;
            case Sprites.StarEmpty:
                c.Fill(Shapes.Star(0.5f, 0.54f, 0.47f, 0.2f), C("#4a5568")).Fill(Shapes.Star(0.5f, 0.54f, 0.4f, 0.17f), C("#a0aec0"));
                break;
            case Sprites.Lock:
                // The arc's band runs from 0.155 to 0.245 around x = 0.5, which is why the legs
                // below it span 0.255…0.345 and 0.655…0.745. Change them together.
                c.Fill(Shapes.Arc(0.5f, 0.42f, 0.2f, 0.09f, -180f, 0f), C("#a0aec0"))
                 .Fill(Shapes.Rect(0.255f, 0.4f, 0.345f, 0.5f), C("#a0aec0")).Fill(Shapes.Rect(0.655f, 0.4f, 0.745f, 0.5f), C("#a0aec0"))
                 .Fill(Shapes.RoundRect(0.18f, 0.46f, 0.82f, 0.92f, 0.08f), C("#ecc94b"))
                 .Fill(Shapes.Circle(0.5f, 0.64f, 0.07f), C("#744210"))
                 .Fill(Shapes.Rect(0.47f, 0.64f, 0.53f, 0.8f), C("#744210"));
                break;
            case Sprites.SoundOn:
            case Sprites.SoundOff:
                var white = Color.White;
                // The two speaker parts overlap between x 0.28 and 0.3. If they merely touched
                // inside a pixel, two half-covered layers would blend to 0.75 opacity and show as
                // a seam.
                c.Fill(Shapes.Rect(0.14f, 0.38f, 0.3f, 0.62f), white)
                 .Fill(Shapes.Polygon((0.28f, 0.38f), (0.52f, 0.18f), (0.52f, 0.82f), (0.28f, 0.62f)), white);
                // Both sound pictures share the speaker above; only the waves or the cross to its
                // right differ.
                if (name == Sprites.SoundOn)
                    c.Fill(Shapes.Arc(0.5f, 0.5f, 0.16f, 0.07f, -50f, 50f), white).Fill(Shapes.Arc(0.5f, 0.5f, 0.3f, 0.07f, -50f, 50f), white);
                else
                    c.Fill(Shapes.Line(0.62f, 0.36f, 0.86f, 0.64f, 0.08f), white).Fill(Shapes.Line(0.86f, 0.36f, 0.62f, 0.64f, 0.08f), white);
                break;
            case Sprites.Pause:
                c.Fill(Shapes.RoundRect(0.24f, 0.18f, 0.42f, 0.82f, 0.04f), Color.White).Fill(Shapes.RoundRect(0.58f, 0.18f, 0.76f, 0.82f, 0.04f), Color.White);
                break;
            case Sprites.Play:
                c.Fill(Shapes.Polygon((0.28f, 0.16f), (0.84f, 0.5f), (0.28f, 0.84f)), Color.White);
                break;
            // The car pictures differ only in body colour and CarStyle; everything else comes from
            // DrawCar.
            case Sprites.Car: DrawCar(c, C("#e53e3e"), CarStyle.Coupe); break;
            case Sprites.CarElegant: DrawCar(c, C("#f7fafc"), CarStyle.Coupe); break;
            case Sprites.CarMustang: DrawCar(c, C("#e53e3e"), CarStyle.Muscle); break;
            case Sprites.CarSports: DrawCar(c, C("#f6e05e"), CarStyle.Sports); break;
            case Sprites.CarHotrod: DrawCar(c, C("#805ad5"), CarStyle.HotRod); break;
            case Sprites.CarSuv: DrawCar(c, C("#38a169"), CarStyle.Suv); break;
            case Sprites.CarJeep: DrawCar(c, C("#975a16"), CarStyle.Jeep); break;
            case Sprites.Circle: c.Fill(Shapes.Circle(0.5f, 0.5f, 0.49f), Color.White); break;
            // The 0.01 margin is 1.28 pixels at size 128, so the outermost pixels stay transparent
            // and the soft edge is not cut off.
            case Sprites.Panel: c.Fill(Shapes.RoundRect(0.01f, 0.01f, 0.99f, 0.99f, 0.12f), Color.White); break;
            case Sprites.Button: c.Fill(Shapes.RoundRect(0.01f, 0.01f, 0.99f, 0.99f, 0.3f), Color.White); break;
            case Sprites.ArrowLeft: c.Fill(Shapes.Polygon((0.7f, 0.15f), (0.25f, 0.5f), (0.7f, 0.85f)), Color.White); break;
            case Sprites.ArrowRight: c.Fill(Shapes.Polygon((0.3f, 0.15f), (0.75f, 0.5f), (0.3f, 0.85f)), Color.White); break;
            // Both strokes end at (0.42, 0.76), where their round caps form a smooth corner.
            case Sprites.Check: c.Fill(Shapes.Union(Shapes.Line(0.18f, 0.52f, 0.42f, 0.76f, 0.12f), Shapes.Line(0.42f, 0.76f, 0.84f, 0.26f, 0.12f)), Color.White); break;
            case Sprites.Close: c.Fill(Shapes.Union(Shapes.Line(0.22f, 0.22f, 0.78f, 0.78f, 0.13f), Shapes.Line(0.78f, 0.22f, 0.22f, 0.78f, 0.13f)), Color.White); break;
            case Sprites.Home:
                // The doorway is subtracted from the walls so that it stays transparent and shows
                // whatever is behind the tinted picture.
                c.Fill(Shapes.Polygon((0.5f, 0.12f), (0.9f, 0.5f), (0.1f, 0.5f)), Color.White)
                 .Fill(Shapes.Minus(Shapes.Rect(0.22f, 0.46f, 0.78f, 0.88f), Shapes.Rect(0.42f, 0.62f, 0.58f, 0.88f)), Color.White);
                break;
            case Sprites.Restart:
                // The arc sweeps 310° and leaves a gap at the upper left, between −180° and −130°,
                // where the triangle forms the arrowhead.
                c.Fill(Shapes.Arc(0.5f, 0.52f, 0.3f, 0.1f, -130f, 180f), Color.White)
                 .Fill(Shapes.Polygon((0.12f, 0.2f), (0.42f, 0.2f), (0.2f, 0.46f)), Color.White);
                break;
            case Sprites.Video:
                c.Fill(Shapes.RoundRect(0.1f, 0.26f, 0.66f, 0.74f, 0.06f), Color.White).Fill(Shapes.Polygon((0.64f, 0.5f), (0.9f, 0.28f), (0.9f, 0.72f)), Color.White);
                break;
            case Sprites.Gift:
                c.Fill(Shapes.Rect(0.14f, 0.4f, 0.86f, 0.9f), C("#e53e3e")).Fill(Shapes.Rect(0.1f, 0.3f, 0.9f, 0.42f), C("#fc8181"))
                 .Fill(Shapes.Rect(0.45f, 0.3f, 0.55f, 0.9f), C("#f6e05e"))
                 .Fill(Shapes.Union(Shapes.Circle(0.38f, 0.22f, 0.09f), Shapes.Circle(0.62f, 0.22f, 0.09f)), C("#f6e05e"));
                break;
            case Sprites.Trophy:
                c.Fill(Shapes.Union(Shapes.Polygon((0.22f, 0.12f), (0.78f, 0.12f), (0.7f, 0.5f), (0.5f, 0.6f), (0.3f, 0.5f)),
                        Shapes.Rect(0.44f, 0.55f, 0.56f, 0.75f), Shapes.RoundRect(0.28f, 0.74f, 0.72f, 0.88f, 0.03f),
                        Shapes.Ring(0.22f, 0.28f, 0.13f, 0.05f), Shapes.Ring(0.78f, 0.28f, 0.13f, 0.05f)), C("#ecc94b"));
                break;
            case Sprites.Fuel: // a red jerry can
                c.Fill(Shapes.RoundRect(0.2f, 0.22f, 0.8f, 0.92f, 0.08f), C("#9b2c2c"))
                 .Fill(Shapes.RoundRect(0.25f, 0.27f, 0.75f, 0.87f, 0.06f), C("#e53e3e"))
                 .Fill(Shapes.Polygon((0.32f, 0.36f), (0.68f, 0.78f), (0.62f, 0.82f), (0.28f, 0.4f)), C("#fc8181"))
                 .Fill(Shapes.RoundRect(0.52f, 0.06f, 0.72f, 0.24f, 0.03f), C("#2d3748"))
                 .Fill(Shapes.RoundRect(0.26f, 0.1f, 0.48f, 0.2f, 0.04f), C("#9b2c2c"));
                break;
            case Sprites.Dozer: // a bulldozer blade seen from the front
                c.Fill(Shapes.RoundRect(0.08f, 0.3f, 0.92f, 0.78f, 0.06f), C("#744210"))
                 .Fill(Shapes.RoundRect(0.12f, 0.34f, 0.88f, 0.72f, 0.05f), C("#2d3748"))
                 .Fill(Shapes.Rect(0.12f, 0.46f, 0.88f, 0.5f), C("#718096"))
                 .Fill(Shapes.Rect(0.12f, 0.58f, 0.88f, 0.62f), C("#718096"))
                 .Fill(Shapes.Polygon((0.08f, 0.78f), (0.92f, 0.78f), (0.86f, 0.9f), (0.14f, 0.9f)), C("#cbd5e0"));
                break;
            case Sprites.Warning: // a chevron pointing up, for a rival closing from behind
                // The second chevron is the first moved down by 0.34.
                c.Fill(Shapes.Polygon((0.5f, 0.08f), (0.95f, 0.6f), (0.72f, 0.6f), (0.5f, 0.36f), (0.28f, 0.6f), (0.05f, 0.6f)), Color.White)
                 .Fill(Shapes.Polygon((0.5f, 0.42f), (0.95f, 0.94f), (0.72f, 0.94f), (0.5f, 0.7f), (0.28f, 0.94f), (0.05f, 0.94f)), Color.White);
                break;
            default:
                // The avatar names come from a list and cannot be case labels, so they are looked
                // up here. A name found nowhere gives a plain white square rather than an error.
                int k = IndexOf(Sprites.Avatars, name);
                if (k >= 0) DrawAvatar(c, k);
                else c.Fill(Shapes.Rect(0f, 0f, 1f, 1f), Color.White);
                break;
        }
        return c;
    }

    static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }

    enum CarStyle { Coupe, Muscle, Sports, HotRod, Suv, Jeep }

    /// <summary>A car seen from the side, facing right.</summary>
    static void DrawCar(SpriteCanvas c, Color body, CarStyle style)
    {
        // Alpha is set to 1 so the shade is opaque whatever the scaling did to it.
        var dark = body.Scaled(0.65f) with { A = 1f };
        var glass = C("#bee3f8");
        (float top, float roofFront, float roofBack, float bodyTop) = style switch
        {
            CarStyle.Sports => (0.42f, 0.62f, 0.36f, 0.55f),
            CarStyle.Suv => (0.26f, 0.7f, 0.14f, 0.5f),
            CarStyle.Jeep => (0.24f, 0.66f, 0.16f, 0.5f),
            CarStyle.HotRod => (0.34f, 0.52f, 0.3f, 0.54f),
            CarStyle.Muscle => (0.36f, 0.6f, 0.3f, 0.54f),
            _ => (0.36f, 0.64f, 0.28f, 0.54f),
        };
        // Line shared by the underside of the body and the wheel centres. As y grows downward, a
        // smaller top value means a taller car: 0.26 for the Suv against 0.42 for Sports.
        float bottom = 0.76f;
        c.Fill(Shapes.RoundRect(0.05f, bodyTop, 0.95f, bottom, 0.06f), body);
        // Boxy styles get a rectangular cabin, the others a sloped one. Either way the cabin
        // reaches slightly into the body to hide the joint, then glass goes on top, then a pillar
        // in the body colour that splits the window.
        if (style is CarStyle.Suv or CarStyle.Jeep)
            c.Fill(Shapes.RoundRect(roofBack, top, roofFront + 0.04f, bodyTop + 0.02f, 0.03f), body)
             .Fill(Shapes.Rect(roofBack + 0.05f, top + 0.05f, roofFront - 0.02f, bodyTop - 0.02f), glass)
             .Fill(Shapes.Rect(roofBack + 0.25f, top + 0.05f, roofBack + 0.28f, bodyTop), body);
        else
            c.Fill(Shapes.Polygon((roofBack - 0.1f, bodyTop + 0.01f), (roofBack, top), (roofFront - 0.06f, top), (roofFront + 0.08f, bodyTop + 0.01f)), body)
             .Fill(Shapes.Polygon((roofBack - 0.04f, bodyTop), (roofBack + 0.03f, top + 0.04f), (roofFront - 0.07f, top + 0.04f), (roofFront + 0.02f, bodyTop)), glass)
             .Fill(Shapes.Rect((roofBack + roofFront) / 2f - 0.015f, top + 0.03f, (roofBack + roofFront) / 2f + 0.015f, bodyTop), body);
        // Starts at 0.62, just ahead of the cabin, whose front foot for this style is at 0.52 +
        // 0.08 = 0.6.
        if (style == CarStyle.HotRod) c.Fill(Shapes.RoundRect(0.62f, bodyTop - 0.08f, 0.8f, bodyTop + 0.01f, 0.02f), C("#a0aec0"));
        if (style == CarStyle.Muscle) c.Fill(Shapes.Rect(0.05f, bodyTop + 0.07f, 0.95f, bodyTop + 0.1f), Color.White);
        // The dark strip is as tall as the body's corner radius, 0.06, so it also squares off the
        // rounded lower corners. The lamps follow: pale at the right for the front, red at the
        // left for the rear.
        c.Fill(Shapes.Rect(0.05f, bottom - 0.06f, 0.95f, bottom), dark)
         .Fill(Shapes.Rect(0.88f, bodyTop + 0.04f, 0.95f, bodyTop + 0.09f), C("#fefcbf"))
         .Fill(Shapes.Rect(0.05f, bodyTop + 0.04f, 0.09f, bodyTop + 0.09f), C("#fc8181"));
        float wr = style is CarStyle.Suv or CarStyle.Jeep ? 0.13f : 0.11f;
        // Wheels come last so they cover the strip; centred on the bottom line, half of each hangs
        // below the body.
        foreach (float wx in new[] { 0.25f, 0.75f })
            c.Fill(Shapes.Circle(wx, bottom, wr), C("#1a202c")).Fill(Shapes.Circle(wx, bottom, wr * 0.5f), C("#a0aec0"));
    }

    /// <summary>
    /// The three avatar tables are read with the same index, so each needs six entries to match the
    /// modulus in DrawAvatar.
    /// </summary>
    static readonly string[] AvatarSkin = ["#f6d5b8", "#e0ac69", "#c68642", "#8d5524", "#f1c27d", "#ffdbac"];
    static readonly string[] AvatarBack = ["#4299e1", "#48bb78", "#ed8936", "#9f7aea", "#f56565", "#38b2ac"];
    static readonly string[] AvatarHair = ["#2d3748", "#744210", "#1a202c", "#c05621", "#f6e05e", "#4a5568"];

    /// <summary>A round portrait: background, shoulders, face and one of several hair or headwear styles.</summary>
    static void DrawAvatar(SpriteCanvas c, int k)
    {
        // Maps any k to 0…5, negatives included: 7 gives 1, and −1 gives 5. Avatars beyond the
        // sixth therefore repeat earlier looks.
        int i = ((k % 6) + 6) % 6;
        var back = C(AvatarBack[i]);
        var clip = Shapes.Circle(0.5f, 0.5f, 0.48f);
        Func<float, float, bool> In(Func<float, float, bool> f) => (x, y) => clip(x, y) && f(x, y);
        c.Fill(clip, back);
        // The shoulders are a circle centred on the bottom edge and would spill past the round
        // background, so they are limited by In.
        c.Fill(In(Shapes.Circle(0.5f, 1.0f, 0.36f)), back.Scaled(0.55f) with { A = 1f });
        var hair = C(AvatarHair[i]);
        // Applies to looks 1 and 4, and has to come before the face, which then covers its middle.
        if (i % 3 == 1) c.Fill(Shapes.RoundRect(0.28f, 0.28f, 0.72f, 0.72f, 0.12f), hair); // long hair behind the face
        c.Fill(Shapes.Circle(0.5f, 0.45f, 0.2f), C(AvatarSkin[i]));
        // Each hair shape is a disc slightly larger than the face with everything below a line cut
        // away, leaving a cap; the line's height sets the fringe. The last style adds a bar from
        // 0.3 to 0.35 that hides its cut at 0.32.
        switch (i % 3)
        {
            case 0: c.Fill(Shapes.Minus(Shapes.Circle(0.5f, 0.4f, 0.22f), Shapes.Rect(0f, 0.36f, 1f, 1f)), hair); break;
            case 1: c.Fill(Shapes.Minus(Shapes.Circle(0.5f, 0.41f, 0.22f), Shapes.Rect(0f, 0.33f, 1f, 1f)), hair); break;
            default:
                c.Fill(Shapes.Minus(Shapes.Circle(0.5f, 0.4f, 0.22f), Shapes.Rect(0f, 0.32f, 1f, 1f)), hair)
                 .Fill(Shapes.RoundRect(0.26f, 0.3f, 0.74f, 0.35f, 0.02f), hair);
                break;
        }
        var eye = C("#1a202c");
        // Angles from 20° to 160° pass through 90°, which points down, so the arc curves into a
        // smile.
        c.Fill(Shapes.Circle(0.43f, 0.46f, 0.025f), eye).Fill(Shapes.Circle(0.57f, 0.46f, 0.025f), eye)
         .Fill(Shapes.Arc(0.5f, 0.5f, 0.08f, 0.02f, 20f, 160f), eye);
    }

    /// <summary>The window icon: a red car on a round road sign.</summary>
    public static SpriteCanvas Icon(int size = 64)
    {
        // The recipe works at the requested size because its coordinates are fractions.
        var c = new SpriteCanvas(size);
        // Painted from back to front: sign, road narrowing towards the top, lane marks, then the
        // car and its window. The second mark ends at 0.52, where the car begins.
        c.Fill(Shapes.Circle(0.5f, 0.5f, 0.48f), C("#2d3748"))
         .Fill(Shapes.Polygon((0.38f, 0.1f), (0.62f, 0.1f), (0.85f, 0.9f), (0.15f, 0.9f)), C("#4a5568"))
         .Fill(Shapes.Rect(0.48f, 0.14f, 0.52f, 0.3f), Color.White)
         .Fill(Shapes.Rect(0.475f, 0.38f, 0.525f, 0.52f), Color.White)
         .Fill(Shapes.RoundRect(0.36f, 0.52f, 0.64f, 0.86f, 0.06f), C("#e53e3e"))
         .Fill(Shapes.RoundRect(0.4f, 0.58f, 0.6f, 0.68f, 0.02f), C("#bee3f8"));
        return c;
    }
}
