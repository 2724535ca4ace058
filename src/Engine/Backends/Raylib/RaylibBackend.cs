using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends;

/// <summary>How the window opens; the command line fills this in.</summary>
public sealed class RaylibWindowOptions
{
    /// <summary>An explicit window size (--window WxH); otherwise the remembered one or a monitor-fitted default.</summary>
    public int? Width, Height;
    /// <summary>Full screen or not; null takes the remembered state (an explicit size means windowed).</summary>
    public bool? FullScreen;
    /// <summary>Where the window size and full-screen state are remembered between runs; null keeps nothing.</summary>
    public string? SettingsPath;
}

/// <summary>
/// The desktop window: the canvas is drawn into an off-screen texture 720 wide and as tall as the window's
/// shape allows (1280..1560), then shown letterboxed in the window at any size. Mouse, keys, text, focus and
/// the clipboard come from the same window.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private static readonly Raylib_cs.Color BarColor = new(18, 17, 22, 255);

    private RenderTexture2D _canvas;
    private int _canvasHeight;
    private Letterbox _box;
    private bool _focused = true;
    private int _targetFps = -1;
    private bool _fullScreen;
    private int _settleFrames;
    private bool _canvasMipmapped;
    private bool _drewFrame;
    private readonly GpuTextures _textures = new();
    private readonly string? _settingsPath;
    private readonly (int W, int H) _openedSize;
    private readonly bool _openedFullScreen;
    private (int W, int H) _windowedSize;
    private bool _disposed;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int CanvasWidth => Screen.ReferenceWidth;
    public int CanvasHeight => _canvasHeight;
    public bool CloseRequested { get; private set; }
    /// <summary>The current placement of the canvas in the window.</summary>
    public Letterbox Letterbox => _box;
    public int UploadedTextureCount => _textures.Count;

    private RaylibBackend(RaylibWindowOptions options, (int W, int H) size, bool openedFullScreen)
    {
        _settingsPath = options.SettingsPath;
        _openedSize = _windowedSize = size;
        _openedFullScreen = openedFullScreen;
        _canvasHeight = Screen.CanvasHeightFor(size.W, size.H);
        _canvas = LoadCanvas(_canvasHeight);
        _box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), CanvasWidth, _canvasHeight);
        _focused = RL.IsWindowFocused();
        Clipboard.Getter = static () => RL.GetClipboardText_() ?? "";
        Clipboard.Setter = static text => RL.SetClipboardText(text);
    }

    /// <summary>
    /// Why no window can open here (on Linux: no display, one that does not answer, no OpenGL), or null
    /// when one can. Checked before raylib starts, which does not survive a platform that fails to start.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return DisplayProbe.Check(display);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "only a Wayland display is available and this build draws through X11; start XWayland or set DISPLAY";
        return "no display found (DISPLAY is not set)";
    }

    /// <summary>Opens the window, or returns null with a log line saying why it could not.</summary>
    public static RaylibBackend? Open(RaylibWindowOptions options)
    {
        var problem = DisplayProblem();
        if (problem != null)
        {
            Log.Error($"{problem}. Run on a desktop, under a virtual display (xvfb-run -a dotnet run --project src/App), or with --headless.");
            return null;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its real size: the monitor can only be asked once GLFW is up.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, Application.ProductName);
        if (!RL.IsWindowReady())
        {
            Log.Error("the window could not be opened (no usable OpenGL 3.3 context or display; see the lines above)");
            return null;
        }

        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        var saved = options.SettingsPath != null ? WindowSettings.Load(options.SettingsPath) : null;
        (int W, int H) size;
        if (options.Width is int w && options.Height is int h) size = (w, h);
        else if (saved is { } s) size = (s.Width, s.Height);
        else size = WindowSettings.DefaultFor(mw, mh);
        // An explicit size asks for a window of that size, so it also asks for no full screen.
        bool fullScreen = options.FullScreen ?? (options.Width == null && saved is { FullScreen: true });

        RL.SetWindowSize(size.W, size.H);
        if (mw > 0 && mh > 0)
        {
            var origin = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)origin.X + Math.Max(0, (mw - size.W) / 2), (int)origin.Y + Math.Max(0, (mh - size.H) / 2));
        }
        RL.SetWindowMinSize(180, 320);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Log.Info($"window {size.W}x{size.H}{(fullScreen ? " (full screen)" : "")} on a {mw}x{mh} monitor, " +
                 $"canvas {Screen.ReferenceWidth}x{Screen.CanvasHeightFor(size.W, size.H)}");
        var backend = new RaylibBackend(options, size, fullScreen);
        Screen.FullScreen = fullScreen; // the first poll switches it on
        return backend;
    }

    private static RenderTexture2D LoadCanvas(int height)
    {
        var rt = RL.LoadRenderTexture(Screen.ReferenceWidth, height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    public void PollEvents(IFrameEvents events)
    {
        // raylib polls the platform at the end of each drawn frame; this reads what it saw.
        if (RL.WindowShouldClose()) CloseRequested = true;

        if (Application.TargetFrameRate != _targetFps)
        {
            _targetFps = Application.TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, _targetFps));
        }

        bool toggle = RaylibInput.FullScreenToggled;
        if (toggle) Screen.FullScreen = !Screen.FullScreen;
        if (Screen.FullScreen != _fullScreen) SetFullScreen(Screen.FullScreen);

        int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        // Right after a switch the window may still report its other size for a frame or two.
        if (_settleFrames > 0) _settleFrames--;
        else if (!_fullScreen && !RL.IsWindowMinimized() && !RL.IsWindowMaximized() && ww > 0 && wh > 0) _windowedSize = (ww, wh);
        if (ww > 0 && wh > 0)
        {
            int h = Screen.CanvasHeightFor(ww, wh);
            if (h != _canvasHeight)
            {
                RL.UnloadRenderTexture(_canvas);
                _canvas = LoadCanvas(h);
                _canvasHeight = h;
                _canvasMipmapped = false;
            }
            _box = Letterbox.Fit(ww, wh, CanvasWidth, _canvasHeight);
        }

        RaylibInput.Feed(_box, suppressEnter: toggle && RaylibInput.AltHeld);

        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.FocusChanged(focused);
        }
    }

    private void SetFullScreen(bool on)
    {
        _fullScreen = on;
        _settleFrames = 3;
        // Borderless windowed: no mode switch, and raylib puts the old size and place back on the way out.
        RL.ToggleBorderlessWindowed();
    }

    public void Render(DrawList list)
    {
        RL.BeginTextureMode(_canvas);
        RL.ClearBackground(ToNative(list.ClearColor.ToColor32()));
        DrawBatches(list);
        RL.EndTextureMode();
        PrepareForScale();

        RL.BeginDrawing();
        RL.ClearBackground(BarColor);
        var (x, y, w, h) = _box.Destination;
        // The texture holds the canvas bottom row first (GL's way), so it is read with a negative height.
        RL.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, CanvasWidth, -_canvasHeight), new Rectangle(x, y, w, h),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndDrawing();

        _textures.EndFrame();
        _drewFrame = true;
    }

    /// <summary>
    /// A window smaller than the canvas shrinks it; plain bilinear sampling then skips texels and small text
    /// shimmers, so a shrunk canvas gets mipmaps (one GPU call a frame) and is sampled between them.
    /// </summary>
    private void PrepareForScale()
    {
        bool shrink = _box.Scale < 0.99f;
        if (shrink)
        {
            fixed (Raylib_cs.Texture2D* t = &_canvas.Texture) RL.GenTextureMipmaps(t);
        }
        if (shrink == _canvasMipmapped) return;
        _canvasMipmapped = shrink;
        RL.SetTextureFilter(_canvas.Texture, shrink ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private void DrawBatches(DrawList list)
    {
        var batches = list.Batches;
        if (batches.Length == 0) return;
        var vertices = list.Vertices;

        // Mirrored widgets flip the winding, so nothing is culled; alpha is accumulated so that the canvas
        // stays opaque where it was cleared opaque (plain alpha blending would thin it out).
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        // Texture mode draws with y down from the top; the draw list has y up from the bottom.
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, _canvasHeight, 0);
        Rlgl.Scalef(1, -1, 1);

        var scissor = RectInt.None;
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[b];
            if (batch.Scissor != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                scissor = batch.Scissor;
                if (scissor.IsNone) Rlgl.DisableScissorTest();
                else
                {
                    // The canvas texture's rows run bottom-up, the same way as the draw list's rectangles.
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(scissor.X, scissor.Y, Math.Max(0, scissor.Width), Math.Max(0, scissor.Height));
                }
            }

            uint textureId = _textures.Get(batch.Texture);
            if (textureId == 0) continue; // the GPU refused it (logged once): an empty widget, not a white block
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            int end = batch.FirstVertex + batch.VertexCount;
            for (int i = batch.FirstVertex; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.PopMatrix();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color ToNative(Color32 c) => new(c.R, c.G, c.B, c.A);

    public bool SaveCanvasPng(string path)
    {
        if (!_drewFrame)
        {
            Log.Error($"no frame has been drawn yet; nothing to write to {path}");
            return false;
        }
        var img = RL.LoadImageFromTexture(_canvas.Texture);
        if (img.Data == null)
        {
            Log.Error($"the canvas could not be read back for {path}");
            return false;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFlipVertical(&img); // GL rows run bottom-up, PNG rows top-down
            var pixels = new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height);
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(pixels, img.Width, img.Height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the canvas could not be written to {path}: {e.Message}");
            return false;
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Only a change the player made is written, so a run with --window leaves the remembered state alone.
        if (_settingsPath != null && (_windowedSize != _openedSize || _fullScreen != _openedFullScreen))
            WindowSettings.Save(_settingsPath, new WindowState(_windowedSize.W, _windowedSize.H, _fullScreen));
        Clipboard.Getter = null;
        Clipboard.Setter = null;
        _textures.Dispose();
        RL.UnloadRenderTexture(_canvas);
        RL.CloseWindow();
    }
}
