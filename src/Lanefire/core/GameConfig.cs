using System.Text.Json;

namespace Lanefire.Core;

/// <summary>
/// The game's build settings: the profile integrity material, the backend addresses and the ad ids.
/// They ship in assets/config/game.json beside the executable; this is the one place that reads
/// them, and the values below are the shipped ones, used only when that file is missing.
/// A game.json in the data folder may override the ads and backend settings (see LoadFor).
/// A broken file is reported and the shipped values stay.
/// </summary>
public static class GameConfig
{
    public static string ProfilePrivateKey { get; private set; }
    public static string[] ProfileHashKeys { get; private set; }
    public static string StorePageAddress { get; private set; }
    public static string PlaceholderEmail { get; private set; }
    public static string AdmobAppId { get; private set; }
    public static string AdmobInterstitialUnitId { get; private set; }
    public static string AdmobRewardedVideoUnitId { get; private set; }
    public static string VeltoGameId { get; private set; }
    /// <summary>Seconds a house ad takes to load, and the share of requests that get one (1 = always).</summary>
    public static float AdLoadSeconds { get; private set; }
    public static float AdFillRate { get; private set; }

    static GameConfig() => SetShipped();

    private static void SetShipped()
    {
        ProfilePrivateKey = "Lf7#roadFire_K3y!2026x";
        ProfileHashKeys = new[] { "q8Zt2mWx4", "Hn3v9LpA1", "c7Ro5Ye2U", "Xw1Bk6Tq0", "m4Ps8Jd3V" };
        StorePageAddress = "https://lanefire.example/releases";
        PlaceholderEmail = "player@lanefire.invalid";
        AdmobAppId = "ca-app-pub-0000000000000000~0000000000";
        AdmobInterstitialUnitId = "ca-app-pub-0000000000000000/0000000001";
        AdmobRewardedVideoUnitId = "ca-app-pub-0000000000000000/0000000002";
        VeltoGameId = "0000000";
        AdLoadSeconds = 1.5f;
        AdFillRate = 1f;
    }

    /// <summary>
    /// A session's settings: the shipped values, then the file beside the executable, then a copy in
    /// the data folder, which may change the ads and backend settings and nothing else. The profile's
    /// signing and hash keys come only from the build: a player's copy that changed them would make
    /// every saved value fail its check and read back as its default.
    /// </summary>
    public static void LoadFor(string shippedPath, string dataFolderCopy)
    {
        SetShipped();
        Load(shippedPath);
        if (dataFolderCopy != null) Load(dataFolderCopy, profileKeys: false);
    }

    public static void Load(string path, bool profileKeys = true)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Lanefire.Engine.Log.Error($"config: {path} is not a settings object; using the shipped values");
                return;
            }
            if (root.TryGetProperty("profile", out var p) && !profileKeys)
                Lanefire.Engine.Log.Write($"config: {path} cannot change the profile's keys; its \"profile\" section is ignored");
            else if (root.TryGetProperty("profile", out p))
            {
                if (p.TryGetProperty("privateKey", out var k) && k.GetString() is { Length: > 0 } key) ProfilePrivateKey = key;
                if (p.TryGetProperty("hashKeys", out var hk) && hk.ValueKind == JsonValueKind.Array)
                {
                    // A plain loop: a query over the parser's element type is code the launch would compile first.
                    var keys = new string[hk.GetArrayLength()];
                    bool whole = keys.Length == 5;
                    for (int i = 0; i < keys.Length; i++) whole &= (keys[i] = hk[i].GetString() ?? "").Length > 0;
                    if (whole) ProfileHashKeys = keys;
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
                    if (ls.ValueKind == JsonValueKind.Number && ls.TryGetSingle(out var l) && l >= 0 && l <= 60) AdLoadSeconds = l;
                    else Lanefire.Engine.Log.Error($"config: {path} ads.loadSeconds must be a number of seconds from 0 to 60; keeping {AdLoadSeconds}");
                }
                if (ads.TryGetProperty("fillRate", out var fr))
                {
                    if (fr.ValueKind == JsonValueKind.Number && fr.TryGetSingle(out var f) && f >= 0 && f <= 1) AdFillRate = f;
                    else Lanefire.Engine.Log.Error($"config: {path} ads.fillRate must be a number from 0 to 1; keeping {AdFillRate}");
                }
            }
        }
        catch (Exception ex)
        {
            Lanefire.Engine.Log.Error($"config: cannot read {path}: {ex.Message}; using the shipped values");
        }
    }
}
