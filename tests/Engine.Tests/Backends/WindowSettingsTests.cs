/*
 * Checks how the window's opening size is chosen, parsed from text, saved and loaded again. Each
 * test case works in a temporary directory of its own, made by the constructor and deleted by
 * Dispose, so the save and load tests use real files without meeting each other. Load answers null
 * both for a missing file and for an unusable one, and an unusable one must also leave a warning
 * in the log.
 */
using Engine.Backends;
using Xunit;

namespace Engine.Tests.Backends;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test instance a separate path, so cases may run side by side.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindle-window-" + Guid.NewGuid().ToString("N"));
    private string SettingsFile => Path.Combine(_dir, WindowSettings.FileName);

    public WindowSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // monitor → opening size: 85 % of its height in the 720:1280 shape, narrowed on a narrow monitor
    [InlineData(1920, 1080, 517, 918)]
    [InlineData(2560, 1440, 689, 1224)]
    [InlineData(3840, 2160, 1033, 1836)]
    [InlineData(400, 1080, 380, 675)]
    [InlineData(0, 0, 540, 960)]
    public void The_default_size_fits_the_monitor(int mw, int mh, int w, int h)
    {
        var size = WindowSettings.DefaultFor(mw, mh);
        // The expected widths round up and heights round down, so the window is never taller than
        // 720:1280. For 1080, 85 % is 918 and 918 × 720 / 1280 = 516.4, giving 517; on the
        // 400-wide monitor 380 × 1280 / 720 = 675.6 gives 675.
        Assert.Equal((w, h), size);
        // With no monitor size the fallback of 540 × 960 has nothing to fit into, so the checks
        // below would fail for it.
        if (mw > 0)
        {
            Assert.True(size.Height <= mh && size.Width <= mw);
            // This is what the rounding protects: a window even slightly too tall for its width
            // would ask for a canvas above the minimum height.
            Assert.Equal(Screen.MinHeight, Screen.CanvasHeightFor(size.Width, size.Height));
        }
    }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData(" 1080X1920 ", true, 1080, 1920)]
    [InlineData("540", false, 0, 0)]
    [InlineData("540x", false, 0, 0)]
    [InlineData("x960", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("100x960", false, 0, 0)]      // under the smallest window
    [InlineData("540x99999", false, 0, 0)]    // over the largest
    [InlineData("5e2x960", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void Sizes_parse_as_width_x_height(string? text, bool ok, int w, int h)
    {
        Assert.Equal(ok, WindowSettings.TryParseSize(text, out int width, out int height));
        // The out values are checked only on success; for rejected text the test promises nothing
        // about them.
        if (ok) Assert.Equal((w, h), (width, height));
    }

    [Theory]
    [InlineData(600, 1000, false)]
    [InlineData(1200, 800, true)]
    public void Saved_state_comes_back(int w, int h, bool fullScreen)
    {
        Assert.True(WindowSettings.Save(SettingsFile, new WindowState(w, h, fullScreen)));
        Assert.Equal(new WindowState(w, h, fullScreen), WindowSettings.Load(SettingsFile));
        // No temporary file may be left beside the settings after a successful save.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Fact]
    public void An_implausible_size_is_not_saved()
    {
        Assert.False(WindowSettings.Save(SettingsFile, new WindowState(10, 10, false)));
        Assert.False(File.Exists(SettingsFile));
    }

    /// <summary>
    /// The rows cover text that isn't JSON, a root that isn't an object, a missing height, a string
    /// where a number belongs, a width that is too small, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": 540}")]
    [InlineData("{\"width\": \"540\", \"height\": 960}")]
    [InlineData("{\"width\": 5, \"height\": 960}")]
    [InlineData("")]
    public void A_broken_file_means_the_default_size_and_says_so(string content)
    {
        File.WriteAllText(SettingsFile, content);
        var warnings = new List<string>();
        // Other levels are dropped, so reporting the problem as an error or as plain information
        // would fail the test.
        void Sink(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.AddSink(Sink);
        // The sink is removed even if Load throws or the assertion fails, because the log is
        // shared with other tests.
        try { Assert.Null(WindowSettings.Load(SettingsFile)); }
        finally { Log.RemoveSink(Sink); }
        Assert.Contains(warnings, m => m.Contains(SettingsFile) && m.Contains("default size"));
    }

    [Fact]
    public void No_file_is_no_saved_state()
    {
        Assert.Null(WindowSettings.Load(SettingsFile));
    }
}
