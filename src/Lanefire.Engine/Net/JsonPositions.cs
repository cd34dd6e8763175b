using System.Text.Json;

namespace Lanefire.Engine;

/// <summary>
/// Reads JSON the way the backend's replies are meant: members by position (the n-th member of an
/// object in text order counts like the n-th element of an array) and values as their text, so the
/// number 1 and the string "1" read the same. Nothing here throws on a malformed document.
/// </summary>
public static class JsonPositions
{
    public static bool TryParse(string text, out JsonDocument doc)
    {
        doc = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The member or element at position <paramref name="n"/> of an object or array.</summary>
    public static bool TryAt(JsonElement e, int n, out JsonElement value)
    {
        value = default;
        if (n < 0) return false;
        int i = 0;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
                if (i++ == n) { value = p.Value; return true; }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            if (n >= e.GetArrayLength()) return false;
            value = e[n];
            return true;
        }
        return false;
    }

    /// <summary>A value's text: strings as they are, numbers and literals as written, containers as JSON.</summary>
    public static string TextOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Undefined => null,
        _ => e.GetRawText(),
    };

    /// <summary>The text at a position, or null when there is no such position.</summary>
    public static string TextAt(JsonElement e, int n) => TryAt(e, n, out var v) ? TextOf(v) : null;

    /// <summary>The text of a named member of an object, or null.</summary>
    public static string TextOf(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? TextOf(v) : null;
}
