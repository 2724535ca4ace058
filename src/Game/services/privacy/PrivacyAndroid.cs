/// <summary>
/// The consent as the Android build records it, and the one the desktop uses: nothing is asked at start (the
/// privacy page of the settings is where the player changes it), so the boot goes on in the same frame.
/// </summary>
public sealed class PrivacyAndroid : IPrivacyStrategy
{
    private readonly PrivacyManager m_Manager;

    public PrivacyAndroid(PrivacyManager manager) { m_Manager = manager; }

    public void CheckPrivacyPolicy(Action? callback)
    {
        m_Manager.ConfirmAgeConsent(true);
        m_Manager.SavePrivacyConsentData();
        callback?.Invoke();
    }

    public void SetPrivacyConsent() => m_Manager.ApplyAnalyticsConsent();
}
