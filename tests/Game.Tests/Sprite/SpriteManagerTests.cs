/*
 * Checks which atlas, sprite name and widget size SpriteManager gives a widget for each kind of
 * lookup, and how it scales widgets into a box, a width or the screen. Each test gets its own
 * SpriteScene, whose in-memory packages hold the listed atlases, and asks the shared SpriteManager
 * to change widgets made by that scene. Most lookups run as rows of one table against a sprite
 * that starts in a known state, so a lookup that changes nothing is visible too. The scene's load
 * record shows where an atlas came from and whether it was fetched again.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.Sprite;

public sealed class SpriteManagerTests : IDisposable
{
    /// <summary>
    /// The ending rows need two slots: Normal shows the open picture even with the flag false,
    /// while Char2 shows it only with the flag true.
    /// </summary>
    private enum kSLOT { Normal = 0, Char2 = 2 }

    private const string kSTART_ATLAS = "Start";

    /// <summary>
    /// Each atlas is built with the whole of s_Names, so a right sprite name does not prove the
    /// right atlas; the tests have to check both.
    /// </summary>
    private static readonly string[] s_Atlases =
        { kSTART_ATLAS, "Common32", "Item", "FaceChip", "Shop", "Shop_English", "Shop_Korean", "Diary", "Ending", "Emotion" };

    /// <summary>
    /// Holds the names the tests expect to find. The digit pictures cover just the digits that
    /// occur in the expectations, so a new number in a test may need a new entry here.
    /// </summary>
    private static readonly string[] s_Names =
    {
        "start", "icon_x", "200", "201", "ticket", "3", "101", "DATEPACKAGE_BANNER", "LEVELPACKAGE_TITLE", "DIARY_PROFILE_4",
        "DIARY_TAB_03_ON", "DIARY_TAB_12_OFF", "MAP_FACE_2", "map_bg_2", "map_gauge_fill_2", "ENDING_01_OPEN", "ENDING_01_CLOSE",
        "logo_black_english", "log_box_1", "log_box_2", "bt_red", "bt_gray", "bt_green", "bt_pink", "bt_purple",
        "imagefont_0", "imagefont_7", "imagefont_4", "imagefont_2", "imagefont_9", "Episode_Start_Imagefont_1", "Episode_Start_Imagefont_5",
        "Emotion5_1", "Emotion5_2", "Emotion5_3",
    };

    private readonly SpriteScene m_Scene = new(s_Atlases, s_Names);
    /// <summary>
    /// Resolved on each use and not stored, so the manager is first reached once m_Scene has set up
    /// its packages.
    /// </summary>
    private static SpriteManager Sprites => SpriteManager.Instance;

    public void Dispose()
    {
        // The emotion test writes the static VNTools.ResourcePath, so VNTools is initialized again
        // after each test.
        VNTools.Initialization();
        m_Scene.Dispose();
    }

    /// <summary>
    /// Gives a 50 × 50 sprite that shows "start" from the start atlas. Lookups run against it, so
    /// an untouched atlas, name or size can be told from a changed one.
    /// </summary>
    private UISprite StartSprite()
    {
        var sprite = m_Scene.Sprite();
        Sprites.UpdateAtlas(sprite, kSTART_ATLAS);
        sprite.SpriteName = "start";
        return sprite;
    }

    /// <summary>
    /// Columns are the label, the call, the expected atlas, the expected sprite name and whether
    /// the widget takes the sprite's own size. The lambdas read Sprites when they are invoked, not
    /// when the table is built. Two rows pin down undefined enum values: room kind 7 leaves atlas,
    /// name and size alone even with the last argument true, while button kind 40 keeps "start" but
    /// still resizes the widget.
    /// </summary>
    public static TheoryData<string, Action<UISprite>, string, string, bool> Lookups => new()
    {
        { "common", s => Sprites.UpdateCommon(s, "icon_x"), "Common32", "icon_x", false },
        { "common sized", s => Sprites.UpdateCommon(s, "icon_x", pixelPerfect: true), "Common32", "icon_x", true },
        { "item code", s => Sprites.UpdateItem(s, 200, true), "Item", "200", true },
        { "item name", s => Sprites.UpdateItem(s, "ticket"), "Item", "ticket", false },
        { "face chip", s => Sprites.UpdateFaceChip(s, 3), "FaceChip", "3", true },
        { "shop icon", s => Sprites.UpdateShopIcon(s, 101, false), "Shop", "101", true },
        { "shop icon localized", s => Sprites.UpdateShopIcon(s, 101, true), "Shop_English", "101", true },
        { "package banner", s => Sprites.UpdateLobbyPackagePopup(s, ShopData.kTYPE.DatePackage), "Shop_English", "DATEPACKAGE_BANNER", true },
        { "package title", s => Sprites.UpdatePackagePopupTitle(s, ShopData.kTYPE.LevelPackage), "Shop_English", "LEVELPACKAGE_TITLE", true },
        { "diary profile", s => Sprites.UpdateDiaryThumbnail(s, 4), "Diary", "DIARY_PROFILE_4", true },
        { "diary tab on", s => Sprites.UpdateDiaryTab(s, 3, true), kSTART_ATLAS, "DIARY_TAB_03_ON", true },
        { "diary tab off", s => Sprites.UpdateDiaryTab(s, 12, false), kSTART_ATLAS, "DIARY_TAB_12_OFF", true },
        { "room face", s => Sprites.UpdateCharacterSprite(s, 2, SpriteManager.kROOM.Face, true), kSTART_ATLAS, "MAP_FACE_2", true },
        { "room card", s => Sprites.UpdateCharacterSprite(s, 2, SpriteManager.kROOM.SlotBG), kSTART_ATLAS, "map_bg_2", false },
        { "room gauge", s => Sprites.UpdateCharacterSprite(s, 2, SpriteManager.kROOM.Gauge), kSTART_ATLAS, "map_gauge_fill_2", false },
        { "room kind unknown", s => Sprites.UpdateCharacterSprite(s, 2, (SpriteManager.kROOM)7, true), kSTART_ATLAS, "start", false },
        { "ending normal", s => Sprites.UpdateEndingStatus(s, kSLOT.Normal, "ENDING_01", false), "Ending", "ENDING_01_OPEN", false },
        { "ending possible", s => Sprites.UpdateEndingStatus(s, kSLOT.Char2, "ENDING_01", true), "Ending", "ENDING_01_OPEN", false },
        { "ending closed", s => Sprites.UpdateEndingStatus(s, kSLOT.Char2, "ENDING_01", false), "Ending", "ENDING_01_CLOSE", false },
        { "credit logo", s => Sprites.UpdateEndingCreditLogo(s, "english"), "Common32", "logo_black_english", true },
        { "log with name", s => Sprites.UpdateScriptLog(s, 12), kSTART_ATLAS, "log_box_1", false },
        { "log without name", s => Sprites.UpdateScriptLog(s, 0), kSTART_ATLAS, "log_box_2", false },
        { "button enable", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.Enable), kSTART_ATLAS, "bt_red", true },
        { "button big enable", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.BigEnable), kSTART_ATLAS, "bt_red", true },
        { "button disable", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.Disable), kSTART_ATLAS, "bt_gray", true },
        { "button big disable", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.BigDisable), kSTART_ATLAS, "bt_gray", true },
        { "button green", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.Green), kSTART_ATLAS, "bt_green", true },
        { "button ad", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.Ad), kSTART_ATLAS, "bt_pink", true },
        { "button shop", s => Sprites.UpdateButton(s, SpriteManager.kBUTTON.Shop), kSTART_ATLAS, "bt_purple", true },
        { "button unknown", s => Sprites.UpdateButton(s, (SpriteManager.kBUTTON)40), kSTART_ATLAS, "start", true },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Each_lookup_names_its_atlas_and_sprite(string label, Action<UISprite> lookup, string atlas, string name, bool pixelSized)
    {
        var sprite = StartSprite();
        lookup(sprite);
        Assert.True(SpriteManager.IsAtlasNamed(sprite.Atlas, atlas), $"{label}: atlas {sprite.Atlas?.Name}");
        Assert.Equal(name, sprite.SpriteName);
        // A pixel-sized lookup ends at the 8 × 4 of the atlas entry; otherwise the 50 × 50 from
        // SpriteScene.Sprite has to survive.
        var size = pixelSized ? (SpriteScene.kSPRITE_WIDTH, SpriteScene.kSPRITE_HEIGHT) : (50, 50);
        Assert.Equal(size, (sprite.Width, sprite.Height));
    }

    [Fact]
    public void The_localized_shop_atlas_follows_the_language()
    {
        // The scene starts in English, so the language must change before the lookup: the same
        // call that gives Shop_English in the table then gives Shop_Korean.
        LocalizationSettings.Instance.SaveData("Korean");
        var sprite = StartSprite();
        Sprites.UpdateShopIcon(sprite, 101, true);
        Assert.True(SpriteManager.IsAtlasNamed(sprite.Atlas, "Shop_Korean"));
    }

    [Fact]
    public void A_sprite_that_holds_the_atlas_already_only_changes_its_name()
    {
        // Taken straight from the scene, not from StartSprite, so that no start atlas appears in
        // the load record.
        var sprite = m_Scene.Sprite();
        Sprites.UpdateItem(sprite, 200);
        var atlas = sprite.Atlas;
        Sprites.UpdateItem(sprite, 201);
        Assert.Same(atlas, sprite.Atlas);
        Assert.Equal("201", sprite.SpriteName);
        // Still one entry after two item lookups: the second found the Item atlas on the sprite
        // and loaded nothing. A lookup in another atlas then adds exactly one more.
        Assert.Equal(new[] { "atlas/Atlas/Item.asset" }, m_Scene.Bundles.Loads);

        Sprites.UpdateFaceChip(sprite, 3);
        Assert.Equal(new[] { "atlas/Atlas/Item.asset", "atlas/Atlas/FaceChip.asset" }, m_Scene.Bundles.Loads);
    }

    [Fact]
    public void A_missing_atlas_leaves_the_sprite_without_one()
    {
        // Starts with an atlas in place, so the null below shows that a failed load clears the old
        // atlas and does not keep it.
        var sprite = StartSprite();
        using var log = new LogCapture();
        Sprites.UpdateAtlas(sprite, "Nowhere");
        Assert.Null(sprite.Atlas);
        Assert.Contains(log.Warnings, l => l.Contains("Atlas/Nowhere.asset"));
    }

    /// <summary>
    /// The number is held within 0 to 99 and then split into tens and ones: 7 gives 0 and 7, 42
    /// gives 4 and 2, 123 is shown as 99 and -3 as 00.
    /// </summary>
    [Theory]
    [InlineData(7, "imagefont_0", "imagefont_7")]
    [InlineData(42, "imagefont_4", "imagefont_2")]
    [InlineData(123, "imagefont_9", "imagefont_9")]
    [InlineData(-3, "imagefont_0", "imagefont_0")]
    public void The_lobby_button_shows_two_digit_pictures(int number, string tens, string ones)
    {
        // The order matters: the first sprite receives the tens, the second the ones.
        var sprites = new[] { StartSprite(), StartSprite() };
        Sprites.UpdateLobbyBtnFont(number, sprites);
        Assert.Equal(new[] { tens, ones }, sprites.Select(s => s.SpriteName));
        Assert.All(sprites, s => Assert.Equal(SpriteScene.kSPRITE_WIDTH, s.Width));
    }

    [Fact]
    public void The_episode_logo_uses_its_own_digits()
    {
        // The same split as on the lobby button, but with another name prefix: 15 gives digits 1
        // and 5.
        var sprites = new[] { StartSprite(), StartSprite() };
        Sprites.UpdateStoryLogoFont(15, sprites);
        Assert.Equal(new[] { "Episode_Start_Imagefont_1", "Episode_Start_Imagefont_5" }, sprites.Select(s => s.SpriteName));
    }

    /// <summary>
    /// The second value is the number of package loads per sprite: three sprites give 1 × 3 = 3
    /// loads in package mode and 0 when the atlas comes from the resource folder.
    /// </summary>
    [Theory]
    [InlineData(VNTools.kRESOURCE_PATH.AseetBundle, 1)]
    [InlineData(VNTools.kRESOURCE_PATH.ResourcesFolder, 0)]
    public void Emotion_frames_count_from_one_and_come_from_the_resources_in_local_mode(VNTools.kRESOURCE_PATH mode, int packageLoads)
    {
        // The atlas is written to disk in both modes, and the packages hold an "Emotion" atlas as
        // well. Names and sizes therefore come out the same either way, and the load count at the
        // end tells the two sources apart.
        var folder = Path.Combine(m_Scene.ResourceFolder, "Atlas");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Emotion.json"), SpriteScene.AtlasJson(s_Names));
        File.WriteAllBytes(Path.Combine(folder, "Emotion.png"), SpriteScene.Png(64, 64));
        VNTools.ResourcePath = mode;

        var sprites = new[] { m_Scene.Sprite(), m_Scene.Sprite(), m_Scene.Sprite() };
        // The frame number is the array index plus one, so sprites[0] gets "Emotion5_1".
        Sprites.UpdateEmotion(sprites, 5);
        Assert.Equal(new[] { "Emotion5_1", "Emotion5_2", "Emotion5_3" }, sprites.Select(s => s.SpriteName));
        Assert.All(sprites, s => Assert.True(SpriteManager.IsAtlasNamed(s.Atlas, "Emotion")));
        Assert.All(sprites, s => Assert.Equal((SpriteScene.kSPRITE_WIDTH, SpriteScene.kSPRITE_HEIGHT), (s.Width, s.Height)));
        Assert.Equal(packageLoads * sprites.Length, m_Scene.Bundles.Loads.Count);
    }

    /// <summary>
    /// The longer side is brought down to the box and the other follows by the same factor: 50 ×
    /// 300 in 120 has factor 0.4 and becomes 20 × 120. A sprite that already fits, such as 100 × 50
    /// in 120, is left alone. Fractions do not survive: 333 × 100 in 100 would be 30.03 high and
    /// becomes 30.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 120, 120, 60)]
    [InlineData(100, 50, 120, 100, 50)]
    [InlineData(50, 300, 120, 20, 120)]
    [InlineData(121, 121, 120, 120, 120)]
    [InlineData(333, 100, 100, 100, 30)]
    public void Fitting_into_a_box_only_shrinks_and_keeps_the_shape(int width, int height, int box, int fittedWidth, int fittedHeight)
    {
        var sprite = m_Scene.Sprite(width, height);
        Sprites.UpdateMaxSize(sprite, box);
        Assert.Equal((fittedWidth, fittedHeight), (sprite.Width, sprite.Height));
    }

    /// <summary>
    /// Unlike the box fit this also enlarges: 50 × 30 to width 100 doubles to 100 × 60. A width of
    /// 0 has no ratio to scale by, so 0 × 30 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, 100, 50)]
    [InlineData(50, 30, 100, 100, 60)]
    [InlineData(0, 30, 100, 0, 30)]
    public void Fitting_to_a_width_scales_both_ways(int width, int height, int target, int fittedWidth, int fittedHeight)
    {
        var sprite = m_Scene.Sprite(width, height);
        Sprites.UpdateMaxHorizontalSize(sprite, target);
        Assert.Equal((fittedWidth, fittedHeight), (sprite.Width, sprite.Height));
    }

    /// <summary>
    /// The square has a side of 1560: 2000 × 1000 shrinks by 0.78 to 1560 × 780, while 700 × 1500
    /// fits on both sides and keeps its size.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1560, 780)]
    [InlineData(700, 1500, 700, 1500)]
    public void A_picture_fits_into_the_tallest_screen_square(int width, int height, int fittedWidth, int fittedHeight)
    {
        var texture = m_Scene.Texture(width, height);
        Sprites.UpdateVerticalMaxSize(texture);
        Assert.Equal((fittedWidth, fittedHeight), (texture.Width, texture.Height));
    }
}
