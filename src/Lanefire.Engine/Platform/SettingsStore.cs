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
    // Room for a well-played profile (about a hundred keys after a first session, a few hundred
    // with every car and mission): a key first written in play must not grow the table mid-run.
    private readonly Dictionary<string, Entry> entries = new(512, StringComparer.Ordinal);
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
        if (filePath == null) return;
        Load();
        // Made now rather than at the first save in play: a profile's file is some ten kilobytes.
        saveBuffer = new System.Buffers.ArrayBufferWriter<byte>(32 * 1024);
        saveWriter = new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        filePaths = new SavePaths(filePath);
    }

    /// <summary>
    /// Grows at every change of any entry. A reader may keep what it read, with this number, for as
    /// long as the number stays the same: nothing stored can have changed meanwhile.
    /// </summary>
    public long Version { get; private set; }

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

    public void SetInt(string key, int value) { entries[key] = new Entry(Kind.Int, value, 0, null); Changed(); }
    public void SetFloat(string key, float value) { entries[key] = new Entry(Kind.Float, 0, value, null); Changed(); }

    private void Changed() { dirty = true; Version++; }
    public void SetString(string key, string value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        e = new Entry(Kind.Text, 0, 0, value ?? "", e.Buffer); // the buffer stays for the next write from characters
        Changed();
    }

    /// <summary>Writes a text from characters; rewriting a key this way reuses its buffer instead of making a string.</summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out _);
        var buffer = e.Buffer;
        if (buffer == null || buffer.Length < value.Length)
            buffer = spareBuffers.Count > 0 && spareBuffers.Peek().Length >= value.Length ? spareBuffers.Pop() : new char[Math.Max(16, value.Length)];
        value.CopyTo(buffer);
        e = new Entry(Kind.Text, 0, 0, null, buffer, value.Length);
        Changed();
    }
    // Buffers made ahead for texts written from characters: each key's first such write would
    // otherwise make its own, and a fresh profile first writes most of its keys in the middle of a run.
    private readonly Stack<char[]> spareBuffers = new();

    /// <summary>Makes <paramref name="count"/> buffers of <paramref name="length"/> characters now, for the first character writes of keys.</summary>
    public void StockTextBuffers(int count, int length)
    {
        spareBuffers.EnsureCapacity(spareBuffers.Count + count);
        for (int i = 0; i < count; i++) spareBuffers.Push(new char[length]);
    }

    /// <summary>
    /// Runs every kind of write, read and the save's serialisation once on a throwaway store, so the
    /// runtime compiles them on the calling thread (a worker at launch) rather than on the frame that
    /// first needs them. Touches no file.
    /// </summary>
    public static void CompileAhead()
    {
        var scratch = new SettingsStore(null);
        scratch.SetInt("int", 1);
        _ = scratch.GetInt("int");
        scratch.SetFloat("float", 0.5f);
        scratch.SetString("text", "text");
        scratch.SetString("chars", "0123456789abcdef".AsSpan());
        _ = scratch.TryGetChars("chars", out _);
        _ = scratch.Serialize();
    }

    public void DeleteKey(string key) { if (entries.Remove(key)) Changed(); }
    public void DeleteAll() { entries.Clear(); Changed(); }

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

    /// <summary>
    /// Saves made by <see cref="FlushIfDirty"/> are written and flushed to disk on a worker thread of
    /// the store's own, so the frame that saves does not wait for the disk: the frame only spells the
    /// file (into a buffer the worker then writes, the same temporary file, flush, rename and folder
    /// flush as any save). The outcome is taken back on the frame thread at the next flush or save;
    /// a save asked for outright (<see cref="Save"/>: quit, the window losing focus) waits for a
    /// write still going and then writes on the calling thread.
    /// </summary>
    public bool WriteOnWorker { get; set; }

    /// <summary>
    /// Asked before every write: a text is why this save must not happen (the data folder's lock
    /// now belongs to another game), and is reported as the save's failure.
    /// </summary>
    public Func<string> SaveGuard { get; set; }

    private void CheckSaveGuard()
    {
        if (SaveGuard?.Invoke() is string refusal) throw new IOException(refusal);
    }

    /// <summary>
    /// Where the save goes: the file, or through a link in its place to the link's target (the rename
    /// would otherwise put a plain file where the link was and cut it). A folder, a FIFO or a device
    /// in the file's place is left alone and the save fails.
    /// </summary>
    private SavePaths CheckTarget(SavePaths paths)
    {
        if (!UnixFile.Available) return paths;
        var kind = UnixFile.Of(fileZ ??= System.Text.Encoding.UTF8.GetBytes(FilePath + "\0"), follow: false).Kind;
        if (kind == UnixFile.Kind.Link)
        {
            var target = File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName ?? FilePath;
            var through = UnixFile.Of(System.Text.Encoding.UTF8.GetBytes(target + "\0"), follow: false).Kind;
            if (through is not (UnixFile.Kind.Regular or UnixFile.Kind.Missing))
                throw new IOException($"{FilePath} is a link to {target}, which is not a regular file; it is left as it is");
            if (paths.File != target) paths = filePaths = new SavePaths(target);
            return paths;
        }
        if (kind == UnixFile.Kind.Directory) throw new IOException("it is a folder, not a file");
        if (kind == UnixFile.Kind.Other) throw new IOException("it is not a regular file (a pipe, a device or a socket); it is left as it is");
        if (paths.File != FilePath) paths = filePaths = new SavePaths(FilePath); // the link was replaced by a file since
        return paths;
    }
    private byte[] fileZ;

    public void FlushIfDirty()
    {
        if (writing) return; // the worker is still at the last one: this change goes with the next
        if (written) TakeWorkerOutcome();
        if (!dirty) return;
        if (sinceSave.IsRunning && sinceSave.Elapsed < MinSaveInterval) return;
        if (WriteOnWorker && FilePath != null && !HeldBack) StartWorkerWrite();
        else Save();
    }

    /// <summary>Writes the store out now; false if it could not be (see <see cref="Problem"/>).</summary>
    public bool Save()
    {
        WaitForWorker();
        dirty = false;
        sinceSave.Restart();
        if (FilePath == null) return true;
        if (HeldBack) { dirty = true; return false; }
        var paths = filePaths ??= new SavePaths(FilePath);
        try { paths = Checked(paths); }
        catch (Exception ex) { return Outcome(paths, ex, wrote: false); }
        Exception failure = null;
        try { WriteOut(paths, SerializeInto()); }
        catch (Exception ex) { failure = ex; }
        return Outcome(paths, failure, wrote: true);
    }

    /// <summary>The checks before a write, on the frame thread whichever thread writes: where it goes, and whether it may.</summary>
    private SavePaths Checked(SavePaths paths)
    {
        CheckSaveGuard();
        return CheckTarget(paths);
    }

    /// <summary>
    /// The write itself, wherever it runs: the temporary file written and flushed to disk, renamed
    /// over the file, then the folder flushed. Throws on any failure, with the old file still whole.
    /// </summary>
    private void WriteOut(SavePaths paths, ReadOnlySpan<byte> body)
    {
        Directory.CreateDirectory(paths.Folder);
        using (var fs = new FileStream(paths.Temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(body);
            fs.Flush(true);
        }
        BeforeReplace?.Invoke(paths.Temporary);
        File.Move(paths.Temporary, paths.File, overwrite: true);
        // The rename lives in the folder: until the folder is on disk too, a power cut may bring
        // the older file back.
        FlushFolder(paths);
    }

    /// <summary>
    /// What a save's end means for the store, on the frame thread: counted, or said and tried again.
    /// A save refused before its write (<paramref name="wrote"/> false) leaves the temporary file's name alone.
    /// </summary>
    private bool Outcome(SavePaths paths, Exception failure, bool wrote)
    {
        if (failure == null)
        {
            SaveCount++;
            if (Problem != null) Log.Write($"settings: saving {FilePath} works again");
            Problem = null;
            return true;
        }
        dirty = true; // try again at the next flush; the old file is still whole
        try { if (wrote && File.Exists(paths.Temporary)) File.Delete(paths.Temporary); } catch (Exception) { /* the next save truncates it anyway */ }
        string reason = Reason(failure);
        if (Problem == null) { ProblemNumber++; Log.Error($"settings: cannot save {FilePath}: {reason}"); }
        Problem = reason;
        return false;
    }

    // The worker: made at the first save it takes, then waiting for the next. One write at a time,
    // from the buffer the frame thread spelled (which it leaves alone until the write is over).
    private Thread writer;
    private readonly SemaphoreSlim writeDue = new(0);
    private readonly ManualResetEventSlim writerIdle = new(true);
    private volatile bool writing;
    private bool written;
    private Exception writeFailure;

    private SavePaths writePaths;

    private void StartWorkerWrite()
    {
        dirty = false;
        sinceSave.Restart();
        var paths = filePaths ??= new SavePaths(FilePath);
        try { writePaths = Checked(paths); }
        catch (Exception ex) { Outcome(paths, ex, wrote: false); return; }
        SerializeInto();
        writerIdle.Reset();
        writing = true;
        if (writer == null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "profile writer" };
            writer.Start();
        }
        writeDue.Release();
    }

    private void WriterLoop()
    {
        while (true)
        {
            writeDue.Wait();
            Exception failure = null;
            try { WriteOut(writePaths, saveBuffer.WrittenSpan); }
            catch (Exception ex) { failure = ex; }
            writeFailure = failure;
            written = true;
            writing = false; // last: the frame thread reads the outcome once it sees this
            writerIdle.Set();
        }
    }

    /// <summary>
    /// Waits for a write still going on the worker and takes its outcome now: a headless session
    /// does this at the end of every frame, so it replays the same whatever the disk's speed.
    /// </summary>
    public void FinishWrite() => WaitForWorker();

    private void WaitForWorker()
    {
        if (writing) writerIdle.Wait();
        if (written) TakeWorkerOutcome();
    }

    private void TakeWorkerOutcome()
    {
        written = false;
        Outcome(writePaths, writeFailure, wrote: true);
        writeFailure = null;
    }

    /// <summary>The whole store as the file holds it.</summary>
    public byte[] Serialize() => SerializeInto().ToArray();

    // A profile that keeps changing is saved about once a second: the buffer and the writer are kept.
    private System.Buffers.ArrayBufferWriter<byte> saveBuffer;
    private Utf8JsonWriter saveWriter;
    private SavePaths filePaths;

    private ReadOnlySpan<byte> SerializeInto()
    {
        saveBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(4096);
        saveBuffer.ResetWrittenCount();
        var w = saveWriter ??= new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        w.Reset(saveBuffer);
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartObject("entries");
        Span<char> number = stackalloc char[32];
        foreach (var (key, e) in entries)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.I); break;
                // "R" round-trips a float exactly, whatever the culture.
                case Kind.Float:
                    e.F.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture);
                    w.WriteString("type", "float"); w.WriteString("value", number[..n]);
                    break;
                default: w.WriteString("type", "text"); w.WriteString("value", e.Chars); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return saveBuffer.WrittenSpan;
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => ex.Message,
    };

    private void Load()
    {
        Version++;
        byte[] raw;
        try
        {
            if (Directory.Exists(FilePath)) throw new IOException("it is a folder, not a file");
            if (!File.Exists(FilePath)) return;
            raw = ReadWhole(FilePath);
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

    /// <summary>A profile is some ten kilobytes; anything this large is not one (a link to /dev/zero would read for ever).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // Never blocks on a FIFO in the file's place, never reads a device, never more than the limit.
    private static byte[] ReadWhole(string path)
    {
        if (UnixFile.Available) return UnixFile.ReadRegular(path, MaxFileBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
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

    private static void FlushFolder(SavePaths paths)
    {
        if (OperatingSystem.IsWindows()) return; // the rename there goes through the file system's own journal
        NativeFiles.FlushFolder(paths);
    }
}

/// <summary>The file, its temporary twin and its folder (spelled for the C library once).</summary>
internal sealed class SavePaths
{
    public readonly string File, Temporary, Folder;
    public readonly byte[] FolderZ;

    public SavePaths(string file)
    {
        File = file;
        Temporary = file + ".tmp";
        Folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        FolderZ = System.Text.Encoding.UTF8.GetBytes(Folder + "\0");
    }
}

/// <summary>Flushing a folder to disk, which the runtime's file classes cannot do.</summary>
internal static unsafe class NativeFiles
{
    public static void FlushFolder(SavePaths paths)
    {
        int fd;
        fixed (byte* p = paths.FolderZ) fd = open(p, 0 /* O_RDONLY */, 0);
        if (fd < 0) return; // some file systems do not let a folder be opened; nothing more can be done
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte* path, int flags, int mode);
    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
