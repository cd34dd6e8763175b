using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanefire.Server.Game;

/// <summary>
/// A page's rows as the bytes of the reply, made once per page read from the database: a page served from
/// the cache then writes bytes instead of two hundred strings. Two parts of a row differ per request and
/// are left out: the picture address's base (the host the caller reached us on) and the viewer's flag.
/// Escaping is the reply writer's own default, so the bytes are what it would have written.
/// </summary>
internal sealed class PageJson
{
    // One row: Head + base + Tail + flag, where Head = ["id","name","","score","level","","bscore","blevel","
    // and Tail = /pictures/id.png","
    readonly byte[][] heads, tails;
    readonly int fixedLength;

    PageJson(byte[][] heads, byte[][] tails)
    {
        this.heads = heads;
        this.tails = tails;
        foreach (var h in heads) fixedLength += h.Length;
        foreach (var t in tails) fixedLength += t.Length;
    }

    public int Count => heads.Length;

    public static PageJson Of(IReadOnlyList<BoardRow> rows)
    {
        var heads = new byte[rows.Count][];
        var tails = new byte[rows.Count][];
        var buffer = new ArrayBufferWriter<byte>(256);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var id = r.UserId.ToString(CultureInfo.InvariantCulture);
            buffer.ResetWrittenCount();
            buffer.Write("["u8);
            Value(buffer, id);
            foreach (var v in new[] { PlayerNames.Printable(r.Name), "", r.Score.ToString(CultureInfo.InvariantCulture), r.Level.ToString(CultureInfo.InvariantCulture), "",
                         r.BScore.ToString(CultureInfo.InvariantCulture), r.BLevel.ToString(CultureInfo.InvariantCulture) })
            {
                buffer.Write(","u8);
                Value(buffer, v);
            }
            buffer.Write(",\""u8);
            heads[i] = buffer.WrittenSpan.ToArray();
            tails[i] = Encoding.UTF8.GetBytes("/pictures/" + id + ".png\",\"");
        }
        return new PageJson(heads, tails);
    }

    static void Value(ArrayBufferWriter<byte> buffer, string text)
    {
        buffer.Write("\""u8);
        buffer.Write(JsonEncodedText.Encode(text).EncodedUtf8Bytes);
        buffer.Write("\""u8);
    }

    /// <summary>Writes the rows as one JSON array value, with the picture base and each row's flag filled in.</summary>
    public void WriteArray(Utf8JsonWriter w, string pictureBase, IReadOnlyList<BoardRow> rows)
    {
        var encodedBase = JsonEncodedText.Encode(pictureBase).EncodedUtf8Bytes;
        // "[" + rows joined by "," + "]", each row ending in the flag and "\"]"
        int length = 2 + fixedLength + Count * (encodedBase.Length + 3) + Math.Max(0, Count - 1);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var span = rented.AsSpan();
            int at = 0;
            span[at++] = (byte)'[';
            for (int i = 0; i < Count; i++)
            {
                if (i > 0) span[at++] = (byte)',';
                heads[i].CopyTo(span[at..]);
                at += heads[i].Length;
                encodedBase.CopyTo(span[at..]);
                at += encodedBase.Length;
                tails[i].CopyTo(span[at..]);
                at += tails[i].Length;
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
