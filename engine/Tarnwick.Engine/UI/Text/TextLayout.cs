/*
 * Breaks text into lines that fit a box and computes each line's pen position. Build picks the
 * measurer and, with best fit, tries smaller sizes; Fill splits paragraphs and measures them,
 * using Wrap where needed, and Place then aligns the finished lines. Place must run last because
 * it needs the final line count and widths. Fill and Wrap hand lines over through the static _raw
 * list, so only one layout may be built at a time.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out line: its text and where its pen starts, relative to the rectangle's top-left (y down).</summary>
public readonly struct TextLine
{
    public readonly string Text;
    public readonly float X, Baseline, Width;
    public TextLine(string text, float x, float baseline, float width) { Text = text; X = x; Baseline = baseline; Width = width; }
}

/// <summary>Text broken into lines and placed in a rectangle; the drawer and the headless checks use the same result.</summary>
public sealed class TextLayout
{
    public float FontSize;
    public float LineHeight;
    public float Ascent;
    public readonly List<TextLine> Lines = new();
    /// <summary>Size of the laid-out block.</summary>
    public Vector2 Size;

    /// <summary>Lays out text in a box of <paramref name="box"/> units.</summary>
    public static TextLayout Build(string text, FontRef font, float size, Vector2 box, TextAnchor align, bool wrap,
        float lineSpacing = 1f, bool bestFit = false, float minSize = 10, ITextMeasurer measurer = null)
    {
        measurer ??= TextMeasure.Current;
        text ??= "";
        var layout = new TextLayout();
        float s = size;
        if (bestFit)
        {
            // Shrink one unit at a time until the block fits the box (or the minimum size is reached).
            float min = MathF.Min(minSize, size);
            // From 12.5 with a minimum of 10 this tries 12.5, 11.5 and 10.5; the next step, 9.5,
            // ends the loop and is raised to 10 below. The minimum itself is used without a fit
            // test.
            for (; s > min; s -= 1f)
            {
                Fill(layout, text, font, s, box, wrap, lineSpacing, measurer);
                if (Fits(layout, box)) break;
            }
            s = MathF.Max(s, min);
        }
        // Needed even after best fit: when nothing fitted, the layout still holds the last size
        // tried, not the minimum.
        Fill(layout, text, font, s, box, wrap, lineSpacing, measurer);
        Place(layout, box, align);
        return layout;
    }

    /// <summary>
    /// The small tolerance keeps float rounding in summed advances from rejecting a block that fits
    /// exactly.
    /// </summary>
    static bool Fits(TextLayout l, Vector2 box) => l.Size.X <= box.X + 0.01f && l.Size.Y <= box.Y + 0.01f;

    /// <summary>
    /// Scratch list of the current Fill, cleared at its start and appended to by Wrap.
    /// </summary>
    static readonly List<(string text, float width)> _raw = new();

    static void Fill(TextLayout l, string text, FontRef font, float size, Vector2 box, bool wrap, float spacing, ITextMeasurer m)
    {
        l.FontSize = size;
        l.LineHeight = m.LineHeight(font, size) * spacing;
        l.Ascent = m.Ascent(font, size);
        _raw.Clear();
        foreach (var para in text.Split('\n'))
        {
            // A box without positive width cannot wrap, so the paragraph stays one line. Empty
            // paragraphs also add a line, which keeps blank lines and gives empty text a height of
            // one line.
            if (!wrap || box.X <= 0) { _raw.Add((para, Width(para, font, size, m))); continue; }
            Wrap(para, font, size, box.X, m);
        }
        float w = 0;
        foreach (var r in _raw) w = MathF.Max(w, r.width);
        l.Size = new Vector2(w, _raw.Count * l.LineHeight);
        l.Lines.Clear();
        // X and baseline stay 0 here until Place replaces these entries.
        foreach (var r in _raw) l.Lines.Add(new TextLine(r.text, 0, 0, r.width));
    }

    static float Width(string s, FontRef font, float size, ITextMeasurer m)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            // A surrogate pair counts as one code point, and the extra increment skips its second
            // half.
            if (char.IsHighSurrogate(s, i) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            w += m.Advance(cp, font, size);
        }
        return w;
    }

    // Greedy wrapping at spaces; a word wider than the box is broken between characters.
    static void Wrap(string para, FontRef font, float size, float maxW, ITextMeasurer m)
    {
        float space = m.Advance(' ', font, size);
        var line = new System.Text.StringBuilder();
        float lineW = 0;
        // Differs from line.Length > 0 after a leading space: the first split word is empty, yet
        // the next one still needs its separator.
        bool started = false;
        foreach (var word in para.Split(' '))
        {
            float ww = Width(word, font, size, m);
            // In a width of 50, a line of 30 plus a space of 4 takes a word of 16 but not one of
            // 17. The space at a break belongs to neither line.
            if (line.Length > 0 && lineW + space + ww > maxW + 0.01f)
            {
                _raw.Add((line.ToString(), lineW));
                line.Clear(); lineW = 0; started = false;
            }
            if (line.Length == 0 && ww > maxW + 0.01f && word.Length > 1)
            {
                // Break the long word.
                var part = new System.Text.StringBuilder(); float pw = 0;
                for (int i = 0; i < word.Length; i++)
                {
                    float a = m.Advance(word[i], font, size);
                    // Each piece keeps at least one character, so a very narrow box still makes
                    // progress. Zero-width characters never start a new piece.
                    if (part.Length > 0 && pw + a > maxW + 0.01f && a > 0) { _raw.Add((part.ToString(), pw)); part.Clear(); pw = 0; }
                    part.Append(word[i]); pw += a;
                }
                // The remainder stays open for following words: "abcde" at 10 per character in a
                // width of 25 emits "ab" and "cd" and leaves "e".
                line.Append(part); lineW = pw; started = true;
                continue;
            }
            if (started) { line.Append(' '); lineW += space; }
            line.Append(word); lineW += ww; started = true;
        }
        _raw.Add((line.ToString(), lineW));
    }

    static void Place(TextLayout l, Vector2 box, TextAnchor align)
    {
        // Relies on the declaration order of TextAnchor: MiddleRight is 5, giving column 2 and row
        // 1.
        int col = (int)align % 3, row = (int)align / 3;
        float blockH = l.Lines.Count * l.LineHeight;
        // A block taller than the box overflows according to its anchor: 30 in a box of 20 starts
        // at 0, -5 or -10.
        float top = row switch { 0 => 0, 1 => (box.Y - blockH) * 0.5f, _ => box.Y - blockH };
        for (int i = 0; i < l.Lines.Count; i++)
        {
            var ln = l.Lines[i];
            float x = col switch { 0 => 0, 1 => (box.X - ln.Width) * 0.5f, _ => box.X - ln.Width };
            l.Lines[i] = new TextLine(ln.Text, x, top + i * l.LineHeight + l.Ascent, ln.Width);
        }
    }
}
