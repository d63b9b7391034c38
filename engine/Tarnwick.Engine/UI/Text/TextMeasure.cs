using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Measures text for layout. Sizes are em sizes (the font size), in whatever unit the caller uses.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and the height of all lines ('\n' separates lines).</summary>
    Vector2 Measure(string text, FontRef font, float size);
    /// <summary>Advance of one code point.</summary>
    float Advance(int codepoint, FontRef font, float size);
    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(FontRef font, float size);
    /// <summary>Height of the ascender above the baseline.</summary>
    float Ascent(FontRef font, float size);
}

/// <summary>The measurer in use; the window and headless runs share <see cref="TtfTextMeasurer"/>.</summary>
public static class TextMeasure
{
    public static ITextMeasurer Current = new TtfTextMeasurer();
}

/// <summary>
/// Measures with the font file's own advance widths (hmtx), unrounded. Code points the font lacks and
/// control characters have no width, matching the drawer, which skips them.
/// </summary>
public sealed class TtfTextMeasurer : ITextMeasurer
{
    public float Advance(int cp, FontRef font, float size)
    {
        if (cp < 32 || cp == 0x7F) return 0;
        var m = font?.MeasuringMetrics;
        if (m == null) return size * 0.5f;
        int g = m.GlyphIndex(cp);
        if (g == 0) return 0;
        return m.AdvanceOfGlyph(g) * size / m.UnitsPerEm;
    }

    public float LineHeight(FontRef font, float size)
    {
        var m = font?.MeasuringMetrics;
        if (m == null) return size * 1.2f;
        return (m.Ascender - m.Descender + m.LineGap) * size / m.UnitsPerEm;
    }

    public float Ascent(FontRef font, float size)
    {
        var m = font?.MeasuringMetrics;
        if (m == null) return size * 0.9f;
        return m.Ascender * size / m.UnitsPerEm;
    }

    public Vector2 Measure(string text, FontRef font, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float w = 0, line = 0; int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text, i) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\n') { w = MathF.Max(w, line); line = 0; lines++; continue; }
            line += Advance(cp, font, size);
        }
        w = MathF.Max(w, line);
        return new Vector2(w, lines * LineHeight(font, size));
    }
}
