using System.Text.Json;
using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>
/// Which server the game talks to when none is given on the command line: the "server" member of
/// server.json in the data folder. Without that file the game runs its own server in-process.
/// </summary>
public static class ServerSetting
{
    public const string FileName = "server.json";

    public static bool IsServerAddress(string text) =>
        WebCall.IsWebAddress(text, out var u) && string.IsNullOrEmpty(u.UserInfo);

    /// <summary>The configured address, or null when there is none (a broken file is reported and ignored).</summary>
    public static string Read(string dataDir)
    {
        if (dataDir == null) return null;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("server", out var v)
                && v.ValueKind == JsonValueKind.String && IsServerAddress(v.GetString()))
                return v.GetString();
            Log.Write($"online: {path} has no usable \"server\" address; using the built-in server");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"online: cannot read {path} ({ex.Message}); using the built-in server");
        }
        return null;
    }
}
