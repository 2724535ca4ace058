/*
 * Checks what the TableManager answers once its tables are loaded from short JSON texts. Most
 * tests pass one or more of the constants below, or a text of their own, to Tables, which builds
 * and loads a fresh TableFixture, and then query its Manager; the fixture's Log shows what was
 * reported. Tests that must change the source before loading build the fixture themselves. The
 * sample rows hold repeated keys, ties and gaps on purpose, so changing a row can alter the
 * expected result of several tests.
 */
using Xunit;

namespace Game.Tests.Data.Tables;

public sealed class TableManagerLookupTests
{
    /// <summary>
    /// INDEX 1 is the player, which the character list leaves out. INDEX 2 comes twice, with a
    /// MAX_FAVOR of 500 and of 999, to show which record a lookup takes.
    /// </summary>
    private const string kCharacters = """
        [ { "INDEX": 1, "MAX_FAVOR": 0 },
          { "INDEX": 2, "MAX_FAVOR": 500, "MAP_SCRIPT": [ { "BASIC": 10, "GIFT": 11 }, { "BASIC": 12 } ], "REPLAY": [ 3, 4 ] },
          { "INDEX": 3, "MAX_FAVOR": 800 },
          { "INDEX": 2, "MAX_FAVOR": 999 } ]
        """;

    /// <summary>
    /// Code 200 comes twice, with LOG_NAME 1 and 99, and the two gifts have another type between
    /// them, so both first-match and file order can be seen.
    /// </summary>
    private const string kItems = """
        [ { "ITEM_TYPE": 1, "ITEM_CODE": 200, "LOG_NAME": 1 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 300, "CHAR_CODE": 2, "FAVOR": 40 },
          { "ITEM_TYPE": 4, "ITEM_CODE": 400, "UNLOCK_INDEX": 17 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 301, "CHAR_CODE": 1, "FAVOR": 10 },
          { "ITEM_TYPE": 1, "ITEM_CODE": 200, "LOG_NAME": 99 } ]
        """;

    /// <summary>
    /// Products 2 and 5 tie on SORT_ORDER 1 within type 0, as do 9 and 10 on 4 within type 7. Store
    /// id "gem.a" belongs to both 1 and 10, product 2 has an empty id, and 5, 6 and 7 have none.
    /// </summary>
    private const string kShop = """
        [ { "INDEX": 1, "TYPE": 0, "TAB": 2, "SORT_ORDER": 3, "AOS_ID": "gem.a", "NONCONSUMABLES": false },
          { "INDEX": 2, "TYPE": 0, "TAB": 2, "SORT_ORDER": 1, "AOS_ID": "" },
          { "INDEX": 3, "TYPE": 1, "TAB": 2, "SORT_ORDER": 0, "AOS_ID": "pack.misfiled" },
          { "INDEX": 4, "TYPE": 1, "TAB": 1, "SORT_ORDER": 5, "AOS_ID": "pack.b", "NONCONSUMABLES": true },
          { "INDEX": 5, "TYPE": 0, "TAB": 2, "SORT_ORDER": 1 },
          { "INDEX": 6, "TYPE": 1, "TAB": 1, "SORT_ORDER": 2 },
          { "INDEX": 7, "TYPE": 0, "TAB": 1, "SORT_ORDER": 0 },
          { "INDEX": 8, "TYPE": 7, "TAB": 1, "SORT_ORDER": 9, "AOS_ID": "date.a" },
          { "INDEX": 9, "TYPE": 7, "TAB": 1, "SORT_ORDER": 4, "AOS_ID": "date.b" },
          { "INDEX": 10, "TYPE": 7, "TAB": 1, "SORT_ORDER": 4, "AOS_ID": "gem.a" } ]
        """;

    /// <summary>
    /// Character 2 has diary orders 2, 0 and 1 in file order: the 0 keeps an entry out of the diary
    /// list, and the other two stand in the wrong order for sorting.
    /// </summary>
    private const string kGallery = """
        [ { "ITEM_CODE": 400, "CHARACTER": 2, "DIARY_ORDER": 2, "REPLAY": { "IMAGE_NAME": "il_a", "DIRECTION_INDEX": 5, "REPLAY_TYPE": 2 } },
          { "ITEM_CODE": 401, "CHARACTER": 3, "DIARY_ORDER": 0 },
          { "ITEM_CODE": 402, "CHARACTER": 2, "DIARY_ORDER": 0 },
          { "ITEM_CODE": 403, "CHARACTER": 2, "DIARY_ORDER": 1 } ]
        """;

    /// <summary>
    /// Title 100 returns after title 200, so grouping only neighbouring rows would split it. The
    /// three TYPE 2 rows at the end are thanked names.
    /// </summary>
    private const string kCredits = """
        [ { "INDEX": 1, "TITLE": 100, "TYPE": 1, "MAIN_VALUE": 10, "SUB_VALUE": [ { "INDEX": 11 }, { "INDEX": 12 } ] },
          { "INDEX": 2, "TITLE": 200, "TYPE": 1, "MAIN_VALUE": 20 },
          { "INDEX": 3, "TITLE": 100, "TYPE": 1, "MAIN_VALUE": 30 },
          { "INDEX": 4, "TITLE": 300, "TYPE": 2, "MAIN_VALUE": 41 },
          { "INDEX": 5, "TITLE": 300, "TYPE": 2, "MAIN_VALUE": 42 },
          { "INDEX": 6, "TITLE": 300, "TYPE": 2, "MAIN_VALUE": 43 } ]
        """;

    /// <summary>
    /// Each call gives a new, loaded fixture, so no test sees another's tables or log.
    /// </summary>
    private static TableFixture Tables(params (string, string)[] files) => new TableFixture(files).Load();

    [Fact]
    public void Characters_leave_out_the_player_and_unknown_ones_give_nothing()
    {
        var tables = Tables((TableManager.kPATH_CHARACTER, kCharacters)).Manager;

        // The list keeps both records of code 2; only the lookup by code narrows them to the
        // first.
        Assert.Equal([2, 3, 2], tables.GetCharacterDatas().Select(c => c.INDEX));
        Assert.Equal(500, tables.GetMaxFavor(2)); // first record of the code
        Assert.Equal(0, tables.GetMaxFavor(9));
        Assert.Null(tables.GetCharacterData(9));
        var second = tables.GetCharacterData(2)!;
        // The second map script has no GIFT, which reads as 0.
        Assert.Equal([(10, 11), (12, 0)], second.MAP_SCRIPT.Select(m => (m.BASIC, m.GIFT)));
        Assert.Equal([3, 4], second.REPLAY);
    }

    [Fact]
    public void A_character_table_with_only_the_player_gives_an_empty_character_list()
    {
        var tables = Tables((TableManager.kPATH_CHARACTER, """[ { "INDEX": 1, "MAX_FAVOR": 100 } ]""")).Manager;

        Assert.Empty(tables.GetCharacterDatas());
        // The player is missing from the list only; a lookup by code still finds the record.
        Assert.Equal(100, tables.GetMaxFavor(1));
    }

    /// <summary>
    /// An expected logName of -1 means that no item was found. Item 300 does exist but has no
    /// LOG_NAME, so it gives 0, and code 200 gives 1 from its first row, not 99.
    /// </summary>
    [Theory]
    [InlineData(200, ItemData.kTYPE.Goods, 1)]
    [InlineData(300, ItemData.kTYPE.Gift, 0)]
    [InlineData(400, ItemData.kTYPE.Illust, 0)]
    [InlineData(999, ItemData.kTYPE.None, -1)]
    public void Items_by_code_first_in_file_order(int code, ItemData.kTYPE type, int logName)
    {
        var tables = Tables((TableManager.kPATH_ITEM, kItems)).Manager;

        Assert.Equal(type, tables.GetItemType(code));
        Assert.Equal(logName, tables.GetItemData(code)?.LOG_NAME ?? -1);
    }

    [Fact]
    public void Items_by_type_in_file_order()
    {
        var tables = Tables((TableManager.kPATH_ITEM, kItems)).Manager;

        Assert.Equal([300, 301], tables.GetItemDatas(ItemData.kTYPE.Gift).Select(i => i.ITEM_CODE));
        // No row in kItems has the type None, so the answer is an empty list and not null.
        Assert.Empty(tables.GetItemDatas(ItemData.kTYPE.None));
    }

    /// <summary>
    /// Index 30000 is in the file with 7 and then 8, and the first wins. A stored -1 comes back as
    /// it is, while the absent 30099 gives 0, so a caller cannot tell a missing row from a stored
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(30000, 7)]
    [InlineData(30003, 3600)]
    [InlineData(30007, -1)]
    [InlineData(30099, 0)]
    public void Values_by_row_id_with_0_for_an_absent_row(int index, int value)
    {
        var tables = Tables((TableManager.kPATH_VALUE, """
            [ { "INDEX": 30000, "VALUE": 7 }, { "INDEX": 30003, "VALUE": 3600 }, { "INDEX": 30007, "VALUE": -1 }, { "INDEX": 30000, "VALUE": 8 } ]
            """)).Manager;

        Assert.Equal(value, tables.GetValue(index));
    }

    /// <summary>
    /// An expected -1 stands for null, here and in the next two tests, since no product has that
    /// index.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(0, -1)]
    public void Shop_products_by_index(int index, int expected)
    {
        var tables = Tables((TableManager.kPATH_SHOP, kShop)).Manager;

        Assert.Equal(expected, tables.GetShopData(index)?.INDEX ?? -1);
    }

    /// <summary>
    /// "gem.a" is the id of products 1 and 10 and gives the first. The empty string gives nothing
    /// although product 2 has exactly that id; otherwise a caller without an id would be handed
    /// product 2.
    /// </summary>
    [Theory]
    [InlineData("gem.a", 1)]
    [InlineData("date.b", 9)]
    [InlineData("GEM.A", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Shop_products_by_store_id_compare_ordinally_and_never_match_an_empty_id(string? pid, int expected)
    {
        var tables = Tables((TableManager.kPATH_SHOP, kShop)).Manager;

        Assert.Equal(expected, tables.GetShopData(pid)?.INDEX ?? -1);
    }

    /// <summary>
    /// Type and SORT_ORDER must both match. Goods with order 1 are products 2 and 5, and the first
    /// in the file is taken; date packages with order 4 are 9 and 10, giving 9. Order 9 exists only
    /// on product 8, a date package, so asking for a Package finds nothing.
    /// </summary>
    [Theory]
    [InlineData(ShopData.kTYPE.Goods, 1, 2)]
    [InlineData(ShopData.kTYPE.DatePackage, 4, 9)]
    [InlineData(ShopData.kTYPE.Package, 9, -1)]
    public void Shop_products_by_type_and_order(ShopData.kTYPE type, int order, int expected)
    {
        var tables = Tables((TableManager.kPATH_SHOP, kShop)).Manager;

        Assert.Equal(expected, tables.GetShopData(type, order)?.INDEX ?? -1);
    }

    /// <summary>
    /// Items: products 1, 2 and 5 have orders 3, 1 and 1, which gives 2, 5, 1, with the tie left in
    /// file order. Packages: 4 and 6 have orders 5 and 2, which gives 6, 4. The date packages 8 to
    /// 10 are filed under the package tab too, but are not listed there.
    /// </summary>
    [Theory]
    [InlineData(ShopData.kTAB.Item, new[] { 2, 5, 1 })]
    [InlineData(ShopData.kTAB.Package, new[] { 6, 4 })]
    public void A_tab_lists_only_its_kind_of_product_by_sort_order(ShopData.kTAB tab, int[] expected)
    {
        var tables = Tables((TableManager.kPATH_SHOP, kShop)).Manager;

        // Product 3 is a package filed under the item tab and product 7 goods under the package tab: neither shows.
        Assert.Equal(expected, tables.GetShopDatas(tab).Select(s => s.INDEX));
    }

    [Fact]
    public void Shop_lists_by_type_the_store_list_and_the_first_of_a_type()
    {
        var tables = Tables((TableManager.kPATH_SHOP, kShop)).Manager;

        Assert.Equal(10, tables.GetShopDatas().Count);
        Assert.Equal([8, 9, 10], tables.GetShopDatas(ShopData.kTYPE.DatePackage).Select(s => s.INDEX));
        // First means lowest SORT_ORDER, not first in the file: 8, 9 and 10 have orders 9, 4 and
        // 4, and of the tied pair 9 comes earlier.
        Assert.Equal(9, tables.GetShopTypeFirstData(ShopData.kTYPE.DatePackage)!.INDEX);
        // The tab plays no part here: product 3 wins with order 0 although it is filed under the
        // item tab.
        Assert.Equal(3, tables.GetShopTypeFirstData(ShopData.kTYPE.Package)!.INDEX);
        // Products without a store id (2, 5, 6 and 7) are left out, but the second "gem.a" stays,
        // so the ids in this list can repeat. IOS_ID carries the same text as AOS_ID, and an
        // absent NONCONSUMABLES counts as false.
        Assert.Equal(
            [("gem.a", "gem.a", false), ("pack.misfiled", "pack.misfiled", false), ("pack.b", "pack.b", true),
             ("date.a", "date.a", false), ("date.b", "date.b", false), ("gem.a", "gem.a", false)],
            tables.GetShopPID().Select(p => (p.AOS_ID, p.IOS_ID, p.NONCONSUMABLES)));
    }

    [Fact]
    public void The_first_of_a_type_that_is_not_there_is_null_with_a_log_line()
    {
        var fixture = Tables((TableManager.kPATH_SHOP, kShop));

        Assert.Null(fixture.Manager.GetShopTypeFirstData(ShopData.kTYPE.LevelPackage));
        // The line names the type asked for, so the log tells which one the shop table lacks.
        Assert.Contains(fixture.Log, l => l.Contains("LevelPackage"));
    }

    [Fact]
    public void Missions_by_index_and_a_pick_never_gives_the_excluded_one()
    {
        var fixture = Tables((TableManager.kPATH_MISSION, """
            [ { "INDEX": 11, "IMAGE_NAME": "m_a" }, { "INDEX": 12 }, { "INDEX": 13 } ]
            """));
        var tables = fixture.Manager;
        // A fixed seed makes the 300 draws repeatable, so the count below cannot pass on one run
        // and fail on the next.
        tables.m_Random = new Random(1234);

        Assert.Equal("m_a", tables.GetMissionData(11)!.IMAGE_NAME);
        Assert.Null(tables.GetMissionData(99));
        Assert.Equal([11, 12, 13], tables.GetMissionDatas().Select(m => m.INDEX));
        // With 12 excluded, 11 and 13 remain, each expected about 150 times in 300 draws; the
        // range of 100 to 200 below leaves wide room around that.
        var picks = Enumerable.Range(0, 300).Select(_ => tables.PickMission(12)).ToList();
        Assert.Equal([11, 13], picks.Distinct().Order());
        // Both candidates equally likely: far from all-or-nothing over 300 draws.
        Assert.InRange(picks.Count(p => p == 11), 100, 200);
        Assert.DoesNotContain(fixture.Log, l => l.Contains("no mission"));
    }

    /// <summary>
    /// The two ways to have no candidate: the only mission is the excluded one, or the table has no
    /// rows. Both must return instead of drawing again and again.
    /// </summary>
    [Theory]
    [InlineData("[ { \"INDEX\": 11 } ]", 11)]
    [InlineData("[]", 11)]
    public void A_pick_with_no_other_mission_gives_0_and_a_log_line(string missions, int exclude)
    {
        var fixture = Tables((TableManager.kPATH_MISSION, missions));

        Assert.Equal(0, fixture.Manager.PickMission(exclude));
        Assert.Contains(fixture.Log, l => l.Contains("no mission"));
    }

    [Fact]
    public void Gallery_is_grouped_by_character_with_the_diary_list_apart()
    {
        var tables = Tables((TableManager.kPATH_GALLERY, kGallery)).Manager;

        // Entry 401 of character 3 stands between 400 and 402 in the file; grouping takes it out
        // and keeps the file order of the rest.
        Assert.Equal([400, 402, 403], tables.GetGalleryData(2).Select(g => g.ITEM_CODE));
        Assert.Equal([400, 403], tables.GetGalleryDataOrderable(2).Select(g => g.ITEM_CODE));
        Assert.Equal([401], tables.GetGalleryData(3).Select(g => g.ITEM_CODE));
        // The only entry of character 3 has DIARY_ORDER 0, so this list is empty although the full
        // list above has the entry.
        Assert.Empty(tables.GetGalleryDataOrderable(3));
        Assert.Empty(tables.GetGalleryData(4));
        Assert.Empty(tables.GetGalleryDataOrderable(4));
        var replay = tables.GetGalleryData(2, 400)!.REPLAY;
        Assert.Equal(("il_a", 5, kREPLAY_TYPE.Ending), (replay.IMAGE_NAME, replay.DIRECTION_INDEX, replay.REPLAY_TYPE));
        // Item 400 exists but belongs to character 2, so character and item code must both match.
        // The next line asks for a character without any entries, which gives null and does not
        // throw.
        Assert.Null(tables.GetGalleryData(3, 400));
        Assert.Null(tables.GetGalleryData(9, 400));
    }

    [Fact]
    public void A_gallery_list_handed_out_can_be_sorted_without_touching_the_table()
    {
        var tables = Tables((TableManager.kPATH_GALLERY, kGallery)).Manager;

        var list = tables.GetGalleryDataOrderable(2);
        // Sorts in place. If the manager handed out its own list, the second call below would
        // return 403 before 400 as well.
        list.Sort((a, b) => a.DIARY_ORDER.CompareTo(b.DIARY_ORDER));

        Assert.Equal([403, 400], list.Select(g => g.ITEM_CODE));
        Assert.Equal([400, 403], tables.GetGalleryDataOrderable(2).Select(g => g.ITEM_CODE));
    }

    [Fact]
    public void Staff_roll_groups_by_title_in_order_of_first_appearance()
    {
        var tables = Tables((TableManager.kPATH_ENDING_CREDIT, kCredits)).Manager;

        var groups = tables.GetEndingCreditGroupedData();
        // Compares the keys in order, so the order in which the groups are handed out counts, not
        // just which titles exist.
        Assert.Equal([100, 200, 300], groups.Keys);
        Assert.Equal([1, 3], groups[100].Select(r => r.INDEX));
        Assert.Equal([11, 12], groups[100][0].SUB_VALUE.Select(s => s.INDEX));
        // Grouping does not use up the flat list; all six rows are still there.
        Assert.Equal(6, tables.GetEndingCreditDatas().Count);
    }

    /// <summary>
    /// The fixture's text source turns code 41 into "T41". Only rows of TYPE 2 count: in the third
    /// case the TYPE 1 row between two names is skipped without leaving a double space, and a table
    /// with no TYPE 2 row gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("""[ { "TYPE": 1, "MAIN_VALUE": 10 } ]""", "")]
    [InlineData("""[ { "TYPE": 2, "MAIN_VALUE": 41 } ]""", "T41")]
    [InlineData("""[ { "TYPE": 2, "MAIN_VALUE": 41 }, { "TYPE": 1, "MAIN_VALUE": 10 }, { "TYPE": 2, "MAIN_VALUE": 42 }, { "TYPE": 2, "MAIN_VALUE": 43 } ]""", "T41 T42 T43")]
    [InlineData("[]", "")]
    public void Special_thanks_joins_the_thanked_names_with_single_spaces(string credits, string expected)
    {
        var tables = Tables((TableManager.kPATH_ENDING_CREDIT, credits)).Manager;

        Assert.Equal(expected, tables.GetSpecialThanks());
    }

    [Fact]
    public void Tutorial_direction_and_lobby_lines_load_in_file_order()
    {
        var tables = Tables(
            (TableManager.kPATH_TUTORIAL, """
                [ { "STRING_INDEX": 5, "MOUSE": { "DIRECTION": 2, "X": 10, "Y": -20 }, "TALK_BOX": { "X": 0, "Y": 0 }, "TARGET_POS": { "X": 3, "Y": 4 }, "IS_RATIO": true },
                  { "STRING_INDEX": 6 } ]
                """),
            (TableManager.kPATH_DIRECTION_SEQ, """
                [ { "INDEX": 1, "DIRECTION_FILE": "EP_000", "SCENE_NUMBER": { "CURRENT": 0, "NEXT": 10 }, "TYPE": 0 },
                  { "INDEX": 2, "DIRECTION_FILE": "EP_001", "SCENE_NUMBER": { "CURRENT": 10, "NEXT": 20 }, "TYPE": 1,
                    "PAY": { "NEED_INDEX": 200, "NEED_QTY": 30 }, "IF": [ { "NEED_TYPE": 1, "NEED_INDEX": 2, "NEED_QTY": 50 } ],
                    "REWARD": [ { "ITEM_CODE": 201, "QTY": 1 } ] } ]
                """),
            (TableManager.kPATH_LOBBY_SCRIPT, """
                [ { "INDEX": 1, "CHARACTER": { "CODE": 2, "BODY": 1, "FACE": 3 }, "SCRIPT": { "KOREAN": "안녕", "ENGLISH": "Hi" } },
                  { "INDEX": 2, "CHARACTER": { "CODE": 3 }, "SCRIPT": { "ENGLISH": "Yo" } },
                  { "INDEX": 3, "CHARACTER": { "CODE": 2 }, "SCRIPT": { "ENGLISH": "Again" } } ]
                """)).Manager;

        var steps = tables.GetTutorialDatas();
        Assert.Equal([5, 6], steps.Select(s => s.STRING_INDEX));
        Assert.Equal((MouseData.kDIRECTION.Bottom, 10, -20), (steps[0].MOUSE.DIRECTION, steps[0].MOUSE.X, steps[0].MOUSE.Y));
        // A position of 0, 0 counts as empty, the same as one never set; 3, 4 does not.
        Assert.True(steps[0].TALK_BOX.IsEmpty());
        Assert.False(steps[0].TARGET_POS.IsEmpty());
        Assert.True(steps[0].IS_RATIO);
        // The second step has no MOUSE at all, yet the record is there with direction None, so
        // callers can read it without a null check.
        Assert.Equal(MouseData.kDIRECTION.None, steps[1].MOUSE.DIRECTION);

        var directions = tables.GetDirectionData();
        Assert.Equal(["EP_000", "EP_001"], directions.Select(d => d.DIRECTION_FILE));
        var second = directions[1];
        Assert.Equal((10, 20, DirectionData.kTYPE.Main), (second.SCENE_NUMBER.CURRENT, second.SCENE_NUMBER.NEXT, second.TYPE));
        Assert.Equal((200, 30), (second.PAY.NEED_INDEX, second.PAY.NEED_QTY));
        Assert.Equal([(IfData.kTYPE.Favor, 2, 50)], second.IF.Select(i => (i.NEED_TYPE, i.NEED_INDEX, i.NEED_QTY)));
        Assert.Equal([(201, 1)], second.REWARD.Select(r => (r.ITEM_CODE, r.QTY)));

        var lines = tables.GetLobbyScriptDatas(2);
        Assert.Equal([1, 3], lines.Select(l => l.INDEX));
        Assert.Equal(("안녕", "Hi", 3), (lines[0].SCRIPT.KOREAN, lines[0].SCRIPT.ENGLISH, lines[0].CHARACTER.FACE));
        Assert.Empty(tables.GetLobbyScriptDatas(6));
    }

    [Fact]
    public void A_broken_lobby_line_is_left_out_with_the_table_and_row_named()
    {
        // Captures the game log as well: the last assertion looks there, not in the fixture's log,
        // for the name of the field that does not fit.
        using var log = new LogCapture();
        var fixture = Tables((TableManager.kPATH_LOBBY_SCRIPT, """
            [ { "INDEX": 1, "CHARACTER": { "CODE": 2 } }, 5, { "INDEX": 3, "CHARACTER": { "CODE": "two" } }, { "INDEX": 4, "CHARACTER": { "CODE": 2 } } ]
            """));

        Assert.Equal([1, 4], fixture.Manager.GetLobbyScriptDatas(2).Select(l => l.INDEX));
        // Rows are counted from 0 in the file, broken ones included: the bare 5 is row 1 and the
        // record with the code "two" is row 2.
        Assert.Contains(fixture.Log, l => l.Contains("'Scripts/LOBBY_SCRIPT' row 1"));
        Assert.Contains(fixture.Log, l => l.Contains("'Scripts/LOBBY_SCRIPT' row 2"));
        Assert.Contains(log.Warnings, l => l.Contains("Scripts/LOBBY_SCRIPT") && l.Contains("CHARACTER.CODE"));
    }

    [Fact]
    public void Attendance_is_read_on_request_and_not_kept()
    {
        // Built without Load, because attendance is not among the tables LoadTables reads; the
        // request itself goes to the source.
        var fixture = new TableFixture((TableManager.kPATH_ATTENDANCE, """
            [ { "INDEX": 1, "CHARACTER_CODE": 2, "STRING_INDEX": 70, "REWARD": [ { "ITEM_CODE": 200, "QTY": 10 } ] }, { "INDEX": 2 } ]
            """));

        var days = fixture.Manager.LoadAttendanceDatas();
        Assert.Equal([1, 2], days.Select(d => d.INDEX));
        Assert.Equal([(200, 10)], days[0].REWARD.Select(r => (r.ITEM_CODE, r.QTY)));

        // With the file gone, a second request comes back empty; days kept from the first would
        // still show here.
        fixture.Files.Remove(TableManager.kPATH_ATTENDANCE);
        Assert.Empty(fixture.Manager.LoadAttendanceDatas());
    }

    [Fact]
    public void Missing_tables_load_empty_each_with_a_line_and_lookups_give_nothing()
    {
        // No files at all, so the source answers null for each path.
        var fixture = Tables();
        var tables = fixture.Manager;

        foreach (var path in new[] { TableManager.kPATH_CHARACTER, TableManager.kPATH_SHOP, TableManager.kPATH_GALLERY, TableManager.kPATH_LOBBY_SCRIPT })
            Assert.Contains(fixture.Log, l => l.Contains($"'{path}'") && l.Contains("missing or empty"));
        // One line for each of the eleven tables that LoadTables reads. A table added to that load
        // changes this count.
        Assert.Equal(11, fixture.Log.Count);
        Assert.Empty(tables.GetCharacterDatas());
        Assert.Null(tables.GetShopData(1));
        Assert.Equal(0, tables.GetValue(Constants.kVALUE_UNLOCK_ROOM));
        Assert.Empty(tables.GetDirectionData());
        Assert.Empty(tables.GetShopPID());
        Assert.Empty(tables.GetEndingCreditGroupedData());
        Assert.Equal("", tables.GetSpecialThanks());
        // A failed lookup returns false and also sets the out value to null.
        Assert.False(tables.TryGetShopSaleData(1, out var entry));
        Assert.Null(entry);
    }

    [Fact]
    public void A_loader_that_throws_counts_as_a_missing_table()
    {
        var fixture = new TableFixture();
        // Replaced before the first load, which is why this test does not go through Tables. Only
        // VALUE throws; the other paths still ask Files and get null.
        fixture.Manager.m_TableSource = path => path == TableManager.kPATH_VALUE
            ? throw new IOException("disk gone")
            : fixture.Files.GetValueOrDefault(path);
        fixture.Manager.LoadTables();

        // The exception's message ends up in the log line, and LoadTables itself returns normally.
        Assert.Contains(fixture.Log, l => l.Contains("'Scripts/VALUE'") && l.Contains("disk gone"));
        Assert.Equal(0, fixture.Manager.GetValue(30000));
    }

    [Fact]
    public void Loading_again_replaces_every_table()
    {
        var fixture = Tables(
            (TableManager.kPATH_CHARACTER, kCharacters),
            (TableManager.kPATH_GALLERY, kGallery));
        // Held across the reload to show that the new table is made of new records and does not
        // overwrite the old ones.
        var before = fixture.Manager.GetCharacterData(3);

        fixture.Files[TableManager.kPATH_CHARACTER] = """[ { "INDEX": 3, "MAX_FAVOR": 1 } ]""";
        fixture.Files.Remove(TableManager.kPATH_GALLERY);
        fixture.Manager.LoadTables();

        Assert.Equal(1, fixture.Manager.GetMaxFavor(3));
        Assert.NotSame(before, fixture.Manager.GetCharacterData(3));
        // Character 2 was in the first file only. A reload that merged old and new rows would
        // still find it, and likewise the gallery entries below, whose file has been removed.
        Assert.Null(fixture.Manager.GetCharacterData(2));
        Assert.Empty(fixture.Manager.GetGalleryData(2));
    }
}
