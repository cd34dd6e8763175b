using System.Collections;
using System.Text;
using System.Text.Json;

namespace Lanefire.Platform;

/// <summary>
/// Writes the summary's figures as JSON. The figures are a tree of dictionaries, lists and plain
/// values, so a writer that walks it needs no reflection: a trimmed build keeps no serialiser
/// metadata for <c>object</c>, and the reflection-based serialiser is switched off there. The output
/// is byte for byte what that serialiser wrote (same escaping, same number forms).
/// </summary>
public static class SummaryJson
{
    public static string Write(object value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Value(w, value);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Value(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Enums as numbers, as the serialiser writes them without a converter.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName((string)entry.Key);
                    Value(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Value(w, item);
                w.WriteEndArray();
                break;
            default: throw new NotSupportedException($"the summary cannot write a {value.GetType().Name}");
        }
    }
}
