/*
 * Checks the TableManager with the delegates it has by itself, where the lookup tests replace them
 * through TableFixture. Two tests swap the static UtilManager.BundleJsonLoader for one that serves
 * JSON from strings, and one of them also puts server data and a store into DataManager; each
 * undoes this in a finally block, since static state would reach later tests. The focus test uses
 * a TableFixture instead and sends focus changes through the backend of an AppScene, running
 * frames after each change before it looks at the shop.
 */
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Data.Tables;

/// <summary>The game's wiring: tables from the "Scripts" package, faults in the game log, the shop refreshed on return.</summary>
public sealed class TableManagerGameTests
{
    [Fact]
    public void Tables_come_from_the_scripts_package_and_faults_go_to_the_game_log()
    {
        var asked = new List<(string Bundle, string Path)>();
        var old = UtilManager.BundleJsonLoader;
        UtilManager.BundleJsonLoader = (bundle, path) =>
        {
            asked.Add((bundle, path));
            // VALUE alone has text, so a table such as SHOP comes back null and is reported as
            // missing or empty. The second entry of VALUE is a bare string: row 1, counted from 0,
            // is logged and dropped while row 0 still gives 4.
            return path == TableManager.kPATH_VALUE ? """[ { "INDEX": 30002, "VALUE": 4 }, "broken" ]""" : null;
        };
        try
        {
            using var log = new LogCapture();
            var tables = new TableManager();
            tables.LoadTables();

            Assert.Equal(4, tables.GetValue(Constants.kVALUE_UNLOCK_ROOM));
            Assert.All(asked, a => Assert.Equal("Scripts", a.Bundle));
            Assert.Equal(
                ["Scripts/CHARACTER", "Scripts/MISSION", "Scripts/VALUE", "Scripts/ITEM", "Scripts/SHOP", "Scripts/TUTORIAL",
                 "Scripts/CURRENCYSALE", "Scripts/DIRECTION_SEQ", "Scripts/LOBBY_SCRIPT", "Scripts/ENDING_CREDIT", "Scripts/GALLERY"],
                asked.Select(a => a.Path));
            Assert.Contains(log.Warnings, l => l.Contains("'Scripts/VALUE' row 1"));
            Assert.Contains(log.Warnings, l => l.Contains("'Scripts/SHOP'") && l.Contains("missing or empty"));
        }
        finally { UtilManager.BundleJsonLoader = old; }
    }

    [Fact]
    public void Coming_back_to_the_game_reloads_the_shop_once_and_reapplies_the_sales()
    {
        using var app = new AppScene();
        bool soldOut = true;
        int shopReads = 0;
        // The sale has no EDDT, so its end keeps the far-off default and LocalServerTime falls
        // inside the period. Whether product 11 takes the place of product 1 then turns on the
        // answer of CanBuy.
        var fixture = new TableFixture(
            (TableManager.kPATH_SHOP, """[ { "INDEX": 1, "ACTIVE": true, "AOS_ID": "gem" }, { "INDEX": 11, "ACTIVE": true, "AOS_ID": "gem.sale", "DAILY_MAX_PURCHASE": 1 } ]"""),
            (TableManager.kPATH_CURRENCY_SALE, """[ { "ACTION": { "TYPE": 2 }, "UNIXTIME": { "STDT": 0 }, "SHOP": [ { "INDEX": 1, "SALE_INDEX": 11 } ] } ]"""))
        {
            LocalServerTime = 1_700_000_000_000,
            CanBuy = (_, _, _, _) => !soldOut,
        };
        // Kept aside so that the counting wrapper can still call the fixture's own source.
        var files = fixture.Manager.m_TableSource;
        fixture.Manager.m_TableSource = path =>
        {
            if (path == TableManager.kPATH_SHOP) shopReads++;
            return files(path);
        };
        fixture.Manager.LoadDefaultBundles();
        fixture.Manager.LoadDefaultBundles(); // a restart loads again; the focus hook must still fire once
        Assert.Equal([1], fixture.Manager.GetShopDatas().Where(s => s.ACTIVE).Select(s => s.INDEX));

        soldOut = false;
        // The two loads above have read the shop already; the count must start at the focus
        // changes.
        shopReads = 0;
        app.Engine.Backend.SetFocus(false);
        app.Frames();
        Assert.Equal(0, shopReads);
        app.Engine.Backend.SetFocus(true);
        app.Frames();

        // A hook registered by each of the two loads would give 2 here.
        Assert.Equal(1, shopReads);
        Assert.Equal([11], fixture.Manager.GetShopDatas().Where(s => s.ACTIVE).Select(s => s.INDEX));
    }
    /// <summary>
    /// Store stub that notes product and time of each question and leaves the purchase limits out
    /// of the record.
    /// </summary>
    private sealed class SoldOutStore : UserDataServices
    {
        public readonly List<(string Pid, long Time)> Questions = new();
        public bool SoldOut;

        public override bool IsValidProduct(string productId, int maxPurchase, int dailyMaxPurchase, long currentTime)
        {
            Questions.Add((productId, currentTime));
            return !SoldOut;
        }
    }

    [Theory]
    [InlineData(0, false, new[] { 11 })] // the sale runs: the sale pack stands in for the regular one
    [InlineData(0, true, new[] { 1 })]   // the sale pack is sold out: the regular one stays
    [InlineData(1, false, new[] { 1, 11 })] // under store review the shop is as the file has it
    public void The_game_runs_the_sales_on_the_server_clock_review_flag_and_store(int review, bool soldOut, int[] shown)
    {
        const long kNow = 1_700_000_000_000;
        using var app = new AppScene();
        var store = new SoldOutStore { SoldOut = soldOut };
        var old = UtilManager.BundleJsonLoader;
        UtilManager.BundleJsonLoader = (_, path) => path switch
        {
            TableManager.kPATH_SHOP => """[ { "INDEX": 1, "ACTIVE": true, "AOS_ID": "gem" }, { "INDEX": 11, "ACTIVE": true, "AOS_ID": "gem.sale" } ]""",
            // A day either side of now, so the device's time zone cannot move now out of the period.
            TableManager.kPATH_CURRENCY_SALE => $$"""[ { "ACTION": { "TYPE": 2 }, "UNIXTIME": { "STDT": {{kNow - 86_400_000}}, "EDDT": {{kNow + 86_400_000}} }, "SHOP": [ { "INDEX": 1, "SALE_INDEX": 11 } ] } ]""",
            _ => null,
        };
        DataManager.Services = store;
        DataManager.Instance.Model.m_ServerData = new ServerData { DT = kNow, REVIEW_VERSION = review };
        try
        {
            var tables = new TableManager();
            tables.LoadTables();

            Assert.Equal(shown, tables.GetShopDatas().Where(s => s.ACTIVE).Select(s => s.INDEX));
            // The store is asked once, about the sale pack and not the regular one, with DT as the
            // server gave it. Under review it is not asked at all.
            if (review == 0) Assert.Equal([("gem.sale", kNow)], store.Questions);
            else Assert.Empty(store.Questions);
        }
        finally
        {
            UtilManager.BundleJsonLoader = old;
            DataManager.Services = new UserDataServices();
            DataManager.Instance.DisposeObject();
        }
    }
}
