/*
 * Checks the lobby's package pop-up in its two forms, level packages and date packages. Each test
 * builds a ShopScene from a user's JSON, opens the pop-up for one type and reads the state and
 * look of its slots. A slot's state follows from what the user has bought, the row's conditions
 * and, for level packages, the time left. Purchases go through the scene's fake store: a touch
 * records the order, and CompleteStorePurchase later delivers the result along with the server's
 * answer. Review mode overrides these checks.
 */
using Engine.UI;
using Xunit;

namespace Game.Tests.Shop;

public sealed class PackagePopupTests
{
    /// <summary>Level step 1, the first level package bought at it, the offer window open for one more hour.</summary>
    private const string kLEVEL_USER = """
        { "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 30 } },
          "PACKAGE": { "COUNT": 1, "LEVEL_CHECK": 1, "DAILY_LIMIT_DT": 1700003600000, "LEVEL_PURCHASE": { "11": { "1": 1 } } } }
        """;

    /// <summary>At scene 5 of the first play-through, the date with 2 bought there.</summary>
    private const string kDATE_USER = """
        { "DT": 41, "NAME": "Mina", "STORY": { "SCENE_NUMBER": 5, "ROUND": 0 },
          "PACKAGE": { "DATE_PURCHASE": { "14": { "5": { "0": 1 } } } } }
        """;

    /// <summary>
    /// Opening can yield null, so the check here makes a refused pop-up fail at once and not as a
    /// null reference later on.
    /// </summary>
    private static UILobbyPackagePopup Open(ShopScene s, ShopData.kTYPE type)
    {
        var popup = UILobbyPackagePopup.Open(type, null);
        Assert.NotNull(popup);
        return popup!;
    }

    [Fact]
    public void Level_slots_show_bought_purchasable_and_locked_steps_with_their_looks()
    {
        using var s = new ShopScene(kLEVEL_USER);
        var popup = Open(s, ShopData.kTYPE.LevelPackage);
        Assert.True(popup.m_RootOfLevelPackage!.ActiveSelf);
        Assert.False(popup.m_RootOfDatePackage!.ActiveSelf);
        Assert.Equal("01:00:00", popup.m_LabelOfTimer!.Text);
        var slots = popup.m_ListOfLevelSlot;
        Assert.Equal(new[] { 11, 12, 13 }, slots.Select(x => x.m_Data!.INDEX));
        // The steps form a chain: 11 is bought, which frees 12, while 13 waits for 12 and so fails
        // its condition.
        Assert.Equal(new[] { UILevelPackageSlot.kSTATE.Purchased, UILevelPackageSlot.kSTATE.PurchaseAble, UILevelPackageSlot.kSTATE.InvalidIfData },
            slots.Select(x => x.GetState()));

        // Bought: sold-out and lock marks, grey button, plain price, lock-coloured decoration.
        Assert.True(slots[0].m_RootOfSoldOut!.ActiveSelf);
        Assert.True(slots[0].m_RootOfLock!.ActiveSelf);
        Assert.Equal("bt_gray", slots[0].m_SpriteOfPurchaseButton!.SpriteName);
        // A price that cannot be paid loses its outline as well as its colour, so a slot that is
        // refreshed after a purchase has to reset both.
        Assert.Equal(LabelEffect.None, slots[0].m_LabelOfPrice!.EffectStyle);
        Assert.Equal(UILevelPackageSlot.kCOLOR_DISABLE_BUTTON, slots[0].m_LabelOfPrice!.Color);
        Assert.Equal(UILevelPackageSlot.kCOLOR_LOCK_BUTTON_DECO, slots[0].m_ArrayOfWidget[0]!.Color);
        Assert.Equal("+100%", slots[0].m_LabelOfTag!.Text);
        // For sale: pink button, outlined price in the default colour.
        Assert.False(slots[1].m_RootOfSoldOut!.ActiveSelf);
        Assert.Equal("bt_pink", slots[1].m_SpriteOfPurchaseButton!.SpriteName);
        Assert.Equal(LabelEffect.Outline, slots[1].m_LabelOfPrice!.EffectStyle);
        Assert.Equal(UIPackageSlot.kCOLOR_DEFAULT_BUTTON, slots[1].m_LabelOfPrice!.Color);
        Assert.Equal(UIPackageSlot.kCOLOR_DEFAULT_BUTTON_DECO, slots[1].m_ArrayOfWidget[0]!.Color);
        // The tag root is hidden for a row without a bonus to show, while row 11 shows +100%.
        Assert.False(slots[1].m_RootOfTag!.ActiveSelf);
        // Locked behind the step before: grey, no marks.
        Assert.False(slots[2].m_RootOfSoldOut!.ActiveSelf);
        Assert.False(slots[2].m_RootOfLock!.ActiveSelf);
        Assert.Equal(UILevelPackageSlot.kCOLOR_DISABLE_BUTTON_DECO, slots[2].m_ArrayOfWidget[0]!.Color);
    }

    [Fact]
    public void When_the_window_closes_the_timer_shows_zeros_and_the_open_step_turns_unbuyable()
    {
        using var s = new ShopScene(kLEVEL_USER);
        var popup = Open(s, ShopData.kTYPE.LevelPackage);
        // 1,500 ms remain, which truncates to one second.
        s.SetNow(1_700_003_598_500);
        s.S.Frames();
        Assert.Equal("00:00:01", popup.m_LabelOfTimer!.Text);
        s.SetNow(1_700_003_600_000);
        s.S.Frames();
        Assert.Equal("00:00:00", popup.m_LabelOfTimer!.Text);
        // Only the step that was for sale changes. The bought step stays Purchased and the locked
        // one stays InvalidIfData, so both of those reasons come before the time check.
        Assert.Equal(new[] { UILevelPackageSlot.kSTATE.Purchased, UILevelPackageSlot.kSTATE.InvalidRemainTime, UILevelPackageSlot.kSTATE.InvalidIfData },
            popup.m_ListOfLevelSlot.Select(x => x.GetState()));
        // The button was pink while the window was open; the pop-up restyles its slots itself when
        // the time runs out.
        Assert.Equal("bt_gray", popup.m_ListOfLevelSlot[1].m_SpriteOfPurchaseButton!.SpriteName);
    }

    [Fact]
    public void A_bought_level_package_does_not_open_its_gift_information_and_a_locked_one_cannot_be_bought()
    {
        using var s = new ShopScene(kLEVEL_USER);
        var popup = Open(s, ShopData.kTYPE.LevelPackage);
        var slots = popup.m_ListOfLevelSlot;
        // The bought slot ignores the touch, while the next slot, still for sale, opens its
        // information.
        slots[0].OnTouchGiftInformation();
        Assert.False(slots[0].m_RootOfGiftInformation!.ActiveSelf);
        slots[1].OnTouchGiftInformation();
        Assert.True(slots[1].m_RootOfGiftInformation!.ActiveSelf);

        // The earlier touches may have played sounds, and the next assertion compares the whole
        // list, so it is emptied first.
        s.Effects.Clear();
        slots[2].OnTouchPurchase();
        Assert.Equal(new[] { SoundManager.kSFX.LOCKED }, s.Effects);
        // The refusal happens before the store is asked, so no order is recorded.
        Assert.Empty(s.Store.Purchases);
    }

    [Fact]
    public void Buying_a_level_step_waits_for_its_own_product_then_marks_the_pop_up_and_refreshes_the_slots()
    {
        using var s = new ShopScene(kLEVEL_USER);
        var popup = Open(s, ShopData.kTYPE.LevelPackage);
        var slot = popup.m_ListOfLevelSlot[1];
        slot.OnTouchPurchase();
        Assert.Equal("level_2", Assert.Single(s.Store.Purchases).Product);
        // The slot listens from the touch until its own purchase completes.
        Assert.True(slot.IsListening);

        // A completed purchase of another product must neither end the wait nor mark the pop-up as
        // having sold something.
        s.CompleteStorePurchase("gem_60", "t-other");
        Assert.True(slot.IsListening);
        Assert.False(popup.IsPurchasePopup());

        // The answer lists only row 12 as bought, yet row 11 stays Purchased afterwards: the
        // answer is merged into the user data and does not replace it. With 12 bought, 13 becomes
        // purchasable.
        s.CompleteStorePurchase("level_2", "t-2",
            """{ "PACKAGE": { "COUNT": 1, "LEVEL_CHECK": 1, "DAILY_LIMIT_DT": 1700003600000, "LEVEL_PURCHASE": { "12": { "1": 1 } } } }""");
        Assert.False(slot.IsListening);
        Assert.True(popup.IsPurchasePopup());
        Assert.Equal(new[] { UILevelPackageSlot.kSTATE.Purchased, UILevelPackageSlot.kSTATE.Purchased, UILevelPackageSlot.kSTATE.PurchaseAble },
            popup.m_ListOfLevelSlot.Select(x => x.GetState()));
    }

    [Fact]
    public void A_bought_date_and_the_all_dates_package_it_excludes_show_sold_out_and_the_all_dates_slot_keeps_its_gold_button()
    {
        using var s = new ShopScene(kDATE_USER);
        var popup = Open(s, ShopData.kTYPE.DatePackage);
        Assert.True(popup.m_RootOfDatePackage!.ActiveSelf);
        var first = popup.m_ListOfDateSlot[0];
        // The all-dates package is row 18 and comes last in the list, after the single dates.
        var all = popup.m_ListOfDateSlot[^1];
        Assert.Equal(14, first.m_Data!.INDEX);
        Assert.Equal(18, all.m_Data!.INDEX);
        Assert.True(all.IsAllDates);
        Assert.False(first.IsAllDates);

        // Row 14 is bought at the user's current scene and round, so it cannot be bought there
        // again.
        Assert.False(first.IsValidProduct());
        Assert.Equal("bt_gray", first.m_SpriteOfPurchaseButton!.SpriteName);
        Assert.Equal(UIDatePackageSlot.kCOLOR_SOLD_OUT_BUTTON_DECO, first.m_ArrayOfWidget[0]!.Color);

        // Row 18 was not bought itself. It is invalid because one of the dates it covers was, and
        // it shows the sold-out mark all the same.
        Assert.False(all.IsValidProduct());
        Assert.Equal("bt_gold", all.m_SpriteOfPurchaseButton!.SpriteName);
        Assert.True(all.m_RootOfSoldOut!.ActiveSelf);
        Assert.Equal(UIDatePackageSlot.kCOLOR_SOLD_OUT_BUTTON, all.m_LabelOfPrice!.Color);
        Assert.Equal(LabelEffect.None, all.m_LabelOfPrice!.EffectStyle);
        // Sold out changes the price colour and outline but not the gold button or its decoration,
        // unlike the single dates, which turn grey.
        Assert.Equal(UIDatePackageSlot.kCOLOR_ALL_BUTTON_DECO, all.m_ArrayOfWidget[0]!.Color);
        // The extras are hidden once the package cannot be bought; the next test shows them while
        // it can.
        Assert.All(all.m_ListOfEtc, etc => Assert.False(etc.ActiveSelf));
    }

    [Fact]
    public void With_nothing_bought_the_dates_are_for_sale_and_the_all_dates_slot_shows_its_extras()
    {
        // The same scene and round as kDATE_USER but without purchases, so any difference in the
        // slots comes from the purchase alone.
        using var s = new ShopScene("""{ "DT": 41, "NAME": "Mina", "STORY": { "SCENE_NUMBER": 5, "ROUND": 0 } }""");
        var popup = Open(s, ShopData.kTYPE.DatePackage);
        var first = popup.m_ListOfDateSlot[0];
        var all = popup.m_ListOfDateSlot[^1];
        Assert.Equal("bt_pink", first.m_SpriteOfPurchaseButton!.SpriteName);
        Assert.Equal(UIPackageSlot.kCOLOR_DEFAULT_BUTTON, first.m_LabelOfPrice!.Color);
        Assert.Equal(LabelEffect.Outline, all.m_LabelOfPrice!.EffectStyle);
        Assert.Equal(UIDatePackageSlot.kCOLOR_ALL_BUTTON, all.m_LabelOfPrice!.Color);
        Assert.All(all.m_ListOfEtc, etc => Assert.True(etc.ActiveSelf));
        Assert.False(all.m_RootOfSoldOut!.ActiveSelf);
    }

    [Fact]
    public void In_review_mode_every_package_slot_counts_as_valid()
    {
        // This user has bought row 14, which makes both it and row 18 invalid on a normal server.
        using var s = new ShopScene(kDATE_USER, server: ShopScene.kREVIEW_SERVER);
        var dates = Open(s, ShopData.kTYPE.DatePackage);
        Assert.True(dates.m_ListOfDateSlot[0].IsValidProduct());
        Assert.True(dates.m_ListOfDateSlot[^1].IsValidProduct());
        // Both forms use the same pop-up class, so the first is popped before the second is
        // opened.
        s.Game.Pop<UILobbyPackagePopup>();
        var levels = Open(s, ShopData.kTYPE.LevelPackage);
        // This user has no open level offer and has bought no step, so the locked steps count as
        // valid only because of review mode.
        Assert.All(levels.m_ListOfLevelSlot, slot => Assert.True(slot.IsValidProduct()));
    }

    [Fact]
    public void The_back_key_closes_the_pop_up_with_the_cancel_sound()
    {
        using var s = new ShopScene(kLEVEL_USER);
        var popup = Open(s, ShopData.kTYPE.LevelPackage);
        popup.OnEscapeEvent();
        // Closing is finished by running frames; the pop-up's key is gone only after that.
        s.S.Frames();
        Assert.False(s.Game.HasKey<UILobbyPackagePopup>());
        Assert.Equal(SoundManager.kSFX.CANCEL, s.Effects[^1]);
    }
}
