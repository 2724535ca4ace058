/// <summary>The current language as the engine's language value.</summary>
public static class LocalizationSettingsExtension
{
    /// <summary>Accepted unknown languages and unsupported stored names have no value and give Unknown.</summary>
    public static SystemLanguage GetCurrentSystemLanguage(this LocalizationSettings settings)
    {
        var name = settings.GetCurrentLanguage();
        return DeviceLanguage.IsSystemLanguageName(name) ? Enum.Parse<SystemLanguage>(name) : SystemLanguage.Unknown;
    }
}
