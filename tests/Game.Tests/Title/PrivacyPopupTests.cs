/*
 * Checks the privacy popup: which page each link opens in which language, that unsuitable
 * addresses are refused, and that agreeing is saved and closes the popup. The constructor replaces
 * the static URL opener with one that only records addresses, so no browser starts, and supplies a
 * set of links. Push puts the popup on the game's screen stack and runs frames before a test uses
 * it. Dispose restores the opener and the language while the app scene still exists.
 */
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Title;

public sealed class PrivacyPopupTests : IDisposable
{
    private readonly AppScene m_App = new();
    private readonly List<string> m_Opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the real opener before it
    /// is replaced.
    /// </summary>
    private readonly Func<string, bool> m_Opener = UtilManager.UrlOpener;
    private readonly string m_Language = LocalizationSettings.Instance.GetCurrentLanguage();

    public PrivacyPopupTests()
    {
        GameTemplates.RegisterAll();
        UtilManager.UrlOpener = url => { m_Opened.Add(url); return true; };
        UIPrivacyPopup.Setting = new UIPrivacyPopup.Links
        {
            kTERMS_URL = "https://maker.example/ko/terms", kTERMS_EN_URL = "https://maker.example/en/consumer",
            kPRIVACY_URL = "https://maker.example/ko/privacy", kPRIVACY_EN_URL = "https://maker.example/en/privacy",
        };
    }

    public void Dispose()
    {
        UtilManager.UrlOpener = m_Opener;
        UIPrivacyPopup.Setting = null!;
        LocalizationSettings.Instance.SetLanguage(m_Language);
        m_App.Dispose();
    }

    private UIPrivacyPopup Push()
    {
        var popup = m_App.Game.Push<UIPrivacyPopup>(Constants.kPREFAB_UI_POPUP_PRIVACY);
        Assert.NotNull(popup);
        m_App.Frames();
        return popup!;
    }

    [Theory]
    [InlineData("Korean", "https://maker.example/ko/terms", "https://maker.example/ko/privacy")]
    [InlineData("English", "https://maker.example/en/consumer", "https://maker.example/en/privacy")]
    [InlineData("German", "https://maker.example/en/consumer", "https://maker.example/en/privacy")]
    public void The_links_open_the_Korean_pages_for_Korean_and_the_English_ones_otherwise(string language, string terms, string privacy)
    {
        LocalizationSettings.Instance.SetLanguage(language);
        var popup = Push();
        // Terms goes through a real tap, which also proves that the button is wired up; privacy
        // calls its handler directly.
        m_App.Tap(AppScene.CanvasPointOf(popup.m_ButtonOfTerms!.GetComponent<Engine.UI.UIWidget>()!));
        popup.OnTouchPrivacyPolicy();
        Assert.Equal([terms, privacy], m_Opened);
    }

    [Fact]
    public void A_link_that_is_not_a_web_page_is_not_opened()
    {
        // One address has a scheme other than the web's and the other is empty; neither may reach
        // the opener.
        UIPrivacyPopup.Setting = new UIPrivacyPopup.Links { kTERMS_EN_URL = "file:///etc/passwd", kPRIVACY_EN_URL = "" };
        LocalizationSettings.Instance.SetLanguage("English");
        var popup = Push();
        popup.OnTouchTermOfService();
        popup.OnTouchPrivacyPolicy();
        Assert.Empty(m_Opened);
    }

    [Fact]
    public void The_back_key_leaves_it_up_and_agreeing_records_the_agreement_and_closes_it()
    {
        var setting = DataManager.Instance.SettingData;
        // Both flags start at the opposite of what agreeing sets, so the assertions fail if either
        // one is left untouched.
        setting.IS_CHECK_POLICY = false;
        setting.IS_AGE_RESTRICTED_USER = true;
        var popup = Push();
        m_App.BackKey();
        m_App.Frames();
        Assert.True(m_App.Game.HasKey<UIPrivacyPopup>());

        popup.OnTouchAgree();
        m_App.Frames();
        Assert.False(m_App.Game.HasKey<UIPrivacyPopup>());
        Assert.True(setting.IS_CHECK_POLICY);
        Assert.False(setting.IS_AGE_RESTRICTED_USER);
        // Saved: a fresh read of the stored settings has the agreement.
        DataManager.Instance.LoadSettingData();
        Assert.True(DataManager.Instance.SettingData.IS_CHECK_POLICY);
    }
}
