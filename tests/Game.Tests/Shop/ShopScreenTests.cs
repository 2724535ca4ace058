/*
 * Checks the shop screen from the player's side: what a tab lists, where a touch on a slot leads,
 * and how the screen follows purchases, notifications and the back key. Each test makes its own
 * ShopScene, opens the shop, finds slots by product index and reads their labels and roots
 * directly. Expected values come from the scene's shop table, texts and price rule, so a change
 * there must be matched here.
 */
using System.Numerics;
using Xunit;

namespace Game.Tests.Shop;

public sealed class ShopScreenTests
{
    /// <summary>
    /// Searches the slots in use, so the tab that shows the product must be open. Single throws
    /// when the product has no slot or more than one, which fails the test.
    /// </summary>
    private static UIShopItemSlot Item(UIShop shop, int index) =>
        (UIShopItemSlot)shop.m_UsingSlotList.Single(s => s.m_Data!.INDEX == index);

    private static UIShopPackageSlot Package(UIShop shop, int index) =>
        (UIShopPackageSlot)shop.m_UsingSlotList.Single(s => s.m_Data!.INDEX == index);

    [Fact]
    public void The_item_tab_lists_active_goods_by_sort_order_with_prices_names_and_tags()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowItem);
        Assert.Equal(ShopData.kTAB.Item, shop.m_ActiveTab);
        // The inactive row 8 never shows; 10 sorts after 9, not before 2.
        Assert.Equal(new[] { 101, 102, 202, 7 }, shop.GetOrderedSlots().Select(x => x.m_Data!.INDEX));

        var gems = Item(shop, 101);
        Assert.Equal("60", gems.m_LabelOfName!.Text);
        Assert.True(gems.m_RootOfCashPrice!.ActiveSelf);
        Assert.False(gems.m_RootOfItemPrice!.ActiveSelf);
        Assert.Equal("$6.99", gems.m_LabelOfCashPrice!.Text);
        Assert.False(gems.m_RootOfTag!.ActiveSelf);
        // Row 102 has a BONUS value of 25, shown as +25%; row 101 has no BONUS, so its tag is
        // hidden.
        Assert.Equal("+25%", Item(shop, 102).m_LabelOfTag!.Text);

        var hints = Item(shop, 7);
        Assert.True(hints.m_RootOfItemPrice!.ActiveSelf);
        Assert.Equal("25", hints.m_LabelOfItemPrice!.Text);
        Assert.Equal("5", hints.m_LabelOfName!.Text);

        var adRemove = Item(shop, 202);
        Assert.Equal("Remove Ads", adRemove.m_LabelOfAdRemoveName!.Text);
        Assert.False(adRemove.m_RootOfDefaultName!.ActiveSelf);
        Assert.Equal(new Vector3(0, 70, 0), adRemove.m_SpriteOfIcon!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 53, 0), gems.m_SpriteOfIcon!.Transform.LocalPosition);
        // Tabs: the item tab's "on" picture, the package tab's "off" one.
        Assert.True(shop.m_SpriteOfItemTabOn!.ActiveSelf);
        Assert.False(shop.m_SpriteOfPackageTabOn!.ActiveSelf);
    }

    [Fact]
    public void A_product_bought_to_its_limit_is_sold_out_and_moves_to_the_end_of_the_grid()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowItem);
        Assert.False(Item(shop, 102).m_RootOfSoldOut!.ActiveSelf);

        s.CompleteStorePurchase("gem_once");
        var slot = Item(shop, 102);
        Assert.True(slot.m_RootOfSoldOut!.ActiveSelf);
        Assert.Equal(ShopRules.kSOLD_OUT_NAME, slot.CachedSceneObject.Name);
        Assert.Equal(new[] { 101, 202, 7, 102 }, shop.GetOrderedSlots().Select(x => x.m_Data!.INDEX));
        // A sold-out product refuses the touch: the store hears nothing.
        slot.OnTouchPurcase();
        // The purchase above came through CompleteStorePurchase, which starts nothing in the
        // store, so an entry here could come from the touch alone.
        Assert.Empty(s.Store.Purchases);
    }

    [Fact]
    public void A_store_product_goes_to_the_store_and_an_item_product_asks_first_then_buys_and_shows_the_rewards()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowItem);
        Item(shop, 101).OnTouchPurcase();
        Assert.Equal("gem_60", Assert.Single(s.Store.Purchases).Product);
        Assert.Empty(s.Calls);

        Item(shop, 7).OnTouchPurcase();
        // The question is text 1576 filled with the price, 25, and text 7 as the product name. The
        // last number, 1025, is the number of the text "Buy".
        Assert.Equal(("Spend 25 gems on Hint Bundle?", 999, 1025), Assert.Single(s.Asked));
        Assert.Empty(s.Calls);
        s.ConfirmPurchase();
        var request = s.LastRequest;
        Assert.Equal("shop", s.Calls[^1].Name);
        Assert.Equal(Constants.kAPI_TYPE_SHOP_PURCHASE, (int)request["API_TYPE"]!);
        Assert.Equal(7, (int)request["INDEX"]!);
        // A purchase paid in gems has no store receipt, so the request names the product by INDEX
        // and leaves out the store fields.
        Assert.False(request.ContainsKey("PID"));
        Assert.False(request.ContainsKey("TRANSACTION_ID"));

        // Quantities under ITEM are new totals, not changes: 30 gems less the 25 spent leaves 5.
        s.Answer("""{ "ITEM": { "200": { "QTY": 5 }, "201": { "QTY": 5 } }, "OBTAIN_ITEM": [ { "ITEM_CODE": 201, "QTY": 5 } ] }""");
        Assert.Contains(SoundManager.kSFX.PURCHASE, s.Effects);
        Assert.Contains("Bought!", s.Toasts());
        Assert.Equal(5, s.Data.GetItemQty(Constants.kITEM_CASH));
    }

    /// <summary>
    /// The user has 3 gems and product 7 costs 25, so the touch stops before the question and the
    /// shop switches from its item tab to its packages.
    /// </summary>
    [Fact]
    public void Without_enough_gems_nothing_is_asked_and_the_shortage_opens_the_shop_on_its_packages()
    {
        using var s = new ShopScene("""{ "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 3 } } }""");
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowItem);
        Item(shop, 7).OnTouchPurcase();
        Assert.Empty(s.Asked);
        Assert.Empty(s.Calls);
        Assert.Equal(ShopData.kTAB.Package, shop.m_ActiveTab);
    }

    [Fact]
    public void A_bundle_shows_its_gems_and_a_strip_of_its_other_items_sorted_while_a_gems_only_bundle_hides_the_strip()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowPackage);
        // The level and date packages are also TAB 1, but this list holds the TYPE 1 rows alone.
        Assert.Equal(new[] { 19, 20, 21 }, shop.GetOrderedSlots().Select(x => x.m_Data!.INDEX));

        var starter = Package(shop, 19);
        Assert.Equal("500", starter.m_LabelOfName!.Text);
        Assert.Equal("$7.99", starter.m_LabelOfPrice!.Text);
        Assert.Equal("+200%", starter.m_LabelOfTag!.Text);
        Assert.True(starter.m_ScrollViewOfItemSlot!.SceneObject.ActiveSelf);
        // The row lists 200, 308, 201: the gems go to the name label, and the other two are put in
        // order of item code.
        Assert.Equal(new[] { 201, 308 }, starter.m_ListOfPackageItemSlot.Select(i => i.m_Data!.ITEM_CODE));
        Assert.Equal(new Vector3(starter.m_PosOfAddProductGem, 0), starter.m_RootOfGemReward!.Transform.LocalPosition);

        var gemsOnly = Package(shop, 20);
        Assert.False(gemsOnly.m_ScrollViewOfItemSlot!.SceneObject.ActiveSelf);
        Assert.Empty(gemsOnly.m_ListOfPackageItemSlot);
        Assert.Equal(new Vector3(gemsOnly.m_PosOfDefaultGem, 0), gemsOnly.m_RootOfGemReward!.Transform.LocalPosition);
        // Without this, the two position checks would also pass if both layouts were the same.
        Assert.NotEqual(gemsOnly.m_PosOfDefaultGem, gemsOnly.m_PosOfAddProductGem);
    }

    /// <summary>
    /// Row 21 has an IF entry naming 19, whose store id is starter, so buying starter makes 21
    /// valid while the shop stays open.
    /// </summary>
    [Fact]
    public void A_bundle_that_needs_another_bought_first_is_sold_out_until_then()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowPackage);
        Assert.False(Package(shop, 21).IsValidProduct());
        s.CompleteStorePurchase("starter");
        Assert.True(Package(shop, 21).IsValidProduct());
    }

    [Fact]
    public void One_tooltip_opens_at_a_time_with_the_item_description_and_a_drag_closes_it()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowPackage);
        var starter = Package(shop, 19);
        // Slot 1 is item 308, since the strip is sorted, and its ITEM_DESC 9308 leads to the text
        // expected below.
        starter.m_ListOfPackageItemSlot[1].OnTouch();
        var tip = UIShopPackageSlot.m_ItemSlotToolTip;
        Assert.NotNull(tip);
        Assert.Equal("A ribbon for Yuna.", tip!.Text);
        // Where the item shows in the strip: its place in the grid less the strip's scroll.
        float clip = starter.m_ScrollViewOfItemSlot!.Panel!.ClipOffset.X;
        Assert.Equal(starter.m_ListOfPackageItemSlot[1].CachedTransform.LocalPosition.X - clip, tip.CachedTransform.LocalPosition.X, 3);
        Assert.Same(starter.m_RootOfToolTip, tip.CachedTransform.Parent);

        starter.m_ListOfPackageItemSlot[0].OnTouch();
        Assert.Equal("Hints help you choose.", UIShopPackageSlot.m_ItemSlotToolTip!.Text);
        // The static field would give the newest tooltip even if the old one stayed open, so the
        // active ones are counted in the scene.
        Assert.Single(s.S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIShopPackageItemToolTip>(), t => t.CachedSceneObject.ActiveInHierarchy);

        shop.m_ScrollView!.OnDragStart();
        Assert.Null(UIShopPackageSlot.m_ItemSlotToolTip);
    }

    [Fact]
    public void The_hint_route_opens_the_shop_for_a_hint_and_the_back_key_forgets_the_reason()
    {
        using var s = new ShopScene();
        // Opened through RoomLinks rather than OpenShop, so the route itself must set the reason.
        // CheckResult is true for the current reason and false for another.
        RoomLinks.ShowShopForHint();
        var shop = s.Game.GetObject<UIShop>();
        Assert.NotNull(shop);
        Assert.True(shop!.CheckResult(UIShop.kOPEN_RESAON.HintBuy));
        Assert.False(shop.CheckResult(UIShop.kOPEN_RESAON.TabTouch));
        Assert.Equal(ShopData.kTAB.Package, shop.m_ActiveTab);
        shop.OnEscapeEvent();
        Assert.True(shop.CheckResult(UIShop.kOPEN_RESAON.Unknown));
        Assert.Contains(SoundManager.kSFX.CANCEL, s.Effects);
    }

    [Fact]
    public void A_price_refresh_rereads_the_store_prices()
    {
        using var s = new ShopScene();
        var shop = s.OpenShop(UIShop.kNOTIFY.ShowItem);
        // Changes the price in the store's product data alone; the slot can show it after the
        // RefreshPrice notice only by reading the store again.
        s.Store.Sold.Single(p => p.Id == "gem_60").Metadata.LocalizedPriceString = "₩1,200";
        s.Game.Notify<UIShop>(UIShop.kNOTIFY.RefreshPrice);
        Assert.Equal("₩1,200", Item(shop, 101).m_LabelOfCashPrice!.Text);
    }
}
