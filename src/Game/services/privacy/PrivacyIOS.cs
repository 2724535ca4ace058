/// <summary>The consent as the Apple build records it: the tracking answer first, then the policy pop-up once.</summary>
public sealed class PrivacyIOS : IPrivacyStrategy
{
    private readonly PrivacyManager m_Manager;

    public PrivacyIOS(PrivacyManager manager) { m_Manager = manager; }

    public void CheckPrivacyPolicy(Action? callback) =>
        m_Manager.CheckAppTracking(() =>
        {
            m_Manager.SavePrivacyConsentData();
            callback?.Invoke();
        });

    public void SetPrivacyConsent() => m_Manager.ApplyAnalyticsConsent();
}
