/*
 * Checks how TableReader.Read turns one JSON text into a list of records, and what it reports when
 * the text or a row does not fit. The rule behind the cases is that a bad row costs only itself
 * and a bad file gives an empty list, each with a single log line and no exception. Most tests go
 * through the Read helper, which fixes the table name to "Scripts/TEST" and gathers the lines in
 * m_Log. The wrong-kind test builds its cases by reflection over the record types and calls the
 * reader the same way.
 */
using Xunit;

namespace Game.Tests.Data.Tables;

public sealed class TableReaderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty and a
    /// single expected line is exact.
    /// </summary>
    private readonly List<string> m_Log = new();

    private List<T> Read<T>(string? json) where T : class => TableReader.Read<T>("Scripts/TEST", json, m_Log.Add);

    [Fact]
    public void Fields_nested_records_lists_and_enums_come_from_their_keys()
    {
        var rows = Read<ShopData>("""
            [ { "INDEX": 7, "LOG_NAME": "gem_pack", "ACTIVE": true, "TYPE": 6, "AOS_ID": "gem.7", "NONCONSUMABLES": true,
                "TAB": 1, "SORT_ORDER": 3, "IF": [ { "TYPE": 1, "INDEX": 5 } ], "DAILY_MAX_PURCHASE": 2, "MAX_PURCHASE": 9,
                "PAYMENT": { "ITEM_CODE": 200, "QTY": 50, "DT": 1700000000123 },
                "BONUS": { "TYPE": 1, "VALUE": 30 },
                "REWARD": [ { "ITEM_CODE": 201, "QTY": 3, "ITEM_DESC": 11 }, { "ITEM_CODE": 200, "QTY": 100 } ] } ]
            """);

        var shop = Assert.Single(rows);
        Assert.Equal((7, "gem_pack", true, ShopData.kTYPE.LevelPackage, "gem.7", true), (shop.INDEX, shop.LOG_NAME, shop.ACTIVE, shop.TYPE, shop.AOS_ID, shop.NONCONSUMABLES));
        Assert.Equal((ShopData.kTAB.Package, 3, 2, 9), (shop.TAB, shop.SORT_ORDER, shop.DAILY_MAX_PURCHASE, shop.MAX_PURCHASE));
        var condition = Assert.Single(shop.IF);
        Assert.Equal((ShopIfData.kTYPE.NeedPurchase, 5), (condition.TYPE, condition.INDEX));
        // DT is far above the int maximum of 2147483647, so it only comes through whole as a long.
        Assert.Equal((200, 50, 1700000000123L), (shop.PAYMENT.ITEM_CODE, shop.PAYMENT.QTY, shop.PAYMENT.DT));
        Assert.Equal((ShopBonusData.kTYPE.Sale, 30), (shop.BONUS.TYPE, shop.BONUS.VALUE));
        Assert.Equal([(201, 3, 11), (200, 100, 0)], shop.REWARD.Select(r => (r.ITEM_CODE, r.QTY, r.ITEM_DESC)));
        Assert.Equal("gem.7", shop.GetPID());
        Assert.Empty(m_Log);
    }

    [Fact]
    public void Absent_keys_keep_defaults_and_unknown_or_differently_cased_keys_are_ignored()
    {
        var rows = Read<CurrencySaleData>("""
            [ { "ACTION": { "TYPE": 2 }, "UNIXTIME": { "STDT": 1000 }, "MEMO": "ignored", "image_name": "no", "SHOP": [] } ]
            """);

        var sale = Assert.Single(rows);
        Assert.Equal(1000, sale.UNIXTIME.STDT);
        // An absent EDDT leaves the end at this far-off default, so a sale with only a start does
        // not run out at 0.
        Assert.Equal(99999999999999, sale.UNIXTIME.EDDT);
        // "image_name" differs from IMAGE_NAME in case alone and is not taken for it.
        Assert.Equal("", sale.IMAGE_NAME);
        Assert.Equal("", sale.ACTION.VALUE);
        Assert.Equal((0, 0), (sale.POPUP_SCRIPT.TITLE, sale.POPUP_SCRIPT.SUB));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void Nulls_where_records_and_lists_belong_become_empty_ones()
    {
        var rows = Read<DirectionData>("""
            [ { "INDEX": 1, "DIRECTION_FILE": null, "SCENE_NUMBER": null, "PAY": null, "IF": [ null, { "NEED_TYPE": 5, "NEED_QTY": 2 } ], "REWARD": null } ]
            """);

        var direction = Assert.Single(rows);
        Assert.Equal("", direction.DIRECTION_FILE);
        Assert.NotNull(direction.SCENE_NUMBER);
        Assert.NotNull(direction.PAY);
        // The null entry is dropped from the list, not kept as a null or an empty condition, so
        // one of two remains.
        Assert.Equal([(IfData.kTYPE.AnyEnding, 2)], direction.IF.Select(i => (i.NEED_TYPE, i.NEED_QTY)));
        Assert.Empty(direction.REWARD);
    }

    /// <summary>
    /// The broken row stands between two good ones, which shows that reading goes on after it. Each
    /// reason is a piece of the expected line: 2.5 is no whole number, and 3000000000 is above the
    /// int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "string")]
    [InlineData("42", "number")]
    [InlineData("null", "null")]
    [InlineData("[1, 2]", "array")]
    [InlineData("{ \"INDEX\": \"two\" }", "INDEX")]
    [InlineData("{ \"INDEX\": 2.5 }", "whole number")]
    [InlineData("{ \"MAX_FAVOR\": true }", "MAX_FAVOR")]
    [InlineData("{ \"MAX_FAVOR\": 3000000000 }", "int range")]
    [InlineData("{ \"MAP_SCRIPT\": 5 }", "MAP_SCRIPT")]
    [InlineData("{ \"MAP_SCRIPT\": [ { \"BASIC\": \"x\" } ] }", "BASIC")]
    public void A_malformed_row_is_reported_with_table_and_row_and_left_out(string badRow, string reason)
    {
        var rows = Read<CharacterData>($$"""[ { "INDEX": 2, "MAX_FAVOR": 100 }, {{badRow}}, { "INDEX": 3 } ]""");

        Assert.Equal([2, 3], rows.Select(r => r.INDEX));
        var line = Assert.Single(m_Log);
        Assert.Contains("'Scripts/TEST'", line);
        Assert.Contains("row 1", line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// The key in brackets lets someone find the row in the file. It is found even where INDEX
    /// comes after the broken field, as in 1007. In 1008 INDEX is itself a string, so there is no
    /// key to show and "field" follows the row number directly. A list entry is named by its
    /// position, counted from 0: REWARD[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "INDEX": 1005, "PAYMENT": { "ITEM_CODE": 200, "QTY": "ten" } }""", "(INDEX 1005)", "field PAYMENT.QTY")]
    [InlineData("""{ "INDEX": 1006, "REWARD": [ { "QTY": 1 }, { "QTY": true } ] }""", "(INDEX 1006)", "field REWARD[1].QTY")]
    [InlineData("""{ "AOS_ID": 7, "INDEX": 1007 }""", "(INDEX 1007)", "field AOS_ID")]
    [InlineData("""{ "INDEX": "1008", "ACTIVE": 1 }""", "row 1 field", "INDEX")]
    public void A_broken_row_names_its_key_and_the_field_that_does_not_fit(string badRow, string key, string field)
    {
        var rows = Read<ShopData>($$"""[ { "INDEX": 1 }, {{badRow}}, { "INDEX": 2 } ]""");

        Assert.Equal([1, 2], rows.Select(r => r.INDEX));
        var line = Assert.Single(m_Log);
        Assert.Contains("'Scripts/TEST' row 1", line);
        Assert.Contains(key, line);
        Assert.Contains(field, line);
    }

    /// <summary>
    /// Listed by hand: a record type gets wrong-kind cases only when it stands here or is nested in
    /// one that does.
    /// </summary>
    private static readonly Type[] s_Records =
    [
        typeof(CharacterData), typeof(MissionData), typeof(ValueData), typeof(ItemData), typeof(ShopData), typeof(TutorialData),
        typeof(CurrencySaleData), typeof(DirectionData), typeof(EndingCreditData), typeof(GalleryData), typeof(AttendanceData),
    ];

    /// <summary>Every field of every table record, nested ones included, given a value of the wrong JSON kind.</summary>
    public static IEnumerable<object[]> WrongKinds()
    {
        foreach (var record in s_Records)
            foreach (var (path, json) in WrongFields(record, "", 0))
                yield return [record.Name, path, json];
    }

    /// <summary>
    /// Yields a pair of field path and row text for each public field, and goes on into nested
    /// records. The inner call makes JSON for the nested record alone, and the caller wraps it in
    /// its own key, so each row has exactly one wrong value.
    /// </summary>
    private static IEnumerable<(string Path, string Json)> WrongFields(Type type, string prefix, int depth)
    {
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var name = prefix + field.Name;
            var kind = field.FieldType;
            // Strings get a number, bools a number, and other value types, enums included, a
            // quoted number, so none of them could pass as its own kind.
            if (kind == typeof(string)) yield return (name, $$"""{ "{{field.Name}}": 5 }""");
            else if (kind == typeof(bool)) yield return (name, $$"""{ "{{field.Name}}": 1 }""");
            else if (kind.IsValueType) yield return (name, $$"""{ "{{field.Name}}": "7" }""");
            else
            {
                yield return (name, $$"""{ "{{field.Name}}": "x" }""");
                // For a list the element type is followed and the wrong record is put in as its
                // only entry: REWARD with QTY gives the path REWARD[0].QTY and the row { "REWARD":
                // [ { "QTY": "7" } ] }.
                bool isList = kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(List<>);
                var inner = isList ? kind.GetGenericArguments()[0] : kind;
                // Lists of numbers or strings have no fields to go into. The depth limit ends the
                // descent after two nested levels, so a type that contains itself could not
                // recurse for ever.
                if (depth > 1 || !inner.IsClass || inner == typeof(string)) continue;
                foreach (var (path, json) in WrongFields(inner, isList ? $"{name}[0]." : $"{name}.", depth + 1))
                    yield return (path, isList ? $$"""{ "{{field.Name}}": [ {{json}} ] }""" : $$"""{ "{{field.Name}}": {{json}} }""");
            }
        }
    }

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_anywhere_in_any_record_is_reported_by_field_and_never_thrown(string record, string path, string badRow)
    {
        var type = s_Records.Single(t => t.Name == record);
        // The record type is known only at run time, so the generic method is closed by
        // reflection. An exception inside Read would come out of Invoke and fail the test.
        var read = typeof(TableReader).GetMethod(nameof(TableReader.Read))!.MakeGenericMethod(type);

        var rows = (System.Collections.IList)read.Invoke(null, ["Scripts/TEST", $"[ {{ }}, {badRow}, {{ }} ]", (Action<string>)m_Log.Add])!;

        // The two empty objects around the bad row are valid and load with defaults, so exactly
        // two rows remain.
        Assert.Equal(2, rows.Count);
        var line = Assert.Single(m_Log);
        Assert.Contains($"'Scripts/TEST' row 1", line);
        Assert.Contains($"field {path}:", line);
        // The parser's own position text must not get into the line, which already names row and
        // field.
        Assert.DoesNotContain("LineNumber", line);
    }

    /// <summary>
    /// The item row has no INDEX, so the key shown in brackets is ITEM_CODE.
    /// </summary>
    [Fact]
    public void Items_are_named_by_their_item_code()
    {
        Assert.Empty(Read<ItemData>("""[ { "ITEM_CODE": 300, "FAVOR": "lots" } ]"""));

        Assert.Contains("row 0 (ITEM_CODE 300) field FAVOR", Assert.Single(m_Log));
    }

    /// <summary>
    /// What counts is the value, not the spelling: 3e2 is 300 and 200.0 is 200, whereas 2.5 is
    /// refused in the malformed-row test above.
    /// </summary>
    [Fact]
    public void Whole_numbers_written_with_a_fraction_part_are_accepted()
    {
        var rows = Read<ItemQtyData>("""[ { "ITEM_CODE": 200.0, "QTY": 3e2, "DT": 1700000000000.0 } ]""");

        var item = Assert.Single(rows);
        Assert.Equal((200, 300, 1700000000000L), (item.ITEM_CODE, item.QTY, item.DT));
        Assert.Empty(m_Log);
    }

    /// <summary>
    /// Null, empty and blank text share one reason. Text that is cut off is told apart from valid
    /// JSON that is not an array, and no case logs more than one line.
    /// </summary>
    [Theory]
    [InlineData(null, "missing or empty")]
    [InlineData("", "missing or empty")]
    [InlineData("  \n ", "missing or empty")]
    [InlineData("[ { \"INDEX\": 1 ", "not valid JSON")]
    [InlineData("{ \"INDEX\": 1 }", "not an array")]
    [InlineData("7", "not an array")]
    public void A_missing_or_broken_file_is_an_empty_table_with_one_clear_line(string? json, string reason)
    {
        Assert.Empty(Read<ValueData>(json));
        var line = Assert.Single(m_Log);
        Assert.Contains("'Scripts/TEST'", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void Byte_order_mark_comments_and_trailing_commas_are_tolerated()
    {
        // The \n ends the comment inside the JSON; without it the rest of the text would belong to
        // the comment. There is one trailing comma in the object and one in the array.
        var rows = Read<ValueData>("\uFEFF[ // tuning\n { \"INDEX\": 30000, \"VALUE\": 5, }, ]");

        Assert.Equal([(30000, 5)], rows.Select(r => (r.INDEX, r.VALUE)));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void Half_a_character_pair_becomes_the_replacement_character_and_the_table_still_loads()
    {
        var rows = Read<MissionData>("[ { \"INDEX\": 1, \"IMAGE_NAME\": \"m\uD800a\" }, { \"INDEX\": 2 } ]");

        Assert.Equal([(1, "m\uFFFDa"), (2, "")], rows.Select(r => (r.INDEX, r.IMAGE_NAME)));
    }

    [Fact]
    public void Enumeration_numbers_without_a_name_are_kept()
    {
        // ITEM_TYPE 3 has no named member but loads as the bare number without dropping the row,
        // so code that branches on the type can meet values outside the named ones.
        var rows = Read<ItemData>("""[ { "ITEM_TYPE": 3, "ITEM_CODE": 9 } ]""");

        Assert.Equal((ItemData.kTYPE)3, Assert.Single(rows).ITEM_TYPE);
    }
}
