/*
 * Checks that a Utf8JsonWriter leaves the same bytes in a PooledBuffer as in a MemoryStream,
 * whether or not the buffer has to grow.
 */
using System.Text.Json;
using Lanefire.Server.Http;

namespace Lanefire.Server.Tests;

public class ReplyBufferTests
{
    [Theory]
    [InlineData(10)]      // fits the first rented array
    [InlineData(5_000)]   // grows once
    [InlineData(70_000)]  // grows several times, escaped text on the way
    public void APooledReplyHoldsExactlyWhatAStreamWouldHave(int size)
    {
        void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteString("status", "1");
            // The writer escapes each accented letter to six ASCII bytes, so size 10 gives 5 × 6 +
            // 5 = 35 bytes of text.
            w.WriteString("text", new string('\u00e9', size / 2) + new string('a', size / 2));
            w.WriteEndObject();
        }
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) Write(w);
        using var pooled = new PooledBuffer();
        using (var w = new Utf8JsonWriter(pooled)) Write(w);
        Assert.Equal(stream.ToArray(), pooled.Written.ToArray());
    }
}
