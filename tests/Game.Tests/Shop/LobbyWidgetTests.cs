/*
 * Checks the small shop widgets of the lobby: the level and date package icons, the
 * rewarded-advert button and the free-gems pop-up. Each test builds a ShopScene from user JSON,
 * attaches the widget from its template under the UI root, and drives it with touches, clock
 * changes, frames and scripted server answers. The next story date, the advert source and the
 * offerwall list come in through static members, so a test sets them before it refreshes or opens
 * the widget. Time limits are in milliseconds, while the labels show whole seconds.
 */
using Engine;
using Xunit;

namespace Game.Tests.Shop;

/// <summary>An advert source the test answers by hand.</summary>
internal sealed class FakeAdvert : IAdvertSource
{
    /// <summary>
    /// Keeps one callback per advert shown, in order of the touches. A test ends an advert later by
    /// calling its entry with true for watched or false for not watched.
    /// </summary>
    public readonly List<Action<bool>> Shown = new();
    public void ShowRewarded(Action<bool> onDone) => Shown.Add(onDone);
}

public sealed class LobbyWidgetTests
{
    /// <summary>
    /// The offer window ends at 1700003600000, one hour after the scene's starting clock, which is
    /// why the first label reads 01:00:00.
    /// </summary>
    private const string kLEVEL_USER = """
        { "DT": 41, "NAME": "Mina",
          "PACKAGE": { "COUNT": 1, "LEVEL_CHECK": 1, "DAILY_LIMIT_DT": 1700003600000, "LEVEL_PURCHASE": { "11": { "1": 1 } } } }
        """;

    /// <summary>
    /// Single throws unless the page holds exactly one icon of each type, so a change to the
    /// template fails here and not in a later assertion.
    /// </summary>
    private static (UILobbyPackageIcon Level, UILobbyPackageIcon Date) Icons(ShopScene s)
    {
        var page = new SceneObject("Page", s.S.Popups.App.UIRoot);
        ShopTemplates.AddPackageIcons(page.Transform);
        var icons = page.GetComponentsInChildren<UILobbyPackageIcon>(true);
        return (icons.Single(i => i.m_Type == ShopData.kTYPE.LevelPackage), icons.Single(i => i.m_Type == ShopData.kTYPE.DatePackage));
    }

    /// <summary>
    /// Replaces the static lookup for the next story date while the body runs; null stands for no
    /// next date. The finally block puts the old lookup back even when an assertion throws, so the
    /// fake does not leak into other tests. Whatever depends on the fake has to happen inside the
    /// body.
    /// </summary>
    private static void WithNext(DirectionData.kTYPE? next, Action body)
    {
        var old = UILobbyPackageIcon.NextDirection;
        UILobbyPackageIcon.NextDirection = next == null ? static () => null : () => new DirectionData { INDEX = 105, TYPE = next.Value };
        try { body(); }
        finally { UILobbyPackageIcon.NextDirection = old; }
    }

    [Fact]
    public void The_level_icon_counts_down_the_offer_window_and_hides_when_it_closes()
    {
        using var s = new ShopScene(kLEVEL_USER);
        WithNext(DirectionData.kTYPE.Main, () =>
        {
            var (level, _) = Icons(s);
            level.UpdateUI(ShopData.kTYPE.LevelPackage);
            Assert.True(level.IsVisible);
            Assert.Equal("Level Package\n[c][d179ff]01:00:00[-][/c]", level.m_LabelOfDesc!.Text);
            // 61,500 ms remain, which truncates to 61 seconds and prints as 00:01:01. UpdateUI is
            // not called again: running a frame is enough to refresh the label.
            s.SetNow(1_700_003_600_000 - 61_500);
            s.S.Frames();
            Assert.Equal("Level Package\n[c][d179ff]00:01:01[-][/c]", level.m_LabelOfDesc!.Text);
            s.SetNow(1_700_003_600_000);
            s.S.Frames();
            // Exactly at the end of the window the icon hides itself within one frame, and its
            // label has already been set to zeros.
            Assert.False(level.IsVisible);
            Assert.Equal("Level Package\n[c][d179ff]00:00:00[-][/c]", level.m_LabelOfDesc!.Text);
        });
    }

    [Theory]
    [InlineData(DirectionData.kTYPE.Special, true)]
    [InlineData(DirectionData.kTYPE.Main, false)]
    [InlineData(null, false)]
    public void The_date_icon_shows_only_while_a_special_date_is_next(DirectionData.kTYPE? next, bool shown)
    {
        using var s = new ShopScene("""{ "DT": 41, "NAME": "Mina", "STORY": { "SCENE_NUMBER": 5, "ROUND": 0 } }""");
        WithNext(next, () =>
        {
            var (_, date) = Icons(s);
            date.UpdateUI(ShopData.kTYPE.DatePackage);
            // Only a next date of type Special shows the icon; a Main date or no date hides it.
            // The description is filled in either way, so visibility alone tells the cases apart.
            Assert.Equal(shown, date.IsVisible);
            Assert.Equal("A date awaits", date.m_LabelOfDesc!.Text);
        });
    }

    [Fact]
    public void In_review_mode_both_icons_show_whatever_the_offers()
    {
        using var s = new ShopScene(server: ShopScene.kREVIEW_SERVER);
        // There is no next date here, which hides the date icon on a normal server, so its showing
        // comes from the review server alone.
        WithNext(null, () =>
        {
            var (level, date) = Icons(s);
            level.UpdateUI(ShopData.kTYPE.LevelPackage);
            date.UpdateUI(ShopData.kTYPE.DatePackage);
            Assert.True(level.IsVisible);
            Assert.True(date.IsVisible);
        });
    }

    [Fact]
    public void Once_the_offer_episode_is_cleared_the_level_icon_asks_the_server_to_open_the_offer_then_shows_it()
    {
        // Episode 104 is cleared but LEVEL_CHECK is still 0, so the offer has been earned and not
        // yet opened. That combination makes the icon send its request.
        using var s = new ShopScene("""
            { "DT": 41, "NAME": "Mina", "PACKAGE": { "LEVEL_CHECK": 0 },
              "STORY": { "SCENE_NUMBER": 5, "ROUND": 0, "CLEAR": { "104": { "INDEX": 104, "ROUND": 0, "DT": 5 } } } }
            """);
        WithNext(DirectionData.kTYPE.Main, () =>
        {
            var (level, _) = Icons(s);
            level.UpdateUI(ShopData.kTYPE.LevelPackage);
            // The icon stays hidden while the request is pending. The single recorded call shows
            // that one refresh sends one request.
            Assert.False(level.IsVisible);
            Assert.Single(s.Calls);
            // The answer sets LEVEL_CHECK and the end of the window, and the icon shows itself
            // without another UpdateUI. A full day prints as 24:00:00 because the hours do not
            // roll over into days.
            s.Answer("""{ "PACKAGE": { "LEVEL_CHECK": 1, "DAILY_LIMIT_DT": 1700086400500 } }""");
            Assert.True(level.IsVisible);
            Assert.Equal("Level Package\n[c][d179ff]24:00:00[-][/c]", level.m_LabelOfDesc!.Text);
        });
    }

    [Fact]
    public void Touching_a_shown_icon_opens_its_pop_up_and_it_stops_listening_when_the_pop_up_closes()
    {
        using var s = new ShopScene(kLEVEL_USER);
        WithNext(DirectionData.kTYPE.Main, () =>
        {
            var (level, _) = Icons(s);
            level.UpdateUI(ShopData.kTYPE.LevelPackage);
            level.OnTouch();
            var popup = s.Game.GetObject<UILobbyPackagePopup>();
            Assert.NotNull(popup);
            Assert.Equal(ShopData.kTYPE.LevelPackage, popup!.m_Type);
            // The icon listens only while its pop-up is open. After the pop, a frame has to run
            // before the test can expect it to have stopped.
            Assert.True(level.IsListening);
            s.Game.Pop<UILobbyPackagePopup>();
            s.S.Frames();
            Assert.False(level.IsListening);
        });
    }

    // ---- rewarded advert ----

    private static UIRewardedAd Advert(ShopScene s)
    {
        // The button sits on its own bar under the UI root, so it gets frames like any other
        // widget and can tick its countdown.
        var bar = new SceneObject("Bar", s.S.Popups.App.UIRoot);
        ShopTemplates.AddRewardedAd(bar.Transform);
        return bar.GetComponentInChildren<UIRewardedAd>()!;
    }

    /// <summary>
    /// Builds a user whose advert cool-down ends at the given time in milliseconds; 0 means no
    /// cool-down. The two dollar signs let single braces stay plain JSON, with only the doubled
    /// ones filled in.
    /// </summary>
    private static string User(long adEnd) => $$"""{ "DT": 41, "NAME": "Mina", "AD": { "SHOP_AD_EDDT": {{adEnd}} } }""";

    /// <summary>
    /// Readiness follows from whole seconds left. An end 900 ms ahead truncates to 0 and is ready,
    /// 1,000 ms gives 1 second and is not, and an end in the past is ready too. 5,400,000 ms is
    /// 5,400 seconds, shown as 90:00 because minutes do not wrap into hours.
    /// </summary>
    [Theory]
    [InlineData(0, "Watch an ad", true)]
    [InlineData(ShopScene.kNOW + 900, "Watch an ad", true)]
    [InlineData(ShopScene.kNOW - 60_000, "Watch an ad", true)]
    [InlineData(ShopScene.kNOW + 1_000, "00:01", false)]
    [InlineData(ShopScene.kNOW + 5_400_000, "90:00", false)]
    public void The_advert_button_is_ready_or_counts_down_the_cool_down(long adEnd, string label, bool ready)
    {
        using var s = new ShopScene(User(adEnd));
        RoomLinks.Advert = new FakeAdvert();
        var ad = Advert(s);
        ad.UpdateRewardedAd();
        Assert.Equal(label, ad.m_LabelOfAds!.Text);
        Assert.Equal(ready, ad.IsReady);
        Assert.Equal(ready, ad.m_RootOfAdRedDot!.ActiveSelf);
        Assert.Equal(ready, ad.m_RootOfAdTag!.ActiveSelf);
        // The red dot, the tag and the label colour all have to change together with readiness.
        Assert.Equal(ready ? ad.m_ColorOfDefault : ad.m_ColorOfWaiting, ad.m_LabelOfAds.Color);
        Assert.Equal("Watch for 5", ad.m_LabelOfTag!.Text);
    }

    [Fact]
    public void The_countdown_ticks_each_second_and_turns_ready_at_its_end()
    {
        // 2,500 ms truncates to 2, so the countdown starts at 00:02.
        using var s = new ShopScene(User(ShopScene.kNOW + 2_500));
        RoomLinks.Advert = new FakeAdvert();
        var ad = Advert(s);
        // Its first frame reads the cool-down from the user data.
        s.S.Frames();
        Assert.Equal("00:02", ad.m_LabelOfAds!.Text);
        // Sixty frames make one second here. The clock is not set by hand, so the ticks come from
        // the frames alone.
        s.S.Frames(60);
        Assert.Equal("00:01", ad.m_LabelOfAds.Text);
        s.S.Frames(60);
        Assert.Equal("00:00", ad.m_LabelOfAds.Text);
        // Ticking down to 00:00 is not yet ready: zero stays on the label for one more second
        // before the button changes back. A fresh UpdateRewardedAd with zero seconds left is ready
        // at once, as the table of cases above shows.
        Assert.False(ad.IsReady);
        s.S.Frames(60);
        Assert.True(ad.IsReady);
        Assert.Equal("Watch an ad", ad.m_LabelOfAds.Text);
    }

    [Fact]
    public void Touching_during_the_cool_down_says_not_yet_and_shows_no_advert()
    {
        using var s = new ShopScene(User(ShopScene.kNOW + 600_000));
        var advert = new FakeAdvert();
        RoomLinks.Advert = advert;
        var ad = Advert(s);
        ad.UpdateRewardedAd();
        ad.OnTouch();
        // The touch is refused before the advert source is asked, so no callback is left waiting.
        Assert.Empty(advert.Shown);
        Assert.Equal(SoundManager.kSFX.LOCKED, s.Effects[^1]);
        Assert.Contains("Not yet.", s.Toasts());
    }

    [Fact]
    public void A_watched_advert_asks_the_server_for_the_gems_and_the_cool_down_starts_from_the_grant()
    {
        using var s = new ShopScene(User(0));
        var advert = new FakeAdvert();
        RoomLinks.Advert = advert;
        var ad = Advert(s);
        ad.UpdateRewardedAd();

        ad.OnTouch();
        Assert.Single(advert.Shown);
        // An advert that was not watched through sends nothing to the server and starts no
        // cool-down, so the player can try again straight away.
        advert.Shown[0](false);
        Assert.Empty(s.Calls);
        Assert.True(ad.IsReady);

        ad.OnTouch();
        // The second touch added a second entry, hence index 1. Passing true is what sends the
        // reward request.
        advert.Shown[1](true);
        Assert.Equal(Constants.kAPI_TYPE_SHOP_REWARDED_AD, (int)s.LastRequest["API_TYPE"]!);
        // The end lies 5,420 seconds after the scene's clock, 20 more than the full cool-down of
        // 5,400.
        long end = ShopScene.kNOW + 5_420_000;
        s.Answer($$"""{ "AD": { "SHOP_AD_EDDT": {{end}} }, "ITEM": { "200": { "QTY": 5 } } }""");
        // The grant also moves the server clock, to the new end less 5,400,000 ms, which is 20
        // seconds past kNOW. The label therefore starts at exactly 90:00 and not at 90:20.
        Assert.Equal(end - 5_400_000, s.Data.ServerDT);
        Assert.Equal(SoundManager.kSFX.REWARD, s.Effects[^1]);
        Assert.False(ad.IsReady);
        Assert.Equal("90:00", ad.m_LabelOfAds!.Text);
    }

    [Fact]
    public void Without_adverts_the_button_is_hidden()
    {
        using var s = new ShopScene(User(0));
        RoomLinks.Advert = null;
        var ad = Advert(s);
        ad.UpdateRewardedAd();
        // A null source stands for a build or region without adverts; the button's root is
        // switched off even though no cool-down is running.
        Assert.False(ad.m_RootOfButton!.ActiveSelf);
    }

    // ---- free charge ----

    [Fact]
    public void The_free_gems_pop_up_lists_each_offerwall_with_a_cycling_face_and_an_event_tag_while_its_sale_runs()
    {
        // One running event of type 1 that names TAPJOY. It has no EDDT, and counts as running
        // from its start.
        var sale = """[ { "ACTION": { "TYPE": 1, "VALUE": "TAPJOY" }, "UNIXTIME": { "STDT": 1600000000000 }, "SHOP": [] } ]""";
        using var s = new ShopScene(sale: sale);
        var old = UIFreeChargePopup.GetOfferwallList;
        // The list holds five entries, with CARROT twice, because a fifth button is needed to see
        // the faces start over.
        UIFreeChargePopup.GetOfferwallList = static () =>
        [
            OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, OfferwallSettingData.kFLAG_OFFERWALL.CARROT, OfferwallSettingData.kFLAG_OFFERWALL.TNK,
            OfferwallSettingData.kFLAG_OFFERWALL.DT, OfferwallSettingData.kFLAG_OFFERWALL.CARROT,
        ];
        try
        {
            Assert.True(LobbyLinks.ShowFreeCharge());
            var popup = s.Game.GetObject<UIFreeChargePopup>()!;
            var buttons = popup.m_ListOfFreeChargingSlot;
            Assert.Equal(new[] { "Free gems 1", "Free gems 2", "Free gems 3", "Free gems 4", "Free gems 5" }, buttons.Select(b => b.m_LabelOfTitle!.Text));
            // Faces go by position and not by offerwall: the two CARROT buttons have faces 3 and
            // 2.
            Assert.Equal(new[] { "freecharging_face_2", "freecharging_face_3", "freecharging_face_4", "freecharging_face_5", "freecharging_face_2" },
                buttons.Select(b => b.m_SpriteOfCharacter!.SpriteName));
            // Only the first button matches the VALUE of the running event, so only it carries the
            // tag.
            Assert.Equal(new[] { true, false, false, false, false }, buttons.Select(b => b.m_RootOfEventTag!.ActiveSelf));
            popup.OnEscapeEvent();
            s.S.Frames();
            Assert.False(s.Game.HasKey<UIFreeChargePopup>());
            Assert.Equal(SoundManager.kSFX.CANCEL, s.Effects[^1]);
        }
        finally { UIFreeChargePopup.GetOfferwallList = old; }
    }
}
