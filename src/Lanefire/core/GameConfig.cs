using System.Text.Json;

namespace Lanefire.Core;

/// <summary>
/// The game's build settings: the profile integrity material and the backend addresses.
/// They ship in assets/config/game.json beside the executable; this is the one place that reads
/// them, and the values below are the shipped ones, used only when that file is missing.
/// A broken file is reported and the shipped values stay.
/// </summary>
public static class GameConfig
{
    public static string ProfilePrivateKey { get; private set; } = "Lf7#roadFire_K3y!2026x";
    public static string[] ProfileHashKeys { get; private set; } = { "q8Zt2mWx4", "Hn3v9LpA1", "c7Ro5Ye2U", "Xw1Bk6Tq0", "m4Ps8Jd3V" };
    public static string BackendBaseAddress { get; private set; } = "http://127.0.0.1:5280";
    public static string StorePageAddress { get; private set; } = "https://lanefire.example/releases";
    public static string PlaceholderEmail { get; private set; } = "player@lanefire.invalid";

    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("profile", out var p))
            {
                if (p.TryGetProperty("privateKey", out var k) && k.GetString() is { Length: > 0 } key) ProfilePrivateKey = key;
                if (p.TryGetProperty("hashKeys", out var hk) && hk.ValueKind == JsonValueKind.Array)
                {
                    var keys = hk.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
                    if (keys.Length == 5 && keys.All(s => s.Length > 0)) ProfileHashKeys = keys;
                    else Lanefire.Engine.Log.Error($"config: {path} needs five hash keys; keeping the shipped ones");
                }
            }
            if (root.TryGetProperty("backend", out var b))
            {
                if (b.TryGetProperty("baseAddress", out var v) && v.GetString() is { Length: > 0 } a) BackendBaseAddress = a;
                if (b.TryGetProperty("storePage", out var s) && s.GetString() is { Length: > 0 } sp) StorePageAddress = sp;
                if (b.TryGetProperty("placeholderEmail", out var e) && e.GetString() is { Length: > 0 } em) PlaceholderEmail = em;
            }
        }
        catch (Exception ex)
        {
            Lanefire.Engine.Log.Error($"config: cannot read {path}: {ex.Message}; using the shipped values");
        }
    }
}
