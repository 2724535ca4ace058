using System.Globalization;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// Every picture name of the interface is made here from game data (character and item codes, shop rows,
/// gallery rows, numbers), so the naming rules that bind the code to the art live in one place. Atlases come from
/// the content package "Atlas" as "Atlas/" + name + ".asset"; textures from their packages as path + ".png". A
/// picture that is missing leaves the widget empty.
/// </summary>
public sealed partial class SpriteManager : SingletonObject<SpriteManager>
{
    public const string kCOMMON_ATLAST_NAME = "Common32";
    public const string kITEM_ATLAS_NAME = "Item";
    public const string kFACE_CHIP_ATLAS_NAME = "FaceChip";
    public const string kSHOP_ATLAS_NAME = "Shop";
    public const string kDIARY_ATLAS_NAME = "Diary";
    public const string kEMOTION_ATLAS_NAME = "Emotion";
    public const string kENDING_ATLAS_NAME = "Ending";

    public const string kLOBBY_BUTTON_FONT = "imagefont_{0}";
    public const string kSTORY_LOGO_FONT = "Episode_Start_Imagefont_{0}";

    public const string kBUTTON_ENABLE = "bt_red";
    public const string kBUTTON_BIG_ENABLE = "bt_red";
    public const string kBUTTON_DISABLE = "bt_gray";
    public const string kBUTTON_BIG_DISABLE = "bt_gray";
    public const string kBUTTON_GREEN = "bt_green";
    public const string kBUTTON_AD = "bt_pink";
    public const string kBUTTON_SHOP = "bt_purple";

    public const string kSPRITE_LOG_PLAYER = "log_box_1";
    public const string kSPRITE_LOG_OTHER = "log_box_2";
    public const string kSPRITE_ROOM_FACE = "MAP_FACE_";
    public const string kSPRITE_ROOM_SLOT_BG = "map_bg_";
    public const string kSPRITE_ROOM_GAUGE = "map_gauge_fill_";
    public const string kSPRITE_DIARY_TAB = "DIARY_TAB_{0}_{1}";
    public const string kSPRITE_DIARY_PROFILE = "DIARY_PROFILE_{0}";
    public const string kSPRITE_EMOTION = "Emotion{0}_{1}";
    public const string kSPRITE_OPEN = "_OPEN";
    public const string kSPRITE_CLOSE = "_CLOSE";
    public const string kSPRITE_BANNER = "_BANNER";
    public const string kSPRITE_TITLE_SUFFIX = "_TITLE";
    public const string kSPRITE_ENDING_CREDIT_LOGO = "logo_black_{0}";

    public const string kTEXTURE_ILLUST = "Textures/Illust/{0}";
    public const string kTEXTURE_MISSION_PLACE = "Textures/BG/{0}";
    public const string kTEXTURE_CHARACTER_BODY = "Textures/Character/Char_{0}/body_0";
    public const string kTEXTURE_CHARACTER_FACE = "Textures/Character/Char_{0}/face_0";
    public const string kTEXTURE_ETC_HEART = "Textures/Etc/heart_{0}";

    public const string kATLAS_PATH = "Atlas/";
    public const string kATLAS_EXTENSION = ".asset";
    public const string kTEXTURE_EXTENSION = ".png";
    public const string kILLUST_OPEN = "_open";
    public const string kILLUST_CLOSE = "_close";

    public enum kROOM
    {
        Face = 0,
        SlotBG = 1,
        Gauge = 2,
    }

    public enum kBUTTON
    {
        Disable = 0,
        Enable = 1,
        BigEnable = 2,
        BigDisable = 3,
        Green = 4,
        Ad = 5,
        Shop = 6,
    }

    private static string CurrentLanguage => LocalizationSettings.Instance.GetCurrentLanguage();

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    private static string Format(string format, object a) => string.Format(CultureInfo.InvariantCulture, format, a);

    private static string Format(string format, object a, object b) => string.Format(CultureInfo.InvariantCulture, format, a, b);

    // ---- atlas and sizing ----

    /// <summary>Gives the sprite the named atlas, loading it only when the sprite does not hold it already.</summary>
    public void UpdateAtlas(UISprite? sprite, string atlasName)
    {
        if (sprite == null || IsAtlasNamed(sprite.Atlas, atlasName)) return;
        sprite.Atlas = ResourceManager.Instance.LoadBundleAtlas(kBUNDLE.Atlas, kATLAS_PATH + atlasName, kATLAS_EXTENSION);
    }

    /// <summary>Atlases name their texture after themselves; either name, without folder or extension, identifies it.</summary>
    public static bool IsAtlasNamed(UIAtlas? atlas, string atlasName)
    {
        if (atlas == null || string.IsNullOrEmpty(atlasName)) return false;
        return Path.GetFileNameWithoutExtension(atlas.Texture.Name) == atlasName || Path.GetFileNameWithoutExtension(atlas.Name) == atlasName;
    }

    /// <summary>Shrinks the widget into a size × size box, keeping its shape; a widget that fits is left alone.</summary>
    public void UpdateMaxSize(UIWidget? widget, int size) => FitInto(widget, size);

    /// <summary>Scales the widget to exactly <paramref name="size"/> wide, its height in proportion.</summary>
    public void UpdateMaxHorizontalSize(UIWidget? widget, int size)
    {
        if (widget == null || widget.Width == 0) return;
        int height = (int)(widget.Height * (size / (float)widget.Width));
        widget.Width = size;
        widget.Height = height;
    }

    /// <summary>Shrinks a picture into a square as tall as the tallest screen.</summary>
    public void UpdateVerticalMaxSize(UITexture? texture) => FitInto(texture, (int)UtilManager.ScreenMaxSize.Y);

    private static void FitInto(UIWidget? widget, int size)
    {
        if (widget == null) return;
        var fitted = UtilManager.Instance.FixedToMaxSize(size, size, widget.Width, widget.Height);
        widget.Width = (int)fitted.X;
        widget.Height = (int)fitted.Y;
    }

    private void SetSprite(UISprite? sprite, string? atlasName, string spriteName, bool pixelPerfect, int size = 0)
    {
        if (sprite == null) return;
        if (atlasName != null) UpdateAtlas(sprite, atlasName);
        sprite.SpriteName = spriteName;
        if (pixelPerfect) sprite.MakePixelPerfect();
        if (size != 0) UpdateMaxSize(sprite, size);
    }

    // ---- sprites ----

    public void UpdateCommon(UISprite? sprite, string name, bool pixelPerfect = false, int size = 0) =>
        SetSprite(sprite, kCOMMON_ATLAST_NAME, name, pixelPerfect, size);

    public void UpdateItem(UISprite? sprite, int itemCode, bool pixelPerfect = false, int size = 0) =>
        SetSprite(sprite, kITEM_ATLAS_NAME, Text(itemCode), pixelPerfect, size);

    public void UpdateItem(UISprite? sprite, string name, bool pixelPerfect = false, int size = 0) =>
        SetSprite(sprite, kITEM_ATLAS_NAME, name, pixelPerfect, size);

    public void UpdateFaceChip(UISprite? sprite, int character) =>
        SetSprite(sprite, kFACE_CHIP_ATLAS_NAME, Text(character), pixelPerfect: true);

    public void UpdateShopIcon(UISprite? sprite, int index, bool isLocalization) =>
        SetSprite(sprite, isLocalization ? GetLocalizedShopAtlasName() : kSHOP_ATLAS_NAME, Text(index), pixelPerfect: true);

    public void UpdateLobbyPackagePopup(UISprite? sprite, ShopData.kTYPE type) =>
        SetSprite(sprite, GetLocalizedShopAtlasName(), TypeName(type) + kSPRITE_BANNER, pixelPerfect: true);

    public void UpdatePackagePopupTitle(UISprite? sprite, ShopData.kTYPE type) =>
        SetSprite(sprite, GetLocalizedShopAtlasName(), TypeName(type) + kSPRITE_TITLE_SUFFIX, pixelPerfect: true);

    /// <summary>The shop atlas with texts drawn in the player's language: "Shop_" + language name.</summary>
    public static string GetLocalizedShopAtlasName() => kSHOP_ATLAS_NAME + "_" + CurrentLanguage;

    private static string TypeName(ShopData.kTYPE type) => type.ToString().ToUpperInvariant();

    public void UpdateDiaryThumbnail(UISprite? sprite, int character) =>
        SetSprite(sprite, kDIARY_ATLAS_NAME, Format(kSPRITE_DIARY_PROFILE, character), pixelPerfect: true);

    /// <summary>The diary tab of a character; codes have at least two digits (DIARY_TAB_03_ON).</summary>
    public void UpdateDiaryTab(UISprite? sprite, int character, bool isActive) =>
        SetSprite(sprite, null, Format(kSPRITE_DIARY_TAB, character.ToString("D2", CultureInfo.InvariantCulture), isActive ? "ON" : "OFF"), pixelPerfect: true);

    public void UpdateCharacterSprite(UISprite? sprite, int character, kROOM room, bool pixelPerfect = false)
    {
        string? prefix = room switch
        {
            kROOM.Face => kSPRITE_ROOM_FACE,
            kROOM.SlotBG => kSPRITE_ROOM_SLOT_BG,
            kROOM.Gauge => kSPRITE_ROOM_GAUGE,
            _ => null,
        };
        if (prefix == null)
        {
            SDebug.LogError($"SpriteManager: {(int)room} is not a room picture kind; sprite left as it was");
            return;
        }
        SetSprite(sprite, null, prefix + Text(character), pixelPerfect);
    }

    /// <summary>
    /// An ending card: open for the normal ending or an ending whose conditions hold, closed otherwise. The slot's
    /// kind is matched by its value name ("Normal").
    /// </summary>
    public void UpdateEndingStatus(UISprite? sprite, Enum type, string directionFile, bool isPossible)
    {
        bool open = type.ToString() == "Normal" || isPossible;
        SetSprite(sprite, kENDING_ATLAS_NAME, directionFile + (open ? kSPRITE_OPEN : kSPRITE_CLOSE), pixelPerfect: false);
    }

    /// <summary>The staff roll's logo; the caller passes the language name in lower case.</summary>
    public void UpdateEndingCreditLogo(UISprite? sprite, string lang) =>
        SetSprite(sprite, kCOMMON_ATLAST_NAME, Format(kSPRITE_ENDING_CREDIT_LOGO, lang), pixelPerfect: true);

    public void UpdateScriptLog(UISprite? sprite, int nameCode) =>
        SetSprite(sprite, null, nameCode != 0 ? kSPRITE_LOG_PLAYER : kSPRITE_LOG_OTHER, pixelPerfect: false);

    public void UpdateButton(UISprite? sprite, kBUTTON button)
    {
        if (sprite == null) return;
        string? name = button switch
        {
            kBUTTON.Enable => kBUTTON_ENABLE,
            kBUTTON.BigEnable => kBUTTON_BIG_ENABLE,
            kBUTTON.Disable => kBUTTON_DISABLE,
            kBUTTON.BigDisable => kBUTTON_BIG_DISABLE,
            kBUTTON.Green => kBUTTON_GREEN,
            kBUTTON.Ad => kBUTTON_AD,
            kBUTTON.Shop => kBUTTON_SHOP,
            _ => null,
        };
        SetSprite(sprite, null, name ?? sprite.SpriteName ?? string.Empty, pixelPerfect: true);
    }

    /// <summary>
    /// The frames of an emotion: sprite i (from 1) shows "Emotion{emotion}_{i}". In the story engine's local
    /// development mode the atlas comes from the application's resources.
    /// </summary>
    public void UpdateEmotion(IReadOnlyList<UISprite?> sprites, int emotion)
    {
        bool local = VNTools.ResourcePath != VNTools.kRESOURCE_PATH.AseetBundle;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (sprite == null) continue;
            if (local)
            {
                if (!IsAtlasNamed(sprite.Atlas, kEMOTION_ATLAS_NAME))
                    sprite.Atlas = ResourceManager.Instance.LoadResource<UIAtlas>(kATLAS_PATH + kEMOTION_ATLAS_NAME);
                SetSprite(sprite, null, Format(kSPRITE_EMOTION, emotion, i + 1), pixelPerfect: true);
            }
            else SetSprite(sprite, kEMOTION_ATLAS_NAME, Format(kSPRITE_EMOTION, emotion, i + 1), pixelPerfect: true);
        }
    }

    // ---- digit pictures ----

    /// <summary>
    /// A two-digit number as two digit sprites: tens, then ones. Numbers outside 0–99 are shown clamped into that
    /// range (with a log line) rather than as pictures that do not exist.
    /// </summary>
    public void UpdateImageFont(string format, int number, IReadOnlyList<UISprite?> sprites)
    {
        if (number is < 0 or > 99)
        {
            SDebug.LogWarning($"SpriteManager: {number} does not fit two digit pictures; shown as {Math.Clamp(number, 0, 99)}");
            number = Math.Clamp(number, 0, 99);
        }
        Span<int> digits = stackalloc int[] { number / 10, number % 10 };
        for (int i = 0; i < sprites.Count && i < digits.Length; i++)
            SetSprite(sprites[i], null, Format(format, digits[i]), pixelPerfect: true);
    }

    public void UpdateLobbyBtnFont(int number, IReadOnlyList<UISprite?> sprites) => UpdateImageFont(kLOBBY_BUTTON_FONT, number, sprites);

    public void UpdateStoryLogoFont(int number, IReadOnlyList<UISprite?> sprites) => UpdateImageFont(kSTORY_LOGO_FONT, number, sprites);
}
