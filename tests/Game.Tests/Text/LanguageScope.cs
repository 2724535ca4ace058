using Xunit;
namespace Game.Tests;

/// <summary>
/// Gives a test its own localization settings, device language and preference store, and puts the process-wide
/// ones back afterwards.
/// </summary>
public sealed class LanguageScope : IDisposable
{
    public PreferenceStore Store { get; }
    public LocalizationSettings Settings { get; }
    public string Device { get; set; }
    public string Culture { get; set; } = "English (United States)";

    public LanguageScope(string device = "English", string? storedChoice = null, PreferenceStore? store = null,
        LocalizationSettings? settings = null)
    {
        Device = device;
        Store = store ?? PreferenceStore.InMemory();
        Settings = settings ?? LocalizationSettings.CreateDefault();
        LocalizationSettings.Instance = Settings;
        LocalizationSettings.Preferences = () => Store;
        LocalizationSettings.DeviceLanguageName = () => Device;
        LocalizationSettings.CultureEnglishName = () => Culture;
        if (storedChoice != null) Store.SetString(LocalizationSettings.kSAVE_KEY, storedChoice);
    }

    public void Dispose() => LocalizationSettings.Reset();
}
