/// <summary>One offerwall kind and the languages it is offered in.</summary>
public sealed class OfferwallSettingData
{
    [Flags]
    public enum kFLAG_OFFERWALL
    {
        None = 0,
        TAPJOY = 1,
        CARROT = 2,
        TNK = 4,
        DT = 8,
    }

    public kFLAG_OFFERWALL TYPE;
    /// <summary>Offered when the language is Korean.</summary>
    public bool KOREAN;
    /// <summary>Offered for any other language.</summary>
    public bool ETC;
}

/// <summary>
/// The offerwalls the game offers, in order, read once from the resource "OfferwallSetting". Without the asset
/// the one wired offerwall is offered in every language.
/// </summary>
public sealed class OfferwallSetting
{
    public const string kRESOURCE_NAME = "OfferwallSetting";

    public List<OfferwallSettingData> m_ListOfOfferwallSettingData =
        [new OfferwallSettingData { TYPE = OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, KOREAN = true, ETC = true }];

    private static OfferwallSetting? s_Instance;

    public static OfferwallSetting Instance
    {
        get => s_Instance ??= SettingAsset.Load<OfferwallSetting>(kRESOURCE_NAME);
        set => s_Instance = value;
    }

    public static void Reset() => s_Instance = null;
}

/// <summary>The offerwall placement names, read once from the resource "TapjoySetting".</summary>
public sealed class TapjoySetting
{
    public const string kRESOURCE_NAME = "TapjoySetting";
    public const string kHOUSE_PLACEMENT = "house_offerwall";

    public string m_PlacementNameOfAndroid = kHOUSE_PLACEMENT;
    public string m_PlacementNameOfIOS = kHOUSE_PLACEMENT;

    private static TapjoySetting? s_Instance;

    public static TapjoySetting Instance
    {
        get => s_Instance ??= SettingAsset.Load<TapjoySetting>(kRESOURCE_NAME);
        set => s_Instance = value;
    }

    public static void Reset() => s_Instance = null;
}
