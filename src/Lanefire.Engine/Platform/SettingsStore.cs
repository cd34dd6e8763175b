using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Lanefire.Engine;

/// <summary>
/// The persistent key-value store (int, float, text) kept in one JSON file. Writes mark it dirty;
/// the world flushes at the end of the frame, through a temporary file, a rename and a flush of the
/// folder, so a crash, a kill or a power cut leaves either the old file or the new one, never half of
/// one and never an older one brought back.
/// Loading keeps whatever it can: an entry that does not make sense is dropped and logged and the rest
/// kept (the original file is copied aside for the record); a file that is not a store at all is moved
/// aside and the store starts empty. A file that cannot be read for a reason other than its content
/// (permissions, an I/O error, a folder in its place) is left alone and never overwritten.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, Text }
    // A text written from characters (a digest rewritten at every change of its value) keeps them in
    // a buffer of its own, reused by the next such write; S is made from it only when asked for.
    private record struct Entry(Kind Kind, int I, float F, string S, char[] Buffer = null, int Length = 0)
    {
        public readonly ReadOnlySpan<char> Chars => S != null ? S.AsSpan() : Buffer.AsSpan(0, Length);
    }
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;
    public string FilePath { get; }
    /// <summary>Where the file found at load was moved or copied, if it was (partly) unreadable.</summary>
    public string QuarantinedPath { get; private set; }
    /// <summary>Entries of the loaded file that were dropped as unreadable.</summary>
    public int DroppedEntries { get; private set; }
    public int SaveCount { get; private set; }
    /// <summary>
    /// Why progress is not being saved right now (a failed save, or a file left alone at load), or
    /// null while saving works. <see cref="ProblemNumber"/> grows each time a new spell of trouble starts.
    /// </summary>
    public string Problem { get; private set; }
    public int ProblemNumber { get; private set; }
    /// <summary>The file at load could not be read (not its content): saving is held back so it is not overwritten.</summary>
    public bool HeldBack { get; private set; }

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

    public string GetString(string key, string fallback = "")
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
        if (Unsafe.IsNullRef(ref e) || e.Kind != Kind.Text) return fallback;
        return e.S ??= new string(e.Buffer, 0, e.Length);
    }

    /// <summary>A text entry's characters without making a string of them; false when the key holds no text.</summary>
    public bool TryGetChars(string key, out ReadOnlySpan<char> value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
        if (Unsafe.IsNullRef(ref e) || e.Kind != Kind.Text) { value = default; return false; }
        value = e.Chars;
        return true;
    }

    public void SetInt(string key, int value) { entries[key] = new Entry(Kind.Int, value, 0, null); dirty = true; }
    public void SetFloat(string key, float value) { entries[key] = new Entry(Kind.Float, 0, value, null); dirty = true; }
    public void SetString(string key, string value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        e = new Entry(Kind.Text, 0, 0, value ?? "", e.Buffer); // the buffer stays for the next write from characters
        dirty = true;
    }

    /// <summary>Writes a text from characters; rewriting a key this way reuses its buffer instead of making a string.</summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        var buffer = e.Buffer;
        if (buffer == null || buffer.Length < value.Length) buffer = new char[Math.Max(16, value.Length)];
        value.CopyTo(buffer);
        e = new Entry(Kind.Text, 0, 0, null, buffer, value.Length);
        dirty = true;
    }
    public void DeleteKey(string key) { if (entries.Remove(key)) dirty = true; }
    public void DeleteAll() { entries.Clear(); dirty = true; }

    /// <summary>
    /// How often a store that keeps changing is written out. A single change is saved at the end of
    /// its frame; a key rewritten every frame is saved at most this often (and always at quit).
    /// A save that failed is tried again at the same pace.
    /// </summary>
    public TimeSpan MinSaveInterval { get; set; } = TimeSpan.FromSeconds(1);
    private readonly System.Diagnostics.Stopwatch sinceSave = new();

    /// <summary>Stands in for the disk in tests: called with the temporary file's path just before it
    /// replaces the real one; throwing there is a write that failed half way.</summary>
    public Action<string> BeforeReplace { get; set; }

    public void FlushIfDirty()
    {
        if (!dirty) return;
        if (sinceSave.IsRunning && sinceSave.Elapsed < MinSaveInterval) return;
        Save();
    }

    /// <summary>Writes the store out now; false if it could not be (see <see cref="Problem"/>).</summary>
    public bool Save()
    {
        dirty = false;
        sinceSave.Restart();
        if (FilePath == null) return true;
        if (HeldBack) { dirty = true; return false; }
        string tmp = FilePath + ".tmp";
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            // The rename lives in the folder: until the folder is on disk too, a power cut may bring
            // the older file back.
            FlushFolder(folder);
            SaveCount++;
            if (Problem != null) Log.Write($"settings: saving {FilePath} works again");
            Problem = null;
            return true;
        }
        catch (Exception ex)
        {
            dirty = true; // try again at the next flush; the old file is still whole
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* the next save truncates it anyway */ }
            string reason = Reason(ex);
            if (Problem == null) { ProblemNumber++; Log.Error($"settings: cannot save {FilePath}: {reason}"); }
            Problem = reason;
            return false;
        }
    }

    /// <summary>The whole store as the file holds it.</summary>
    public byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
                    default: w.WriteString("type", "text"); w.WriteString("value", e.Chars); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => ex.Message,
    };

    private void Load()
    {
        byte[] raw;
        try
        {
            if (Directory.Exists(FilePath)) throw new IOException("it is a folder, not a file");
            if (!File.Exists(FilePath)) return;
            raw = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            // Not the content's fault: the file may be perfectly good. Leave it where it is, and do
            // not overwrite it with an empty profile.
            HeldBack = true;
            Problem = $"cannot read {FilePath}: {Reason(ex)}";
            ProblemNumber++;
            Log.Error($"settings: {Problem}; it is left as it is and nothing will be saved over it");
            return;
        }

        var body = raw.AsSpan();
        // Some editors put a byte-order mark in front of UTF-8; it is not part of the JSON.
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new FormatException("no entries object");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            // Nothing to keep: move it aside for whoever wants to look at it, and start from defaults.
            SetAside(move: true);
            Log.Error($"settings: {FilePath} is not a settings file ({ex.Message}); kept as {QuarantinedPath ?? "nothing"}, starting from defaults");
            entries.Clear();
            return;
        }

        using (doc)
        {
            foreach (var p in doc.RootElement.GetProperty("entries").EnumerateObject())
            {
                if (TryEntry(p.Value, out var entry, out string why)) entries[p.Name] = entry;
                else
                {
                    entries.Remove(p.Name);
                    DroppedEntries++;
                    Log.Write($"settings: dropped entry \"{p.Name}\" of {FilePath}: {why}");
                }
            }
        }
        if (DroppedEntries > 0)
        {
            // The file stays until the next save replaces it with what was kept; a copy keeps the original.
            SetAside(move: false);
            Log.Error($"settings: {DroppedEntries} unreadable entr{(DroppedEntries == 1 ? "y" : "ies")} dropped from {FilePath}, the other {entries.Count} kept; the original is kept as {QuarantinedPath ?? "nothing"}");
        }
    }

    private static bool TryEntry(JsonElement e, out Entry entry, out string why)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) { why = "no type"; return false; }
        if (!e.TryGetProperty("value", out var v)) { why = "no value"; return false; }
        string type = t.GetString();
        switch (type)
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { entry = new Entry(Kind.Int, i, 0, null); why = null; return true; }
                why = $"{v.GetRawText()} is not a 32-bit integer"; return false;
            case "float":
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                    || v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f))
                { entry = new Entry(Kind.Float, 0, f, null); why = null; return true; }
                why = $"{v.GetRawText()} is not a number"; return false;
            case "text":
                if (v.ValueKind == JsonValueKind.String) { entry = new Entry(Kind.Text, 0, 0, v.GetString()); why = null; return true; }
                why = $"{v.GetRawText()} is not a text"; return false;
            default:
                why = $"unknown type \"{type}\""; return false;
        }
    }

    private void SetAside(bool move)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = FilePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            if (move) File.Move(FilePath, target);
            else File.Copy(FilePath, target);
            QuarantinedPath = target;
        }
        catch (Exception ex) { Log.Error($"settings: cannot keep a copy of {FilePath}: {Reason(ex)}"); }
    }

    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // the rename there goes through the file system's own journal
        int fd = NativeFiles.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return; // some file systems do not let a folder be opened; nothing more can be done
        NativeFiles.fsync(fd);
        NativeFiles.close(fd);
    }
}

internal static class NativeFiles
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc")]
    internal static extern int close(int fd);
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
