using System.Runtime.CompilerServices;

namespace Lanefire.Engine;

/// <summary>
/// What a label shows. Set as a string it is that string; set through <see cref="Set(ReadOnlySpan{char})"/>
/// (a score, a timer) the characters go into a buffer the label keeps, so a number that changes every
/// frame costs no new string. Reading it as a string makes one, once per change.
/// </summary>
internal struct LabelText
{
    private string text;  // null while only the buffer holds the current text
    private char[] chars;
    private int length;

    /// <summary>
    /// A label made with the scene has room for a short line from the start (a score, a count, a
    /// countdown): its first such text, written mid-run, then makes nothing. (A clone lets it go, see
    /// <see cref="Detach"/>.)
    /// </summary>
    public LabelText() => chars = new char[32];

    public string Get() => text ??= length == 0 ? "" : new string(chars, 0, length);

    public void Set(string value) => text = value ?? "";

    public readonly ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    public void Set(ReadOnlySpan<char> value)
    {
        // Unchanged text keeps the string handed out before, as an assignment of equal text would.
        if (Chars.SequenceEqual(value)) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
    }

    /// <summary>
    /// A reused clone's label takes the template's text and keeps its own buffer: the template's
    /// string as it stands, or its buffered characters copied into this one's.
    /// </summary>
    public void CopyFrom(in LabelText template)
    {
        if (template.text != null) { text = template.text; length = 0; return; }
        Set(template.Chars);
        if (Chars.Length == 0) text = "";
    }

    /// <summary>After a clone: the copy keeps the text but not the template's buffer.</summary>
    public void Detach()
    {
        Get();
        chars = null;
        length = 0;
    }
}

/// <summary>
/// Formats an interpolated text straight into a label, without the string it would otherwise make:
/// <c>scoreText.SetText($"{score}")</c>. Numbers format as they would in the string (current culture).
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelTextBuilder
{
    // One spare buffer for the main thread; a builder made while another is open takes a new one.
    [ThreadStatic] private static char[] spare;
    private char[] buffer;
    private int pos;

    public LabelTextBuilder(int literalLength, int formattedCount)
    {
        buffer = spare ?? new char[Math.Max(64, literalLength + formattedCount * 11)];
        spare = null;
        pos = 0;
    }

    internal readonly ReadOnlySpan<char> Text => buffer.AsSpan(0, pos);

    /// <summary>Gives the buffer back once the label has what it needs of it.</summary>
    internal void Release()
    {
        spare = buffer;
        buffer = null;
    }

    public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(string s) => AppendFormatted((s ?? "").AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> s)
    {
        Ensure(s.Length);
        s.CopyTo(buffer.AsSpan(pos));
        pos += s.Length;
    }

    public void AppendFormatted(char c)
    {
        Ensure(1);
        buffer[pos++] = c;
    }

    // Numbers have overloads of their own: given one generic overload, the compiler picks it and boxes them.
    public void AppendFormatted(int value, string format = null) => AppendNumber(value, format);
    public void AppendFormatted(long value, string format = null) => AppendNumber(value, format);
    public void AppendFormatted(float value, string format = null) => AppendNumber(value, format);
    public void AppendFormatted(double value, string format = null) => AppendNumber(value, format);

    private void AppendNumber<T>(T value, string format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(buffer.AsSpan(pos), out written, format, null)) Ensure(buffer.Length - pos + 1);
        pos += written;
    }

    /// <summary>Anything else is written as its own text (which makes a string).</summary>
    public void AppendFormatted(object value, string format = null)
        => AppendFormatted(value is IFormattable f ? f.ToString(format, null) : value?.ToString());

    private void Ensure(int more)
    {
        if (pos + more <= buffer.Length) return;
        var bigger = new char[Math.Max(buffer.Length * 2, pos + more)];
        buffer.AsSpan(0, pos).CopyTo(bigger);
        buffer = bigger;
    }
}
