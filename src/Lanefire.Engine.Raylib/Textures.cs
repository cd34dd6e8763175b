using Raylib_cs;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>GPU copy of a sprite, kept in <see cref="Sprite.BackendHandle"/>.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    public bool Repeat;
    public readonly object Owner;
    public SpriteTexture(Texture2D t, object owner) { Texture = t; Owner = owner; }
}

/// <summary>
/// Uploads painted sprites and frees them with the window. Painting is slow next to everything
/// else at launch, so it starts on worker threads before the window is even open: the sprites the
/// first frame shows come first, the rest follow and are uploaded a few per frame while the menu
/// is up, so neither the first frame nor the first explosion of a run waits for a painter.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Job
    {
        public readonly Sprite Sprite;
        public int State;
        public Prepared Image;
        // The density it was (or is being) painted at.
        public float Density;
        public Exception Error;
        public Job(Sprite s) { Sprite = s; }
    }

    /// <summary>A sprite's pixels with their mip levels, ready to upload.</summary>
    private sealed class Prepared
    {
        // Native memory, freed at upload: the collector's heap need not grow to hold every sprite's copy.
        public byte* Chain;
        public int Width, Height, Levels;
        public long Bytes;
    }

    private static Prepared Prepare(Sprite sprite, float density)
    {
        var img = sprite.Paint(density);
        PixelPrep.BleedColorIntoTransparent(img.Pixels, img.Width, img.Height);
        // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth when shrunk.
        long bytes = PixelPrep.MipChainBytes(img.Width, img.Height, 4);
        var chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        PixelPrep.MipChainInto(System.Runtime.InteropServices.MemoryMarshal.AsBytes(img.Pixels.AsSpan()), img.Width, img.Height, 4,
            new Span<byte>(chain, checked((int)bytes)));
        // The chain holds a copy of every pixel; the painted image is not needed again.
        sprite.ReleasePixels();
        return new Prepared { Chain = chain, Width = img.Width, Height = img.Height, Levels = PixelPrep.MipLevels(img.Width, img.Height), Bytes = bytes };
    }

    private const int Queued = 0, Painting = 1, Painted = 2, Taken = 3;
    // Two painters get the first frame's sprites done while the window opens; more would only add
    // scratch buffers alive at each collection, which the collector then keeps for good.
    private const int MaxPainters = 2;
    private const double UploadBudgetMs = 4.0;
    // Once frames are being drawn, painters run ahead of the uploads by at most this many bytes
    // of finished pixels: past it, sprites would sit in memory twice (pixels here, textures on the
    // device) at once. Before the first frame they run freely: the first frame needs its sprites.
    private const long MaxPendingBytes = 4L << 20;
    private long pendingBytes;
    private volatile bool drawing;

    private readonly List<(Sprite sprite, SpriteTexture tex)> uploaded = new();
    private readonly object gate = new();
    private Job[] order = Array.Empty<Job>();
    private readonly Dictionary<Sprite, Job> jobs = new(ReferenceEqualityComparer.Instance);
    private int nextJob = -1, uploadCursor, painting, firstScreen, firstScreenReleased;
    private volatile bool stopping;

    // Pixels painted per pixel of a sprite's size: 2 where the screen draws the game at 2x or so.
    private volatile float density = 1f;

    /// <summary>
    /// The density sprites are painted at, once the window knows how many pixels it draws per logical
    /// one. Painting starts before the window opens; what was painted at another density is painted again.
    /// </summary>
    public void SetDensity(float value)
    {
        if (value == density) return;
        List<Job> again;
        lock (gate)
        {
            density = value;
            again = new List<Job>();
            foreach (var job in order)
                if (job.State == Painted && job.Density != value)
                {
                    Interlocked.Add(ref pendingBytes, -job.Image.Bytes);
                    Free(job.Image);
                    job.Image = null;
                    job.State = Queued;
                    again.Add(job);
                }
        }
        if (again.Count == 0) return;
        new Thread(() =>
        {
            foreach (var job in again)
                if (!stopping && Interlocked.CompareExchange(ref job.State, Painting, Queued) == Queued) Paint(job);
        }) { IsBackground = true, Name = "sprite repainter" }.Start();
    }

    private static void Free(Prepared p)
    {
        if (p.Chain == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(p.Chain);
        p.Chain = null;
    }

    /// <summary>Starts painting every sprite in the background, those the scene shows now first.</summary>
    public void StartPainting(World world, IEnumerable<Sprite> sprites)
    {
        var shown = new List<Sprite>();
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var root in world.Roots) CollectShown(root, shown, seen, activeOnly: true);
        firstScreen = shown.Count;
        // Sprites painted only when shown are still painted ahead where the scene already holds them
        // (a run's car, the garage's first car): painting them on the frame that shows them would stall it.
        foreach (var root in world.Roots) CollectShown(root, shown, seen, activeOnly: false);
        foreach (var s in sprites) if (!s.PaintWhenShown && seen.Add(s)) shown.Add(s);
        order = shown.ConvertAll(s => new Job(s)).ToArray();
        foreach (var j in order) jobs[j.Sprite] = j;
        int painters = Math.Clamp(Environment.ProcessorCount - 1, 1, MaxPainters);
        painting = painters;
        for (int i = 0; i < painters; i++)
            new Thread(PaintAhead) { IsBackground = true, Name = "sprite painter" }.Start();
    }

    private static void CollectShown(GameObject go, List<Sprite> into, HashSet<Sprite> seen, bool activeOnly)
    {
        if (activeOnly && !go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
        {
            var s = c switch
            {
                SpriteRenderer sr => sr.sprite,
                QuadRenderer q => q.material?.mainTexture,
                UIImage img => img.sprite,
                _ => null,
            };
            if (s != null && (activeOnly || s.PaintWhenShown) && seen.Add(s)) into.Add(s);
        }
        foreach (var child in go.transform.Children) CollectShown(child.gameObject, into, seen, activeOnly);
    }

    private void PaintAhead()
    {
        while (!stopping)
        {
            int i = Interlocked.Increment(ref nextJob);
            if (i >= order.Length) break;
            var job = order[i];
            WaitForUploads(i);
            if (Interlocked.CompareExchange(ref job.State, Painting, Queued) == Queued) Paint(job);
            HandBackGarbage();
        }
        if (Interlocked.Decrement(ref painting) != 0) return;
        StartupTimeline.Note("sprites painted");
        // Painting's scratch is garbage now; left for later it would sit under the first frame's
        // and the uploads' memory and make start-up's peak.
        StartupMemory.Release();
    }

    // Painting the sprites makes some 100 MB of short-lived canvases. Between its own collections
    // the collector keeps the room they took, on top of every texture; compacting now and then
    // while painting keeps start-up's peak near what the game keeps. Not before the first frame,
    // which is in a hurry and holds few textures yet.
    // Every 6 MB rather than 12: the highest point of the painting, which is the busiest scene's
    // highest point too, came 2 to 4 MB lower; the collections fall in the menu's first half second.
    private const long CollectEveryBytes = 6L << 20;
    private long collectedAt = GC.GetTotalAllocatedBytes();

    private void HandBackGarbage()
    {
        if (!drawing) return;
        long at = Interlocked.Read(ref collectedAt), now = GC.GetTotalAllocatedBytes();
        if (now - at < CollectEveryBytes || Interlocked.CompareExchange(ref collectedAt, now, at) != at) return;
        // The native heap too: every uploaded sprite's pixels were freed there.
        StartupMemory.Release();
    }

    // Only the first screen's sprites are painted before the first frame: the rest would pile their
    // scratch onto the window's opening, with no collection before the first frame to take it back.
    private void WaitForUploads(int job)
    {
        // The first screen's painting garbage goes before the first frame adds its textures on top.
        if (!drawing && job >= firstScreen && Interlocked.Exchange(ref firstScreenReleased, 1) == 0) StartupMemory.Release();
        lock (gate)
            while (!stopping && (drawing ? Interlocked.Read(ref pendingBytes) > MaxPendingBytes : job >= firstScreen))
                Monitor.Wait(gate, 50);
    }

    private void Paint(Job job)
    {
        try
        {
            // The density can be learnt while a sprite is painted (the window opens meanwhile): then again.
            do
            {
                if (job.Image != null) Free(job.Image);
                job.Density = density;
                job.Image = Prepare(job.Sprite, job.Density);
            } while (job.Density != density);
            Interlocked.Add(ref pendingBytes, job.Image.Bytes);
        }
        catch (Exception ex) { job.Error = ex; }
        lock (gate)
        {
            job.State = Painted;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The painted pixels of a sprite (painting it here if no worker has got to it yet), or null.</summary>
    private Prepared TakePainted(Sprite sprite)
    {
        if (!jobs.TryGetValue(sprite, out var job) || Volatile.Read(ref job.State) == Taken)
        {
            try { return Prepare(sprite, density); }
            catch (Exception ex) { Log.Error($"painting {sprite.Path}: {ex.Message}"); return null; }
        }
        if (Interlocked.CompareExchange(ref job.State, Painting, Queued) == Queued) Paint(job);
        else lock (gate) while (job.State == Painting) Monitor.Wait(gate);
        var result = job.Image;
        if (job.Error != null) Log.Error($"painting {sprite.Path}: {job.Error.Message}");
        job.Image = null;
        job.State = Taken;
        if (result != null)
        {
            Interlocked.Add(ref pendingBytes, -result.Bytes);
            lock (gate) Monitor.PulseAll(gate);
        }
        return result;
    }

    public SpriteTexture Get(Sprite sprite)
    {
        if (sprite.BackendHandle is SpriteTexture have && ReferenceEquals(have.Owner, this)) return have;
        var img = TakePainted(sprite);
        Texture2D tex = default;
        if (img != null)
        {
            var image = new Image { Data = img.Chain, Width = img.Width, Height = img.Height, Mipmaps = img.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
            System.Runtime.InteropServices.NativeMemory.Free(img.Chain);
            img.Chain = null;
        }
        if (tex.Id != 0)
        {
            Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        var st = new SpriteTexture(tex, this);
        sprite.BackendHandle = st;
        uploaded.Add((sprite, st));
        return st;
    }

    /// <summary>True once every sprite painted ahead is on the device.</summary>
    public bool AllUploaded => uploadCursor >= order.Length;

    /// <summary>Uploads sprites the painters have finished, for up to a couple of milliseconds.</summary>
    public void UploadPainted()
    {
        if (!drawing)
        {
            drawing = true;
            lock (gate) Monitor.PulseAll(gate);
        }
        if (uploadCursor >= order.Length) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = uploadCursor; i < order.Length; i++)
        {
            var job = order[i];
            int state = Volatile.Read(ref job.State);
            if (state == Painted) Get(job.Sprite);
            else if (state != Taken) continue; // still painting: look again next frame
            if (i == uploadCursor && ++uploadCursor == order.Length) StartupTimeline.Note("sprites uploaded");
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > UploadBudgetMs) return;
        }
    }

    /// <summary>The sprite's texture set to tile (the scrolling road).</summary>
    public SpriteTexture GetRepeating(Sprite sprite)
    {
        var st = Get(sprite);
        if (!st.Repeat && st.Texture.Id != 0) { Raylib.SetTextureWrap(st.Texture, TextureWrap.Repeat); st.Repeat = true; }
        return st;
    }

    public void Dispose()
    {
        stopping = true;
        lock (gate)
            foreach (var job in order)
                if (job.State == Painted && job.Image is Prepared p && p.Chain != null)
                {
                    System.Runtime.InteropServices.NativeMemory.Free(p.Chain);
                    p.Chain = null;
                }
        foreach (var (sprite, st) in uploaded)
        {
            if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
            if (ReferenceEquals(sprite.BackendHandle, st)) sprite.BackendHandle = null;
        }
        uploaded.Clear();
    }
}
