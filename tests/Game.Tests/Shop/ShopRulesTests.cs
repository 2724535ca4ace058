/*
 * Pins down the shop's pure rules with tables of inputs and results: timer texts, remaining
 * seconds, bonus tags, package conditions, slot and reward order, offerwall faces and the sale
 * period. The methods are static and are called directly, so no shop scene is needed. Several of
 * them build on each other in the widgets: a remaining time is first cut to whole seconds and then
 * formatted, so the edge cases here decide what a countdown shows in its last second.
 */
using Engine;
using Xunit;

namespace Game.Tests.Shop;

public sealed class ShopRulesTests
{
    /// <summary>
    /// 3661 is one hour, one minute and one second. 360000 gives 100 hours, so the hour field may
    /// grow past two digits, and a negative value prints as zeros without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(-30, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(360000, "100:00:00")]
    public void The_offer_countdown_shows_hours_unwrapped_and_zeros_once_over(long seconds, string shown) =>
        Assert.Equal(shown, ShopRules.FormatTimer(seconds));

    /// <summary>
    /// Unlike the offer countdown there is no hour field: 5400 seconds is 90 minutes and prints as
    /// 90:00.
    /// </summary>
    [Theory]
    [InlineData(5400, "90:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(0, "00:00")]
    public void The_advert_countdown_counts_whole_minutes_without_wrapping_at_an_hour(long seconds, string shown) =>
        Assert.Equal(shown, UIRewardedAd.FormatRemain(seconds));

    /// <summary>
    /// The end comes first and the current time second, both in milliseconds. 999 ms left and 999
    /// ms over both give 0, so a result of 0 does not tell whether the end has passed; -3,000 ms
    /// gives -3.
    /// </summary>
    [Theory]
    [InlineData(10_999, 10_000, 0)]
    [InlineData(12_000, 10_000, 2)]
    [InlineData(9_001, 10_000, 0)]
    [InlineData(7_000, 10_000, -3)]
    public void Remaining_seconds_are_truncated_toward_zero(long end, long now, long seconds) =>
        Assert.Equal(seconds, ShopRules.RemainSeconds(end, now));

    /// <summary>
    /// Type 0 gives no tag even with a value of 40; the percentage appears only for type 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(0, 40, null)]
    [InlineData(1, 30, "+30%")]
    [InlineData(1, 200, "+200%")]
    public void The_tag_shows_the_bonus_percent_only_for_a_sale(int type, int value, string? tag) =>
        Assert.Equal(tag, ShopRules.GetTag(new ShopBonusData { TYPE = (ShopBonusData.kTYPE)type, VALUE = value }));

    /// <summary>
    /// Each entry is a type and a row index: type 1 needs the row bought, type 2 needs it unbought,
    /// and type 0 asks nothing. All entries must hold, so "1:11 2:14" fails on row 11 although 14
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("1:11", false)]
    [InlineData("1:11 2:14", false)]
    [InlineData("1:12", true)]
    [InlineData("2:14", true)]
    [InlineData("2:12", false)]
    [InlineData("0:14", true)]
    public void Package_conditions_need_their_bought_rows_bought_and_their_unbought_rows_unbought(string conditions, bool passes)
    {
        // Rows 12 and 18 are bought; 11 and 14 are not.
        var row = new ShopData();
        // Dropping empty entries turns the empty string into a row without conditions; otherwise
        // int.Parse would throw on it.
        foreach (var entry in conditions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            row.IF.Add(new ShopIfData { TYPE = (ShopIfData.kTYPE)int.Parse(parts[0]), INDEX = int.Parse(parts[1]) });
        }
        var bought = new HashSet<int> { 12, 18 };
        Assert.Equal(passes, ShopRules.IsPassIfData(row, bought.Contains));
    }

    [Fact]
    public void Slots_order_by_number_with_sold_out_ones_last_in_their_standing_order()
    {
        var parent = new SceneObject("Grid");
        foreach (var name in new[] { "10", "SOLD_OUT", "9", "2", "SOLD_OUT", "1" }) new SceneObject(name, parent.Transform);
        var children = Enumerable.Range(0, parent.Transform.ChildCount).Select(parent.Transform.GetChild).ToList();
        // Taken in standing order before sorting, so the test can tell the two equal names apart
        // by reference.
        var sold = children.Where(c => c.SceneObject.Name == "SOLD_OUT").ToList();
        var sorted = children.ToList();
        // A stable sort, as the grids use.
        sorted = sorted.Select((t, i) => (t, i)).OrderBy(x => x.t, Comparer<Transform>.Create(ShopRules.CompareSlotNames)).ThenBy(x => x.i)
            .Select(x => x.t).ToList();
        // Names compare as numbers, so 9 comes before 10, which a text comparison would reverse.
        Assert.Equal(new[] { "1", "2", "9", "10", "SOLD_OUT", "SOLD_OUT" }, sorted.Select(t => t.SceneObject.Name));
        Assert.Same(sold[0], sorted[4]);
        SceneObject.DestroyImmediate(parent);
    }

    /// <summary>
    /// Order counts from 1 and the four faces repeat: 5 and 9 are each a whole number of rounds
    /// after 1, so they give character 2 again.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    public void Offerwall_buttons_cycle_through_the_faces_of_characters_two_to_five(int order, int character) =>
        Assert.Equal(character, UIFreeChargeButton.GetCharacter(order));

    [Fact]
    public void The_sale_period_shows_month_and_day_of_both_ends_in_GMT()
    {
        // 2026-12-01 00:00 and 2027-02-28 23:59:59 UTC.
        var period = new UnixTimeData { STDT = 1_796_083_200_000, EDDT = 1_803_859_199_000 };
        // Both ends sit at the edge of a day, so a local time zone would show: one behind UTC
        // would print 11.30 for the start, and one ahead would print 03.01 for the end.
        Assert.Equal("Period 12.01 ~ 02.28", UICurrencySalePopUp.GetEventTime(period, "Period"));
    }

    [Fact]
    public void Package_rewards_sort_by_item_code_keeping_equal_codes_in_order()
    {
        var a = new ItemQtyData { ITEM_CODE = 308, QTY = 1 };
        var b = new ItemQtyData { ITEM_CODE = 201, QTY = 10 };
        var c = new ItemQtyData { ITEM_CODE = 308, QTY = 2 };
        var d = new ItemQtyData { ITEM_CODE = 200, QTY = 500 };
        var list = new List<ItemQtyData> { a, b, c, d };
        // Sorts the list in place. The two rewards with code 308 must keep a before c, which
        // List.Sort alone does not guarantee.
        UIShopPackageSlot.SortByItemCode(list);
        Assert.Equal(new[] { d, b, a, c }, list);
    }
}
