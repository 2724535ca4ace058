using Brindle;

namespace ContentTools.Lint;

/// <summary>Checks shared by every text that a reader sees: all eight languages, and balanced markup.</summary>
internal static class TextChecks
{
    public static readonly string[] kLANGUAGES =
        ["KOREAN", "ENGLISH", "GERMAN", "FRENCH", "SPANISH", "PORTUGUESE", "INDONESIAN", "TURKISH"];

    public static string Column(VNScriptData data, string language) => language switch
    {
        "KOREAN" => data.KOREAN,
        "ENGLISH" => data.ENGLISH,
        "GERMAN" => data.GERMAN,
        "FRENCH" => data.FRENCH,
        "SPANISH" => data.SPANISH,
        "PORTUGUESE" => data.PORTUGUESE,
        "INDONESIAN" => data.INDONESIAN,
        "TURKISH" => data.TURKISH,
        _ => string.Empty,
    };

    /// <summary>
    /// A text given per language under <paramref name="prefix"/> of element <paramref name="element"/>: with any
    /// language written, every language must have its key (error: that language shows nothing) and should not be
    /// empty (warning); each text's markup must balance.
    /// </summary>
    public static void CheckTexts(LintReport report, JsonFile file, int element, string prefix, Func<string, string> text,
        string what)
    {
        var e = file.Elements[element];
        bool any = false;
        foreach (var language in kLANGUAGES)
            if (text(language).Length > 0) { any = true; break; }
        if (!any) return;
        foreach (var language in kLANGUAGES)
        {
            var key = $"{prefix}.{language}";
            var value = text(language);
            if (!e.Has(key))
            {
                report.Error(file.Path, file.LineOf(element, prefix), $"{what} has no {language} text");
                continue;
            }
            if (value.Length == 0)
            {
                report.Warning(file.Path, file.LineOf(element, key), $"{what}: {language} text is empty");
                continue;
            }
            foreach (var problem in MarkupCheck.Problems(value))
                report.Error(file.Path, file.LineOf(element, key), $"{what}: {language} markup: {problem}");
        }
    }
}
