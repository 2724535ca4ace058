using System.Numerics;
using Engine.Backends;
using Xunit;

namespace Engine.Tests.Backends;

public class LetterboxTests
{
    [Theory]
    // window w, h, canvas w, h, scale, offset x, offset y
    [InlineData(720, 1280, 720, 1280, 1.0, 0.0, 0.0)]       // exact fit
    [InlineData(1080, 1920, 720, 1280, 1.5, 0.0, 0.0)]      // same shape, bigger
    [InlineData(360, 640, 720, 1280, 0.5, 0.0, 0.0)]        // same shape, smaller
    [InlineData(1920, 1080, 720, 1280, 0.84375, 656.25, 0.0)] // landscape monitor: bars left and right
    [InlineData(720, 2000, 720, 1560, 1.0, 0.0, 220.0)]     // taller than the tallest canvas: bars top and bottom
    [InlineData(1000, 1280, 720, 1280, 1.0, 140.0, 0.0)]
    public void Fits_the_canvas_with_its_shape_kept_and_centres_it(int ww, int wh, int cw, int ch, double scale, double ox, double oy)
    {
        var box = Letterbox.Fit(ww, wh, cw, ch);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        var (x, y, w, h) = box.Destination;
        Assert.True(w <= ww + 0.01f && h <= wh + 0.01f, "the canvas must fit inside the window");
        Assert.True(MathF.Abs(w - ww) < 0.01f || MathF.Abs(h - wh) < 0.01f, "one side must touch the window's edges");
        Assert.Equal(ww, 2 * x + w, 2);
        Assert.Equal(wh, 2 * y + h, 2);
    }

    [Theory]
    // window point (top-left origin, y down) → canvas point (bottom-left origin, y up)
    [InlineData(1920, 1080, 656.25f, 0f, 0f, 1280f)]        // top-left corner of the canvas
    [InlineData(1920, 1080, 960f, 540f, 360f, 640f)]        // centre
    [InlineData(1920, 1080, 1263.75f, 1080f, 720f, 0f)]     // bottom-right corner
    [InlineData(360, 640, 50f, 100f, 100f, 1080f)]
    public void Maps_window_pixels_to_canvas_pixels(int ww, int wh, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(ww, wh, 720, 1280);
        var canvas = box.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
        var back = box.CanvasToWindow(canvas);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void A_point_on_a_bar_lands_outside_the_canvas()
    {
        var box = Letterbox.Fit(1920, 1080, 720, 1280);
        Assert.True(box.WindowToCanvas(new Vector2(100, 500)).X < 0);
        Assert.True(box.WindowToCanvas(new Vector2(1800, 500)).X > 720);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    [InlineData(100, 0)]
    public void A_window_without_area_gives_the_identity_rather_than_dividing_by_zero(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh, 720, 1280);
        Assert.Equal(1f, box.Scale);
        Assert.Equal(new Vector2(10, 1270), box.WindowToCanvas(new Vector2(10, 10)));
    }

    [Theory]
    // window shape → canvas height: as tall as the shape allows, 1280..1560
    [InlineData(720, 1280, 1280)]
    [InlineData(540, 960, 1280)]
    [InlineData(517, 918, 1280)]   // the default window on a 1080p monitor
    [InlineData(720, 1560, 1560)]
    [InlineData(720, 1440, 1440)]
    [InlineData(400, 900, 1560)]   // taller than 720:1560 keeps 1560 and bars the rest
    [InlineData(1920, 1080, 1280)] // wider than 720:1280 keeps 1280
    [InlineData(0, 0, 1280)]
    public void The_canvas_height_follows_the_window_shape_within_its_limits(int ww, int wh, int expected)
    {
        Assert.Equal(expected, Screen.CanvasHeightFor(ww, wh));
    }
}
