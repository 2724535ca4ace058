/*
 * Covers the two other tables that VNScriptReader reads: choice buttons through ReadSelect and
 * inference rectangles through ReadInference. Both take the text of a JSON array with a name for
 * it and return the rows in the order of the array. Unlike a story line, a choice that is not an
 * object leaves no blank row behind.
 */
using Xunit;
using Brindle;

namespace Game.Tests.Story.Data;

public class VNSelectReaderTests
{
    [Fact]
    public void A_choice_button_reads_its_conditions_price_and_rewards()
    {
        using var log = new LogCapture();
        var table = VNScriptReader.ReadSelect("""
            [
              { "GROUP_CODE": 40, "SELECT_INDEX": 401, "BUTTON_INDEX": 12, "AD": true, "OR": true,
                "IF": [ { "NEED_TYPE": 1, "NEED_INDEX": 3, "NEED_QTY": 20 }, { "NEED_TYPE": 2, "NEED_INDEX": 7, "NEED_QTY": 1 } ],
                "PAY": { "NEED_INDEX": 200, "NEED_QTY": 30 },
                "REWARD": [ { "TYPE": 1, "ITEM_CODE": 3, "QTY": 5 }, { "TYPE": 2, "ITEM_CODE": 1203, "QTY": 1 } ],
                "MEMO": "ignored" },
              { "GROUP_CODE": 40, "SELECT_INDEX": 402, "BUTTON_INDEX": 20 }
            ]
            """, "SELECT.json");

        Assert.Empty(log.Warnings);
        Assert.Equal(2, table.Count);
        var b = table[0];
        Assert.Equal((40, 401, 12, true, true), (b.GROUP_CODE, b.SELECT_INDEX, b.BUTTON_INDEX, b.AD, b.OR));
        Assert.Equal([(1, 3, 20), (2, 7, 1)], b.IF.Select(i => (i.NEED_TYPE, i.NEED_INDEX, i.NEED_QTY)));
        Assert.Equal((200, 30), (b.PAY.NEED_INDEX, b.PAY.NEED_QTY));
        Assert.Equal([(1, 3, 5), (2, 1203, 1)], b.REWARD.Select(r => (r.TYPE, r.ITEM_CODE, r.QTY)));
        // TYPE is kept as a plain int, so comparing it with the enum needs a cast; FAVOR is 1.
        Assert.Equal((int)VNSelectData.REWARD_TYPE.FAVOR, b.REWARD[0].TYPE);

        // The second button sets only its three codes. PAY must still be a record holding zeros,
        // and IF and REWARD empty lists, so that code using a free button needs no null checks.
        var free = table[1];
        Assert.Equal((402, false, false), (free.SELECT_INDEX, free.AD, free.OR));
        Assert.Equal((0, 0), (free.PAY.NEED_INDEX, free.PAY.NEED_QTY));
        Assert.Empty(free.IF);
        Assert.Empty(free.REWARD);
    }

    [Fact]
    public void A_broken_choice_is_dropped_and_the_others_keep_their_order()
    {
        using var log = new LogCapture();
        // Buttons are found by their codes, never by position, so a broken one is simply left out.
        var table = VNScriptReader.ReadSelect("""[{"SELECT_INDEX": 1}, "oops", {"SELECT_INDEX": 3, "PAY": 200}]""", "SELECT.json");

        Assert.Equal([1, 3], table.Select(s => s.SELECT_INDEX));
        // PAY was the number 200 and not an object, so the button stays and its price reads as
        // zero. It is table[1] but element 2 in the log, because warnings count positions in the
        // input, including the dropped "oops".
        Assert.Equal(0, table[1].PAY.NEED_QTY);
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("SELECT.json") && w.Contains("element 1"));
        Assert.Contains(log.Warnings, w => w.Contains("element 2") && w.Contains("'PAY'"));
    }

    /// <summary>
    /// Missing text gives an empty table and not null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[]")]
    public void An_empty_or_missing_table_is_empty(string? json)
    {
        Assert.Empty(VNScriptReader.ReadSelect(json, "SELECT.json"));
    }

    /// <summary>
    /// HINT in the second row is an unknown key, which must not disturb the values read before it.
    /// </summary>
    [Fact]
    public void Inference_areas_read_their_rectangles()
    {
        var areas = VNScriptReader.ReadInference("""
            [ { "GROUP_CODE": 6, "INDEX": 1, "X": 40, "Y": 300, "WIDTH": 120, "HEIGHT": 90 },
              { "GROUP_CODE": 6, "INDEX": 2, "X": 500, "Y": 820, "WIDTH": 100, "HEIGHT": 100, "HINT": "lamp" } ]
            """, "areas");

        Assert.Equal([(6, 1, 40, 300, 120, 90), (6, 2, 500, 820, 100, 100)],
            areas.Select(a => (a.GROUP_CODE, a.INDEX, a.X, a.Y, a.WIDTH, a.HEIGHT)));
    }
}
