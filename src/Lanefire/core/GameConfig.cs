/*
 * Holds process-wide settings that start at built-in defaults and are overridden one by one by
 * Load from a JSON file. Each property is optional: an absent one keeps its current value.
 * ProfileStore takes the private key from here for each digest it makes, so Load has to run before
 * profile values are read or written.
 */
using System.Text.Json;

namespace Lanefire.Core;

/// <summary>
/// The game's build settings: the profile integrity material, the backend addresses and the ad ids.
/// They ship in assets/config/game.json beside the executable; this is the one place that reads
/// them, and the values below are the shipped ones, used only when that file is missing.
/// A broken file is reported and the shipped values stay.
/// </summary>
public static class GameConfig
{
    /// <summary>
    /// Part of the text behind each stored profile digest: with a different key, values signed
    /// earlier fail their check and read back as the caller's fallback.
    /// </summary>
    public static string ProfilePrivateKey { get; private set; } = "Lf7#roadFire_K3y!2026x";
    public static string[] ProfileHashKeys { get; private set; } = { "q8Zt2mWx4", "Hn3v9LpA1", "c7Ro5Ye2U", "Xw1Bk6Tq0", "m4Ps8Jd3V" };
    public static string StorePageAddress { get; private set; } = "https://lanefire.example/releases";
    public static string PlaceholderEmail { get; private set; } = "player@lanefire.invalid";
    public static string AdmobAppId { get; private set; } = "ca-app-pub-0000000000000000~0000000000";
    public static string AdmobInterstitialUnitId { get; private set; } = "ca-app-pub-0000000000000000/0000000001";
    public static string AdmobRewardedVideoUnitId { get; private set; } = "ca-app-pub-0000000000000000/0000000002";
    public static string VeltoGameId { get; private set; } = "0000000";
    /// <summary>Seconds a house ad takes to load, and the share of requests that get one (1 = always).</summary>
    public static float AdLoadSeconds { get; private set; } = 1.5f;
    public static float AdFillRate { get; private set; } = 1f;

    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            // Parsing finishes before any setting is assigned, so malformed JSON changes nothing.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("profile", out var p))
            {
                // The pattern skips JSON null and empty text, keeping the current value. GetString
                // throws on a number, boolean, object or array, which ends the load in the catch
                // below, so later settings are not read.
                if (p.TryGetProperty("privateKey", out var k) && k.GetString() is { Length: > 0 } key) ProfilePrivateKey = key;
                if (p.TryGetProperty("hashKeys", out var hk) && hk.ValueKind == JsonValueKind.Array)
                {
                    // A null element becomes empty text, which the check below turns down.
                    var keys = hk.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
                    // The table is replaced whole or not at all. Five is the count ProfileStore
                    // relies on: it signs with a random index from 0 to 4 and stores that index
                    // beside the value.
                    if (keys.Length == 5 && keys.All(s => s.Length > 0)) ProfileHashKeys = keys;
                    else Lanefire.Engine.Log.Error($"config: {path} needs five hash keys; keeping the shipped ones");
                }
            }
            if (root.TryGetProperty("backend", out var b))
            {
                if (b.TryGetProperty("storePage", out var s) && s.GetString() is { Length: > 0 } sp) StorePageAddress = sp;
                if (b.TryGetProperty("placeholderEmail", out var e) && e.GetString() is { Length: > 0 } em) PlaceholderEmail = em;
            }
            if (root.TryGetProperty("ads", out var ads))
            {
                if (ads.TryGetProperty("admobAppId", out var app) && app.GetString() is { Length: > 0 } ap) AdmobAppId = ap;
                if (ads.TryGetProperty("admobInterstitialUnitId", out var iu) && iu.GetString() is { Length: > 0 } i) AdmobInterstitialUnitId = i;
                if (ads.TryGetProperty("admobRewardedVideoUnitId", out var ru) && ru.GetString() is { Length: > 0 } r) AdmobRewardedVideoUnitId = r;
                if (ads.TryGetProperty("veltoGameId", out var g) && g.GetString() is { Length: > 0 } gid) VeltoGameId = gid;
                if (ads.TryGetProperty("loadSeconds", out var ls))
                {
                    // The kind is tested first because TryGetSingle throws on anything but a
                    // number. Both bounds are allowed: 0 and 60 are taken, while 61 or the text
                    // "2" is logged and the load goes on.
                    if (ls.ValueKind == JsonValueKind.Number && ls.TryGetSingle(out var l) && l >= 0 && l <= 60) AdLoadSeconds = l;
                    else Lanefire.Engine.Log.Error($"config: {path} ads.loadSeconds must be a number of seconds from 0 to 60; keeping {AdLoadSeconds}");
                }
                if (ads.TryGetProperty("fillRate", out var fr))
                {
                    // Same pattern as loadSeconds, for a share: 0.25 is taken, 25 is logged and
                    // ignored.
                    if (fr.ValueKind == JsonValueKind.Number && fr.TryGetSingle(out var f) && f >= 0 && f <= 1) AdFillRate = f;
                    else Lanefire.Engine.Log.Error($"config: {path} ads.fillRate must be a number from 0 to 1; keeping {AdFillRate}");
                }
            }
        }
        catch (Exception ex)
        {
            // Catches I/O errors, bad JSON and values of the wrong kind alike, so a bad file does
            // not stop the caller.
            Lanefire.Engine.Log.Error($"config: cannot read {path}: {ex.Message}; using the shipped values");
        }
    }
}
