/*
 * Checks AppReviewManager with its two outside contacts replaced: StorePageSource returns
 * m_StorePage, and UrlOpener records addresses in m_Opened. A test calls RequestReview, pumps
 * frames for the flow and counts the continuation, which must run once whether the page was
 * opened, refused or the opener threw. Both hooks are static, so Dispose puts the game's own ones
 * back.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The store review: once per installation, through the store page of the server record.</summary>
public sealed class AppReviewManagerTests : IDisposable
{
    private const string kSTORE = "https://store.example.com/app/brindle";
    private readonly ServiceScene m_Scene = new();
    private readonly List<string> m_Opened = new();
    private string? m_StorePage = kSTORE;

    public AppReviewManagerTests()
    {
        // The lambda reads the field when it is called, so a test can still change m_StorePage
        // afterwards.
        AppReviewManager.StorePageSource = () => m_StorePage;
        AppReviewManager.UrlOpener = url => { m_Opened.Add(url); return true; };
    }

    public void Dispose()
    {
        AppReviewManager.StorePageSource = static () => DataManager.HasInstance ? DataManager.Instance.ServerData?.URL : null;
        AppReviewManager.UrlOpener = static url => UtilManager.UrlOpener(url);
        m_Scene.Dispose();
    }

    [Fact]
    public void The_first_request_stores_the_flag_first_opens_the_store_and_then_goes_on_once()
    {
        int continued = 0;
        AppReviewManager.Instance.RequestReview(() => continued++);
        Assert.Equal(1, m_Scene.Store.GetInt(AppReviewManager.kPREFS_KEY_APP_REVIEW));
        Assert.Equal(0, continued); // the flow takes its frames

        m_Scene.Frames(5);
        Assert.Equal(1, continued);
        Assert.Equal(new[] { kSTORE }, m_Opened);
        // The flow has already used up the callback, so invoking it again does nothing.
        AppReviewManager.Instance.InvokeReviewCallback();
        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_later_run_goes_on_at_once_and_shows_nothing()
    {
        AppReviewManager.Instance.RequestReview(null);
        m_Scene.Frames(5);
        m_Scene.Restart(TimeSpan.FromDays(1));

        int continued = 0;
        AppReviewManager.Instance.RequestReview(() => continued++);
        // The stored flag outlives the restart, so this request continues inside the call, before
        // any frame.
        Assert.Equal(1, continued);
        m_Scene.Frames(5);
        Assert.Single(m_Opened);
        Assert.True(AppReviewManager.Instance.IsAlreadyReview);
    }

    /// <summary>
    /// The rows cover a missing or empty page, other schemes, a space, a line break and an address
    /// without a scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://store.example.com/app")]
    [InlineData("https://store.example.com/a b")]
    [InlineData("https://store.example.com/\n--new-window")]
    [InlineData("store.example.com/app")]
    public void A_store_page_that_is_not_a_web_address_is_not_opened_but_the_game_goes_on(string? page)
    {
        m_StorePage = page;
        int continued = 0;
        AppReviewManager.Instance.RequestReview(() => continued++);
        m_Scene.Frames(5);
        Assert.Empty(m_Opened);
        Assert.Equal(1, continued);
        // The flag is set even though nothing was opened, so later runs do not try again.
        Assert.True(AppReviewManager.Instance.IsAlreadyReview);
    }

    [Fact]
    public void An_opener_that_fails_still_lets_the_game_go_on()
    {
        AppReviewManager.UrlOpener = _ => throw new InvalidOperationException("no browser");
        int continued = 0;
        AppReviewManager.Instance.RequestReview(() => continued++);
        m_Scene.Frames(5);
        Assert.Equal(1, continued);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_flag_writes_only_a_change(bool value)
    {
        m_Scene.Store.SetInt(AppReviewManager.kPREFS_KEY_APP_REVIEW, 7); // neither 0 nor 1: read as false
        var review = AppReviewManager.Instance;
        Assert.False(review.IsAlreadyReview);
        review.IsAlreadyReview = value;
        // A stored 7 already reads as false, so setting false is no change and leaves 7; setting
        // true writes 1.
        Assert.Equal(value ? 1 : 7, m_Scene.Store.GetInt(AppReviewManager.kPREFS_KEY_APP_REVIEW));
    }
}
