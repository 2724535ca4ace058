/// <summary>
/// Records the player's privacy consent in the settings at start, through the platform's strategy, and passes
/// it on to analytics after sign-in.
/// </summary>
public sealed class PrivacyManager : SingletonGameObject<PrivacyManager>
{
    /// <summary>The tracking state that means "authorized".</summary>
    public const int kAPP_TRACKING_AUTHORIZED = 3;

    public IPrivacyStrategy? m_PrivacyStrategy;
    /// <summary>Every consent answer so far; personal ads only when all of them agree.</summary>
    public List<bool> m_ListOfIsPersonalAd = new() { true };
    public bool m_IsTestModeOfGDPR;
    public List<string> m_ListOfTestID = new();

    /// <summary>
    /// Shows the policy pop-up and runs the action when it closes; whoever builds the pop-up plugs it in. Without
    /// it the check goes on at once and asks again next time.
    /// </summary>
    public static Action<Action>? ShowPolicyPopup;

    /// <summary>Analytics' consent switch; the accounts layer unless a test listens instead.</summary>
    public static Action<bool> AnalyticsConsent = static isConsent => FirebaseManager.Instance.SetAnalyticsConsent(isConsent);

    private static SettingData Settings => DataManager.Instance.SettingData;

    /// <summary>The desktop makes the Android build's choices.</summary>
    public void Initialization() => m_PrivacyStrategy = new PrivacyAndroid(this);

    public void CheckPrivacyConsent(Action? callback)
    {
        if (m_PrivacyStrategy == null)
        {
            SDebug.LogWarning("PrivacyManager: consent checked before Initialization; nothing recorded");
            return;
        }
        m_PrivacyStrategy.CheckPrivacyPolicy(callback);
    }

    public void ConfirmAgeConsent(bool isConfirmAgeConsent)
    {
        Settings.IS_AGE_RESTRICTED_USER = !isConfirmAgeConsent;
        DataManager.Instance.SaveSettingData();
    }

    public void SavePrivacyConsentData()
    {
        bool isPersonalAd = m_ListOfIsPersonalAd.All(static b => b);
        Settings.IS_PERSONAL_AD = isPersonalAd;
        Settings.IS_DO_NOT_SELL = !isPersonalAd;
        DataManager.Instance.SaveSettingData();
    }

    public void AddPersonalAd(bool isPersonalAd) => m_ListOfIsPersonalAd.Add(isPersonalAd);

    /// <summary>Called after a successful sign-in.</summary>
    public void SetPrivacyConsent()
    {
        if (m_PrivacyStrategy == null)
        {
            SDebug.LogWarning("PrivacyManager: consent applied before Initialization; analytics keeps its setting");
            return;
        }
        m_PrivacyStrategy.SetPrivacyConsent();
    }

    /// <summary>Analytics may collect when the player allows personal ads and has not asked us not to sell.</summary>
    public void ApplyAnalyticsConsent() => AnalyticsConsent(!Settings.IS_DO_NOT_SELL && Settings.IS_PERSONAL_AD);

    /// <summary>The tracking answer joins the consent list; the policy pop-up comes once, until it is accepted.</summary>
    public void CheckAppTracking(Action? callback)
    {
        IOSManager.Instance.AppTrackingSetting(state =>
        {
            AddPersonalAd(state == kAPP_TRACKING_AUTHORIZED);
            if (Settings.IS_CHECK_POLICY || ShowPolicyPopup == null)
            {
                callback?.Invoke();
                return;
            }
            ShowPolicyPopup(() =>
            {
                Settings.IS_CHECK_POLICY = true;
                DataManager.Instance.SaveSettingData();
                callback?.Invoke();
            });
        });
    }

    public override void DisposeObject()
    {
        m_PrivacyStrategy = null;
        base.DisposeObject();
    }
}
