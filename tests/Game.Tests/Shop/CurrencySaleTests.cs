/*
 * Runs the lobby's currency-sale pop-up through a scripted three-row sale table and checks which
 * events it shows, in what order, and when it reports that it has finished. Scene builds the shop
 * scene with that table and fills in the texts; each test then opens the walk through LobbyLinks
 * and moves it on with the back key or the confirm button. Closing and reopening take effect over
 * frames, so the tests run frames before looking at the result. The static flag kIS_SHOW records
 * that the walk is over.
 */
using Xunit;

namespace Game.Tests.Shop;

public sealed class CurrencySaleTests
{
    // A shop sale running now, an offerwall event that starts later, and another shop sale running now.
    private const string kSALE = """
        [
          { "ACTION": { "TYPE": 2, "VALUE": "" }, "POPUP_SCRIPT": { "TITLE": 38101, "SUB": 38102 }, "TIMER": true,
            "UNIXTIME": { "STDT": 1699000000000, "EDDT": 1701000000000 }, "IMAGE_NAME": "GOODS_BANNER", "BUTTON_TEXT": 38103, "SHOP": [] },
          { "ACTION": { "TYPE": 1, "VALUE": "TAPJOY" }, "POPUP_SCRIPT": { "TITLE": 38104, "SUB": 38105 }, "TIMER": false,
            "UNIXTIME": { "STDT": 1800000000000 }, "IMAGE_NAME": "PACKAGE_BANNER", "BUTTON_TEXT": 38106, "SHOP": [] },
          { "ACTION": { "TYPE": 2, "VALUE": "" }, "POPUP_SCRIPT": { "TITLE": 38107, "SUB": 38102 }, "TIMER": false,
            "UNIXTIME": { "STDT": 1699000000000 }, "IMAGE_NAME": "PACKAGE_BANNER", "BUTTON_TEXT": 38103, "SHOP": [] }
        ]
        """;

    /// <summary>
    /// Sets only the texts of the two shop sales. The offerwall row's ids 38104 to 38106 get none,
    /// because that row has not started and is not shown.
    /// </summary>
    private static ShopScene Scene()
    {
        var s = new ShopScene(sale: kSALE);
        var text = TextManager.Instance.m_DicBundleText;
        text[38101] = "Winter Sale";
        text[38107] = "Spring Sale";
        text[38102] = "More gems";
        text[38103] = "Go to shop";
        return s;
    }

    [Fact]
    public void The_walk_shows_each_running_event_skips_the_others_and_ends_once_for_the_run()
    {
        using var s = Scene();
        int closed = 0;
        Assert.False(LobbyLinks.IsCurrencySaleShown());
        Assert.True(LobbyLinks.ShowCurrencySale(() => closed++));
        var popup = s.Game.GetObject<UICurrencySalePopUp>()!;
        Assert.Equal(0, popup.m_Index);
        Assert.Equal("Winter Sale", popup.m_LabelTitle!.Text);
        Assert.True(popup.m_LabelOfEventTime!.SceneObject.ActiveSelf);
        // The dates come from STDT 1699000000000 and EDDT 1701000000000, which fall on 3 and 26
        // November in UTC.
        Assert.Equal("Period 11.03 ~ 11.26", popup.m_LabelOfEventTime.Text);
        Assert.Equal(popup.m_PosOfButtonDefault, popup.m_RootOfConfirmButton!.Transform.LocalPosition);
        Assert.Equal("GOODS_BANNER", popup.m_Sprite!.SpriteName);

        popup.OnEscapeEvent();
        // The index is the row's place in the table, so passing over row 1 takes it from 0 to 2.
        Assert.Equal(2, popup.m_Index);
        Assert.Equal("Spring Sale", popup.m_LabelTitle.Text);
        Assert.False(popup.m_LabelOfEventTime.SceneObject.ActiveSelf);
        // With TIMER false the period label is hidden and the confirm button takes its other
        // position.
        Assert.Equal(popup.m_PosOfButtonNoShowTimer, popup.m_RootOfConfirmButton.Transform.LocalPosition);

        popup.OnEscapeEvent();
        s.S.Frames();
        Assert.False(s.Game.HasKey<UICurrencySalePopUp>());
        Assert.Equal(1, closed);
        Assert.True(LobbyLinks.IsCurrencySaleShown());

        // Asked again in the same run, it leaves at once.
        Assert.True(LobbyLinks.ShowCurrencySale(() => closed++));
        s.S.Frames();
        Assert.False(s.Game.HasKey<UICurrencySalePopUp>());
        Assert.Equal(2, closed);
    }

    [Fact]
    public void A_shop_sale_leads_into_the_shop_and_the_walk_resumes_after_it_with_the_next_event()
    {
        using var s = Scene();
        LobbyLinks.ShowCurrencySale(static () => { });
        s.Game.GetObject<UICurrencySalePopUp>()!.OnTouchConfirm();
        s.S.Frames();
        var shop = s.Game.GetObject<UIShop>();
        Assert.NotNull(shop);
        Assert.Equal(ShopData.kTAB.Package, shop!.m_ActiveTab);
        Assert.False(s.Game.HasKey<UICurrencySalePopUp>());
        // Leaving for the shop does not count as finishing: the flag stays false, which lets the
        // walk resume at row 2.
        Assert.False(UICurrencySalePopUp.kIS_SHOW);

        shop.OnEscapeEvent();
        s.S.Frames();
        var resumed = s.Game.GetObject<UICurrencySalePopUp>();
        Assert.NotNull(resumed);
        Assert.Equal(2, resumed!.m_Index);
        Assert.Equal("Spring Sale", resumed.m_LabelTitle!.Text);
    }

    [Fact]
    public void Without_sale_rows_the_pop_up_leaves_at_once()
    {
        using var s = new ShopScene();
        int closed = 0;
        LobbyLinks.ShowCurrencySale(() => closed++);
        s.S.Frames();
        Assert.False(s.Game.HasKey<UICurrencySalePopUp>());
        Assert.Equal(1, closed);
        // An empty table still marks the walk as done and runs the callback once, so a caller
        // waiting on it is not left hanging.
        Assert.True(UICurrencySalePopUp.kIS_SHOW);
    }
}
