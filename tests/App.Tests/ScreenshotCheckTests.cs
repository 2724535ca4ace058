using App;
using Engine;
using Xunit;

namespace App.Tests;

public sealed class ScreenshotCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindle-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotCheckTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Texture2D Filled(Color32 c, int w = 8, int h = 8)
    {
        var t = new Texture2D(w, h);
        t.PixelSpan.Fill(c);
        return t;
    }

    [Fact]
    public void One_colour_everywhere_is_blank()
    {
        var r = ScreenshotCheck.Check(Filled(new Color32(10, 20, 30, 255)));
        Assert.False(r.Ok);
        Assert.Contains("blank", r.Message);
    }

    [Fact]
    public void A_single_different_pixel_is_a_picture()
    {
        var t = Filled(new Color32(0, 0, 0, 255));
        t.SetPixel(7, 7, new Color32(0, 0, 1, 255));
        Assert.True(ScreenshotCheck.Check(t).Ok);
    }

    [Fact]
    public void A_png_file_is_decoded_and_checked()
    {
        var picture = Filled(new Color32(200, 100, 50, 255), 16, 4);
        picture.SetPixel(3, 2, new Color32(1, 2, 3, 255));
        var good = Path.Combine(_dir, "good.png");
        ImageCodec.SavePng(picture, good);
        var blank = Path.Combine(_dir, "blank.png");
        ImageCodec.SavePng(Filled(new Color32(200, 100, 50, 255), 16, 4), blank);

        Assert.True(ScreenshotCheck.CheckFile(good).Ok);
        Assert.False(ScreenshotCheck.CheckFile(blank).Ok);
    }

    [Fact]
    public void Something_that_is_not_a_png_fails_with_a_reason()
    {
        var text = Path.Combine(_dir, "shot.png");
        File.WriteAllText(text, "hello");
        Assert.Contains("not a PNG", ScreenshotCheck.CheckFile(text).Message);
        Assert.Contains("cannot be read", ScreenshotCheck.CheckFile(Path.Combine(_dir, "missing.png")).Message);
        var truncated = Path.Combine(_dir, "cut.png");
        File.WriteAllBytes(truncated, ImageCodec.EncodePng(Filled(new Color32(1, 2, 3, 255))).AsSpan(0, 20).ToArray());
        Assert.False(ScreenshotCheck.CheckFile(truncated).Ok);
    }
}
