/*
 * Checks how AdjustManager queues and sends events, and how AdjustSetting reads its tokens. Event
 * and Revenue either send at once or put an entry in m_QueueOfEvent, from which Pump releases one
 * at a time as its interval passes. A ScriptedTransport records the sends, and since its answers
 * may arrive later, tests wait on IsAnswered or WaitForSends before they read it. Dropped entries
 * and malformed tokens are seen through LogCapture.
 */
using Xunit;
using TestSupport;

namespace Game.Tests.Analytics;

/// <summary>
/// xUnit builds a new instance for each test, so the constructor sets up the shared manager every
/// time and Dispose undoes it.
/// </summary>
public sealed class AdjustManagerTests : IDisposable
{
    private readonly HeadlessScene m_Scene = new();
    /// <summary>
    /// Each send is accepted unless a test changes AutoAnswer.
    /// </summary>
    private readonly ScriptedTransport m_Transport = new() { AutoAnswer = AnalyticsTransport.kRESULT.Sent };
    private readonly LogCapture m_Logs = new();
    private readonly AdjustSetting m_Setting = new()
    {
        m_AppToken = "app-token-from-settings",
        m_RevenueToken = "rev001",
        m_PrologueClearToken = "pcl001",
    };
    private readonly AdjustManager m_Manager;

    /// <summary>
    /// The transport is in place before the manager starts. A test that changes m_Setting
    /// afterwards calls Initialization again so that the change is taken up.
    /// </summary>
    public AdjustManagerTests()
    {
        AdjustManager.Transport = m_Transport;
        m_Manager = AdjustManager.Instance;
        m_Manager.Initialization(m_Setting);
    }

    public void Dispose()
    {
        // The manager goes down first, while the scene and the log capture still exist. The
        // transport and the event key table are shared, so the replacement and the tokens
        // registered from m_Setting are removed as well.
        m_Manager.DisposeObject();
        AdjustManager.Transport = new AnalyticsTransport();
        EventManager.Instance.m_DicOfAdjustEventKey.Clear();
        m_Logs.Dispose();
        m_Scene.Dispose();
    }

    private static StoreProduct Product(string id, decimal price, string currency, string transaction) =>
        new(id, new StoreProductMetadata { LocalizedPrice = price, IsoCurrencyCode = currency }) { TransactionID = transaction };

    [Fact]
    public void Two_purchases_in_one_frame_leave_one_interval_apart()
    {
        var first = Product("gem_100", 4.99m, "USD", "tx-1");
        m_Manager.Revenue(first, false);
        m_Manager.Revenue(Product("gem_500", 19.99m, "USD", "tx-2"), false);
        // The store finishes the transaction right after it confirms; the queued entry keeps what it was.
        first.TransactionID = null;

        var sendsPerStep = new List<int>();
        // Time since the last send decides: 0.1 is too short, 0.17 is enough, then 0.1 and 0.17
        // again for the second entry. The interval thus lies above 0.1 and no higher than 0.17.
        // The last 0.5 finds the queue empty, so the count stays at 2.
        foreach (float dt in new[] { 0.1f, 0.07f, 0.1f, 0.07f, 0.5f })
        {
            m_Manager.Pump(dt);
            // Waits for the outstanding answer so that the count is not read while a send is still
            // under way.
            Assert.True(SpinWait.SpinUntil(() => m_Manager.IsAnswered, TimeSpan.FromSeconds(10)));
            sendsPerStep.Add(m_Transport.Count);
        }
        Assert.Equal([0, 1, 1, 2, 2], sendsPerStep);

        var (route, body) = m_Transport[0];
        Assert.Equal(BackendClient.kATTRIBUTION_ROUTE, route);
        Assert.Equal("rev001", body["token"]!.GetValue<string>());
        Assert.Equal(4.99, body["revenue"]!.GetValue<double>());
        Assert.Equal("USD", body["currency"]!.GetValue<string>());
        // Still tx-1 although the product's own field is null by now, so the entry took its values
        // when Revenue was called.
        Assert.Equal("tx-1", body["transaction_id"]!.GetValue<string>());
        Assert.Equal("production", body["environment"]!.GetValue<string>());
        Assert.Equal("tx-2", m_Transport[1].Body["transaction_id"]!.GetValue<string>());
    }

    [Fact]
    public void An_immediate_event_goes_at_once_with_its_parameters_as_text()
    {
        m_Setting.m_IsSandboxMode = true;
        m_Manager.Initialization(m_Setting);
        m_Manager.Event("abc123", new Dictionary<string, string> { ["ROUND"] = "2", ["FROM"] = "lobby" }, true);
        m_Transport.WaitForSends(1);
        var body = m_Transport[0].Body;
        // The exact text pins the field order and shows that there is no revenue part for a plain
        // event; ROUND stays the string 2, not a number.
        Assert.Equal("""{"token":"abc123","environment":"sandbox","params":{"ROUND":"2","FROM":"lobby"}}""", body.ToJsonString());
        Assert.Empty(m_Manager.m_QueueOfEvent);
    }

    [Fact]
    public void A_milestone_of_the_event_manager_waits_its_turn_in_the_queue()
    {
        EventManager.Instance.AdjustEvent(EventManager.kADJUST_EVENT_NAME.PrologueClear);
        // The event manager has already turned the milestone into its token, so the queue holds
        // pcl001 and not the milestone's name.
        Assert.Equal("pcl001", Assert.Single(m_Manager.m_QueueOfEvent).NAME);
        m_Manager.Pump(AdjustManager.kLOG_INTERVAL_SEC);
        m_Transport.WaitForSends(1);
        Assert.Equal("""{"token":"pcl001","environment":"production","params":{}}""", m_Transport[0].Body.ToJsonString());
    }

    [Fact]
    public void Without_an_application_token_nothing_is_sent()
    {
        // A revenue token alone is not enough to start. Both calls below ask for immediate sending
        // and are still dropped.
        m_Manager.Initialization(new AdjustSetting { m_RevenueToken = "rev001" });
        Assert.False(m_Manager.IsStarted);
        m_Manager.Event("abc123", null, true);
        m_Manager.Revenue(Product("gem_100", 1m, "EUR", "tx"), true);
        Assert.Equal(0, m_Transport.Count);
    }

    /// <summary>
    /// A missing revenue token has its own reason, while currency and transaction share one. Asking
    /// for immediate sending does not get round the check, and each drop logs exactly one line.
    /// </summary>
    [Theory]
    [InlineData("", "EUR", "tx", "no revenue token")]
    [InlineData("rev001", "", "tx", "no transaction or currency")]
    [InlineData("rev001", "EUR", "", "no transaction or currency")]
    public void Revenue_that_cannot_be_attributed_is_dropped_with_a_log_line(string revenueToken, string currency,
        string transaction, string reason)
    {
        m_Setting.m_RevenueToken = revenueToken;
        m_Manager.Initialization(m_Setting);
        m_Manager.Revenue(Product("gem_100", 1m, currency, transaction), true);
        Assert.Equal(0, m_Transport.Count);
        Assert.Equal(1, m_Logs.Count(reason));
    }

    [Fact]
    public void An_entry_without_an_answer_is_queued_again_a_few_times()
    {
        m_Transport.AutoAnswer = AnalyticsTransport.kRESULT.Retry;
        m_Manager.Revenue(Product("gem_100", 4.99m, "USD", "tx-1"), false);
        // Pumps three times as often as tries are allowed, so a send beyond the limit would be
        // counted.
        for (int i = 0; i < AdjustManager.kMAX_TRIES * 3; i++)
        {
            m_Manager.Pump(AdjustManager.kLOG_INTERVAL_SEC);
            Assert.True(SpinWait.SpinUntil(() => m_Manager.IsAnswered, TimeSpan.FromSeconds(10)));
        }
        m_Manager.Pump(0f);
        // The first send counts as a try, so the limit covers all sends of an entry and not just
        // the repeats.
        Assert.Equal(AdjustManager.kMAX_TRIES, m_Transport.Count);
        // Every repeat carries the same transaction, so a retried entry is still the same
        // purchase.
        Assert.All(Enumerable.Range(0, m_Transport.Count), i => Assert.Equal("tx-1", m_Transport[i].Body["transaction_id"]!.GetValue<string>()));
        Assert.Empty(m_Manager.m_QueueOfEvent);
        Assert.Equal(1, m_Logs.Count("was not taken (Retry, 5 tries); dropped"));
    }

    [Fact]
    public void The_queue_is_bounded_and_drops_its_oldest_entry()
    {
        AdjustManager.Transport = null;
        // One entry more than the queue holds, so exactly one is pushed out: tok000, which leaves
        // tok001 at the front. The remainder of 1000 keeps each token at six characters.
        for (int i = 0; i < AdjustManager.kMAX_QUEUE + 1; i++) m_Manager.Event("tok" + (i % 1000).ToString("000"), null, false);
        Assert.Equal(AdjustManager.kMAX_QUEUE, m_Manager.m_QueueOfEvent.Count);
        Assert.Equal("tok001", m_Manager.m_QueueOfEvent.Peek().NAME);
        Assert.Equal(1, m_Logs.Count("the oldest (event tok000) is dropped"));
    }
}

/// <summary>
/// Parse is tested without a manager; the log capture shows what it reports about input it does not
/// accept.
/// </summary>
public sealed class AdjustSettingTests : IDisposable
{
    private readonly LogCapture m_Logs = new();

    public void Dispose() => m_Logs.Dispose();

    [Fact]
    public void Settings_are_read_with_their_tokens_and_log_level()
    {
        var setting = AdjustSetting.Parse("""
            { "m_AppToken": "app", "m_IsSandboxMode": true, "m_LogLevel": "Verbose", "m_RevenueToken": "rev001",
              "m_EnterGameToken": "ent001", "m_PrologueStartToken": "pst001", "m_PrologueClearToken": "pcl001" }
            """, "test");
        Assert.True(setting.m_IsSandboxMode);
        Assert.Equal(AdjustSetting.kLOG_LEVEL.Verbose, setting.m_LogLevel);
        Assert.Equal("rev001", setting.m_RevenueToken);
        // Only the three milestone tokens are in this table; the revenue token is kept apart from
        // it.
        Assert.Equal(new Dictionary<EventManager.kADJUST_EVENT_NAME, string>
        {
            [EventManager.kADJUST_EVENT_NAME.EnterGame] = "ent001",
            [EventManager.kADJUST_EVENT_NAME.PrologueStart] = "pst001",
            [EventManager.kADJUST_EVENT_NAME.PrologueClear] = "pcl001",
        }, setting.GetEventTokens());
    }

    /// <summary>
    /// The first token has eight characters; the second has six, but one is a hyphen. Only the bad
    /// field is emptied, and the valid one beside it is kept.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_RevenueToken": "toolong1", "m_EnterGameToken": "ok0001" }""", 1)]
    [InlineData("""{ "m_RevenueToken": "bad-12", "m_EnterGameToken": "ok0001" }""", 1)]
    public void A_malformed_token_is_left_out_without_showing_it(string json, int warnings)
    {
        var setting = AdjustSetting.Parse(json, "test");
        Assert.Equal("", setting.m_RevenueToken);
        Assert.Equal("ok0001", setting.GetEventTokens()[EventManager.kADJUST_EVENT_NAME.EnterGame]);
        Assert.Equal(warnings, m_Logs.Count("m_RevenueToken is not six letters or digits"));
        // The warning names the field but must not repeat the rejected value, which would put a
        // token in the log.
        Assert.DoesNotContain(m_Logs.Warnings, w => w.Contains("toolong1") || w.Contains("bad-12"));
    }

    /// <summary>
    /// Parse returns a setting with default values instead of throwing. A log level of 99 likewise
    /// ends as Suppress.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("""{ "m_LogLevel": 99 }""")]
    public void A_broken_or_empty_asset_leaves_attribution_off(string json)
    {
        var setting = AdjustSetting.Parse(json, "test");
        Assert.Equal("", setting.m_AppToken);
        Assert.Empty(setting.GetEventTokens());
        Assert.Equal(AdjustSetting.kLOG_LEVEL.Suppress, setting.m_LogLevel);
    }
}
