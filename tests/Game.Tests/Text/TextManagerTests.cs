/*
 * Checks how TextManager loads its local and bundle text tables from JSON, looks codes up and
 * reports bad input. Loading keeps just the text of the language current at that moment, so the
 * tests set the language first and load afterwards. Problems inside one entry are logged and the
 * entry is skipped, whereas a repeated code or broken JSON stops the load and leaves the earlier
 * entries in place. TextManager is a singleton with a static text source, so Dispose clears both,
 * along with the data path and temporary folder that some tests use.
 */
using Xunit;
using Engine;

namespace Game.Tests.Text;

public sealed class TextManagerTests : IDisposable
{
    /// <summary>
    /// Each entry covers a case: 2 has an extra field and no German, 3 has Korean only, 4 has no
    /// SCRIPT, and 5 lists its languages in the opposite order, so a text must be found by its key
    /// and not by its position.
    /// </summary>
    private const string kTable = """
        [
          { "INDEX": 1, "SCRIPT": { "KOREAN": "확인", "ENGLISH": "OK", "GERMAN": "OK" } },
          { "INDEX": 2, "SCRIPT": { "KOREAN": "취소", "ENGLISH": "Cancel" }, "MEMO": "button" },
          { "INDEX": 3, "SCRIPT": { "KOREAN": "닫기" } },
          { "INDEX": 4, "NOTE": "no script here" },
          { "INDEX": 5, "SCRIPT": { "ENGLISH": "Five", "KOREAN": "다섯" } }
        ]
        """;

    private readonly HeadlessScene m_Scene = new();
    private readonly LanguageScope m_Language = new(device: "English");
    private readonly string m_Folder = Directory.CreateTempSubdirectory("brindle-text-").FullName;
    /// <summary>
    /// Read while the instance is being built, before a test body can change the path, so Dispose
    /// can put it back.
    /// </summary>
    private readonly string m_OldDataPath = Application.DataPath;

    public void Dispose()
    {
        // The text source and the data path are static and outlive this instance, so they are put
        // back here. The folder goes last, when the data path no longer points into it.
        TextManager.BundleTextSource = null;
        if (TextManager.HasInstance) TextManager.Instance.DisposeObject();
        Application.DataPath = m_OldDataPath;
        Resources.UnloadUnusedAssets();
        m_Language.Dispose();
        m_Scene.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [InlineData("English", new[] { "OK", "Cancel", "", "", "Five" })]
    [InlineData("Korean", new[] { "확인", "취소", "닫기", "", "다섯" })]
    [InlineData("German", new[] { "OK", "", "", "", "" })]
    public void Only_the_current_language_is_kept_and_a_missing_one_is_empty(string language, string[] texts)
    {
        // The choice is saved before the load because the language is applied while the table is
        // read, not when a text is looked up.
        LocalizationSettings.Instance.SaveData(language);
        var manager = TextManager.Instance;
        Assert.True(manager.LoadBundleTextFile(kTable));

        Assert.Equal(texts, Enumerable.Range(1, 5).Select(manager.GetBundleText));
        // An entry without "SCRIPT" is not entered at all; one without the language is, with an empty text.
        Assert.Equal([1, 2, 3, 5], manager.m_DicBundleText.Keys.Order());
    }

    [Fact]
    public void A_missing_code_gives_the_empty_string_quietly()
    {
        var manager = TextManager.Instance;
        manager.LoadBundleTextFile(kTable);
        // Capture starts after the load, so the empty log speaks for the two lookups alone, at
        // every level.
        using var log = new LogCapture();
        Assert.Equal("", manager.GetBundleText(999));
        Assert.Equal("", manager.GetLocalText(1));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Entries are counted from zero, so "entry 2" is the third one, which repeats code 10. Codes
    /// 10 and 11 keep their first texts, and 12 is never reached.
    /// </summary>
    [Fact]
    public void A_repeated_index_stops_the_load_and_keeps_what_came_before()
    {
        using var log = new LogCapture();
        var ok = TextManager.Instance.LoadBundleTextFile("""
            [ { "INDEX": 10, "SCRIPT": { "ENGLISH": "a" } },
              { "INDEX": 11, "SCRIPT": { "ENGLISH": "b" } },
              { "INDEX": 10, "SCRIPT": { "ENGLISH": "again" } },
              { "INDEX": 12, "SCRIPT": { "ENGLISH": "after" } } ]
            """);

        Assert.False(ok);
        Assert.Equal("a", TextManager.Instance.GetBundleText(10));
        Assert.Equal("b", TextManager.Instance.GetBundleText(11));
        Assert.Equal("", TextManager.Instance.GetBundleText(12));
        var error = Assert.Single(log.Errors);
        Assert.Contains("entry 2", error);
        Assert.Contains("INDEX 10", error);
    }

    [Fact]
    public void Without_clearing_a_code_already_in_the_table_also_stops_the_load()
    {
        var manager = TextManager.Instance;
        manager.LoadBundleTextFile("""[ { "INDEX": 1, "SCRIPT": { "ENGLISH": "first" } } ]""");
        // The stub ignores the names it is asked for. Code 2 is placed before the clashing code 1
        // so the test can show that it is entered before the load stops, while code 1 keeps
        // "first".
        TextManager.BundleTextSource = (_, _) => """[ { "INDEX": 2, "SCRIPT": { "ENGLISH": "two" } }, { "INDEX": 1, "SCRIPT": { "ENGLISH": "clash" } } ]""";

        Assert.False(manager.LoadBundleTextFile("Scripts", "more", ".json", isClear: false));
        Assert.Equal(("first", "two"), (manager.GetBundleText(1), manager.GetBundleText(2)));

        // Cleared first, the same file has no repeat.
        Assert.True(manager.LoadBundleTextFile("Scripts", "more", ".json", isClear: true));
        Assert.Equal(("clash", "two"), (manager.GetBundleText(1), manager.GetBundleText(2)));
    }

    /// <summary>
    /// The last row breaks off inside its second entry and still keeps the first, so entries go
    /// into the table as they are read and not after the whole text has parsed.
    /// </summary>
    [Theory]
    [InlineData("""{ "INDEX": 1, "SCRIPT": { "ENGLISH": "x" } }""", 0)]
    [InlineData("\"text\"", 0)]
    [InlineData("", 0)]
    [InlineData("[ { \"INDEX\": 1, \"SCRIPT\": { \"ENGLISH\": \"x\" } }, { \"INDEX\": 2, ", 1)]
    public void A_table_that_is_not_a_whole_array_is_an_error_and_keeps_earlier_entries(string json, int kept)
    {
        using var log = new LogCapture();
        var manager = TextManager.Instance;
        Assert.False(manager.LoadBundleTextFile(json));
        Assert.Single(log.Errors);
        Assert.Equal(kept, manager.m_DicBundleText.Count);
    }

    /// <summary>
    /// The bad entry sits between two good ones, so code 3 loading proves that reading goes on past
    /// it. In the third row the faulty SCRIPT comes before INDEX, yet the message must name INDEX
    /// 2, so the report has to wait until the code is known.
    /// </summary>
    [Theory]
    [InlineData("""{ "INDEX": "two", "SCRIPT": { "ENGLISH": "x" } }""", "INDEX", "")]
    [InlineData("""{ "INDEX": 2, "SCRIPT": "x" }""", "SCRIPT", "(INDEX 2)")]
    [InlineData("""{ "SCRIPT": { "ENGLISH": 5 }, "INDEX": 2 }""", "SCRIPT.ENGLISH", "(INDEX 2)")]
    [InlineData("""{ "SCRIPT": { "ENGLISH": "no index" } }""", "no INDEX", "")]
    [InlineData("7", "not an object", "")]
    public void A_malformed_entry_is_reported_with_its_position_and_the_rest_loads(string entry, string reason, string code)
    {
        using var log = new LogCapture();
        var manager = TextManager.Instance;
        // With the $$ prefix only double braces interpolate, which leaves the single braces as
        // plain JSON.
        var ok = manager.LoadBundleTextFile($$"""[ { "INDEX": 1, "SCRIPT": { "ENGLISH": "one" } }, {{entry}}, { "INDEX": 3, "SCRIPT": { "ENGLISH": "three" } } ]""");

        Assert.True(ok);
        Assert.Equal(("one", "three"), (manager.GetBundleText(1), manager.GetBundleText(3)));
        Assert.False(manager.m_DicBundleText.ContainsKey(2));
        var line = log.SingleProblem("entry 1", reason, code);
        // An empty code is contained in any string, so SingleProblem proves nothing for those
        // rows. This checks that no made-up INDEX appears in the message.
        if (code.Length == 0) Assert.DoesNotMatch(@"\(INDEX -?\d+\)", line);
    }

    /// <summary>
    /// A missing SCRIPT outweighs a bad INDEX: the text "header row" would be reported in an entry
    /// that had a SCRIPT, but here it passes without a warning.
    /// </summary>
    [Fact]
    public void An_entry_without_script_is_skipped_quietly_whatever_else_it_holds()
    {
        using var log = new LogCapture();
        var manager = TextManager.Instance;
        Assert.True(manager.LoadBundleTextFile("""[ { "INDEX": "header row", "MEMO": 1 }, { "INDEX": 2, "SCRIPT": { "ENGLISH": "two" } } ]"""));
        Assert.Equal([2], manager.m_DicBundleText.Keys);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_local_table_loads_from_the_application_resources()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "Scripts"));
        File.WriteAllText(Path.Combine(m_Folder, "Scripts", "STRING_LOCAL.json"), kTable);
        Application.DataPath = m_Folder;
        Resources.UnloadUnusedAssets();

        var manager = TextManager.Instance;
        // Code 77 is not in the file, so its absence afterwards shows that isClear emptied the
        // table before loading.
        manager.m_DicLocalText[77] = "stale";
        Assert.True(manager.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, isClear: true));
        Assert.Equal("Cancel", manager.GetLocalText(2));
        Assert.False(manager.m_DicLocalText.ContainsKey(77));
        Assert.Empty(manager.m_DicBundleText);
    }

    [Fact]
    public void A_missing_local_file_is_logged_and_not_fatal()
    {
        Application.DataPath = m_Folder;
        Resources.UnloadUnusedAssets();
        using var log = new LogCapture();
        Assert.False(TextManager.Instance.LoadLocalTextFile("Scripts/NOPE", isClear: true));
        Assert.Contains(log.Errors, e => e.Contains("Scripts/NOPE"));
    }

    /// <summary>
    /// Serves the overload that takes an enum value; the member's name becomes the bundle name, so
    /// it must read "Scripts".
    /// </summary>
    private enum kTestBundle { Scripts }

    [Fact]
    public void The_server_table_is_read_from_the_named_package_file()
    {
        var asked = new List<(string, string)>();
        TextManager.BundleTextSource = (bundle, file) => { asked.Add((bundle, file)); return kTable; };
        var manager = TextManager.Instance;

        Assert.True(manager.LoadBundleTextFile("Scripts", TextManager.kBUNDLE_TEXT_PATH, TextManager.kBUNDLE_TEXT_EXTENSION, true));
        // Clearing matters here: the same table is loaded twice, and its codes would otherwise
        // count as repeats and make the second load return false.
        Assert.True(manager.LoadBundleTextFile(kTestBundle.Scripts, TextManager.kBUNDLE_TEXT_PATH, ".json", true));

        Assert.Equal([("Scripts", "Scripts/STRING_SERVER.json"), ("Scripts", "Scripts/STRING_SERVER.json")], asked);
        Assert.Equal("OK", manager.GetBundleText(1));
    }

    /// <summary>
    /// No text source is set in this test, so the load has nothing to ask. It must return false and
    /// log the full file name, path and extension joined, instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_content_loader_the_server_table_load_fails_cleanly()
    {
        using var log = new LogCapture();
        Assert.False(TextManager.Instance.LoadBundleTextFile("Scripts", "Scripts/STRING_SERVER", ".json", true));
        Assert.Contains(log.Errors, e => e.Contains("Scripts/STRING_SERVER.json"));
    }

    [Fact]
    public void A_language_change_shows_after_the_tables_are_loaded_again()
    {
        var manager = TextManager.Instance;
        manager.LoadBundleTextFile(kTable);
        Assert.Equal("Cancel", manager.GetBundleText(2));

        LocalizationSettings.Instance.SetLanguage("Korean");
        Assert.Equal("Cancel", manager.GetBundleText(2));
        // The same codes load again without a clash, so the overload that takes only the JSON text
        // clears the table first.
        manager.LoadBundleTextFile(kTable);
        Assert.Equal("취소", manager.GetBundleText(2));
    }

    [Fact]
    public void Random_text_draws_codes_from_the_whole_inclusive_range()
    {
        var manager = TextManager.Instance;
        manager.LoadBundleTextFile(kTable);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("Five", manager.GetRandomBundleText(5, 5)));
        // With 400 draws from three codes, the chance of missing one is negligible, so the set
        // comparison is stable without a fixed seed.
        var seen = Enumerable.Range(0, 400).Select(_ => manager.GetRandomBundleText(1, 3)).ToHashSet();
        // Code 3 has no English text: drawn, it gives "".
        Assert.Equal(new HashSet<string> { "OK", "Cancel", "" }, seen);

        // The bounds are given in reverse: 7 and 4 must still cover 4 to 7, both ends included.
        var codes = Enumerable.Range(0, 400).Select(_ => TextManager.RandomCode(7, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 4, 5, 6, 7 }, codes);
        // Turning the inclusive upper bound into an exclusive one by adding 1 would overflow at
        // int.MaxValue, so this value has to work too.
        Assert.Equal(int.MaxValue, TextManager.RandomCode(int.MaxValue, int.MaxValue));
    }

    /// <summary>
    /// The old object's own tables are emptied as well, so code still holding it finds no texts.
    /// The next use of Instance builds a new manager.
    /// </summary>
    [Fact]
    public void DisposeObject_empties_both_tables()
    {
        var manager = TextManager.Instance;
        manager.LoadBundleTextFile(kTable);
        manager.m_DicLocalText[1] = "x";
        manager.DisposeObject();

        Assert.Empty(manager.m_DicLocalText);
        Assert.Empty(manager.m_DicBundleText);
        Assert.False(TextManager.HasInstance);
        Assert.NotSame(manager, TextManager.Instance);
    }
}
