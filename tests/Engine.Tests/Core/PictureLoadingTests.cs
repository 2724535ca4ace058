/*
 * Covers how pictures are read from disk and what is left behind when that fails, then how files
 * are written atomically. PictureLoadingTests points Resources at a temporary ResourceFolder, puts
 * good or broken bytes there and checks both the result and the captured log. A failed texture
 * load is remembered, so repeated loads give null without a second report until
 * ForgetMissingTextures is called. AtomicFileTests works in its own temporary directory and also
 * holds a test of a texture whose pixels cannot be restored.
 */
using Engine.Tests.Text;
using Xunit;

namespace Engine.Tests.Core;

public class PictureLoadingTests
{
    /// <summary>
    /// The pixels are all default values; these tests look only at width and height, so distinct
    /// sizes are enough to tell pictures apart.
    /// </summary>
    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Color32[width * height], width, height);

    /// <summary>
    /// The first string picks the case in WriteBad. The second is written as the file's text only
    /// in the garbage and empty cases; the other two ignore it.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "garbage", "not a picture at all" },
        { "truncated", "truncated" },
        { "empty", "" },
        { "missing", "-" },
    };

    private static void WriteBad(ResourceFolder folder, string kind, string content)
    {
        switch (kind)
        {
            case "missing": break;
            // Forty bytes cover the 8-byte PNG signature, the 25-byte header chunk and 7 bytes of
            // what follows, so the size can be read but the pixels cannot.
            case "truncated": folder.Write("Textures/bad.png", Png(16, 16).AsSpan(0, 40).ToArray()); break;
            default: folder.Write("Textures/bad.png", content); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_is_reported_once_and_stays_missing(string kind, string content)
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        WriteBad(folder, kind, content);
        using var log = new LogCapture();

        for (int frame = 0; frame < 5; frame++) Assert.Null(Resources.LoadTexture("Textures/bad"));
        // Unloading must not wipe the memory of the miss, or the load after it would log a second
        // error and break the Single check below.
        Resources.UnloadUnusedAssets(); // every screen change does this; the file has not changed
        Assert.Null(Resources.LoadTexture("Textures/bad"));

        var report = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        // The line names the file itself when there is one, so whoever reads the log can find it.
        Assert.Contains(kind == "missing" ? "Textures/bad" : Path.Combine(folder.Data, "Textures", "bad.png"), report.Message);
        Assert.True(Resources.IsKnownMissingTexture("Textures/bad"));
    }

    [Fact]
    public void A_picture_fixed_on_disk_loads_once_the_misses_are_forgotten()
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        folder.Write("Textures/late.png", "broken");
        Assert.Null(Resources.LoadTexture("Textures/late"));

        folder.Write("Textures/late.png", Png(3, 2));
        // The file is good by now, yet the remembered miss still answers. Only the call after this
        // makes the loader look at the disk again.
        Assert.Null(Resources.LoadTexture("Textures/late"));
        Resources.ForgetMissingTextures();
        Assert.Equal(3, Resources.LoadTexture("Textures/late")?.Width);
    }

    [Fact]
    public void A_miss_in_one_resource_folder_does_not_hide_the_picture_in_another()
    {
        using var scene = new HeadlessScene();
        // This folder is disposed at the end of the statement, so the miss is recorded under a
        // data path that is no longer current when the second folder opens.
        using (new ResourceFolder()) Assert.Null(Resources.LoadTexture("Textures/shared"));
        using var folder = new ResourceFolder();
        folder.Write("Textures/shared.png", Png(4, 4));
        Assert.Equal(4, Resources.LoadTexture("Textures/shared")?.Height);
    }

    /// <summary>
    /// A NUL character, an empty path and a folder that does not exist fail in different ways
    /// inside the file API, but all must end as null plus one kind of log message.
    /// </summary>
    [Theory]
    [InlineData("bad\0name.png")]
    [InlineData("")]
    [InlineData("/no/such/folder/pic.png")]
    public void Loading_an_unreadable_file_gives_none_not_an_exception(string path)
    {
        using var log = new LogCapture();
        Assert.Null(ImageCodec.Load(path));
        Assert.True(log.Has(LogLevel.Error, "could not be read"));
    }

    [Theory]
    [InlineData(".png")]
    [InlineData(".PNG")]
    [InlineData("")]
    public void Picture_bytes_decode_whatever_the_case_or_absence_of_their_extension(string extension) =>
        Assert.Equal(5, ImageCodec.Decode(Png(5, 1), "pic", extension)?.Width);
}

/// <summary>
/// Checks AtomicFile through what is visible in the directory afterwards. xUnit creates an instance
/// for each test, so every test gets a fresh m_Folder, and Dispose removes it with its contents.
/// </summary>
public class AtomicFileTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("brindle-atomic-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_creates_its_folder_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(m_Folder, "deep", "er", "settings.json");
        AtomicFile.WriteAllBytes(path, "old"u8);
        // The first write had to create both missing folders; this one meets an existing file and
        // must replace it.
        AtomicFile.WriteAllBytes(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        // Comparing the whole listing with one path catches a temporary file under any name.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_write_keeps_nothing_half_written()
    {
        // A folder where the file should be: the final rename fails after the data has been written aside.
        var path = Path.Combine(m_Folder, "taken");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "lost"u8));
        // Only the blocking folder may remain, which shows that the data written aside was removed
        // after the rename failed.
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(m_Folder).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
    }

    [Fact]
    public void A_picture_whose_gpu_copy_cannot_be_read_back_comes_back_blank_and_says_so()
    {
        var picture = ImageCodec.Decode(ImageCodec.EncodePng([new Color32(9, 9, 9, 255), new Color32(8, 8, 8, 255)], 2, 1), "two.png")!;
        Assert.True(picture.ReleasePixelsOnUpload);
        using var log = new LogCapture();
        // The restorer is static and shared with other tests, so it is saved here and put back in
        // the finally block. Without one, released pixels cannot be fetched again.
        var before = Texture2D.PixelRestorer;
        Texture2D.PixelRestorer = null;
        try
        {
            picture.ReleasePixels(); // as the backend does once the GPU holds it
            Assert.True(picture.PixelsReleased);
            // Taken after the release, so the increase checked below can only come from the
            // GetPixel call.
            int version = picture.Version;
            Assert.Equal(default, picture.GetPixel(1, 0));
            Assert.True(log.Has(LogLevel.Error, "'two.png'"));
            // Blank now, and uploaded again as such rather than left showing the lost picture.
            Assert.True(picture.Version > version);
        }
        finally { Texture2D.PixelRestorer = before; }
    }
}

