using Engine;
using Engine.UI;

/// <summary>
/// The first run's terms-and-privacy agreement: two links to the maker's pages (Korean pages for Korean, the
/// English ones for every other language) and Agree, which records the agreement. The back key does not close it:
/// the game goes on only once the player agreed.
/// </summary>
public sealed class UIPrivacyPopup : SLayer
{
    public UIButton? m_ButtonOfTerms;
    public UIButton? m_ButtonOfPrivacy;
    public UIButton? m_ButtonOfAgree;

    /// <summary>The four pages, from the settings asset "PrivacySetting".</summary>
    public sealed class Links
    {
        public string kTERMS_URL = "";
        public string kTERMS_EN_URL = "";
        public string kPRIVACY_URL = "";
        public string kPRIVACY_EN_URL = "";
    }

    public const string kSETTING_NAME = "PrivacySetting";

    private static Links? s_Links;
    public static Links Setting
    {
        get => s_Links ??= SettingAsset.Load<Links>(kSETTING_NAME);
        set => s_Links = value;
    }

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        m_ButtonOfTerms?.onClick.Add(OnTouchTermOfService);
        m_ButtonOfPrivacy?.onClick.Add(OnTouchPrivacyPolicy);
        m_ButtonOfAgree?.onClick.Add(OnTouchAgree);
    }

    private static bool IsKorean => LocalizationSettings.Instance.GetCurrentLanguage() == "Korean";

    public static string TermsUrl => IsKorean ? Setting.kTERMS_URL : Setting.kTERMS_EN_URL;
    public static string PrivacyUrl => IsKorean ? Setting.kPRIVACY_URL : Setting.kPRIVACY_EN_URL;

    public void OnTouchTermOfService() => Open(TermsUrl);

    public void OnTouchPrivacyPolicy() => Open(PrivacyUrl);

    // Only web pages: the address comes from a settings file, and nothing else may be started from it.
    private static void Open(string url)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            SDebug.LogWarning($"UIPrivacyPopup: '{url}' is not a web page; nothing opened");
            return;
        }
        UtilManager.Instance.OpenURL(uri.AbsoluteUri);
    }

    public void OnTouchAgree()
    {
        var setting = DataManager.Instance.SettingData;
        setting.IS_AGE_RESTRICTED_USER = false;
        setting.IS_CHECK_POLICY = true;
        DataManager.Instance.SaveSettingData();
        if (GameManager.HasInstance) GameManager.Instance.Pop(this);
        else DisposeObject();
    }

    public override void DisposeObject()
    {
        m_ButtonOfTerms?.onClick.Remove(OnTouchTermOfService);
        m_ButtonOfPrivacy?.onClick.Remove(OnTouchPrivacyPolicy);
        m_ButtonOfAgree?.onClick.Remove(OnTouchAgree);
        base.DisposeObject();
    }
}
