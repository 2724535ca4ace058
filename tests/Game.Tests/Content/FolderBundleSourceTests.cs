/*
 * Checks that a folder of loose files can stand in for built packages when assets are loaded
 * through ResourceManager. Each test writes files into a temporary content folder, installs a
 * FolderBundleObjectSource as the shared ResourceManager.BundleSource, directly or through
 * Configure, and then loads by package and asset path. A SoundScene is opened first in each test,
 * since the source is replaced on top of the one the scene leaves in place. Image sizes and short
 * JSON texts identify which file was served.
 */
using Engine;
using Game.Tests.Sound;
using Xunit;

namespace Game.Tests.Content;

public sealed class FolderBundleSourceTests : IDisposable
{
    /// <summary>
    /// The parent of the content folder, so a test can place files outside the content but still
    /// inside what Dispose deletes. xUnit builds a new instance per test case, so no case sees
    /// another's files.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("brindle-loose-").FullName;
    private string Content => Path.Combine(m_Root, "content");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which the refresh test
    /// relies on.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Package_assets_come_from_one_folder_per_package_without_the_resource_root()
    {
        using var s = new SoundScene();
        Write("bg/Textures/BG/room.png", ImageCodec.EncodePng(new Color32[6 * 2], 6, 2));
        // The file starts with a byte order mark, and the expected text below is only "[7]", so
        // the loader has to strip it.
        Write("scripts/Scripts/STRING_SERVER.json", "\uFEFF[7]"u8.ToArray());
        var source = new FolderBundleObjectSource(Content);
        ResourceManager.BundleSource = source;
        var rm = ResourceManager.Instance;

        Assert.Equal(6, rm.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/room", ".png")?.Width);
        Assert.Equal("[7]", rm.LoadBundleJson("Scripts", "Scripts/STRING_SERVER"));
        // Here the path carries the resource root prefix, although the folder on disk has no such
        // level.
        Assert.True(source.IsContainObject("bg", AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH + "Textures/BG/room.png"));
        Assert.Null(rm.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/BG/room", ".png"));
        Assert.Equal((true, false), (source.IsLoaded("bg"), source.IsLoaded("illust")));
    }

    [Fact]
    public void The_content_source_tree_itself_serves_as_the_packages()
    {
        using var s = new SoundScene();
        Write("bg/room.png", ImageCodec.EncodePng(new Color32[6 * 2], 6, 2));
        Write("character/Char_2/body_0.png", ImageCodec.EncodePng(new Color32[3 * 5], 3, 5));
        Write("Scripts/STRING_SERVER.json", "[8]"u8.ToArray());
        var source = new FolderBundleObjectSource(Content);
        // In this layout the kind's own prefix is absent on disk: a request for "Textures/BG/room"
        // in bg is served from bg/room.png.
        Assert.True(source.IsSourceTree);
        ResourceManager.BundleSource = source;
        var rm = ResourceManager.Instance;

        Assert.Equal(6, rm.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/room", ".png")?.Width);
        Assert.Equal(5, rm.LoadBundle<Texture2D>(kBUNDLE.Character, "Textures/Character/Char_2/body_0", ".png")?.Height);
        Assert.Equal("[8]", rm.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
        // An asset outside its kind's place in the package is not found in the kind's folder.
        Assert.Null(rm.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/Illust/room", ".png"));
        Assert.Equal((true, true, false), (source.IsLoaded("bg"), source.IsLoaded("scripts"), source.IsLoaded("illust")));
        Assert.False(source.IsLoaded("nosuchkind"));
    }

    [Theory]
    [InlineData("../outside", "x")]
    [InlineData("bg", "../../outside")]
    [InlineData("..", "content/bg/x")]
    public void Names_that_would_leave_the_content_folder_are_refused(string bundle, string path)
    {
        using var s = new SoundScene();
        // For "bg" with "../../outside" the path resolves to exactly this file, so a null result
        // there cannot come from a missing file. The ".." case resolves back to the existing
        // content/bg/x.json, so the package name itself must be refused.
        File.WriteAllText(Path.Combine(m_Root, "outside.json"), "[\"secret\"]");
        Write("bg/x.json", "[]"u8.ToArray());
        ResourceManager.BundleSource = new FolderBundleObjectSource(Content);
        using var log = new LogCapture();

        Assert.Null(ResourceManager.Instance.LoadBundleJson(bundle, path));
        // A merely missing file would also give null; the logged error shows that the name was
        // refused.
        Assert.Contains(log.Errors, e => e.Contains("leaves"));
    }

    [Fact]
    public void The_command_line_folder_wins_over_the_environment_and_a_missing_one_changes_nothing()
    {
        using var s = new SoundScene();
        Directory.CreateDirectory(Content);
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block.
        var old = Environment.GetEnvironmentVariable(FolderBundleObjectSource.kCONTENT_DIR_VARIABLE);
        try
        {
            Environment.SetEnvironmentVariable(FolderBundleObjectSource.kCONTENT_DIR_VARIABLE, null);
            Assert.False(FolderBundleObjectSource.Configure(null));
            Assert.Same(s.Bundles, ResourceManager.BundleSource);

            using (var log = new LogCapture())
            {
                Assert.False(FolderBundleObjectSource.Configure(Path.Combine(m_Root, "nowhere")));
                Assert.Contains("nowhere", Assert.Single(log.Errors));
            }
            Assert.Same(s.Bundles, ResourceManager.BundleSource);

            // The variable names a missing folder, so success here can only come from the
            // argument.
            Environment.SetEnvironmentVariable(FolderBundleObjectSource.kCONTENT_DIR_VARIABLE, Path.Combine(m_Root, "nowhere"));
            Assert.True(FolderBundleObjectSource.Configure(Content));
            Assert.Equal(Content, Assert.IsType<FolderBundleObjectSource>(ResourceManager.BundleSource).Root);

            // m_Root exists and differs from Content, so the Root check tells the variable's
            // folder from the one configured before.
            Environment.SetEnvironmentVariable(FolderBundleObjectSource.kCONTENT_DIR_VARIABLE, m_Root);
            Assert.True(FolderBundleObjectSource.Configure(null));
            Assert.Equal(m_Root, Assert.IsType<FolderBundleObjectSource>(ResourceManager.BundleSource).Root);
        }
        finally { Environment.SetEnvironmentVariable(FolderBundleObjectSource.kCONTENT_DIR_VARIABLE, old); }
    }

    [Fact]
    public void An_edited_picture_shows_after_a_refresh()
    {
        using var s = new SoundScene();
        Write("bg/Textures/BG/wip.png", "not yet"u8.ToArray());
        var source = new FolderBundleObjectSource(Content);
        ResourceManager.BundleSource = source;
        Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/wip", ".png"));

        Write("bg/Textures/BG/wip.png", ImageCodec.EncodePng(new Color32[3], 3, 1));
        // The file is valid by now, but the earlier failed load is remembered until Refresh.
        Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/wip", ".png"));
        source.Refresh();
        Assert.Equal(3, ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/wip", ".png")?.Width);
    }
}
