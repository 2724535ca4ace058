using Engine;

/// <summary>
/// The advertisement settings that ship with the application, read once from the resource "AppLovinSetting".
/// The placements name the advert units; an empty one turns that kind of advert off. The house provider's tuning
/// (how often it has an advert to give, how long its clips run) lives here too, so that a build can exercise the
/// failure paths without touching code. Without the asset every kind is on and every request is filled.
/// </summary>
public sealed class AppLovinSetting
{
    public const string kRESOURCE_NAME = "AppLovinSetting";
    public const string kHOUSE_BANNER = "house_banner";
    public const string kHOUSE_INTERSTITIAL = "house_interstitial";
    public const string kHOUSE_REWARDED = "house_rewarded";

    /// <summary>The mediation key of an outside network; a deployment setting, never logged. The house provider needs none.</summary>
    public string m_SdkKey = "";
    public string m_AOSBannerPlacement = kHOUSE_BANNER;
    public string m_AOSInterstitialPlacement = kHOUSE_INTERSTITIAL;
    public string m_AOSRewardedVideoPlacement = kHOUSE_REWARDED;
    public string m_IOSBannerPlacement = kHOUSE_BANNER;
    public string m_IOSInterstitialPlacement = kHOUSE_INTERSTITIAL;
    public string m_IOSRewardedVideoPlacement = kHOUSE_REWARDED;
    public string m_AdmobAOSAppID = "";
    public string m_AdmobIOSAppID = "";

    /// <summary>Share of loads that come back with an advert (0..1); the rest fail to load.</summary>
    public float m_HouseFillRate = 1f;
    /// <summary>Share of loaded adverts that then fail to show (0..1).</summary>
    public float m_HouseDisplayFailRate;
    /// <summary>Seconds a load takes, so that the busy indicator path is taken as with a real network.</summary>
    public float m_HouseLoadSeconds = 0.4f;
    /// <summary>Seconds a rewarded advert runs before it pays out.</summary>
    public float m_HouseRewardedSeconds = 5f;
    /// <summary>Seconds an interstitial counts down (it can be closed at any time).</summary>
    public float m_HouseInterstitialSeconds = 3f;
    /// <summary>The content clip the house adverts play: package and clip name.</summary>
    public string m_HouseClipBundle = nameof(kBUNDLE.Illust);
    public string m_HouseClipName = "clip_petals";

    private static AppLovinSetting? s_Instance;

    public static AppLovinSetting Instance
    {
        get => s_Instance ??= Load();
        set => s_Instance = value;
    }

    /// <summary>Forgets the loaded asset; the next use reads it again.</summary>
    public static void Reset() => s_Instance = null;

    // The desktop build takes the Android units, as the store build for the larger platform does.
    public string BannerPlacement => m_AOSBannerPlacement ?? "";
    public string InterstitialPlacement => m_AOSInterstitialPlacement ?? "";
    public string RewardedVideoPlacement => m_AOSRewardedVideoPlacement ?? "";

    /// <summary>Reads the asset's JSON; a broken asset gives a log line and the shipped defaults, and rates are kept in 0..1.</summary>
    public static AppLovinSetting Parse(string? json, string source)
    {
        var setting = SettingAsset.Parse<AppLovinSetting>(json, source, "advert settings", isEmptyLogged: true);
        setting.m_HouseFillRate = Rate(setting.m_HouseFillRate, "m_HouseFillRate", source, 1f);
        setting.m_HouseDisplayFailRate = Rate(setting.m_HouseDisplayFailRate, "m_HouseDisplayFailRate", source, 0f);
        setting.m_HouseLoadSeconds = Seconds(setting.m_HouseLoadSeconds, "m_HouseLoadSeconds", source, 0.4f, 0f, 30f);
        setting.m_HouseRewardedSeconds = Seconds(setting.m_HouseRewardedSeconds, "m_HouseRewardedSeconds", source, 5f, 0.5f, 120f);
        setting.m_HouseInterstitialSeconds = Seconds(setting.m_HouseInterstitialSeconds, "m_HouseInterstitialSeconds", source, 3f, 0.5f, 120f);
        return setting;
    }

    private static float Rate(float value, string name, string source, float fallback)
    {
        if (value is >= 0f and <= 1f) return value;
        Log.Warning($"advert settings '{source}': {name} {value} is not between 0 and 1; using {fallback}");
        return fallback;
    }

    private static float Seconds(float value, string name, string source, float fallback, float min, float max)
    {
        if (value >= min && value <= max) return value;
        Log.Warning($"advert settings '{source}': {name} {value} is not between {min} and {max} seconds; using {fallback}");
        return fallback;
    }

    private static AppLovinSetting Load()
    {
        if (Resources.Resolve(kRESOURCE_NAME, [".json"]) == null) return new AppLovinSetting();
        return Parse(Resources.LoadText(kRESOURCE_NAME), kRESOURCE_NAME);
    }
}
