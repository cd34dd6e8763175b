namespace Lanefire.Engine.RaylibBackend;

/// <summary>Horizontal advance of a character, in ems of the font size.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the source string and its drawn width (trailing spaces excluded).</summary>
internal struct TextLine
{
    public int Start, Length;
    public float Width;
}

/// <summary>Word wrapping and shrink-to-fit, measured in whatever unit the size is given in.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when
    /// wrapping), at spaces where possible and inside a word only when the word alone is too wide.
    /// Explicit newlines always break.
    /// </summary>
    public static void Layout(IGlyphMetrics m, ReadOnlySpan<char> text, float size, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        if (text.IsEmpty) return;
        bool wrapping = wrap && maxWidth > 0;
        int lineStart = 0, lastSpace = -1;
        float lineW = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int units);
            if (cp == '\n')
            {
                Emit(m, text, lineStart, i - lineStart, size, lines);
                i += units; lineStart = i; lineW = 0; lastSpace = -1;
                continue;
            }
            float adv = m.Advance(cp) * size;
            if (wrapping && cp != ' ' && i > lineStart && lineW + adv > maxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    Emit(m, text, lineStart, lastSpace - lineStart, size, lines);
                    lineStart = lastSpace + 1;
                    lineW = Measure(m, text, lineStart, i - lineStart, size);
                }
                else
                {
                    Emit(m, text, lineStart, i - lineStart, size, lines);
                    lineStart = i; lineW = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            lineW += adv;
            i += units;
        }
        Emit(m, text, lineStart, text.Length - lineStart, size, lines);
    }

    /// <summary>
    /// The largest size not above <paramref name="size"/> at which the text fits the box (width and
    /// height); never below <paramref name="minSize"/>.
    /// </summary>
    public static float FitSize(IGlyphMetrics m, ReadOnlySpan<char> text, float size, float boxW, float boxH, float lineHeightEm, bool wrap,
                                List<TextLine> scratch, float minSize = 1f)
    {
        if (Fits(m, text, size, boxW, boxH, lineHeightEm, wrap, scratch)) return size;
        float lo = Math.Min(minSize, size), hi = size;
        if (!Fits(m, text, lo, boxW, boxH, lineHeightEm, wrap, scratch)) return lo;
        for (int k = 0; k < 12 && hi - lo > 0.05f; k++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(m, text, mid, boxW, boxH, lineHeightEm, wrap, scratch)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static bool Fits(IGlyphMetrics m, ReadOnlySpan<char> text, float size, float boxW, float boxH, float lineHeightEm, bool wrap, List<TextLine> lines)
    {
        Layout(m, text, size, boxW, wrap, lines);
        if (lines.Count * size * lineHeightEm > boxH + 0.5f) return false;
        foreach (var l in lines) if (l.Width > boxW + 0.5f) return false;
        return true;
    }

    public static float Measure(IGlyphMetrics m, ReadOnlySpan<char> text, int start, int length, float size)
    {
        float w = 0;
        int end = start + length;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int units);
            w += m.Advance(cp) * size;
            i += units;
        }
        return w;
    }

    public static int CodepointAt(ReadOnlySpan<char> s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c;
    }

    private static void Emit(IGlyphMetrics m, ReadOnlySpan<char> text, int start, int length, float size, List<TextLine> lines)
    {
        int trimmed = length;
        while (trimmed > 0 && (text[start + trimmed - 1] == ' ' || text[start + trimmed - 1] == '\r')) trimmed--;
        lines.Add(new TextLine { Start = start, Length = trimmed, Width = Measure(m, text, start, trimmed, size) });
    }
}
