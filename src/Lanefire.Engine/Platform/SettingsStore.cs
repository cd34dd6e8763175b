using System.Globalization;
using System.Text.Json;

namespace Lanefire.Engine;

/// <summary>
/// The persistent key-value store (int, float, text) kept in one JSON file. Writes mark it dirty;
/// the world flushes at the end of the frame, through a temporary file and a rename, so a crash or a
/// kill leaves either the old file or the new one, never half of one. A file that cannot be read is
/// logged, moved aside under another name, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, Text }
    private readonly record struct Entry(Kind Kind, int I, float F, string S);
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;
    public string FilePath { get; }
    /// <summary>Where a corrupt file was moved, if one was found at load.</summary>
    public string QuarantinedPath { get; private set; }
    public int SaveCount { get; private set; }

    /// <param name="filePath">null keeps everything in memory.</param>
    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load();
    }

    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => entries.TryGetValue(key, out var e) ? e.Kind switch
    {
        Kind.Int => e.I, Kind.Float => (int)e.F, _ => fallback,
    } : fallback;

    public float GetFloat(string key, float fallback = 0f) => entries.TryGetValue(key, out var e) ? e.Kind switch
    {
        Kind.Float => e.F, Kind.Int => e.I, _ => fallback,
    } : fallback;

    public string GetString(string key, string fallback = "") => entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S : fallback;

    public void SetInt(string key, int value) { entries[key] = new Entry(Kind.Int, value, 0, null); dirty = true; }
    public void SetFloat(string key, float value) { entries[key] = new Entry(Kind.Float, 0, value, null); dirty = true; }
    public void SetString(string key, string value) { entries[key] = new Entry(Kind.Text, 0, 0, value ?? ""); dirty = true; }
    public void DeleteKey(string key) { if (entries.Remove(key)) dirty = true; }
    public void DeleteAll() { entries.Clear(); dirty = true; }

    /// <summary>
    /// How often a store that keeps changing is written out. A single change is saved at the end of
    /// its frame; a key rewritten every frame is saved at most this often (and always at quit).
    /// </summary>
    public TimeSpan MinSaveInterval { get; set; } = TimeSpan.FromSeconds(1);
    private readonly System.Diagnostics.Stopwatch sinceSave = new();

    public void FlushIfDirty()
    {
        if (!dirty) return;
        if (sinceSave.IsRunning && sinceSave.Elapsed < MinSaveInterval) return;
        Save();
    }

    public void Save()
    {
        dirty = false;
        sinceSave.Restart();
        if (FilePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartObject("entries");
                foreach (var (key, e) in entries)
                {
                    w.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.I); break;
                        // "R" round-trips a float exactly, whatever the culture.
                        case Kind.Float: w.WriteString("type", "float"); w.WriteString("value", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                        default: w.WriteString("type", "text"); w.WriteString("value", e.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            SaveCount++;
        }
        catch (Exception ex)
        {
            dirty = true; // try again at the next flush; the old file is still whole
            Log.Error($"settings: cannot save {FilePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no entries object");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in list.EnumerateObject())
            {
                var type = p.Value.GetProperty("type").GetString();
                var v = p.Value.GetProperty("value");
                loaded[p.Name] = type switch
                {
                    "int" => new Entry(Kind.Int, v.GetInt32(), 0, null),
                    "float" => new Entry(Kind.Float, 0, float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                    "text" => new Entry(Kind.Text, 0, 0, v.GetString() ?? ""),
                    _ => throw new FormatException($"unknown type {type} for {p.Name}"),
                };
            }
            foreach (var kv in loaded) entries[kv.Key] = kv.Value;
        }
        catch (Exception ex)
        {
            // Keep the bad file for whoever wants to look at it, and start from defaults.
            QuarantinedPath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, QuarantinedPath, overwrite: true); }
            catch (Exception moveEx) { Log.Error($"settings: cannot move {FilePath} aside: {moveEx.Message}"); QuarantinedPath = null; }
            Log.Error($"settings: {FilePath} is unreadable ({ex.Message}); kept as {QuarantinedPath}, starting from defaults");
            entries.Clear();
        }
    }
}

/// <summary>The app itself: version, quitting, the browser, reachability, screenshots.</summary>
public static class Application
{
    public static string version => World.Current.AppVersion;
    public static void Quit() => World.Current.QuitRequested = true;
    public static bool internetReachable => World.Current.InternetReachable;
    public static bool isHeadless { get; set; }
    public static string dataPath { get; set; } = "";

    public static void OpenURL(string url)
    {
        Log.Write($"open {url}");
        World.Current.OpenUrlHandler?.Invoke(url);
    }

    /// <summary>Saves the next drawn frame as a PNG; false where nothing is drawn (headless).</summary>
    public static bool CaptureScreenshot(string path) => World.Current.ScreenshotHandler?.Invoke(path) ?? false;
}
