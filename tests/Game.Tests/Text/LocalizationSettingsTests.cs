/*
 * Checks how LocalizationSettings picks the game language, stores the player's choice and reads
 * its settings asset, and how DeviceLanguage names a culture. Each test that touches process-wide
 * state opens a LanguageScope, which installs its own settings, store, device name and culture
 * name and resets them when disposed. The order under test is stored choice first, then device
 * language, with the default standing in for a device language that is not supported. The Parse
 * tests use a LogCapture instead, because a bad asset shows itself through log lines and fallback
 * values.
 */
using Xunit;
using System.Globalization;

namespace Game.Tests.Text;

public class LocalizationSettingsTests
{
    /// <summary>
    /// Starts from fresh default settings and appends one entry for each accepted language. With
    /// only Hindi passed, "Hindi" maps to itself while "Welsh", though a value of the same enum,
    /// falls back to English.
    /// </summary>
    private static LocalizationSettings WithUnknown(params UnknownLanguageData.kLANGUAGE[] accepted)
    {
        var settings = LocalizationSettings.CreateDefault();
        foreach (var language in accepted) settings.m_UnknownLanguageList.Add(new UnknownLanguageData { m_Language = language });
        return settings;
    }

    [Theory]
    [InlineData("Korean", "Korean")]
    [InlineData("Turkish", "Turkish")]
    [InlineData("Japanese", "English")]      // unsupported: the default
    [InlineData("Hindi", "Hindi")]           // named by its own name and accepted
    [InlineData("Welsh", "English")]         // a known unknown name, but not accepted here
    [InlineData("", "English")]
    public void CheckLanguage_maps_onto_the_supported_list(string language, string expected)
    {
        using var scope = new LanguageScope(settings: WithUnknown(UnknownLanguageData.kLANGUAGE.Hindi));
        Assert.Equal(expected, scope.Settings.CheckLanguage(language));
    }

    [Theory]
    [InlineData("Hindi (India)", "Hindi")]
    [InlineData("Serbian (Latin, Serbia)", "Serbian")]
    [InlineData("Welsh (United Kingdom)", "English")]
    [InlineData("Invariant Language (Invariant Country)", "English")]
    public void An_unknown_device_language_is_found_by_the_culture_name(string culture, string expected)
    {
        // The device name "Unknown" is what sends the lookup to the culture name, where "Hindi
        // (India)" yields Hindi. Culture can be set after the scope is built because the installed
        // delegate reads the property at each call.
        using var scope = new LanguageScope(device: "Unknown",
            settings: WithUnknown(UnknownLanguageData.kLANGUAGE.Hindi, UnknownLanguageData.kLANGUAGE.Serbian));
        scope.Culture = culture;
        Assert.Equal(expected, scope.Settings.GetCurrentLanguage());
    }

    [Theory]
    [InlineData("German", null, "German")]
    [InlineData("Japanese", null, "English")]
    [InlineData("German", "Korean", "Korean")]
    [InlineData("German", "Klingon", "Klingon")]   // a stored choice is used as stored
    [InlineData("German", "", "German")]           // empty means no choice yet
    public void The_current_language_is_the_stored_choice_else_the_device(string device, string? stored, string expected)
    {
        using var scope = new LanguageScope(device, stored);
        Assert.Equal(expected, scope.Settings.GetCurrentLanguage());
        Assert.True(scope.Settings.IsCurrentLanguage(expected));
        // The comparison respects case: with "German" current, "GERMAN" does not count as the
        // current language.
        Assert.False(scope.Settings.IsCurrentLanguage(expected.ToUpperInvariant()));
    }

    [Fact]
    public void Setting_the_current_language_again_stores_nothing()
    {
        // Spanish is already current through the device, with nothing stored. Since SetLanguage
        // writes no key here, the game goes on following the device language.
        using var scope = new LanguageScope(device: "Spanish");
        scope.Settings.SetLanguage("Spanish");
        Assert.False(scope.Store.HasKey(LocalizationSettings.kSAVE_KEY));
    }

    [Theory]
    [InlineData("Korean", "Korean")]
    [InlineData("Japanese", "English")]
    [InlineData("Hindi", "Hindi")]
    public void SetLanguage_stores_the_checked_language(string language, string stored)
    {
        // Spanish differs from each expected result, so every row is a real change of language and
        // has to be written to the store.
        using var scope = new LanguageScope(device: "Spanish", settings: WithUnknown(UnknownLanguageData.kLANGUAGE.Hindi));
        scope.Settings.SetLanguage(language);
        Assert.Equal(stored, scope.Store.GetString(LocalizationSettings.kSAVE_KEY));
        Assert.Equal(stored, scope.Settings.GetSaveData());
        Assert.Equal(stored, scope.Settings.GetCurrentLanguage());
    }

    [Theory]
    [InlineData("Korean", SystemLanguage.Korean)]
    [InlineData("Portuguese", SystemLanguage.Portuguese)]
    [InlineData("Hindi", SystemLanguage.Unknown)]
    [InlineData("Klingon", SystemLanguage.Unknown)]
    [InlineData("10", SystemLanguage.Unknown)]
    public void The_current_language_parses_back_to_the_engine_value(string stored, SystemLanguage expected)
    {
        // The row "10" guards against enum parsing that accepts digits, which .NET's Enum.TryParse
        // does: only a language name may give an engine value, and a number must give Unknown.
        using var scope = new LanguageScope(storedChoice: stored);
        Assert.Equal(expected, scope.Settings.GetCurrentSystemLanguage());
    }

    [Fact]
    public void The_stored_choice_survives_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("brindle-prefs-").FullName;
        try
        {
            var path = Path.Combine(folder, PreferenceStore.kFILE_NAME);
            // The first scope has to be disposed before the second is built, because its Dispose
            // resets the static hooks that the second one installs. The second store is a new
            // object on the same path and the device is English, so "Indonesian" can only have
            // come from the file.
            using (var scope = new LanguageScope(device: "English", store: new PreferenceStore(path)))
                scope.Settings.SetLanguage("Indonesian");

            using var restarted = new LanguageScope(device: "English", store: new PreferenceStore(path));
            Assert.Equal("Indonesian", restarted.Settings.GetSaveData());
            Assert.Equal("Indonesian", restarted.Settings.GetCurrentLanguage());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Settings_asset_lists_languages_by_name()
    {
        using var log = new LogCapture();
        var settings = LocalizationSettings.Parse("""
            { "m_List": [ { "m_Language": "Korean", "m_IsDefault": true }, { "m_Language": "English" } ],
              "m_UnknownLanguageList": [ { "m_Language": "Filipino" } ] }
            """, "test");

        Assert.Empty(log.Warnings);
        Assert.Equal([SystemLanguage.Korean, SystemLanguage.English], settings.GetLanguageDataList().Select(l => l.m_Language));
        Assert.Equal(UnknownLanguageData.kLANGUAGE.Filipino, Assert.Single(settings.GetUnknownLanguageDataList()).m_Language);
        Assert.Equal("Korean", settings.GetDefaultLanguage());
    }

    /// <summary>
    /// With no default marked, the first listed language is used; with two marked, the first marked
    /// one is. Both cases still log an error that mentions the default.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_List": [ { "m_Language": "Korean" }, { "m_Language": "German" } ] }""", "Korean")]
    [InlineData("""{ "m_List": [ { "m_Language": "German", "m_IsDefault": true }, { "m_Language": "Korean", "m_IsDefault": true } ] }""", "German")]
    public void Settings_without_exactly_one_default_are_reported(string json, string defaultLanguage)
    {
        using var log = new LogCapture();
        var settings = LocalizationSettings.Parse(json, "test");
        Assert.Equal(defaultLanguage, settings.GetDefaultLanguage());
        Assert.Contains(log.Errors, e => e.Contains("default"));
    }

    /// <summary>
    /// Empty text, malformed JSON, an empty list and a list whose only name is unknown all end in
    /// the same fallback of eight languages with English as default.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("""{ "m_List": [] }""")]
    [InlineData("""{ "m_List": [ { "m_Language": "Elvish" } ] }""")]
    public void A_broken_settings_asset_falls_back_to_the_eight_script_languages(string json)
    {
        using var log = new LogCapture();
        var settings = LocalizationSettings.Parse(json, "test");
        Assert.Equal(8, settings.m_List.Count);
        Assert.Equal("English", settings.GetDefaultLanguage());
        // Warnings also holds errors, so this accepts a report at either level.
        Assert.NotEmpty(log.Warnings);
    }

    /// <summary>
    /// Chinese is split by region, and "nb" is named Norwegian. Hindi comes out as Unknown, which
    /// is the device name that makes GetCurrentLanguage try the culture name. The empty string
    /// stands for the invariant culture and is Unknown as well.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "Korean")]
    [InlineData("en-GB", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("id-ID", "Indonesian")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("hr-HR", "Unknown")]
    [InlineData("hi-IN", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_device_culture_is_named_as_the_engine_names_languages(string culture, string expected)
    {
        Assert.Equal(expected, DeviceLanguage.Name(CultureInfo.GetCultureInfo(culture)));
    }
}
