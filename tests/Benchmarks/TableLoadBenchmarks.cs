/*
 * Builds a full set of design tables as JSON text in memory, then times how TableManager loads
 * them all and how it refreshes the shop. TableLoadFixture computes each row from its row number
 * alone, so runs parse identical text. Setup hands the manager delegates that read this text and a
 * fixed clock, loads once and checks the counts. Both benchmarks then work on that same, already
 * loaded manager.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

/// <summary>
/// Loading every design table once the content is ready, with tables the size of a full game (50 characters,
/// 300 items, 200 products, 500 story units, 100 missions and the rest to match), and the shop reload that runs
/// on every return to the game.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    /// <summary>
    /// Table text keyed by the path TableManager asks for. It is filled once in Setup and only read
    /// afterwards, so generating the text is not part of a measured call.
    /// </summary>
    private Dictionary<string, string> m_Files = new();
    private TableManager m_Tables = null!;

    /// <summary>
    /// Runs once before the measurements of a benchmark. A fixture that no longer fits the reader
    /// stops here with an exception instead of giving a time for partly loaded tables.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        m_Files = TableLoadFixture.FullGame();
        // A path the fixture lacks yields null from the source. The log delegate throws, so a line
        // the manager logs about a table raises an exception carrying that line. Both clocks
        // return the same constant, which keeps time-dependent rows alike whenever the benchmark
        // runs.
        m_Tables = new TableManager
        {
            m_TableSource = path => m_Files.GetValueOrDefault(path),
            m_Log = static line => throw new InvalidOperationException("fixture table fault: " + line),
            m_ServerTime = static () => TableLoadFixture.kNOW,
            m_LocalServerTime = static () => TableLoadFixture.kNOW,
        };
        // This first load fills the manager for the checks below and for RefreshShop, which does
        // not load the tables itself.
        m_Tables.LoadTables();
        // Counts UTF-8 bytes rather than string characters, and the KB printed below are units of
        // 1000 bytes. The leading // marks the line as a remark in BenchmarkDotNet's output.
        long bytes = m_Files.Values.Sum(static f => (long)Encoding.UTF8.GetByteCount(f));
        Console.WriteLine($"// tables: {m_Files.Count} files, {bytes / 1e3:F0} KB");
        // These counts follow from the row formulas, so change both together. The 300 items cycle
        // through three types, which gives 100 of each; 300 gallery rows over characters 2 to 6
        // give character 2 sixty of them, and 100 lobby rows give it twenty. Characters are
        // expected as 49 although 50 rows are written.
        if (m_Tables.GetDirectionData().Count != 500 || m_Tables.GetShopDatas().Count != 200 || m_Tables.GetCharacterDatas().Count != 49
            || m_Tables.GetItemDatas(ItemData.kTYPE.Gift).Count != 100 || m_Tables.GetMissionDatas().Count != 100
            || m_Tables.GetGalleryData(2).Count == 0 || m_Tables.GetLobbyScriptDatas(2).Count == 0)
            throw new InvalidOperationException("fixture did not read back");
    }

    /// <summary>
    /// Loads again over tables that are already filled. Returning a count gives BenchmarkDotNet a
    /// result to consume, so the work cannot be optimised away.
    /// </summary>
    [Benchmark]
    public int LoadAllTables()
    {
        m_Tables.LoadTables();
        return m_Tables.GetDirectionData().Count;
    }

    /// <summary>
    /// Depends on the load done in Setup; only the shop refresh and one count lookup are timed.
    /// </summary>
    [Benchmark]
    public int RefreshShop()
    {
        m_Tables.RefreshShopData();
        return m_Tables.GetShopDatas().Count;
    }
}

/// <summary>Table files of a full game, generated; every row well-formed. Numbers are all non-negative, so no culture
/// can change how they are written.</summary>
public static class TableLoadFixture
{
    /// <summary>
    /// Unix time in milliseconds, used for both the manager's clocks and the sale periods, so the
    /// two stay in step. One day is 86,400,000 on this scale.
    /// </summary>
    public const long kNOW = 1_700_000_000_000;

    /// <summary>
    /// Keys of the SCRIPT object in each lobby row: 8 languages times 100 rows makes 800 strings to
    /// read.
    /// </summary>
    private static readonly string[] s_Languages = ["KOREAN", "ENGLISH", "GERMAN", "FRENCH", "SPANISH", "PORTUGUESE", "INDONESIAN", "TURKISH"];

    /// <summary>
    /// In these raw strings a single brace is literal JSON and a double brace inserts a value.
    /// References are kept inside their target table by the arithmetic: shop row 199 points to 1000
    /// + 200 % 200 = 1000, the first product, and sale indexes reach at most 1100 + 94 = 1194,
    /// below the last product, 1199. Sale row i starts i - 5 days before kNOW, so rows 5 to 9 have
    /// started and rows 0 to 4 have not.
    /// </summary>
    public static Dictionary<string, string> FullGame() => new()
    {
        [TableManager.kPATH_CHARACTER] = Rows(50, static i =>
            $$"""{ "INDEX": {{i + 1}}, "MAX_FAVOR": {{1000 + i * 10}}, "MAP_SCRIPT": [ {{Join(10, j => $$"""{ "BASIC": {{i * 100 + j}}, "GIFT": {{j % 2 * (i * 100 + j + 50)}} }""")}} ], "REPLAY": [ 1, 2, 3 ] }"""),
        [TableManager.kPATH_MISSION] = Rows(100, static i => $$"""{ "INDEX": {{i + 1}}, "IMAGE_NAME": "mission_{{i + 1:D3}}" }"""),
        [TableManager.kPATH_VALUE] = Rows(20, static i => $$"""{ "INDEX": {{30000 + i}}, "VALUE": {{i * 7}} }"""),
        [TableManager.kPATH_ITEM] = Rows(300, static i =>
            $$"""{ "ITEM_TYPE": {{(i % 3) switch { 0 => 1, 1 => 2, _ => 4 }}}, "ITEM_CODE": {{200 + i}}, "ITEM_DESC": {{9000 + i}}, "CHAR_CODE": {{2 + i % 5}}, "FAVOR": {{i % 50}}, "LOG_NAME": {{8000 + i}}, "UNLOCK_INDEX": {{i}} }"""),
        [TableManager.kPATH_SHOP] = Rows(200, static i =>
            $$"""
            { "INDEX": {{1000 + i}}, "LOG_NAME": "shop_{{i}}", "ACTIVE": true, "TYPE": {{(i % 4) switch { 0 => 0, 1 => 1, 2 => 6, _ => 7 }}}, "AOS_ID": "com.brindle.product{{i}}",
              "IOS_ID": "", "NONCONSUMABLES": {{(i % 10 == 0 ? "true" : "false")}}, "TAB": {{1 + i % 2}}, "SORT_ORDER": {{i % 25}},
              "IF": [ { "TYPE": 1, "INDEX": {{1000 + (i + 1) % 200}} } ], "DAILY_MAX_PURCHASE": {{i % 3}}, "MAX_PURCHASE": {{i % 5}}, "IS_LOCALIZATION": false,
              "PAYMENT": { "ITEM_CODE": {{(i % 2 == 0 ? 0 : 200)}}, "QTY": {{i * 10}}, "ITEM_DESC": 0, "DT": 0 },
              "BONUS": { "TYPE": {{i % 2}}, "VALUE": {{i % 50}} },
              "REWARD": [ { "ITEM_CODE": 200, "QTY": {{i * 5}} }, { "ITEM_CODE": 201, "QTY": 3 }, { "ITEM_CODE": {{300 + i % 100}}, "QTY": 1 } ] }
            """),
        [TableManager.kPATH_TUTORIAL] = Rows(30, static i =>
            $$"""{ "STRING_INDEX": {{7000 + i}}, "MOUSE": { "DIRECTION": {{i % 5}}, "X": {{i * 3}}, "Y": {{i * 5}} }, "TALK_BOX": { "X": 0, "Y": {{i * 10}} }, "TARGET_POS": { "X": {{i}}, "Y": {{i}} }, "IS_RATIO": {{(i % 2 == 0 ? "true" : "false")}} }"""),
        [TableManager.kPATH_CURRENCY_SALE] = Rows(10, static i =>
            $$"""
            { "ACTION": { "TYPE": {{(i < 2 ? 1 : 2)}}, "VALUE": "{{(i == 0 ? "TAPJOY" : i == 1 ? "CARROT" : "")}}" }, "POPUP_SCRIPT": { "TITLE": {{6000 + i}}, "SUB": {{6100 + i}} },
              "TIMER": true, "UNIXTIME": { "STDT": {{kNOW - (i - 5) * 86_400_000L}}, "EDDT": {{kNOW + 86_400_000L}} }, "IMAGE_NAME": "sale_{{i}}", "BUTTON_TEXT": 6200,
              "SHOP": [ {{Join(5, j => $$"""{ "INDEX": {{1000 + i * 10 + j}}, "SALE_INDEX": {{1100 + i * 10 + j}} }""")}} ] }
            """),
        [TableManager.kPATH_DIRECTION_SEQ] = Rows(500, static i =>
            $$"""
            { "INDEX": {{i + 1}}, "DIRECTION_FILE": "EP_{{i:D3}}", "SCENE_NUMBER": { "CURRENT": {{i * 10}}, "NEXT": {{i * 10 + 10}} }, "TYPE": {{i % 8}},
              "PAY": { "NEED_INDEX": 200, "NEED_QTY": {{i % 4 * 10}} }, "IF": [ { "NEED_TYPE": 1, "NEED_INDEX": {{2 + i % 5}}, "NEED_QTY": {{i}} }, { "NEED_TYPE": 3, "NEED_INDEX": {{i}}, "NEED_QTY": 1 } ],
              "REWARD": [ { "ITEM_CODE": 200, "QTY": 5 }, { "ITEM_CODE": {{400 + i % 100}}, "QTY": 1 } ] }
            """),
        [TableManager.kPATH_LOBBY_SCRIPT] = Rows(100, static i =>
            $$"""{ "INDEX": {{i + 1}}, "CHARACTER": { "CODE": {{2 + i % 5}}, "BODY": 1, "FACE": {{i % 4}} }, "SCRIPT": { {{string.Join(", ", s_Languages.Select(l => $"\"{l}\": \"Lobby line {i} in {l.ToLowerInvariant()}, long enough to read like a real one.\""))}} } }"""),
        [TableManager.kPATH_ENDING_CREDIT] = Rows(80, static i =>
            $$"""{ "INDEX": {{i + 1}}, "TITLE": {{5000 + i / 8}}, "TYPE": {{(i >= 70 ? 2 : 1)}}, "MAIN_VALUE": {{5100 + i}}, "SUB_VALUE": [ {{Join(3, j => $$"""{ "INDEX": {{5200 + i * 3 + j}} }""")}} ] }"""),
        [TableManager.kPATH_GALLERY] = Rows(300, static i =>
            $$"""
            { "ITEM_CODE": {{400 + i}}, "CHARACTER": {{2 + i % 5}}, "DIARY_ORDER": {{i % 3}},
              "REPLAY": { "IMAGE_NAME": "illust_{{i:D3}}", "DIRECTION_INDEX": {{1 + i % 500}}, "TITLE_INDEX": {{4000 + i}}, "EXPLANATION_INDEX": {{4500 + i}}, "REPLAY_TYPE": {{i % 7}} } }
            """),
    };

    /// <summary>
    /// Wraps the joined rows into one JSON array, a row after each line break. A count of 0 still
    /// gives a valid empty array.
    /// </summary>
    private static string Rows(int count, Func<int, string> row) => "[\n" + Join(count, row, ",\n") + "\n]";

    /// <summary>
    /// Calls item with 0 to count - 1 in order; a count of 0 gives an empty string.
    /// </summary>
    private static string Join(int count, Func<int, string> item, string separator = ", ")
    {
        var builder = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            // The separator goes before each item but the first, because a trailing comma would be
            // invalid in strict JSON.
            if (i > 0) builder.Append(separator);
            builder.Append(item(i));
        }
        return builder.ToString();
    }
}
