/*
 * Checks the Script property of VNScriptData, which reads and writes the text column of the
 * current language. A test first opens a LanguageScope, with a stored choice or a device language,
 * and then works on a record whose eight columns hold different texts, so the text that comes back
 * shows which column was used.
 */
using Xunit;
using Brindle;

namespace Game.Tests.Story.Data;

public class VNScriptDataTests
{
    private static VNScriptData EightLanguages() => new()
    {
        KOREAN = "ko", ENGLISH = "en", GERMAN = "de", FRENCH = "fr", SPANISH = "es", PORTUGUESE = "pt",
        INDONESIAN = "id", TURKISH = "tr",
    };

    /// <summary>
    /// Japanese and Hindi have no column here and Klingon is no known language, yet all three read
    /// "en": a name without a column lands on English.
    /// </summary>
    [Theory]
    [InlineData("Korean", "ko")]
    [InlineData("English", "en")]
    [InlineData("German", "de")]
    [InlineData("French", "fr")]
    [InlineData("Spanish", "es")]
    [InlineData("Portuguese", "pt")]
    [InlineData("Indonesian", "id")]
    [InlineData("Turkish", "tr")]
    [InlineData("Japanese", "en")]
    [InlineData("Hindi", "en")]
    [InlineData("Klingon", "en")]
    public void Script_reads_the_column_of_the_current_language(string current, string expected)
    {
        using var scope = new LanguageScope(storedChoice: current);
        Assert.Equal(expected, EightLanguages().Script);
    }

    [Fact]
    public void An_empty_column_stays_empty_without_falling_back()
    {
        using var scope = new LanguageScope(storedChoice: "Korean");
        var script = EightLanguages();
        // ENGLISH still holds "en", so a fallback would show up as that text.
        script.KOREAN = "";
        Assert.Equal("", script.Script);
    }

    [Theory]
    [InlineData("Korean")]
    [InlineData("Turkish")]
    [InlineData("Japanese")]
    public void Writing_Script_replaces_only_the_current_column(string current)
    {
        using var scope = new LanguageScope(storedChoice: current);
        var script = EightLanguages();
        var before = Columns(script);
        script.Script = "민준이 왔다";

        var after = Columns(script);
        // Indexes of the columns that differ. Reading Script back afterwards ties the one changed
        // column to the current language.
        var changed = Enumerable.Range(0, 8).Where(i => before[i] != after[i]).ToArray();
        Assert.Single(changed);
        Assert.Equal("민준이 왔다", after[changed[0]]);
        Assert.Equal("민준이 왔다", script.Script);
    }

    [Fact]
    public void Script_follows_a_language_change()
    {
        using var scope = new LanguageScope(device: "German");
        var script = EightLanguages();
        Assert.Equal("de", script.Script);
        // The same record is read again, so the column has to be picked at each read and not fixed
        // when the record is made.
        LocalizationSettings.Instance.SetLanguage("French");
        Assert.Equal("fr", script.Script);
    }

    private static string[] Columns(VNScriptData s) =>
        [s.KOREAN, s.ENGLISH, s.GERMAN, s.FRENCH, s.SPANISH, s.PORTUGUESE, s.INDONESIAN, s.TURKISH];
}
