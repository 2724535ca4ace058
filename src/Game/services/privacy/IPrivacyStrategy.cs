/// <summary>How the privacy consent is asked for and passed on, per platform.</summary>
public interface IPrivacyStrategy
{
    /// <summary>Records the consent data, then runs <paramref name="callback"/>.</summary>
    void CheckPrivacyPolicy(Action? callback);

    /// <summary>Hands the recorded consent to analytics.</summary>
    void SetPrivacyConsent();
}
