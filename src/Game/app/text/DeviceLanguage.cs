using System.Globalization;

/// <summary>
/// The device's language as the engine names it, taken from the user-interface culture of the process.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>A <see cref="SystemLanguage"/> name, or "Unknown" when the culture has none.</summary>
    public static string Name() => Name(CultureInfo.CurrentUICulture);

    public static string Name(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return nameof(SystemLanguage.Unknown);
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                return IsTraditionalChinese(culture)
                    ? nameof(SystemLanguage.ChineseTraditional)
                    : nameof(SystemLanguage.ChineseSimplified);
            case "nb" or "nn" or "no":
                return nameof(SystemLanguage.Norwegian);
            // Devices report these as unknown; the game may accept them by their own names.
            case "sr" or "hr" or "bs":
                return nameof(SystemLanguage.Unknown);
        }
        var neutral = culture;
        while (!neutral.IsNeutralCulture && neutral.Parent.Name.Length > 0) neutral = neutral.Parent;
        var word = FirstWord(neutral.EnglishName);
        return IsSystemLanguageName(word) ? word : nameof(SystemLanguage.Unknown);
    }

    /// <summary>The culture's English display name up to the first space: "Hindi (India)" gives "Hindi".</summary>
    public static string CultureEnglishName() => FirstWord(CultureInfo.CurrentUICulture.EnglishName);

    public static string FirstWord(string name)
    {
        int space = name.IndexOf(' ');
        return space < 0 ? name : name[..space];
    }

    /// <summary>True for a name of the enumeration (not a number, not Unknown).</summary>
    public static bool IsSystemLanguageName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAnyExceptInRange('A', 'z') < 0
        && Enum.TryParse<SystemLanguage>(name, ignoreCase: false, out var value)
        && value != SystemLanguage.Unknown;

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        var name = culture.Name;
        return name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
            || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal);
    }
}
