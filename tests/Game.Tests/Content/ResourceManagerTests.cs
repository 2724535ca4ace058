/*
 * Checks how ResourceManager finds and converts assets from packages and from the application
 * folder, and what it returns when it can't. A SoundScene supplies both stores; the tests fill
 * them, sometimes replace AssetBundleSetting.Instance or ResourceManager.BundleSource, and then
 * load through the singleton. Package loads join the resource root, the path and the extension and
 * look in the package by its lower-case name. Failures come back as null, usually with a log
 * entry, while the sheet switch gives an empty text instead.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Sound;
using Xunit;

namespace Game.Tests.Content;

public sealed class ResourceManagerTests
{
    private const string kROOT = AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH;

    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Color32[width * height], width, height);

    /// <summary>
    /// Without a "texture" entry the atlas takes the .png that shares its name, so each test using
    /// this sheet adds one beside it.
    /// </summary>
    private const string kATLAS_JSON = """{ "sprites": [ { "name": "bt_red", "x": 0, "y": 0, "w": 4, "h": 2 } ] }""";

    /// <summary>
    /// Only the package name is lower-cased; the asset path keeps the case it was added with.
    /// </summary>
    [Theory]
    [InlineData("Scripts")]
    [InlineData("SCRIPTS")]
    [InlineData("scripts")]
    public void A_package_is_looked_up_by_its_lower_case_name_under_the_resource_root(string bundleName)
    {
        using var s = new SoundScene();
        s.Bundles.Add("scripts", kROOT + "Scripts/STRING_SERVER.json", "[1]");

        // LoadBundleJson adds ".json" itself, while LoadBundle below is given the extension.
        Assert.Equal("[1]", ResourceManager.Instance.LoadBundleJson(bundleName, "Scripts/STRING_SERVER"));
        Assert.Equal("[1]", ResourceManager.Instance.LoadBundle<string>(kBUNDLE.Scripts, "Scripts/STRING_SERVER", ".json"));
    }

    [Fact]
    public void Package_names_are_lower_cased_the_same_way_in_every_culture()
    {
        using var s = new SoundScene();
        s.Bundles.Add("illust", kROOT + "Textures/Illust/a.png", Png(2, 2));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Turkish lower-cases "I" to a dotless "ı", so a culture-aware conversion would look
            // for "ıllust" and miss the package.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.NotNull(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.Illust, "Textures/Illust/a", ".png"));
            Assert.NotNull(ResourceManager.Instance.LoadBundle<Texture2D>("ILLUST", "Textures/Illust/a", ".png"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.None)]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Local)]
    public void Package_assets_are_served_only_from_the_server_mode(AssetBundleSetting.kBUNDLE_TYPE type)
    {
        using var s = new SoundScene();
        s.Bundles.Add("scripts", kROOT + "Scripts/A.json", "[]");
        // The package does hold the asset, so null here is due to the mode alone.
        AssetBundleSetting.Instance = new AssetBundleSetting { m_BundleType = type };
        Assert.Null(ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/A"));
    }

    [Fact]
    public void Assets_of_packages_not_loaded_or_not_held_are_none()
    {
        using var s = new SoundScene();
        using var log = new LogCapture();
        s.Bundles.Add("scripts", kROOT + "Scripts/A.json", "[]");
        // Two kinds of miss: a package that was not loaded, then a loaded package without that
        // asset. Each gives null and one warning.
        Assert.Null(ResourceManager.Instance.LoadBundleJson(kBUNDLE.BG, "Scripts/A"));
        Assert.Null(ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/B"));
        Assert.Equal(2, log.Warnings.Count());

        // With no source at all the load must still give null and not throw.
        ResourceManager.BundleSource = null!;
        Assert.Null(ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/A"));
    }

    [Fact]
    public void The_resource_root_of_the_settings_prefixes_asset_names()
    {
        using var s = new SoundScene();
        s.Bundles.Add("scripts", "Packed/Scripts/A.json", "[2]");
        // Only the path is set, so the default bundle type of a new setting has to serve packages
        // for this test to pass.
        AssetBundleSetting.Instance = new AssetBundleSetting { m_BundleResourcePath = "Packed/" };
        Assert.Equal("[2]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/A"));
    }

    /// <summary>
    /// Always gives "" although both files exist, the same text GetGoogleSheetData returns. Callers
    /// can tell it from a missing file, which is null.
    /// </summary>
    [Theory]
    [InlineData(AssetBundleSetting.kSHEET_TYPE.None, "[3]")]
    [InlineData(AssetBundleSetting.kSHEET_TYPE.Possible, "[3]")]
    [InlineData(AssetBundleSetting.kSHEET_TYPE.Always, "")]
    public void Json_loads_read_their_files_unless_the_sheet_switch_is_always(AssetBundleSetting.kSHEET_TYPE sheet, string expected)
    {
        using var s = new SoundScene();
        s.Bundles.Add("scripts", kROOT + "Scripts/T.json", "[3]");
        s.AddResource("Scripts/T.json", "[3]"u8.ToArray());
        AssetBundleSetting.Instance = new AssetBundleSetting { m_SheetType = sheet };

        Assert.Equal(expected, ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/T"));
        Assert.Equal(expected, ResourceManager.Instance.LoadResourceJson("Scripts/T"));
    }

    [Fact]
    public void Missing_json_files_are_none()
    {
        using var s = new SoundScene();
        Assert.Null(ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/Nothing"));
        Assert.Null(ResourceManager.Instance.LoadResourceJson("Scripts/Nothing"));
    }

    [Fact]
    public void Resources_load_by_type_from_the_application_folder()
    {
        using var s = new SoundScene();
        s.AddResource("Textures/pic.png", Png(3, 5));
        s.AddResource("Sounds/SFX/CONFIRM.wav", SoundFiles.Wav(0.5f));
        // Starts with a byte-order mark. The assert on this text uses Contains and so accepts it
        // with or without the mark; the package test demands the exact text.
        s.AddResource("Scripts/T.json", "\uFEFF[4]"u8.ToArray());
        s.AddResource("Atlas/ui.json", System.Text.Encoding.UTF8.GetBytes(kATLAS_JSON));
        s.AddResource("Atlas/ui.png", Png(8, 8));
        var rm = ResourceManager.Instance;

        // No extension is passed: the requested type decides which file is read, and an atlas
        // needs both its .json and its .png.
        Assert.Equal((3, 5), (rm.LoadResource<Texture2D>("Textures/pic")!.Width, rm.LoadResource<Texture2D>("Textures/pic")!.Height));
        Assert.Equal(0.5f, rm.LoadResource<AudioClip>("Sounds/SFX/CONFIRM")!.Length, 3);
        Assert.Contains("[4]", rm.LoadResource<string>("Scripts/T"));
        Assert.NotNull(rm.LoadResource<UIAtlas>("Atlas/ui")!.GetSprite("bt_red"));
        Assert.Null(rm.LoadResource<Texture2D>("Textures/none"));
        // An empty path is treated like a missing file.
        Assert.Null(rm.LoadResource<Texture2D>(""));

        // Opened only now, so that the misses just above are not counted. A type with no loader
        // gives null and one problem naming that type.
        using var log = new LogCapture();
        Assert.Null(rm.LoadResource<List<int>>("Scripts/T"));
        log.SingleProblem("List");
    }

    [Fact]
    public void Package_bytes_become_texts_pictures_sounds_and_atlases()
    {
        using var s = new SoundScene();
        s.Bundles.Add("scripts", kROOT + "Scripts/T.json", "\uFEFF[5]");
        s.Bundles.Add("bg", kROOT + "Textures/BG/room.png", Png(6, 4));
        s.Bundles.Add("voice", kROOT + "Sounds/VOICE/v.wav", SoundFiles.Wav(1.5f));
        s.Bundles.Add("atlas", kROOT + "Atlas/common.asset", kATLAS_JSON);
        s.Bundles.Add("atlas", kROOT + "Atlas/common.png", Png(8, 8));
        // Names its picture itself: "sheet" is looked up as sheet.png in the atlas's own folder.
        // Its width of 2 against 8 shows which picture was taken.
        s.Bundles.Add("atlas", kROOT + "Atlas/named.asset", """{ "texture": "sheet", "sprites": [] }""");
        s.Bundles.Add("atlas", kROOT + "Atlas/sheet.png", Png(2, 2));
        var rm = ResourceManager.Instance;

        Assert.Equal("[5]", rm.LoadBundleJson(kBUNDLE.Scripts, "Scripts/T"));
        Assert.Equal(6, rm.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/room", ".png")!.Width);
        var voice = rm.LoadBundle<AudioClip>(kBUNDLE.VOICE, "Sounds/VOICE/v", ".wav")!;
        // The clip is named after the last part of the path, without folder or extension.
        Assert.Equal(("v", 1.5f), (voice.Name, voice.Length));
        var atlas = rm.LoadBundleAtlas(kBUNDLE.Atlas, "Atlas/common", ".asset")!;
        Assert.Equal((8, "bt_red"), (atlas.Texture.Width, atlas.SpriteNames.Single()));
        Assert.Equal(2, rm.LoadBundleAtlas("Atlas", "Atlas/named", ".asset")!.Texture.Width);
    }

    /// <summary>
    /// The first row fails while the sheet is parsed. The second parses, but its picture is not in
    /// the package, and the error names the file that was looked for.
    /// </summary>
    [Theory]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("""{ "texture": "gone", "sprites": [] }""", "gone.png")]
    public void A_broken_package_atlas_is_none_with_an_error(string json, string fragment)
    {
        using var s = new SoundScene();
        s.Bundles.Add("atlas", kROOT + "Atlas/bad.asset", json);
        using var log = new LogCapture();
        Assert.Null(ResourceManager.Instance.LoadBundleAtlas(kBUNDLE.Atlas, "Atlas/bad", ".asset"));
        Assert.Contains(log.Errors, e => e.Contains(fragment));
    }

    [Fact]
    public void A_package_source_that_throws_counts_as_missing()
    {
        using var s = new SoundScene();
        ResourceManager.BundleSource = new ThrowingSource();
        using var log = new LogCapture();
        Assert.Null(ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "x", ".png"));
        // The error carries the lower-case package name even though the load was made with
        // kBUNDLE.BG.
        Assert.Contains(log.Errors, e => e.Contains("bg/"));
    }

    /// <summary>
    /// Reports every asset as present and then throws on the load, so the exception has to be
    /// caught around the load.
    /// </summary>
    private sealed class ThrowingSource : IBundleObjectSource
    {
        public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class => throw new InvalidDataException("torn archive");
        public bool IsContainObject(string bundleName, string fileName) => true;
    }

    /// <summary>
    /// Needs no scene: the manager is created directly and the result is "" and not null.
    /// </summary>
    [Fact]
    public void The_spreadsheet_source_gives_nothing() =>
        Assert.Equal("", new ResourceManager().GetGoogleSheetData("any"));
}
