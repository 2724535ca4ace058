/*
 * Runs a real Raylib window frame by frame and judges the result by saving the canvas as a PNG and
 * loading it back. The window tests ask WindowScene to skip without a display, open a window, wrap
 * it in an EngineHost (behind a ReplayBackend when input is scripted) and call RunFrame by hand.
 * The last test starts App.dll as a child process instead and checks its exit code, output and
 * files. Screen state and the engine's host state are static, so the fixture resets them around a
 * test, while a temporary folder holds images, settings and replay scripts.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace App.Tests;

/// <summary>
/// The real window, driven by a replay and read back through screenshots. These need an X display (CI starts
/// Xvfb; locally use xvfb-run) and are skipped, saying so, without one.
/// </summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Xunit builds a new instance for each test case, so the rows of a theory do not share a
    /// folder or a remembered window state.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindle-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests()
    {
        Directory.CreateDirectory(_dir);
        EngineHost.ResetAll();
    }

    public void Dispose()
    {
        EngineHost.ResetAll();
        // Screen.FullScreen is static and the settings test turns it on, so it is put back before
        // another test opens a window.
        Screen.FullScreen = false;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Turns its square green when the pointer goes down on it.</summary>
    private sealed class PressTarget : Behaviour
    {
        public UITexture Square = null!;
        /// <summary>
        /// A count rather than a flag, so that one tap reported on two frames would be noticed.
        /// </summary>
        public int Presses;

        protected override void Update()
        {
            if (!Input.PointerDown) return;
            // No camera: world units are canvas pixels around the canvas centre.
            var world = new Vector3(Input.PointerPosition.X - Screen.Width / 2f, Input.PointerPosition.Y - Screen.Height / 2f, 0);
            // The tap given as (180, 320) from the top has to arrive as PointerPosition (180,
            // 960), Y counting upward, to give the world point (-180, 320) at the square's centre.
            // An unflipped Y would give -320 and miss.
            if (!Square.ContainsWorldPoint(world)) return;
            Presses++;
            Square.Color = new Color(0f, 1f, 0f);
        }
    }

    private static Color32 Pixel(Texture2D image, int x, int yFromTop) => image.GetPixel(x, yFromTop);

    [SkippableFact]
    public void A_replayed_tap_reaches_the_game_and_the_screenshot_shows_the_result_the_right_way_up()
    {
        WindowScene.SkipWithoutDisplay();
        // Half size: every window pixel is two canvas pixels, so the mapping of the pointer is exercised too.
        using var window = WindowScene.Open(new RaylibWindowOptions { Width = 360, Height = 640 });
        // These are canvas pixels. Read as window pixels, (180, 320) would be the middle of the
        // 360x640 window, canvas (360, 640), which lies outside the square.
        var replay = InputReplay.Parse("3 tap 180 320")!; // the centre of the square, top-left coordinates
        using var host = new EngineHost(new ReplayBackend(window, replay));

        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var squareObject = new SceneObject("square", panel.Transform);
        // In a 720x1280 canvas this is 360 - 180 = 180 from the left and 640 - 320 = 320 from the
        // top, so the 200-pixel square covers columns 80 to 279 and rows 220 to 419.
        squareObject.Transform.LocalPosition = new Vector3(-180, 320, 0); // upper-left quarter of the canvas
        var square = squareObject.AddComponent<UITexture>();
        square.MainTexture = Texture2D.WhiteTexture;
        square.Width = square.Height = 200;
        square.Color = new Color(1f, 0f, 0f);
        var target = new SceneObject("target").AddComponent<PressTarget>();
        target.Square = square;

        for (int i = 0; i < 6; i++) host.RunFrame(1f / 60f);
        Assert.Equal(1, target.Presses);

        var path = Path.Combine(_dir, "tap.png");
        Assert.True(host.Backend.SaveCanvasPng(path));
        var image = ImageCodec.Load(path)!;
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.True(ScreenshotCheck.Check(image).Ok);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(image, 180, 320));  // the pressed square
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 180, 960));   // below it: a flipped picture fails here
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 540, 320));   // beside it: a mirrored one fails here
        // Rows 422 and 416 lie on either side of the square's bottom edge, so a wrong scale or
        // offset of more than a few pixels fails even when the centre is right.
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 180, 419 + 3));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(image, 180, 419 - 3));
    }

    /// <summary>
    /// The width stays 720 and the height follows 720 * wh / ww within the limits: 720x1440 gives
    /// 1440, 400x900 gives 1620 and is cut to 1560, 800x600 gives 540 and is raised to 1280.
    /// </summary>
    [SkippableTheory]
    // window size → canvas height: the canvas takes the window's shape between 1280 and 1560
    [InlineData(360, 640, 1280)]
    [InlineData(720, 1440, 1440)]
    [InlineData(400, 900, 1560)]
    [InlineData(800, 600, 1280)]
    public void The_canvas_takes_the_window_shape_and_is_letterboxed_into_it(int ww, int wh, int canvasHeight)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(new RaylibWindowOptions { Width = ww, Height = wh });
        using var host = new EngineHost(window);
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);

        Assert.Equal((ww, wh), (RL.GetScreenWidth(), RL.GetScreenHeight()));
        Assert.Equal(canvasHeight, window.CanvasHeight);
        Assert.Equal(canvasHeight, Screen.Height);
        Assert.Equal(Letterbox.Fit(ww, wh, 720, canvasHeight), window.Letterbox);

        var path = Path.Combine(_dir, $"shape-{ww}x{wh}.png");
        Assert.True(window.SaveCanvasPng(path));
        var image = ImageCodec.Load(path)!;
        // The picture has the size of the canvas, not of the window: the 800x600 window still
        // writes 720x1280.
        Assert.Equal((720, canvasHeight), (image.Width, image.Height));
    }

    [SkippableFact]
    public void The_window_size_and_full_screen_state_are_remembered_for_the_next_run()
    {
        WindowScene.SkipWithoutDisplay();
        var settings = Path.Combine(_dir, WindowSettings.FileName);
        using (var window = WindowScene.Open(new RaylibWindowOptions { SettingsPath = settings }))
        {
            using var host = new EngineHost(window);
            host.RunFrame(1f / 60f);
            RL.SetWindowSize(500, 1000);
            // A resize reaches the window some frames after the request, so frames are run until
            // it shows, at most 30. The frame after the loop lets the canvas follow: 720 * 1000 /
            // 500 = 1440.
            for (int i = 0; i < 30 && RL.GetScreenWidth() != 500; i++) host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            Assert.Equal(1440, window.CanvasHeight);
        }
        // Read only after the block has disposed the host and then the window, so the state must
        // be on disk by the time the window has closed.
        Assert.Equal(new WindowState(500, 1000, false), WindowSettings.Load(settings));

        using (var window = WindowScene.Open(new RaylibWindowOptions { SettingsPath = settings }))
        {
            // Checked before a frame has run: the remembered size applies from opening, not
            // through a later resize.
            Assert.Equal((500, 1000), (RL.GetScreenWidth(), RL.GetScreenHeight()));
            using var host = new EngineHost(window);
            Screen.FullScreen = true;
            for (int i = 0; i < 10; i++) host.RunFrame(1f / 60f);
            int monitor = RL.GetCurrentMonitor();
            var full = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            Assert.Equal(full, (RL.GetScreenWidth(), RL.GetScreenHeight()));
            // The monitor differs between machines, so the expected letterbox is computed from its
            // size instead of being written down.
            Assert.Equal(Letterbox.Fit(full.Item1, full.Item2, 720, window.CanvasHeight), window.Letterbox);
        }
        // The windowed size is kept for the way back from full screen.
        Assert.Equal(new WindowState(500, 1000, true), WindowSettings.Load(settings));

        // An explicit size is a one-off: it opens windowed and leaves the remembered state alone.
        using (var window = WindowScene.Open(new RaylibWindowOptions { SettingsPath = settings, Width = 360, Height = 640 }))
        {
            using var host = new EngineHost(window);
            for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
            // The settings file says full screen at this point, so a false here shows that the
            // explicit size won over it.
            Assert.False(Screen.FullScreen);
        }
        Assert.Equal(new WindowState(500, 1000, true), WindowSettings.Load(settings));
    }

    [SkippableFact]
    public void The_app_runs_a_replay_writes_its_screenshot_and_reports_its_cold_start()
    {
        WindowScene.SkipWithoutDisplay();
        var replay = Path.Combine(_dir, "clicks.txt");
        File.WriteAllText(replay, "# tap the middle, then press back\n5 tap 360 640\n10 back\n");
        var shot = Path.Combine(_dir, "app.png");
        // The app is looked for beside the test assembly, so the build has to place App.dll in the
        // tests' output folder.
        var app = Path.Combine(AppContext.BaseDirectory, "App.dll");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { app, "--window", "540x960", "--frames", "20", "--screenshot", shot, "--input", replay, "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the app runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe that nobody reads is full.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not finish its 20 frames");
        string log = stderr.Result + stdout.Result;

        Assert.True(process.ExitCode == 0, log);
        Assert.Contains("replaying 3 input events", log);
        Assert.Contains("cold start: first frame drawn", log);
        var image = ImageCodec.Load(shot);
        Assert.NotNull(image);
        // 540x960 has the same 9:16 shape as 720x1280, hence the smallest canvas height.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.False(File.Exists(Path.Combine(_dir, WindowSettings.FileName)), "a run with --window must not overwrite the remembered size");
    }
}
