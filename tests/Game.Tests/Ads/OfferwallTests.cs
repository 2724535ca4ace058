/*
 * Follows an offerwall visit from ShowOfferwall to the credited reward, using
 * SandboxOfferwallProvider. The nested Visit answers both outside ends itself, the provider's
 * routes through Answer and the voucher claims through TapjoyManager.Claim, and records what
 * passes. Completing an offer only adds to the provider's balance; closing the page sends the
 * vouchers to be claimed, and the granted amounts then reach the reward callback. The hooks are
 * static, so a Visit has to be disposed before the next test begins.
 */
using System.Text.Json.Nodes;
using Game.Tests.App;
using Game.Tests.Popup;
using Xunit;
using kCLAIM = NetworkManager.kOFFERWALL_CLAIM;
using kFLAG = OfferwallSettingData.kFLAG_OFFERWALL;

namespace Game.Tests.Ads;

/// <summary>
/// The offerwall visit over the sandbox offerwall's page, with its routes answered by the test and the claims of
/// the vouchers answered by the test in place of the game server.
/// </summary>
public sealed class OfferwallTests
{
    /// <summary>
    /// Two offers are open, worth 10 and 20, so a full visit earns 30. The third is already done,
    /// and its 50 must never show up in a balance or reward.
    /// </summary>
    private const string kOFFERS = """
        {"page":{"title":"Earn free gems","action":"Complete","done":"Done","balance":"Earned"},
         "offers":[{"id":"survey","title":"A survey","description":"Three questions.","amount":10,"done":false},
                   {"id":"news","title":"News","description":"Subscribe.","amount":20,"done":false},
                   {"id":"old","title":"Old","description":"Done before.","amount":50,"done":true}]}
        """;

    private sealed class Visit : IDisposable
    {
        public PopupScene Popups { get; } = new();
        public List<(string Route, string Body)> Calls { get; } = new();
        public List<(string Name, int Reward, string Voucher)> Claims { get; } = new();
        public List<int> Rewards { get; } = new();
        public List<bool> Connects { get; } = new();
        /// <summary>
        /// Read at each claim rather than captured, so a test can set it in an object initializer,
        /// after the constructor ran, or change it between two visits.
        /// </summary>
        public Func<string, kCLAIM> ClaimAnswer = _ => kCLAIM.Granted;
        public string OffersAnswer = kOFFERS;
        public SandboxOfferwallProvider Provider { get; }

        /// <summary>
        /// Field initializers run before the constructor body, so this keeps the claim delegate
        /// from before Visit replaces it.
        /// </summary>
        private readonly Action<string, int, string, Action<kCLAIM>> m_OldClaim = TapjoyManager.Claim;
        private int m_Voucher;

        public Visit()
        {
            Provider = new SandboxOfferwallProvider(Answer, () => "ENGLISH");
            TapjoyManager.Provider = Provider;
            TapjoyManager.Claim = (name, reward, voucher, done) =>
            {
                // The claim is recorded before it is answered, and the answer comes inside the
                // same call.
                Claims.Add((name, reward, voucher));
                done(ClaimAnswer(voucher));
            };
            TapjoyManager.OnConnect.OnConnect += Connects.Add;
            OfferwallManager.Instance.Initialization();
        }

        /// <summary>
        /// The offers route returns OffersAnswer as it stands, even if it is not JSON. Any other
        /// route is treated as a completion and must carry an offerId.
        /// </summary>
        private Task<BackendResult<string>> Answer(string route, JsonObject body)
        {
            Calls.Add((route, body.ToJsonString()));
            if (route == SandboxOfferwallProvider.kROUTE_OFFERS) return Task.FromResult(BackendResult<string>.Ok(OffersAnswer));
            string id = body["offerId"]!.GetValue<string>();
            // Repeats the amounts in kOFFERS; an id other than survey gets 20.
            int amount = id == "survey" ? 10 : 20;
            // The number rises with each completion, giving v1.survey and then v2.news, and the id
            // at the end lets ClaimAnswer decide by offer. The voucher part is evaluated first, so
            // voucherId reuses the number just raised.
            return Task.FromResult(BackendResult<string>.Ok($$"""{"voucher":"v{{++m_Voucher}}.{{id}}","voucherId":"OW.{{m_Voucher}}","amount":{{amount}}}"""));
        }

        public UIOfferwall Page => Popups.Game.GetObject<UIOfferwall>() ?? throw new Xunit.Sdk.XunitException("no offerwall page");

        public void Open()
        {
            // Opening only starts the request for the offers; the two frames let the answer come
            // in and the page be built.
            OfferwallManager.Instance.ShowOfferwall(kFLAG.TAPJOY, Rewards.Add);
            Popups.Frames(2);
        }

        public void Complete(string offerId)
        {
            // The offer must be on the page, since a missing row fails on the next line.
            var row = Page.RowOf(offerId)!;
            Popups.App.Tap(AppScene.CanvasPointOf(row.m_ButtonFace!));
            Popups.Frames(2);
        }

        public void Close()
        {
            Popups.BackKey();
            Popups.Frames(2);
        }

        public void Dispose()
        {
            // Undoes the static changes, including the language and setting that single tests
            // replace, so that none reaches the next test. HasInstance is asked first so that
            // Instance is not touched when there is none.
            TapjoyManager.Claim = m_OldClaim;
            if (OfferwallManager.HasInstance) OfferwallManager.Instance.DisposeObject();
            TapjoyManager.Provider = null;
            OfferwallManager.ResetClassState();
            OfferwallManager.CurrentLanguage = static () => LocalizationSettings.Instance.GetCurrentLanguage();
            OfferwallSetting.Reset();
            Popups.Dispose();
        }
    }

    [Theory]
    [InlineData("Korean", new[] { kFLAG.TAPJOY, kFLAG.CARROT })]
    [InlineData("English", new[] { kFLAG.TAPJOY, kFLAG.TNK })]
    [InlineData("Turkish", new[] { kFLAG.TAPJOY, kFLAG.TNK })]
    public void TheListFollowsTheLanguage_InTheSettingsOrder(string language, kFLAG[] expected)
    {
        using var v = new Visit();
        // TAPJOY is set for both groups, CARROT for Korean only and TNK for the rest, while DT has
        // neither flag and so never appears. Turkish has no flag of its own and gets the same list
        // as English.
        OfferwallSetting.Instance = new OfferwallSetting
        {
            m_ListOfOfferwallSettingData =
            [
                new() { TYPE = kFLAG.TAPJOY, KOREAN = true, ETC = true },
                new() { TYPE = kFLAG.CARROT, KOREAN = true },
                new() { TYPE = kFLAG.TNK, ETC = true },
                new() { TYPE = kFLAG.DT },
            ],
        };
        OfferwallManager.CurrentLanguage = () => language;
        Assert.Equal(expected, OfferwallManager.Instance.GetOfferwallList());
    }

    [Fact]
    public void AVisit_CreditsWhatWasEarned_OnceTheServerTookTheVouchers()
    {
        using var v = new Visit();
        v.Open();
        // The indicator covers only the fetching of the offers and is down again while the page is
        // open.
        Assert.Equal([true, false], v.Connects);
        Assert.Equal(3, v.Page.Rows.Count);
        Assert.Equal("Earned 0", v.Page.m_LabelOfBalance!.Text);
        Assert.True(v.Page.RowOf("old")!.IsDone);
        Assert.Contains("\"language\":\"ENGLISH\"", v.Calls[0].Body);

        v.Complete("survey");
        v.Complete("news");
        // A completed offer's button does nothing more.
        v.Complete("news");
        Assert.Equal("Earned 30", v.Page.m_LabelOfBalance.Text);
        // Three taps gave two completions, so the repeated tap never reached the route.
        Assert.Equal(2, v.Calls.Count(c => c.Route == SandboxOfferwallProvider.kROUTE_COMPLETE));
        Assert.Empty(v.Claims);
        Assert.Empty(v.Rewards);

        v.Close();
        Assert.Null(v.Popups.Game.GetObject<UIOfferwall>());
        Assert.Equal([(TapjoyManager.kNAME, 10, "v1.survey"), (TapjoyManager.kNAME, 20, "v2.news")], v.Claims);
        // The vouchers are claimed one by one, but the callback runs once, with the sum 10 + 20.
        Assert.Equal([30], v.Rewards);
        Assert.Equal(0, v.Provider.Balance);
    }

    [Fact]
    public void ACloseReportedTwice_ClaimsEachVoucherOnce()
    {
        using var v = new Visit();
        v.Open();
        v.Complete("survey");
        // Held in a local because the Page property throws once the first close has taken the page
        // down.
        var page = v.Page;
        page.OnTouchClose();
        page.OnTouchClose();
        // A balance request is a further chance to claim the same voucher, on top of the doubled
        // close.
        v.Provider.GetCurrencyBalance();
        v.Popups.Frames(2);
        Assert.Single(v.Claims);
        Assert.Equal([10], v.Rewards);
    }

    [Fact]
    public void AVoucherTheServerRefuses_PaysNothing_AndIsNotSentAgain()
    {
        using var v = new Visit { ClaimAnswer = voucher => voucher.EndsWith(".news") ? kCLAIM.Refused : kCLAIM.Granted };
        v.Open();
        v.Complete("survey");
        v.Complete("news");
        v.Close();
        Assert.Equal([10], v.Rewards);
        // The refused 20 leaves the balance although it was not paid. The second visit then finds
        // nothing to claim, so the count stays at 2.
        Assert.Equal(0, v.Provider.Balance);

        v.Open();
        v.Close();
        Assert.Equal(2, v.Claims.Count);
        Assert.Equal([10], v.Rewards);
    }

    [Fact]
    public void AVoucherTheServerNeverHeard_StaysEarned_AndGoesWithTheNextVisit()
    {
        using var v = new Visit { ClaimAnswer = _ => kCLAIM.Unreached };
        v.Open();
        v.Complete("news");
        v.Close();
        Assert.Empty(v.Rewards);
        // Unreached is handled differently from Refused: the voucher stays with the provider and
        // its 20 stays in the balance.
        Assert.Equal(20, v.Provider.Balance);

        v.ClaimAnswer = _ => kCLAIM.Granted;
        v.Open();
        v.Close();
        // The very same voucher goes out again, not a newly issued one, and only the second
        // attempt pays.
        Assert.Equal(["v1.news", "v1.news"], v.Claims.Select(c => c.Voucher));
        Assert.Equal([20], v.Rewards);
    }

    [Fact]
    public void AVisitWithoutEarnings_CallsNothingBack()
    {
        using var v = new Visit();
        v.Open();
        v.Close();
        Assert.Empty(v.Claims);
        // The callback is left out altogether; it does not receive a 0.
        Assert.Empty(v.Rewards);
    }

    /// <summary>
    /// The first answer parses but has nothing to offer, the second does not parse. Both must still
    /// lower the indicator, or the player would be stuck behind it.
    /// </summary>
    [Theory]
    [InlineData("""{"offers":[]}""")]
    [InlineData("not json")]
    public void OffersThatCannotBeRead_OpenNothing_AndTheBusyIndicatorEnds(string answer)
    {
        using var v = new Visit { OffersAnswer = answer };
        v.Open();
        Assert.Null(v.Popups.Game.GetObject<UIOfferwall>());
        Assert.Equal([true, false], v.Connects);
        Assert.Empty(v.Rewards);
    }

    /// <summary>
    /// Both kinds raise the touch event and reach no route. They differ in the callback: CARROT
    /// gets none, while the value 64 is answered with a reward of 0.
    /// </summary>
    [Theory]
    [InlineData(kFLAG.CARROT, new int[0])]
    [InlineData((kFLAG)64, new[] { 0 })]
    public void KindsWithoutAProvider_OpenNothing(kFLAG kind, int[] expected)
    {
        using var v = new Visit();
        var opened = new List<kFLAG>();
        OfferwallManager.OnTouchOfferwallEvent += opened.Add;
        var rewards = new List<int>();
        OfferwallManager.Instance.ShowOfferwall(kind, rewards.Add);
        v.Popups.Frames(2);
        Assert.Equal([kind], opened);
        Assert.Equal(expected, rewards);
        Assert.Empty(v.Calls);
    }
}
