/*
 * Tests loading by resource name: which paths are accepted, how text and textures come back, and
 * what a failed load leads to on screen. ResourceFolder redirects the static Application.DataPath
 * to a fresh temporary folder for as long as it lives, and the picture and font-independent
 * loading tests rely on it too. Each test opens a scene first, then the folder, then a log capture
 * if it needs one, and the using declarations close them in reverse.
 */
using Engine.Tests.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>A throw-away resource folder with a sibling folder next to it that must stay out of reach.</summary>
internal sealed class ResourceFolder : IDisposable
{
    /// <summary>
    /// Kept because Application.DataPath is static: Dispose must hand back the value that was there
    /// before. Nested folders therefore have to be disposed in reverse order.
    /// </summary>
    private readonly string m_OldDataPath;
    public string Root { get; }
    public string Data { get; }

    public ResourceFolder()
    {
        m_OldDataPath = Application.DataPath;
        Root = Path.Combine(Path.GetTempPath(), "brindle-res-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "Resources");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Root, "ResourcesOther"));
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        // ResourcesOther begins with the same letters as Resources, so a path check that only
        // compares string prefixes would let this file through.
        File.WriteAllText(Path.Combine(Root, "ResourcesOther", "outside.txt"), "secret");
        Application.DataPath = Data;
        // Drops unused assets loaded under the former data path, so that they are not carried into
        // this folder.
        Resources.UnloadUnusedAssets();
    }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Resources.UnloadUnusedAssets();
        Application.DataPath = m_OldDataPath;
        // A failed clean-up, such as a file still held open, is ignored so that it cannot turn a
        // finished test into a failure.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class ResourcesTests
{
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/../outside")]
    [InlineData("../ResourcesOther/outside")]
    public void Paths_that_leave_the_resource_folder_are_refused(string path)
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        using var log = new LogCapture();

        // Text and bytes are separate entry points, so both are tried with each path.
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadBytes(path, ".txt"));
        Assert.True(log.Has(LogLevel.Error, "leaves the resource folder"));
    }

    [Theory]
    [InlineData("Texts/hello")]
    [InlineData("/Texts/hello")]
    [InlineData("Texts/../Texts/hello")]
    public void Paths_inside_the_folder_load(string path)
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        // The name passed to LoadText has no extension, so the loader has to find the .json by
        // itself. A leading slash still means the resource folder, not the root of the disk.
        folder.Write("Texts/hello.json", "{\"a\":1}");

        Assert.Equal("{\"a\":1}", Resources.LoadText(path));
    }

    [Theory]
    [InlineData("bad\0name")]
    [InlineData("")]
    [InlineData("   ")]
    public void Unusable_paths_give_null_without_throwing(string path)
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();

        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadTexture(path));
    }

    [Fact]
    public void A_png_loads_with_its_pixels_and_pixels_can_be_written()
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        // Pixels run row by row from the top, so (x, y) sits at y * 2 + x and (1, 1) is index 3.
        var pixels = new Color32[2 * 2];
        pixels[0] = new Color32(255, 0, 0, 255);   // top-left
        pixels[3] = new Color32(0, 0, 255, 128);   // bottom-right
        folder.Write("Textures/dots.png", ImageCodec.EncodePng(pixels, 2, 2));

        var tex = Resources.LoadTexture("Textures/dots");

        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex!.Width, tex.Height));
        Assert.Equal(pixels[0], tex.GetPixel(0, 0));
        Assert.Equal(pixels[3], tex.GetPixel(1, 1));
        // The version tells whoever holds a copy of the texture that it is stale, so an edit
        // followed by Apply must raise it.
        int version = tex.Version;
        tex.SetPixel(1, 0, new Color32(1, 2, 3, 4));
        tex.Apply();
        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixel(1, 0));
        Assert.True(tex.Version > version);
    }

    [Fact]
    public void A_texture_that_fails_to_load_logs_and_leaves_its_widget_empty()
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        using var log = new LogCapture();
        folder.Write("Textures/broken.png", "this is not a picture");

        var tex = Resources.LoadTexture("Textures/broken");
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var widget = new SceneObject("pic", panel.Transform).AddComponent<UITexture>();
        widget.Size = new System.Numerics.Vector2(100, 100);
        // The load gave null, so the widget has a size but no picture and must add no quad to the
        // draw list.
        widget.MainTexture = tex;
        scene.Frames(1);

        Assert.Null(tex);
        Assert.True(log.Has(LogLevel.Error, "Textures/broken"));
        Assert.Equal(0, scene.Host.DrawList.QuadCount);
    }
}
