using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>What the game tells its window: size, title, fonts and the shapes its play area may take.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; init; } = 480;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    /// <summary>Heavy face (titles, numbers).</summary>
    public string HeavyFontPath { get; init; }
    /// <summary>Bold face (body text).</summary>
    public string BoldFontPath { get; init; }
    /// <summary>Narrowest and widest width/height of the play area; the window letterboxes the rest.</summary>
    public float TallestAspect { get; init; } = 9f / 16f;
    public float WidestAspect { get; init; } = 9f / 16f;
    /// <summary>Set false to keep the audio device closed (silent, as on a machine without sound).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>File that remembers the window's place, size and fullscreen state; null remembers nothing.</summary>
    public string PlacementPath { get; init; }
    /// <summary>Open where the placement file says (false when the size was asked for on the command line).</summary>
    public bool RestorePlacement { get; init; } = true;
    /// <summary>Paints the window's icon (called on a worker while the window opens); null keeps the system's.</summary>
    public Func<PixelImage> Icon { get; init; }
    /// <summary>Window pixels per logical pixel; null takes the monitor's content scale (a high-DPI screen's 1.5 or 2).</summary>
    public float? Scale { get; init; }
}

/// <summary>
/// The desktop window: a resizable window with the portrait game area letterboxed inside,
/// mouse and keyboard input, drawing of the world and the canvases, sound and screenshots.
/// This is the only code that talks to raylib.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    private static readonly RColor BarTop = new(22, 25, 38, 255), BarBottom = new(10, 11, 18, 255);

    private readonly RaylibBackendOptions options;
    private readonly Stopwatch drawWatch = new();
    private readonly List<string> pendingShots = new();
    private readonly System.Text.StringBuilder typed = new();
    private TextureCache textures;
    private TextDrawer text;
    private BoxPainter boxes;
    private WorldPass worldPass;
    private UiPass uiPass;
    private RaylibAudioDevice audio;
    private World world;
    private bool open, background, settled, painting;
    private int fps = -1;
    private (int x, int y, int w, int h) area;

    // Every box and every shader switch flushes the batch. With a single vertex buffer each flush
    // rewrites the buffer the previous flush's draws still read, so the software rasteriser has to
    // finish them first; a ring of buffers lets the flushes of a frame go out without that wait.
    // A frame flushes a few dozen times, mostly with a handful of quads each, so the buffers can be
    // small: every quad of room costs its memory twice over (ours and the driver's copy) in every
    // buffer. A flush with more quads than one buffer holds simply moves on to the next.
    private const int BatchBuffers = 32, BatchQuads = 256;
    private RenderBatch* batch;

    public RaylibBackend(RaylibBackendOptions options)
    {
        this.options = options;
        // Before any worker (painters, glyph rasterisers, the built-in server) allocates.
        StartupMemory.ShareOneArena();
        textures = new TextureCache();
    }

    public bool IsHeadless => false;

    private readonly TaskCompletionSource<bool> soundOpened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource startupSettled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Task StartupSettled => startupSettled.Task;

    /// <summary>The letterboxed game area in window pixels.</summary>
    public (int x, int y, int width, int height) GameArea => area;

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int LastWorldDrawCount => worldPass?.LastDrawn ?? 0;

    /// <summary>Opens the window and uploads the fonts; the scene is being built meanwhile, so nothing here touches the world.</summary>
    public void OpenAhead()
    {
        if (open) return;
        // Glyphs are made on worker threads while the window opens; only their upload waits for it.
        string heavyPath = options.HeavyFontPath;
        var heavy = new FontFace(heavyPath);
        PixelImage icon = null;
        Thread iconPainter = null;
        if (options.Icon != null)
        {
            iconPainter = new Thread(() => { try { icon = options.Icon(); } catch (Exception ex) { Log.Error("cannot paint the window icon: " + ex.Message); } })
                { IsBackground = true, Name = "icon painter" };
            iconPainter.Start();
        }
        StartupTimeline.Note("window opening");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: sprites are filtered textures with soft edges of their own, boxes and
        // text are smoothed by their shader and atlas, so samples would change only a few edge
        // pixels while the multisampled frame costs a full extra frame per sample and slows launch.
        // macOS sizes windows in points: without the high-DPI flag a Retina screen gets a framebuffer
        // of one pixel per point, and the game would be drawn at 1x and stretched by the system.
        var flags = ConfigFlags.ResizableWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title ?? "");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available?)");
        open = true;
        StartupTimeline.Note("window open");
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyScale();
        // A small picture, done long before the window is.
        iconPainter?.Join();
        if (icon != null) SetIcon(icon);
        RestoreWindow();
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);

        if (!CanvasShader.Load(TextDrawer.Ring8, TextDrawer.Ring16)) Log.Write("no shaders: text outlines are drawn a pass per ring direction");
        text = new TextDrawer(heavy, heavyPath, options.BoldFontPath);
        StartupTimeline.Note("fonts uploaded");
        boxes = new BoxPainter();
        worldPass = new WorldPass(textures, text);
        uiPass = new UiPass(textures, text, boxes);
    }

    /// <summary>The icon the window manager shows for the window (title bar, task switcher); macOS takes the app bundle's instead.</summary>
    private static void SetIcon(PixelImage icon)
    {
        fixed (uint* pixels = icon.Pixels)
        {
            // Raylib copies the pixels into the window system's icon before it returns.
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Sprites are painted on worker threads from the moment the scene is whole, the first screen's first.</summary>
    public void SceneBuilt(World world)
    {
        if (painting) return;
        painting = true;
        textures.StartPainting(world, Resources.AllSprites);
    }

    public void Open(World world)
    {
        this.world = world;
        Application.isHeadless = false;
        // Opened without a head start: paint first, so the painters work while the window opens.
        SceneBuilt(world);
        // The music is long to synthesise, so a worker makes it, once a sound device has opened
        // (without one nothing ever plays and its samples would be megabytes held for nothing) and
        // once start-up has settled (every sprite up and start-up's scratch handed back), so its own
        // scratch never stacks on top of start-up's. Loops wait for it and then join in at their place.
        var clips = Resources.AllClips.ToArray();
        Task.WhenAll(soundOpened.Task, startupSettled.Task).ContinueWith(both =>
        {
            if (!soundOpened.Task.Result) return;
            foreach (var clip in clips)
            {
                _ = clip.Samples;
                // A loop's scratch is several times the samples it leaves: collected before the next
                // clip starts, the young generation is reused instead of growing clip after clip.
                if (clip.Length > 5f) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
            // What is left of the scratch goes back to the system once.
            StartupMemory.Release();
        }, TaskScheduler.Default);
        OpenAhead();
        ApplyFrameCap();
        StartOpeningSound();

        world.UI.Clipboard = new SystemClipboard();
        world.ScreenshotHandler = path =>
        {
            if (string.IsNullOrEmpty(path) || !open) return false;
            pendingShots.Add(path);
            return true;
        };
        UpdateArea();
    }

    // ---- sound: the device opens on a worker while the first frames are drawn ----

    private const int SoundOpening = 0, SoundReady = 1, SoundMissing = 2;
    private volatile int soundState;
    private Thread soundOpener;

    /// <summary>
    /// Opening the sound device loads the sound library and reaches the sound server: tens of
    /// milliseconds the first frame need not wait for, as it plays nothing. The frame thread makes
    /// no sound call until the opener is done; loops started meanwhile join in at their place.
    /// </summary>
    private void StartOpeningSound()
    {
        if (!options.Audio)
        {
            soundOpened.TrySetResult(false);
            return;
        }
        soundOpener = new Thread(() =>
        {
            bool ready = false;
            try
            {
                QuietAudio.Install();
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception ex) { Log.Error("cannot open the sound device: " + ex.Message); }
            soundState = ready ? SoundReady : SoundMissing;
        }) { IsBackground = true, Name = "sound device" };
        soundOpener.Start();
    }

    private void TakeSound(World world)
    {
        soundOpener = null;
        if (soundState == SoundReady) world.Audio.Device = audio = new RaylibAudioDevice();
        soundOpened.TrySetResult(audio != null);
    }

    private void ApplyFrameCap()
    {
        world.MakeCurrent();
        int target = Time.targetFrameRate;
        if (target == fps) return;
        fps = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    private WindowFrame frame = new(1, 1, 1, 1);

    /// <summary>The window's size in its units and its framebuffer's in pixels, this frame.</summary>
    private static WindowFrame ReadFrame() =>
        new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The game is laid out and drawn in the framebuffer's pixels (twice the window's points on a Retina Mac).</summary>
    private void UpdateArea()
    {
        frame = ReadFrame();
        area = frame.Area(options.TallestAspect, options.WidestAspect);
        world.SetScreenSize(area.w, area.h);
    }

    // ---- scale: sizes are kept in logical pixels, the window is as many real pixels as the screen's density asks ----

    private float uiScale = 1f;

    /// <summary>Window pixels per logical pixel (the forced scale, else the monitor's content scale).</summary>
    public float Scale => uiScale;

    private void ApplyScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        // macOS sizes windows in points and scales them itself: growing the window there would double it twice.
        if (OperatingSystem.IsMacOS()) dpi = Vector2.One;
        uiScale = Geometry.UiScale(options.Scale, dpi.X, dpi.Y);
        // Sprites painted from now on (and those painted before, again) are sharp at the real density.
        frame = ReadFrame();
        textures.SetDensity(frame.ArtDensity(uiScale));
        Raylib.SetWindowMinSize(Scaled(180), Scaled(240));
        if (uiScale == 1f) return;
        // Opened at the logical size, so it grows to the same look on this screen; the canvases and the
        // text follow the window's real pixels, so they are drawn at the screen's density.
        Raylib.SetWindowSize(Scaled(Math.Max(64, options.Width)), Scaled(Math.Max(64, options.Height)));
        StartupTimeline.Note("window scaled");
    }

    private int Scaled(int logical) => Math.Max(1, (int)MathF.Round(logical * uiScale));
    private int Logical(int real) => Math.Max(1, (int)MathF.Round(real / uiScale));

    // ---- the window's place and fullscreen ----

    private WindowPlacement windowed; // the last place and size while not fullscreen
    private bool fullscreen;

    private void RestoreWindow()
    {
        // The file keeps the size in logical pixels (one written before sizes were scaled was at scale 1).
        var logical = options.RestorePlacement ? WindowPlacement.Load(options.PlacementPath) : null;
        var saved = logical == null ? null : logical with { Width = Scaled(logical.Width), Height = Scaled(logical.Height) };
        if (saved != null && saved.IsOnScreen(Screens()))
        {
            Raylib.SetWindowSize(saved.Width, saved.Height);
            Raylib.SetWindowPosition(saved.X, saved.Y);
            windowed = saved with { Fullscreen = false };
            if (saved.Fullscreen) ToggleFullscreen();
        }
        else if (saved != null) Log.Write("saved window place is off every screen; using the default");
        NoteWindowed();
    }

    private static List<PixelRect> Screens()
    {
        var list = new List<PixelRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new PixelRect(p.X, p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private void NoteWindowed()
    {
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Asked every frame: a new record only when the window really moved or changed size.
        if (windowed is { Fullscreen: false } was && was.X == x && was.Y == y && was.Width == w && was.Height == h) return;
        windowed = new WindowPlacement(x, y, w, h, false);
    }

    /// <summary>Borderless fullscreen on and off (F11, Alt+Enter).</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen) NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        SavePlacement();
    }

    private void SavePlacement()
    {
        if (windowed == null || options.PlacementPath == null) return;
        (windowed with { Width = Logical(windowed.Width), Height = Logical(windowed.Height), Fullscreen = fullscreen }).Save(options.PlacementPath, uiScale);
    }

    // ---- devices ----

    private static readonly KeyboardKey[] NotStartKeys =
    {
        KeyboardKey.Escape, KeyboardKey.P, KeyboardKey.F11, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
        KeyboardKey.LeftSuper, KeyboardKey.RightSuper, KeyboardKey.Tab,
    };
    private const int Pad = 0;

    private static readonly (GamepadButton button, PadButtons flag)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButtons.South), (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.RightFaceLeft, PadButtons.West), (GamepadButton.RightFaceUp, PadButtons.North),
        (GamepadButton.LeftFaceUp, PadButtons.Up), (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left), (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.MiddleRight, PadButtons.Start), (GamepadButton.MiddleLeft, PadButtons.Select),
    };

    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    private void ReadKeysAndPad(ref InputSample sample)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter))
        {
            ToggleFullscreen();
            enter = false; // Alt+Enter is the window's, not the game's
        }
        sample.Enter = enter;

        float steer = 0;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) steer -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) steer += 1;
        bool any = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (Array.IndexOf(NotStartKeys, k) < 0 && !(alt && (k == KeyboardKey.Enter || k == KeyboardKey.KpEnter))) any = true;

        var keys = KeyPress.None;
        if (Pressed(KeyboardKey.Up)) keys |= KeyPress.Up;
        if (Pressed(KeyboardKey.Down)) keys |= KeyPress.Down;
        if (Pressed(KeyboardKey.Left)) keys |= KeyPress.Left;
        if (Pressed(KeyboardKey.Right)) keys |= KeyPress.Right;
        if (Pressed(KeyboardKey.Tab)) keys |= KeyPress.Tab;
        if (Pressed(KeyboardKey.Home)) keys |= KeyPress.Home;
        if (Pressed(KeyboardKey.End)) keys |= KeyPress.End;
        if (Pressed(KeyboardKey.Delete)) keys |= KeyPress.Delete;
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) keys |= KeyPress.Space;
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.A)) keys |= KeyPress.SelectAll;
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.C)) keys |= KeyPress.Copy;
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) keys |= KeyPress.Paste;
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.X)) keys |= KeyPress.Cut;
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.M)) keys |= KeyPress.Mute;
        sample.Keys = keys;
        sample.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // The pad goes in raw: steering, firing and menus read it through the input state, as scripts feed it.
        if (Raylib.IsGamepadAvailable(Pad))
        {
            var held = PadButtons.None;
            foreach (var (button, flag) in PadMap)
                if (Raylib.IsGamepadButtonDown(Pad, button)) held |= flag;
            sample.Pad = new GamepadSample
            {
                Held = held,
                LeftX = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
                LeftY = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
            };
        }
        sample.Steer = Math.Clamp(steer, -1f, 1f);
        sample.FireDown = Raylib.IsKeyDown(KeyboardKey.Space);
        sample.PauseDown = Raylib.IsKeyDown(KeyboardKey.P);
        sample.BackDown = Raylib.IsKeyDown(KeyboardKey.Escape);
        sample.AnyKeyPressed = any;
    }

    public bool Poll(World world, out InputSample sample, out float realDelta)
    {
        this.world = world;
        sample = default;
        realDelta = fps > 0 ? 1f / fps : 1f / 60f;
        if (!open || Raylib.WindowShouldClose()) return false;
        if (soundOpener != null && soundState != SoundOpening) TakeSound(world);
        ApplyFrameCap();
        UpdateArea();
        NoteWindowed();

        bool bg = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (bg != background) { background = bg; world.SetBackground(bg); }

        var mouse = Raylib.GetMousePosition();
        sample.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.PointerPosition = frame.Pointer(new Vector2(mouse.X, mouse.Y), area);
        sample.Wheel = Raylib.GetMouseWheelMove();
        sample.Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        ReadKeysAndPad(ref sample);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) { sample.TypedText = typed.ToString(); typed.Clear(); }

        realDelta = Geometry.FrameTime(Raylib.GetFrameTime(), realDelta);
        return true;
    }

    public double Draw(World world)
    {
        if (!open) return 0;
        drawWatch.Restart();
        Raylib.BeginDrawing();
        // Everything below is in framebuffer pixels; the window's projection may be in its own units
        // (points on macOS), as wide as its M11 says.
        float k = frame.PixelsToProjection(2f / MathF.Abs(Rlgl.GetMatrixProjection().M11));
        if (k != 1f) { Rlgl.PushMatrix(); Rlgl.Scalef(k, k, 1f); }
        int sw = frame.RenderW, sh = frame.RenderH;
        var game = new PixelRect(area.x, area.y, area.w, area.h);
        if (area.w < sw || area.h < sh) Raylib.DrawRectangleGradientV(0, 0, sw, sh, BarTop, BarBottom);
        else Raylib.ClearBackground(RColor.Black);

        using (AllocTrace.Phase("draw: text cache", nameof(TextDrawer))) text.NextFrame();
        var cam = Camera.main;
        Scissor.Begin(area.x, area.y, area.w, area.h, sh);
        Raylib.DrawRectangle(area.x, area.y, area.w, area.h, cam != null ? WorldPass.ToRl(cam.backgroundColor.WithAlpha(1)) : RColor.Black);
        using (AllocTrace.Phase("draw: world", nameof(WorldPass)))
        {
            if (cam != null) worldPass.Draw(world, cam, game);
        }
        Scissor.End();
        using (AllocTrace.Phase("draw: canvases", nameof(UiPass)))
        {
            uiPass.Draw(world, game, sh);
            uiPass.EndClip();
        }
        CanvasShader.Off();
        Rlgl.DrawRenderBatchActive();
        if (k != 1f) Rlgl.PopMatrix();
        using (AllocTrace.Phase("draw: uploads", nameof(TextureCache))) textures.UploadPainted();
        if (!settled && textures.AllUploaded)
        {
            settled = true;
            StartupMemory.Release();
            StartupTimeline.Note("start-up memory released");
            startupSettled.TrySetResult();
        }
        double ms = drawWatch.Elapsed.TotalMilliseconds;

        if (pendingShots.Count > 0) TakeScreenshots();
        return ms;
    }

    private void TakeScreenshots()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The screen's pixels are the framebuffer's, and so is the game area.
            Raylib.ImageCrop(ref image, new Rectangle(area.x, area.y, area.w, area.h));
            foreach (var path in pendingShots)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!Raylib.ExportImage(image, path)) Log.Error($"screenshot not saved: {path}");
                }
                catch (Exception ex) { Log.Error($"screenshot {path}: {ex.Message}"); }
            }
        }
        finally
        {
            pendingShots.Clear();
            Raylib.UnloadImage(image);
        }
    }

    public void Present(World world)
    {
        if (open) Raylib.EndDrawing();
    }

    public void Dispose()
    {
        startupSettled.TrySetResult(); // whatever waits for it must not wait past the window
        soundOpened.TrySetResult(false);
        if (!open) return;
        SavePlacement();
        open = false;
        if (audio != null)
        {
            if (ReferenceEquals(world?.Audio.Device, audio)) world.Audio.Device = null;
            audio.Dispose();
            audio = null;
        }
        soundOpener?.Join(); // still opening: it is closed once it is open
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        textures?.Dispose();
        text?.Dispose();
        boxes?.Dispose();
        CanvasShader.Unload();
        if (world != null) world.ScreenshotHandler = null;
        if (batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            System.Runtime.InteropServices.NativeMemory.Free(batch);
            batch = null;
        }
        Raylib.CloseWindow();
    }
}

/// <summary>The desktop's clipboard, for copy and paste in text fields.</summary>
internal sealed class SystemClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
