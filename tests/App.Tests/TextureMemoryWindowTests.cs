using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// Decoded pictures give up their CPU copy once the GPU has them; whoever reads their pixels later gets them
/// back from the GPU, and a picture outliving its window keeps its pixels.
/// </summary>
public sealed class TextureMemoryWindowTests : IDisposable
{
    public TextureMemoryWindowTests() => EngineHost.ResetAll();

    public void Dispose() => EngineHost.ResetAll();

    private static Texture2D Checkerboard()
    {
        var source = new Texture2D(64, 32, "checker");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                source.SetPixel(x, y, ((x / 8 + y / 8) % 2 == 0) ? new Color32(250, 20, 90, 255) : new Color32(10, 200, 40, 128));
        // Through the codec, as every picture of the game arrives.
        return ImageCodec.Decode(ImageCodec.EncodePng(source), "checker.png")!;
    }

    private static UITexture Show(Texture2D texture)
    {
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var widget = new SceneObject("picture", panel.Transform).AddComponent<UITexture>();
        widget.MainTexture = texture;
        widget.Size = new Vector2(64, 32);
        return widget;
    }

    [SkippableFact]
    public void A_drawn_picture_drops_its_cpu_pixels_and_reads_them_back_unchanged()
    {
        WindowScene.SkipWithoutDisplay();
        var picture = Checkerboard();
        var expected = picture.GetPixels();
        Assert.True(picture.ReleasePixelsOnUpload);

        using (var window = WindowScene.Open(360, 640))
        using (var host = new EngineHost(window))
        {
            Show(picture);
            WindowScene.Run(host, 3);
            Assert.True(picture.PixelsReleased);

            // Read back from the GPU on the window's thread: the same pixels, dropped again at the next draw.
            Assert.Equal(expected, picture.GetPixels());
            Assert.False(picture.PixelsReleased);
            WindowScene.Run(host, 1);
            Assert.True(picture.PixelsReleased);

            // Edited and drawn again: the GPU takes the new version and the CPU copy goes once more.
            picture.SetPixel(0, 0, new Color32(1, 2, 3, 255));
            picture.Apply();
            WindowScene.Run(host, 2);
            Assert.True(picture.PixelsReleased);
            expected[0] = new Color32(1, 2, 3, 255);
            Assert.Equal(expected, picture.GetPixels());
            WindowScene.Run(host, 1);
            Assert.True(picture.PixelsReleased);
        }

        // The window is gone and took the GPU copy with it; the picture kept its pixels for the next one.
        Assert.False(picture.PixelsReleased);
        Assert.Equal(expected, picture.GetPixels());
    }

    [SkippableFact]
    public void Textures_that_are_written_in_place_keep_their_pixels()
    {
        WindowScene.SkipWithoutDisplay();
        var generated = new Texture2D(16, 16, "generated");
        using var window = WindowScene.Open(360, 640);
        using var host = new EngineHost(window);
        Show(generated);
        WindowScene.Run(host, 3);
        Assert.False(generated.PixelsReleased);
    }
}
