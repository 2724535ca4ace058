/*
 * Checks three room popups against the fake back end: the selector of a special episode, the
 * episode reward and the hint offer. Each test builds a RoomScene, pushes the popup, presses its
 * buttons by calling the touch methods, and then reads the requests sent, the layers still open
 * and the counters of the scene. Requests stay unanswered until the test answers or fails them,
 * which lets it look at the popup in between. The scene has to exist before the popup opens, since
 * it supplies the tables, texts and links.
 */
using Brindle;
using Game.Tests.Story.ChoiceScreen;
using Xunit;

namespace Game.Tests.Room;

public sealed class SpecialSelectorTests
{
    /// <summary>
    /// The numbers tie in with the player records: 105 is the key under PURCHASE_STORY in kBought,
    /// and scene 5 is where the players stand. NEXT is 6, the scene a skip must ask for.
    /// </summary>
    private static DirectionData Special(int price = 30) => new()
    {
        INDEX = 105,
        TYPE = DirectionData.kTYPE.Special,
        SCENE_NUMBER = new SceneNumberData { CURRENT = 5, NEXT = 6 },
        PAY = new PayData { NEED_INDEX = Constants.kITEM_CASH, NEED_QTY = price },
    };

    private static UISpecialSelector Open(RoomScene s, DirectionData data)
    {
        var layer = s.Game.Push<UISpecialSelector>(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR)!;
        layer.UpdateUI(data);
        return layer;
    }

    /// <summary>
    /// The player holds 5 of item 200 against a default price of 30, so playing has to rest on the
    /// purchase entry for 105.
    /// </summary>
    private const string kBought = """
        { "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 5 } },
          "STORY": { "SCENE_NUMBER": 5, "ROUND": 0, "PURCHASE_STORY": { "105": 1 } } }
        """;

    /// <summary>
    /// The purchase is nested under package 14, the INDEX of the kSHOP row, and then under 5, the
    /// current scene.
    /// </summary>
    private const string kDatePackage = """
        { "DT": 41, "NAME": "Mina", "STORY": { "SCENE_NUMBER": 5, "ROUND": 0 },
          "PACKAGE": { "DATE_PURCHASE": { "14": { "5": { "0": 1 } } } } }
        """;

    /// <summary>
    /// The three cases are price 30 not bought, price 0, and price 30 already bought. Slot 0 is
    /// play and slot 1 is skip, which keeps the normal look in each case.
    /// </summary>
    [Theory]
    [InlineData(RoomScene.kUSER, 30, UISelectSlot.kSLOT_TYPE.NeedPurchase)]
    [InlineData(RoomScene.kUSER, 0, UISelectSlot.kSLOT_TYPE.Normal)]
    [InlineData(kBought, 30, UISelectSlot.kSLOT_TYPE.Purchased)]
    public void Play_shows_the_price_unless_bought_or_free_and_skip_is_free(string user, int price, UISelectSlot.kSLOT_TYPE look)
    {
        using var s = new RoomScene(user);
        var layer = Open(s, Special(price));
        Assert.Equal(2, layer.m_List.Count);
        Assert.Equal(look, layer.m_List[0].m_SlotType);
        Assert.Equal(UISelectSlot.kSLOT_TYPE.Normal, layer.m_List[1].m_SlotType);
        if (look == UISelectSlot.kSLOT_TYPE.NeedPurchase) Assert.Equal("30", layer.m_List[0].m_LabelOfPay!.Text);
    }

    [Fact]
    public void A_bought_episode_plays_without_asking_for_gems()
    {
        using var s = new RoomScene(kBought);
        Open(s, Special()).OnGoTogether();
        Assert.Equal(Constants.kAPI_TYPE_STORY_START, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal(105, (int)s.LastRequest["INDEX"]!);
    }

    [Fact]
    public void Without_the_price_play_sends_nothing_and_the_selector_stays()
    {
        using var s = new RoomScene(""" { "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 5 } }, "STORY": { "SCENE_NUMBER": 5 } } """);
        Open(s, Special()).OnGoTogether();
        // Both checks matter: no request went out, and the player can still choose to skip.
        Assert.Empty(s.Calls);
        Assert.True(s.Game.HasKey<UISpecialSelector>());
    }

    [Fact]
    public void The_first_skip_offers_the_date_packages_and_the_second_skips()
    {
        using var s = new RoomScene();
        var layer = Open(s, Special());
        // Offers are counted from here, so one made while the selector opened would not upset the
        // test.
        int offers = s.PackageOffers.Count;
        layer.m_List[1].OnTouch();
        Assert.Empty(s.Calls);
        Assert.Equal(offers + 1, s.PackageOffers.Count);
        Assert.True(layer.m_IsShowDatePackage);

        // The flag set by the first touch lets the second one through, and the request carries
        // NEXT, 6, rather than the current scene 5.
        layer.m_List[1].OnTouch();
        Assert.Equal(Constants.kAPI_TYPE_STORY_SKIP, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal(6, (int)s.LastRequest["NEXT_SCENE_NUMBER"]!);
        // Sending alone does not close the selector. It goes when the answer arrives, and the
        // lobby is updated once.
        Assert.True(s.Game.HasKey<UISpecialSelector>());
        s.Answer("""{ "STORY": { "SCENE_NUMBER": 6 } }""");
        Assert.False(s.Game.HasKey<UISpecialSelector>());
        Assert.Equal(1, s.LobbyUpdates);
        Assert.Equal(offers + 1, s.PackageOffers.Count);
    }

    /// <summary>
    /// The counterpart of the test above: with the purchase on record the offer is passed over, so
    /// the first touch already sends the skip and the offer count stays put.
    /// </summary>
    [Fact]
    public void With_a_date_package_bought_for_this_scene_the_first_skip_skips()
    {
        using var s = new RoomScene(kDatePackage);
        var layer = Open(s, Special());
        int offers = s.PackageOffers.Count;
        layer.OnStayAlone();
        Assert.Equal(Constants.kAPI_TYPE_STORY_SKIP, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal(offers, s.PackageOffers.Count);
    }

    [Fact]
    public void A_failed_skip_leaves_the_selector_open_and_the_back_key_closes_it()
    {
        using var s = new RoomScene(kDatePackage);
        var layer = Open(s, Special());
        // The slots are copied before closing so that they can still be looked up in the pool
        // afterwards, whatever happens to m_List.
        var slots = layer.m_List.ToList();
        layer.OnStayAlone();
        s.Calls[^1].FailFromWorker();
        // The failure is reported from a worker, so frames must run before the game acts on it.
        s.S.Frames();
        Assert.True(s.Game.HasKey<UISpecialSelector>());
        s.S.Popups.BackKey();
        Assert.False(s.Game.HasKey<UISpecialSelector>());
        Assert.Equal(SoundManager.kSFX.CANCEL, s.Effects[^1]);
        // Closing has to hand the slots back to the pool, which files them under the base type
        // UIBaseSelectSlot.
        Assert.All(slots, slot => Assert.Contains(slot, PoolManager.Instance.m_DicObject[typeof(UIBaseSelectSlot)].m_Queue));
    }
}

public sealed class EpisodeRewardTests
{
    private static UIEpisodeRewardPopup Open(RoomScene s) => s.Game.Push<UIEpisodeRewardPopup>(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP)!;

    /// <summary>
    /// The advert is set before the popup opens. The labels show 10 for the plain reward and 30
    /// with the advert, three times as much, and chapter 4 agrees with REWARD_SCENE_NUMBER in
    /// kUSER.
    /// </summary>
    [Fact]
    public void The_buttons_offer_the_reward_and_the_advertised_multiple()
    {
        using var s = new RoomScene();
        RoomLinks.Advert = new FakeAdvert();
        var popup = Open(s);
        Assert.Equal("Chapter 4 complete!", popup.m_LabelOfTitle!.Text);
        Assert.Equal("Get 10", popup.m_LabelOfConfirm!.Text);
        Assert.Equal("Watch an ad for 30", popup.m_LabelOfAd!.Text);
        Assert.True(popup.m_RootOfAd!.ActiveSelf);
    }

    [Fact]
    public void The_plain_button_cannot_be_pressed_for_the_first_two_seconds()
    {
        using var s = new RoomScene();
        var popup = Open(s);
        s.S.Frames(114); // 1.9 s
        Assert.False(popup.IsConfirmShown);
        // A touch during the wait must be ignored by the handler too, not just hidden from view.
        popup.OnTouchConfirm();
        Assert.Empty(s.Calls);
        // 114 and 8 frames make 122, about 2.03 s at 60 frames a second, just past the limit.
        s.S.Frames(8);
        Assert.True(popup.IsConfirmShown);
        popup.OnTouchConfirm();
        Assert.Equal(Constants.kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal(0, (int)s.LastRequest["AD"]!);
        s.Answer("""{ "STORY": { "REWARD_SCENE_NUMBER": 0 } }""");
        Assert.False(s.Game.HasKey<UIEpisodeRewardPopup>());
    }

    /// <summary>
    /// A watched advert sends one request with AD 1 and an unwatched one sends none. The popup
    /// stays in both cases, for the request is left unanswered here.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_advert_pays_out_only_when_watched(bool watched, int requests)
    {
        using var s = new RoomScene();
        RoomLinks.Advert = new FakeAdvert { Watched = watched };
        Open(s).OnTouchAd();
        Assert.Equal(requests, s.Calls.Count);
        if (watched) Assert.Equal(1, (int)s.LastRequest["AD"]!);
        Assert.Equal(new[] { SoundManager.kSFX.CONFIRM, SoundManager.kSFX.REWARD }, s.Effects);
        Assert.True(s.Game.HasKey<UIEpisodeRewardPopup>());
    }

    [Fact]
    public void Without_advertisements_the_doubling_is_not_offered()
    {
        using var s = new RoomScene();
        var popup = Open(s);
        Assert.False(popup.m_RootOfAd!.ActiveSelf);
        // The handler is called directly to show that it sends nothing even when its hidden button
        // is bypassed.
        popup.OnTouchAd();
        Assert.Empty(s.Calls);
    }
}

public sealed class CharacterPopupTests
{
    private static UICharacterPopup Open() => UICharacterPopup.Open()!;

    /// <summary>
    /// Unwatched, the offer stays so that the player can try again; watched, it closes. The advert
    /// is shown once either way.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_hint_advert_closes_the_offer_only_when_watched(bool watched, bool stays)
    {
        using var s = new RoomScene();
        TextManager.Instance.m_DicBundleText[UICharacterPopup.kHINT_POPUP] = "Stuck?";
        var advert = new FakeAdvert { Watched = watched };
        RoomLinks.Advert = advert;
        var popup = Open();
        Assert.Equal("Stuck?", popup.m_Label!.Text);
        Assert.Equal(new[] { SpriteManager.kBUTTON.Ad, SpriteManager.kBUTTON.Shop, SpriteManager.kBUTTON.BigDisable }, popup.m_List.Select(b => b.m_Look));
        popup.m_List[0].OnTouch();
        Assert.Equal(1, advert.Shown);
        Assert.Equal(stays, s.Game.HasKey<UICharacterPopup>());
    }

    [Fact]
    public void The_shop_button_goes_to_the_shop_and_close_closes()
    {
        using var s = new RoomScene();
        Open().m_List[1].OnTouch();
        Assert.Equal(1, s.ShopVisits);
        Assert.False(s.Game.HasKey<UICharacterPopup>());
        var again = Open();
        // No advert is set in this test, so the first button is inactive. It keeps its place in
        // the list, which leaves shop at index 1 and close at index 2.
        Assert.False(again.m_List[0].CachedSceneObject.ActiveSelf);
        again.m_List[2].OnTouch();
        Assert.False(s.Game.HasKey<UICharacterPopup>());
    }
}
