using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Lanefire.Server.Game;

/// <summary>
/// A page's rows as the bytes of the reply, made once per page read from the database or sliced from
/// memory, into one array: a page served from the cache then writes bytes instead of two hundred strings. Two parts of a row differ per request and
/// are left out: the picture address's base (the host the caller reached us on) and the viewer's flag.
/// Escaping is the reply writer's own default, so the bytes are what it would have written.
/// </summary>
internal sealed class PageJson
{
    // One row: Head + base + Tail + flag, where Head = ["id","name","","score","level","","bscore","blevel","
    // and Tail = /pictures/id.png","; all rows' heads and tails lie in one array, row i's head from
    // marks[2i] to marks[2i+1] and its tail from there to marks[2i+2].
    readonly byte[] bytes;
    readonly int[] marks;

    PageJson(byte[] bytes, int[] marks)
    {
        this.bytes = bytes;
        this.marks = marks;
    }

    public int Count => marks == null ? 0 : marks.Length / 2;

    /// <summary>
    /// Bytes for a page served once and never kept: its rows are written straight into the reply as it
    /// goes out, the way <see cref="Of"/> would have written them, with no array in between.
    /// </summary>
    public static readonly PageJson Live = new(null, null);

    [ThreadStatic] static ArrayBufferWriter<byte> buffer;
    [ThreadStatic] static Utf8JsonWriter writer;

    public static PageJson Of(IReadOnlyList<BoardRow> rows)
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(4096);
        b.ResetWrittenCount();
        // The reply writer's own escaping, so the bytes are what it would have written.
        var w = writer ??= new Utf8JsonWriter(b, new JsonWriterOptions { SkipValidation = true });
        var marks = new int[rows.Count * 2 + 1];
        Span<char> digits = stackalloc char[24];
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            marks[2 * i] = b.WrittenCount;
            w.Reset(b);
            w.WriteStartArray();
            Number(w, r.UserId, digits);
            w.WriteStringValue(r.Shown ?? PlayerNames.Printable(r.Name));
            w.WriteStringValue(ReadOnlySpan<char>.Empty);
            Number(w, r.Score, digits);
            Number(w, r.Level, digits);
            w.WriteStringValue(ReadOnlySpan<char>.Empty);
            Number(w, r.BScore, digits);
            Number(w, r.BLevel, digits);
            w.Flush();
            b.Write(",\""u8);
            marks[2 * i + 1] = b.WrittenCount;
            b.Write("/pictures/"u8);
            r.UserId.TryFormat(b.GetSpan(20), out int n, default, CultureInfo.InvariantCulture);
            b.Advance(n);
            b.Write(".png\",\""u8);
        }
        marks[^1] = b.WrittenCount;
        return new PageJson(b.WrittenSpan.ToArray(), marks);
    }

    static void WriteLive(Utf8JsonWriter w, string pictureBase, IReadOnlyList<BoardRow> rows)
    {
        // Written as bytes and handed to the reply whole: a page's two hundred values through the
        // writer one by one cost more than the rest of the page.
        var b = buffer ??= new ArrayBufferWriter<byte>(4096);
        b.ResetWrittenCount();
        var encodedBase = JsonEncodedText.Encode(pictureBase).EncodedUtf8Bytes;
        b.Write("["u8);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i > 0) b.Write(","u8);
            b.Write("[\""u8);
            Digits(b, r.UserId);
            b.Write("\",\""u8);
            Escaped(b, r.Shown ?? PlayerNames.Printable(r.Name));
            b.Write("\",\"\",\""u8);
            Digits(b, r.Score);
            b.Write("\",\""u8);
            Digits(b, r.Level);
            b.Write("\",\"\",\""u8);
            Digits(b, r.BScore);
            b.Write("\",\""u8);
            Digits(b, r.BLevel);
            b.Write("\",\""u8);
            b.Write(encodedBase);
            b.Write("/pictures/"u8);
            Digits(b, r.UserId);
            b.Write(r.CanGift ? ".png\",\"1\"]"u8 : ".png\",\"0\"]"u8);
        }
        b.Write("]"u8);
        w.WriteRawValue(b.WrittenSpan, skipInputValidation: true);
    }

    static void Digits(ArrayBufferWriter<byte> b, long value)
    {
        System.Buffers.Text.Utf8Formatter.TryFormat(value, b.GetSpan(20), out int n);
        b.Advance(n);
    }

    /// <summary>A text as the reply writer escapes it by default (its own encoder, on the UTF-8 bytes).</summary>
    static void Escaped(ArrayBufferWriter<byte> b, string text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[] rented = most > 1024 ? ArrayPool<byte>.Shared.Rent(most) : null;
        try
        {
            Span<byte> utf8 = rented ?? stackalloc byte[most];
            int length = System.Text.Encoding.UTF8.GetBytes(text, utf8);
            // At most six bytes out (\uXXXX) for each byte in.
            System.Text.Encodings.Web.JavaScriptEncoder.Default.EncodeUtf8(utf8[..length], b.GetSpan(length * 6 + 1), out _, out int written);
            b.Advance(written);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static void Number(Utf8JsonWriter w, long value, Span<char> digits)
    {
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        w.WriteStringValue(digits[..n]);
    }

    /// <summary>Writes the rows as one JSON array value, with the picture base and each row's flag filled in.</summary>
    public void WriteArray(Utf8JsonWriter w, string pictureBase, IReadOnlyList<BoardRow> rows)
    {
        if (bytes == null)
        {
            WriteLive(w, pictureBase, rows);
            return;
        }
        var encodedBase = JsonEncodedText.Encode(pictureBase).EncodedUtf8Bytes;
        // "[" + rows joined by "," + "]", each row ending in the flag and "\"]"
        int length = 2 + marks[^1] + Count * (encodedBase.Length + 3) + Math.Max(0, Count - 1);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var span = rented.AsSpan();
            int at = 0;
            span[at++] = (byte)'[';
            for (int i = 0; i < Count; i++)
            {
                if (i > 0) span[at++] = (byte)',';
                var head = bytes.AsSpan(marks[2 * i], marks[2 * i + 1] - marks[2 * i]);
                head.CopyTo(span[at..]);
                at += head.Length;
                encodedBase.CopyTo(span[at..]);
                at += encodedBase.Length;
                var tail = bytes.AsSpan(marks[2 * i + 1], marks[2 * i + 2] - marks[2 * i + 1]);
                tail.CopyTo(span[at..]);
                at += tail.Length;
                span[at++] = rows[i].CanGift ? (byte)'1' : (byte)'0';
                span[at++] = (byte)'"';
                span[at++] = (byte)']';
            }
            span[at++] = (byte)']';
            w.WriteRawValue(span[..at], skipInputValidation: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
