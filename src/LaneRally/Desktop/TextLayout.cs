using System.Numerics;
using System.Text;

namespace LaneRally.Desktop;

/// <summary>
/// How a label's text sits in its box: broken into lines at its line breaks and between words, and for a best-fit
/// label shrunk until it fits. The renderer draws what this lays out and the layout check measures the same lines,
/// so the two cannot disagree.
/// </summary>
internal sealed class TextLayout(Func<string, float, float> measure)
{
    readonly StringBuilder _sb = new();

    /// <summary>The lines of the last <see cref="Wrap"/> or <see cref="Fit"/>.</summary>
    public List<string> Lines { get; } = new();

    public static float Spacing(float size) => size / 10f;
    public static float LineHeight(float size) => size * 1.2f;
    /// <summary>How far the bold copy is drawn to the right of the text.</summary>
    public static float BoldShift(float size) => MathF.Max(1f, size / 18f);

    /// <summary>Width of one line at <paramref name="size"/>.</summary>
    public float Measure(string line, float size) => measure(line, size);

    /// <summary>Wraps the text into <see cref="Lines"/> for the box and, for a best-fit label, shrinks it until it fits; the size used.</summary>
    public float Fit(string text, float size, float width, float height, bool bestFit)
    {
        Wrap(text, size, width);
        if (bestFit)
        {
            float min = MathF.Max(6f, size * 0.3f);
            while (size > min && (Block(size).Y > height || Widest(size) > width + 0.5f))
            {
                size = MathF.Max(min, size * 0.92f);
                Wrap(text, size, width);
            }
        }
        return size;
    }

    public Vector2 Block(float size) => new(Widest(size), Lines.Count * LineHeight(size));

    public float Widest(float size)
    {
        float w = 0f;
        foreach (var l in Lines) w = MathF.Max(w, measure(l, size));
        return w;
    }

    /// <summary>Breaks the text into lines at its line breaks and, where a line is too wide, between words.</summary>
    public void Wrap(string text, float size, float width)
    {
        Lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            _sb.Clear();
            foreach (var word in words)
            {
                string candidate = _sb.Length == 0 ? word : _sb + " " + word;
                if (_sb.Length > 0 && measure(candidate, size) > width)
                {
                    Lines.Add(_sb.ToString());
                    _sb.Clear().Append(word);
                }
                else { _sb.Clear().Append(candidate); }
            }
            Lines.Add(_sb.ToString());
        }
    }

    /// <summary>
    /// Text as the default font can show it: the no-break spaces the number formats write become plain spaces,
    /// typographic quotes and dashes their plain forms, and anything else outside the font a question mark.
    /// </summary>
    public static string ForFont(string? text)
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
}

/// <summary>
/// The glyph widths of the window's default font (raylib's built-in font, as Raylib-cs 7.0.2 ships it), so text is
/// measured the same with and without a window: the renderer lays out with it and the layout check measures with it.
/// Drawing advances each glyph by the same width plus the spacing, so what is measured is what is drawn.
/// </summary>
internal static class DefaultFontWidths
{
    /// <summary>Glyph widths at the font's base size of 10, for the characters 32 (space) to 126.</summary>
    internal static readonly byte[] Ascii =
    [
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4,
    ];

    public const float BaseSize = 10f;

    /// <summary>Width of one line of font text (see <see cref="TextLayout.ForFont"/>) at <paramref name="size"/>, with the renderer's spacing.</summary>
    public static float Measure(string line, float size)
    {
        if (line.Length == 0) return 0f;
        int units = 0;
        foreach (char ch in line) units += ch >= 32 && ch < 127 ? Ascii[ch - 32] : Ascii['?' - 32];
        return units * size / BaseSize + (line.Length - 1) * TextLayout.Spacing(size);
    }
}
