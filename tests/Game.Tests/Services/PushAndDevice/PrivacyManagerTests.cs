/*
 * Follows consent from CheckPrivacyConsent through the platform's strategy into SettingData and on
 * to analytics. Initialization chooses the strategy, and without one the calls do nothing.
 * SavePrivacyConsentData combines the answers given to AddPersonalAd, and SetPrivacyConsent turns
 * the settings into one value for AnalyticsConsent, which the constructor points at a list. That
 * hook and ShowPolicyPopup are static, so Dispose resets them.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The consent step at start and the consent handed to analytics.</summary>
public sealed class PrivacyManagerTests : IDisposable
{
    private readonly ServiceScene m_Scene = new();
    private readonly List<bool> m_Analytics = new();

    public PrivacyManagerTests() => PrivacyManager.AnalyticsConsent = m_Analytics.Add;

    public void Dispose()
    {
        PrivacyManager.AnalyticsConsent = static isConsent => FirebaseManager.Instance.SetAnalyticsConsent(isConsent);
        PrivacyManager.ShowPolicyPopup = null;
        m_Scene.Dispose();
    }

    private static SettingData Settings => DataManager.Instance.SettingData;

    [Fact]
    public void The_consent_step_records_personal_ads_on_and_no_age_restriction_and_goes_on_at_once()
    {
        DataManager.Instance.LoadSettingData();
        Assert.True(Settings.IS_AGE_RESTRICTED_USER); // the first start's default
        var privacy = PrivacyManager.Instance;
        privacy.Initialization();
        int continued = 0;
        privacy.CheckPrivacyConsent(() => continued++);

        Assert.Equal(1, continued);
        Assert.IsType<PrivacyAndroid>(privacy.m_PrivacyStrategy);
        // Loaded afresh from the preferences, which shows that the step saved its result and did
        // not only change it in memory.
        var stored = PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None);
        Assert.Equal((true, false, false), (stored.IS_PERSONAL_AD, stored.IS_DO_NOT_SELL, stored.IS_AGE_RESTRICTED_USER));
    }

    /// <summary>
    /// The answers are joined by "and": one false outweighs the rest, and no answer at all counts
    /// as consent.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], true)]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { false }, false)]
    [InlineData(new[] { true, false, true }, false)]
    public void Personal_ads_need_every_answer_and_analytics_follows_them(bool[] answers, bool personal)
    {
        var privacy = PrivacyManager.Instance;
        privacy.Initialization();
        foreach (var a in answers) privacy.AddPersonalAd(a);
        privacy.SavePrivacyConsentData();
        Assert.Equal((personal, !personal), (Settings.IS_PERSONAL_AD, Settings.IS_DO_NOT_SELL));

        privacy.SetPrivacyConsent();
        Assert.Equal(new[] { personal }, m_Analytics);
    }

    [Fact]
    public void Do_not_sell_alone_keeps_analytics_off()
    {
        var privacy = PrivacyManager.Instance;
        privacy.Initialization();
        // Set directly, because SavePrivacyConsentData writes the two as opposites and cannot
        // produce this pair. Analytics needs personal ads on and do-not-sell off.
        Settings.IS_PERSONAL_AD = true;
        Settings.IS_DO_NOT_SELL = true;
        privacy.SetPrivacyConsent();
        Assert.Equal(new[] { false }, m_Analytics);
    }

    [Fact]
    public void Before_Initialization_nothing_is_recorded_or_passed_on()
    {
        var privacy = PrivacyManager.Instance;
        int continued = 0;
        privacy.CheckPrivacyConsent(() => continued++);
        privacy.SetPrivacyConsent();
        // The continuation is not called either, so a caller that skips Initialization does not
        // get past this step.
        Assert.Equal(0, continued);
        Assert.Empty(m_Analytics);
        Assert.False(PreferenceManager.Instance.HasKey<SettingData>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_apple_strategy_asks_tracking_then_the_policy_once(bool policyChecked, bool popupShown)
    {
        var privacy = PrivacyManager.Instance;
        // Put in by hand, since Initialization picks PrivacyAndroid here.
        privacy.m_PrivacyStrategy = new PrivacyIOS(privacy);
        Settings.IS_CHECK_POLICY = policyChecked;
        Action? close = null;
        // Keeps the close callback so that the test decides when the popup closes. If the policy
        // was already checked, no popup is asked for and close stays null.
        PrivacyManager.ShowPolicyPopup = onClosed => close = onClosed;
        int continued = 0;
        privacy.CheckPrivacyConsent(() => continued++);

        Assert.Equal(popupShown, close != null);
        close?.Invoke();
        Assert.Equal(1, continued);
        Assert.True(Settings.IS_CHECK_POLICY);
        // Tracking cannot be asked here, so personal ads are off.
        Assert.Equal((false, true), (Settings.IS_PERSONAL_AD, Settings.IS_DO_NOT_SELL));
    }
}
