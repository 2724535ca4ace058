/// <summary>The game's side of a mail: texts in the player's language from the game's text tables.</summary>
public sealed partial class MailData
{
    public string? GetTitle() => GetTitle(LocalizationSettings.Instance.GetCurrentLanguage(), TextManager.Instance.GetBundleText);

    public string? GetMessage() => GetMessage(LocalizationSettings.Instance.GetCurrentLanguage(), TextManager.Instance.GetBundleText);

    public string? GetOpenURL() => GetOpenURL(LocalizationSettings.Instance.GetCurrentLanguage());
}
