/*
 * Checks how sale events switch shop products on and off and how offerwall events are recognised.
 * Sale and Shop build table text and a TableFixture with fixed clocks; Load reads the tables and
 * applies the sale rules, and Shown lists the products left active. Shop sales follow the local
 * clock and offerwall events the server clock, so most tests set the two apart. Clocks, CanBuy and
 * other fixture settings that affect the first result must be set before Load, and later changes
 * need RefreshShopData or CheckSaleShopData to take effect.
 */
using Xunit;

namespace Game.Tests.Data.Tables;

public sealed class SaleRuleTests
{
    /// <summary>
    /// Unix time in milliseconds; the period from kStart to kEnd is 86,400,000 ms, exactly one day.
    /// </summary>
    private const long kStart = 1_700_000_000_000;
    private const long kEnd = 1_700_086_400_000;

    // 1 and 2 are regular gem packs; 11 and 12 replace them during the sale; 3 is a product the file hides.
    private const string kShop = """
        [ { "INDEX": 1, "ACTIVE": true, "AOS_ID": "gem.1" },
          { "INDEX": 2, "ACTIVE": true, "AOS_ID": "gem.2" },
          { "INDEX": 3, "ACTIVE": false, "AOS_ID": "gem.retired" },
          { "INDEX": 11, "ACTIVE": true, "AOS_ID": "gem.1.sale", "MAX_PURCHASE": 1 },
          { "INDEX": 12, "ACTIVE": true, "AOS_ID": "gem.2.sale", "DAILY_MAX_PURCHASE": 1 } ]
        """;

    /// <summary>
    /// Type 2 is a shop sale, and its VALUE stays empty because only offerwall events are looked up
    /// by it.
    /// </summary>
    private static string ShopSale(long start, long end, params (int Regular, int Sale)[] entries) =>
        Sale(2, "", start, end, entries);

    /// <summary>
    /// A null end leaves EDDT out of the JSON altogether instead of writing a null, which is how an
    /// open-ended period is tested.
    /// </summary>
    private static string Sale(int type, string value, long start, long? end, params (int Regular, int Sale)[] entries)
    {
        var period = end == null ? $$"""{ "STDT": {{start}} }""" : $$"""{ "STDT": {{start}}, "EDDT": {{end}} }""";
        var shops = string.Join(", ", entries.Select(e => $$"""{ "INDEX": {{e.Regular}}, "SALE_INDEX": {{e.Sale}} }"""));
        return $$"""{ "ACTION": { "TYPE": {{type}}, "VALUE": "{{value}}" }, "UNIXTIME": {{period}}, "SHOP": [ {{shops}} ] }""";
    }

    /// <summary>
    /// Returns the fixture without loading it, so that a test can still change it before calling
    /// Load.
    /// </summary>
    private static TableFixture Shop(long localNow, params string[] sales)
    {
        var fixture = new TableFixture(
            (TableManager.kPATH_SHOP, kShop),
            (TableManager.kPATH_CURRENCY_SALE, "[" + string.Join(",", sales) + "]"));
        fixture.LocalServerTime = localNow;
        fixture.ServerTime = localNow - 9 * 3_600_000; // a player nine hours east of UTC
        return fixture;
    }

    /// <summary>
    /// Keeps the order of the table, so the expected arrays check order as well as content.
    /// </summary>
    private static int[] Shown(TableFixture fixture) =>
        fixture.Manager.GetShopDatas().Where(s => s.ACTIVE).Select(s => s.INDEX).ToArray();

    /// <summary>
    /// Both ends are inclusive. While the sale runs, 11 replaces 1; outside it 11 is hidden and 1
    /// stays. Products 2 and 12 are in no sale entry and keep the file's flag, which is why 12
    /// shows either way.
    /// </summary>
    [Theory]
    [InlineData(kStart - 1, false)]
    [InlineData(kStart, true)]
    [InlineData(kEnd, true)]
    [InlineData(kEnd + 1, false)]
    public void A_shop_sale_runs_from_its_start_to_its_end_in_local_time(long localNow, bool running)
    {
        var fixture = Shop(localNow, ShopSale(kStart, kEnd, (1, 11))).Load();

        Assert.Equal(running, fixture.Manager.IsValidEvent(fixture.Manager.GetCurrencySaleData()[0]));
        Assert.Equal(running ? [2, 11, 12] : [1, 2, 12], Shown(fixture));
    }

    [Theory]
    [InlineData(kStart - 1, false)]
    [InlineData(kStart, true)]
    [InlineData(kEnd, true)]
    [InlineData(kEnd + 1, false)]
    public void An_offerwall_event_runs_from_its_start_to_its_end_in_server_time(long serverNow, bool running)
    {
        var fixture = new TableFixture((TableManager.kPATH_CURRENCY_SALE, $"[{Sale(1, "TAPJOY", kStart, kEnd)}]"))
        {
            ServerTime = serverNow,
            LocalServerTime = kStart - 1_000_000, // the local clock must not matter here
        }.Load();
        var tables = fixture.Manager;
        var sale = tables.GetCurrencySaleData()[0];

        // The server time is the first argument. The local time of 0 lies outside the period and
        // must not affect an offerwall event.
        Assert.Equal(running, sale.IsValidEvent(serverNow, 0));
        Assert.Equal(running, tables.IsValidEvent(sale));
        Assert.Equal(running, tables.IsValidOfferwallEvent(sale));
        Assert.Equal(running, tables.IsValidOfferwallEvent(kOFFERWALL_TYPE.TAPJOY));
        Assert.Equal(running, tables.IsAnyOfferwallEvent());
    }

    [Theory]
    [InlineData(2, kStart, kStart - 1, true)]  // shop: local clock in the period, server clock before it
    [InlineData(2, kStart - 1, kStart, false)]
    [InlineData(1, kStart, kStart - 1, false)] // offerwall: the server clock decides
    [InlineData(1, kStart - 1, kStart, true)]
    [InlineData(3, kStart, kStart, false)]     // any other kind is measured at instant 0
    public void Each_kind_of_event_reads_its_own_clock(int type, long local, long server, bool running)
    {
        var sale = TableReader.Read<CurrencySaleData>("t", $"[{Sale(type, "TAPJOY", kStart, kEnd)}]", _ => { })[0];

        Assert.Equal(running, sale.IsValidEvent(server, local));
    }

    [Fact]
    public void An_event_of_another_kind_starting_at_0_runs()
    {
        // The period from 0 to 10 is long over on both clocks, so true is only possible if this
        // kind is measured at instant 0.
        var sale = TableReader.Read<CurrencySaleData>("t", $"[{Sale(3, "", 0, 10)}]", _ => { })[0];

        Assert.True(sale.IsValidEvent(kStart, kStart));
    }

    [Fact]
    public void A_period_without_an_end_never_ends()
    {
        var sale = TableReader.Read<CurrencySaleData>("t", $"[{Sale(1, "TAPJOY", kStart, null)}]", _ => { })[0];

        // A missing EDDT is read as kOPEN_END, and the check below uses an instant far beyond
        // kEnd.
        Assert.Equal(UnixTimeData.kOPEN_END, sale.UNIXTIME.EDDT);
        Assert.True(sale.IsValidEvent(4_000_000_000_000, 0));
    }

    [Fact]
    public void The_store_is_asked_about_the_sale_product_with_its_limits_and_the_server_time()
    {
        var fixture = Shop(kStart + 5, ShopSale(kStart, kEnd, (1, 11), (2, 12))).Load();

        // Each question holds the product id, the total limit, the daily limit and the time; a
        // limit missing from the file is asked as 0. The sale is judged by local time, but the
        // store gets the server time. Regular products are not asked about.
        Assert.Equal(
            [("gem.1.sale", 1, 0, fixture.ServerTime), ("gem.2.sale", 0, 1, fixture.ServerTime)],
            fixture.StoreQuestions);
        Assert.Equal([11, 12], Shown(fixture));
    }

    [Fact]
    public void A_sold_out_sale_product_hides_and_the_regular_one_stays_until_it_can_be_bought_again()
    {
        var soldOut = new HashSet<string> { "gem.2.sale" };
        var fixture = Shop(kStart + 5, ShopSale(kStart, kEnd, (1, 11), (2, 12)));
        // The lambda reads the set on each call, so clearing the set later changes the answer
        // without a new CanBuy. It has to be in place before Load, which already asks the store.
        fixture.CanBuy = (pid, _, _, _) => !soldOut.Contains(pid);
        fixture.Load();
        var before = fixture.Manager.GetShopData(2);

        // Entry 1 to 11 applies as usual. 12 can't be bought, so it is hidden and its regular
        // product 2 stays on sale.
        Assert.Equal([2, 11], Shown(fixture));

        // The next day the daily limit is free again; coming back to the game reloads the shop.
        soldOut.Clear();
        fixture.Manager.RefreshShopData();

        Assert.Equal([11, 12], Shown(fixture));
        // The refresh builds new rows, so a row fetched before it is stale and has to be fetched
        // again.
        Assert.NotSame(before, fixture.Manager.GetShopData(2));
    }

    [Fact]
    public void A_sale_that_is_not_running_hides_its_sale_products_and_leaves_the_rest_as_the_file_has_it()
    {
        var fixture = Shop(kEnd + 1, ShopSale(kStart, kEnd, (1, 11), (2, 12))).Load();

        Assert.Equal([1, 2], Shown(fixture));
        // The store is asked only about products of a running sale.
        Assert.Empty(fixture.StoreQuestions);
    }

    [Fact]
    public void An_ended_sale_later_in_the_table_does_not_undo_a_running_one()
    {
        // The second sale ended before the current time but lists product 11 again. Hiding its
        // sale products must spare 11, which the first sale is showing, while 12 belongs only to
        // the ended sale and is hidden.
        var fixture = Shop(kStart + 5,
            ShopSale(kStart, kEnd, (1, 11)),
            ShopSale(kStart - 10_000, kStart - 1, (1, 11), (2, 12))).Load();

        Assert.Equal([2, 11], Shown(fixture));
    }

    [Fact]
    public void Review_mode_keeps_the_file_flags_even_after_sales_were_applied()
    {
        var fixture = Shop(kStart + 5, ShopSale(kStart, kEnd, (1, 11), (2, 12))).Load();
        Assert.Equal([11, 12], Shown(fixture));

        fixture.Review = true;
        // Changing the mode alone does nothing; the rules must run again to put the flags back.
        fixture.Manager.CheckSaleShopData();

        Assert.Equal([1, 2, 11, 12], Shown(fixture));
        // Product 3 stays hidden, so review mode restores the file's flags and does not simply
        // show everything.
        Assert.Equal([false], fixture.Manager.GetShopDatas().Where(s => s.INDEX == 3).Select(s => s.ACTIVE));
    }

    [Fact]
    public void Running_the_rules_twice_gives_the_same_shop()
    {
        var fixture = Shop(kStart + 5, ShopSale(kStart, kEnd, (1, 11))).Load();
        var first = Shown(fixture);

        // The second run starts from flags the first one already changed and must still end at 2,
        // 11 and 12.
        fixture.Manager.CheckSaleShopData();

        Assert.Equal(first, Shown(fixture));
    }

    [Fact]
    public void A_sale_entry_whose_sale_product_is_missing_is_skipped_and_the_others_apply()
    {
        // There is no product 99, so product 1 must not be hidden with nothing to replace it. 11
        // is in no entry here and keeps the file's flag, and the missing index is named in the
        // log.
        var fixture = Shop(kStart + 5, ShopSale(kStart, kEnd, (1, 99), (2, 12))).Load();

        Assert.Equal([1, 11, 12], Shown(fixture));
        Assert.Contains(fixture.Log, l => l.Contains("99"));
    }

    [Fact]
    public void Offerwall_events_never_touch_the_shop()
    {
        // The event is running and lists a shop entry, so only its type keeps the products as the
        // file has them.
        var fixture = Shop(kStart + 5, Sale(1, "TAPJOY", 0, kEnd * 2, (1, 11))).Load();

        Assert.Equal([1, 2, 11, 12], Shown(fixture));
    }

    /// <summary>
    /// Matching is exact: case, spaces, signs and lists of names all fail. CARROT fails because its
    /// offerwall event has not started and the running entry with that value is a shop sale. "3"
    /// fails although a running offerwall event has exactly that value.
    /// </summary>
    [Theory]
    [InlineData("TAPJOY", true)]
    [InlineData("1", true)]
    [InlineData("Tapjoy", false)]
    [InlineData("tapjoy", false)]
    [InlineData("CARROT", false)]
    [InlineData("2", false)]
    [InlineData(" 1", false)]
    [InlineData("+1", false)]
    [InlineData("TAPJOY,CARROT", false)]
    [InlineData("3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_offerwall_is_named_by_its_exact_name_or_number(string? name, bool running)
    {
        var fixture = new TableFixture((TableManager.kPATH_CURRENCY_SALE, $$"""
            [ {{Sale(1, "TAPJOY", kStart, kEnd)}}, {{Sale(1, "CARROT", kEnd + 1, kEnd + 2)}}, {{Sale(2, "CARROT", kStart, kEnd)}}, {{Sale(1, "3", kStart, kEnd)}} ]
            """)) { ServerTime = kStart + 1 }.Load();

        Assert.Equal(running, fixture.Manager.IsValidOfferwallEvent(name));
    }

    [Fact]
    public void Sale_events_by_kind_and_by_offerwall()
    {
        // At time 5 all four events are over. The lookups by kind and offerwall still return them
        // because they ignore the period, while IsAnyOfferwallEvent does not. "Tapjoy" counts as
        // an offerwall event but not as TAPJOY.
        var fixture = new TableFixture((TableManager.kPATH_CURRENCY_SALE, $$"""
            [ {{Sale(1, "TAPJOY", 1, 2)}}, {{Sale(2, "", 1, 2, (1, 11))}}, {{Sale(1, "CARROT", 1, 2)}}, {{Sale(1, "Tapjoy", 1, 2)}} ]
            """)) { ServerTime = 5 }.Load();
        var tables = fixture.Manager;

        Assert.Equal(4, tables.GetCurrencySaleData().Count);
        Assert.Equal(["TAPJOY", "CARROT", "Tapjoy"], tables.GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL).Select(s => s.ACTION.VALUE));
        Assert.Single(tables.GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL, kOFFERWALL_TYPE.TAPJOY));
        Assert.Single(tables.GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL, kOFFERWALL_TYPE.CARROT));
        Assert.Empty(tables.GetCurrencySaleData(CurrencyActionData.kTYPE.SHOP, kOFFERWALL_TYPE.TAPJOY));
        Assert.False(tables.IsAnyOfferwallEvent());
    }

    [Theory]
    [InlineData(CurrencyShopData.kTYPE.SALE, 11, true)]
    [InlineData(CurrencyShopData.kTYPE.SALE, 1, false)]
    [InlineData(CurrencyShopData.kTYPE.DEFAULT, 1, true)]
    [InlineData(CurrencyShopData.kTYPE.DEFAULT, 11, false)]
    [InlineData((CurrencyShopData.kTYPE)5, 1, false)]
    public void A_sale_entry_matches_by_the_index_its_type_picks(CurrencyShopData.kTYPE type, int index, bool match)
    {
        // The entry under test comes second, so Contains and TryGetShopData have to look past the
        // first. SALE compares SALE_INDEX, here 11, and DEFAULT compares INDEX, here 1; an
        // undefined type matches nothing.
        var sale = TableReader.Read<CurrencySaleData>("t", $"[{ShopSale(0, 1, (2, 12), (1, 11))}]", _ => { })[0];

        Assert.Equal(match, sale.SHOP[1].IsIndex(type, index));
        Assert.Equal(match, sale.Contains(type, index));
        Assert.Equal(match, sale.TryGetShopData(type, index, out var entry));
        Assert.Equal(match ? sale.SHOP[1] : null, entry);
    }

    [Fact]
    public void The_sale_entry_of_a_sale_product_comes_from_the_first_shop_sale_listing_it()
    {
        // Three events list sale product 11. The offerwall event is passed over despite coming
        // first, and the first shop sale wins, giving regular product 1 instead of 5 or 2.
        var fixture = Shop(0,
            Sale(1, "TAPJOY", 0, 1, (5, 11)),
            ShopSale(0, 1, (1, 11)),
            ShopSale(0, 1, (2, 11))).Load();

        Assert.True(fixture.Manager.TryGetShopSaleData(11, out var entry));
        Assert.Equal(1, entry!.INDEX);
        // The search goes by sale product only, so the regular index 1 finds nothing.
        Assert.False(fixture.Manager.TryGetShopSaleData(1, out _));
    }
}
