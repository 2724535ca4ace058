/*
 * Checks what ResourceManager gives back for package and resource pictures that are corrupt,
 * missing, replaced or served by a source that throws: the load is null, asking again adds no
 * second report, and a changed package is decoded anew. Each test opens a SoundScene first, puts
 * bytes in its Bundles or resource folder and then loads through the ResourceManager singleton.
 * LogCapture is opened before the loads whose reports are counted. Packages are added under
 * lower-case names, while the loads name them by kBUNDLE value or in mixed case.
 */
using Engine;
using Engine.UI;
using Game.Tests.Sound;
using Xunit;

namespace Game.Tests.Content;

public sealed class PackagePictureTests
{
    private const string kROOT = AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH;

    /// <summary>
    /// The pixels are left at their default because the tests tell pictures apart by size alone;
    /// each replacement picture therefore gets a different width.
    /// </summary>
    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Color32[width * height], width, height);

    /// <summary>
    /// "truncated" keeps 40 bytes of a valid PNG: the signature and header chunk take 33, so the
    /// size is still readable but the pixel data is cut off. Every unlisted kind, "garbage"
    /// included, gives plain text that has no PNG signature.
    /// </summary>
    private static byte[] Bad(string kind) => kind switch
    {
        "truncated" => Png(16, 16).AsSpan(0, 40).ToArray(),
        "empty" => [],
        _ => "not a picture"u8.ToArray(),
    };

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_corrupt_package_picture_is_reported_once_with_its_file_and_stays_missing(string kind)
    {
        using var s = new SoundScene();
        s.Bundles.Add("bg", kROOT + "Textures/BG/bad.png", Bad(kind));
        using var log = new LogCapture();

        for (int frame = 0; frame < 5; frame++)
            Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/bad", ".png"));
        // The unload and the switch from the enum to the string overload must not bring a second
        // report, so the memory of the broken picture has to outlive both.
        Resources.UnloadUnusedAssets();
        Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>("BG", "Textures/BG/bad", ".png"));

        // Assert.Single returns the only warning, so this line checks the count over six loads and
        // the file name together.
        Assert.Contains(kROOT + "Textures/BG/bad.png", Assert.Single(log.Warnings));
        Assert.True(s.Bundles.IsKnownBroken<Texture2D>("bg", kROOT + "Textures/BG/bad.png"));
    }

    [Fact]
    public void An_atlas_whose_picture_is_corrupt_is_reported_once_and_a_fixed_package_serves_it()
    {
        using var s = new SoundScene();
        // The sheet has no "texture" entry, so its picture is the .png with the same path and
        // name.
        s.Bundles.Add("atlas", kROOT + "Atlas/common.asset", """{ "sprites": [ { "name": "bt_red", "x": 0, "y": 0, "w": 2, "h": 2 } ] }""");
        s.Bundles.Add("atlas", kROOT + "Atlas/common.png", Bad("garbage"));
        using var log = new LogCapture();

        for (int frame = 0; frame < 3; frame++)
            Assert.Null(ResourceManager.Instance.LoadBundleAtlas(kBUNDLE.Atlas, "Atlas/common", ".asset"));
        // Only decoding errors are counted here; other errors about the same atlas would not fail
        // the test.
        Assert.Contains("Atlas/common.png", Assert.Single(log.Errors, e => e.Contains("could not be decoded")));

        // A new download of the package replaces its assets: the atlas is decoded afresh.
        s.Bundles.Add("atlas", kROOT + "Atlas/common.png", Png(4, 4));
        // Width 4 can only come from the new picture. The ?. turns a null atlas into a failed
        // comparison instead of an exception.
        Assert.Equal(4, ResourceManager.Instance.LoadBundleAtlas(kBUNDLE.Atlas, "Atlas/common", ".asset")?.Texture.Width);
    }

    [Fact]
    public void A_widget_asking_each_frame_for_a_corrupt_picture_gets_nothing_and_one_report()
    {
        using var s = new SoundScene();
        s.Bundles.Add("etc", kROOT + "Textures/Etc/banner.png", Bad("garbage"));
        using var log = new LogCapture();
        // ToList matters: Select is lazy, and without it the objects would not exist until the
        // asserts enumerate them, after the frames have run.
        var widgets = Enumerable.Range(0, 3).Select(i =>
        {
            var obj = new SceneObject("banner" + i);
            var texture = obj.AddComponent<UITexture>();
            var init = obj.AddComponent<BundleTextureInitializer>();
            (init.m_BundleName, init.m_TexturePath, init.m_TextureName) = ("Etc", "Textures/Etc/", "banner");
            return texture;
        }).ToList();
        // Three widgets share one picture over three frames, so a report per widget or per frame
        // would show up as more than one warning.
        s.Frames(3);

        Assert.All(widgets, w => Assert.Null(w.MainTexture));
        Assert.Contains("Textures/Etc/banner.png", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_resource_atlas_is_built_once_and_one_with_a_corrupt_picture_is_reported_once()
    {
        using var s = new SoundScene();
        const string json = """{ "sprites": [ { "name": "e", "x": 0, "y": 0, "w": 2, "h": 2 } ] }""";
        s.AddResource("Atlas/good.json", System.Text.Encoding.UTF8.GetBytes(json));
        s.AddResource("Atlas/good.png", Png(4, 4));
        s.AddResource("Atlas/bad.json", System.Text.Encoding.UTF8.GetBytes(json));
        s.AddResource("Atlas/bad.png", Bad("garbage"));
        var rm = ResourceManager.Instance;
        using var log = new LogCapture();

        var good = rm.LoadResource<UIAtlas>("Atlas/good");
        Assert.NotNull(good);
        Assert.Same(good, rm.LoadResource<UIAtlas>("Atlas/good"));
        // The corrupt atlas is asked for four times, yet the two asserts below allow one decoding
        // error and one "has no texture" error: two different messages, each logged once.
        for (int frame = 0; frame < 4; frame++) Assert.Null(rm.LoadResource<UIAtlas>("Atlas/bad"));

        Assert.Contains("bad.png", Assert.Single(log.Errors, e => e.Contains("could not be decoded")));
        Assert.Single(log.Errors, e => e.Contains("has no texture"));
    }

    [Fact]
    public void A_picture_is_decoded_once_while_held_and_afresh_when_its_package_changes()
    {
        using var s = new SoundScene();
        s.Bundles.Add("illust", kROOT + "Textures/Illust/a.png", Png(2, 2));
        var rm = ResourceManager.Instance;

        var first = rm.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/Illust/a", ".png");
        Assert.NotNull(first);
        // Same reference, not just equal size: a second decode would make a new texture and fail
        // here.
        Assert.Same(first, rm.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/Illust/a", ".png"));

        // Adding under the same package and file name replaces the asset, so a texture cached from
        // the old bytes would still show width 2 instead of 3.
        s.Bundles.Add("illust", kROOT + "Textures/Illust/a.png", Png(3, 3));
        Assert.Equal(3, rm.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/Illust/a", ".png")?.Width);

        // After the unload the load must give null even though the test decoded this picture
        // earlier.
        s.Bundles.Unload("illust");
        Assert.Null(rm.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/Illust/a", ".png"));
    }

    [Fact]
    public void A_picture_whose_package_arrives_later_is_served_then()
    {
        using var s = new SoundScene();
        // This early miss must not be remembered as final, or the load after the package arrives
        // would still give null.
        Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/late", ".png"));
        s.Bundles.Add("bg", kROOT + "Textures/BG/late.png", Png(5, 1));
        Assert.Equal(5, ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/late", ".png")?.Width);
    }

    [Fact]
    public void Missing_and_failing_package_assets_are_reported_once_each()
    {
        using var s = new SoundScene();
        using var log = new LogCapture();
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/none", ".png"));
            Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/other", ".png"));
        }
        // Eight failed loads of two names give two warnings, so reports are counted per asset and
        // not per call.
        Assert.Equal(2, log.Warnings.Count());

        // The same name was already reported as missing. A source that throws is a different
        // failure and still gets its own error, once over four loads.
        ResourceManager.BundleSource = new ThrowingSource();
        for (int frame = 0; frame < 4; frame++)
            Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/none", ".png"));
        Assert.Single(log.Errors, e => e.Contains("torn archive"));
    }

    /// <summary>
    /// Claims to hold every asset, so the failure comes from the load itself and not from the
    /// lookup before it.
    /// </summary>
    private sealed class ThrowingSource : IBundleObjectSource
    {
        public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class => throw new InvalidDataException("torn archive");
        public bool IsContainObject(string bundleName, string fileName) => true;
    }
}
