/*
 * Exercises a separate EventManager whose transport, consent, purchases, shop, attribution sink
 * and clock all come from the test. The first tests turn calls into queued names. The next follow
 * a batch: Flush or Tick takes it from the queue, the transport holds it until answered, and a
 * later Tick applies the result. Sends and answers cross threads, so a test waits with
 * WaitForSends before answering by hand and calls Collect before reading the outcome. The last
 * ones cover quitting, the spool file, the body text and the status mapping.
 */
using Xunit;
namespace Game.Tests.Analytics;

public sealed class EventManagerTests : IDisposable
{
    private readonly ScriptedTransport m_Transport = new();
    private readonly LogCapture m_Logs = new();
    private readonly List<string> m_Purchased = new();
    private readonly List<ShopData> m_Shop = [new ShopData { INDEX = 101, AOS_ID = "gem_100", LOG_NAME = "BUY_GEM_100" }];
    /// <summary>
    /// Keeps the size of the argument map beside the token, so a test can check that nothing extra
    /// was passed.
    /// </summary>
    private readonly List<(string Token, int Args)> m_Adjust = new();
    /// <summary>
    /// The clock delegate reads this field on each call, so raising it moves the time stamped on
    /// later events.
    /// </summary>
    private long m_Now = 1_800_000_000_000;
    private readonly EventManager m_Events;

    public EventManagerTests()
    {
        m_Events = new EventManager
        {
            m_Transport = m_Transport,
            m_IsConsent = () => true,
            m_PurchasedIds = () => m_Purchased,
            m_ShopOfProduct = pid => m_Shop.Find(s => s.AOS_ID == pid),
            m_AdjustSink = (token, args) => m_Adjust.Add((token, args.Count)),
        };
        m_Events.m_Now = () => m_Now;
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        foreach (var folder in m_Folders) Directory.Delete(folder, recursive: true);
    }

    private static DirectionData Direction(string file) => new() { INDEX = 7, DIRECTION_FILE = file };

    /// <summary>
    /// Turns a short key into one call on the manager, so the theory below can list its cases as
    /// plain data. An unknown key throws, which makes a mistyped case fail instead of passing with
    /// an empty queue.
    /// </summary>
    private void Raise(string what)
    {
        switch (what)
        {
            case "app": m_Events.AppEvent(EventManager.kEVENT_NAME.MISSION_PLAY); break;
            case "app-last": m_Events.AppEvent(EventManager.kEVENT_NAME.NAME_CONFIRM); break;
            case "play": m_Events.StoryPlayEvent(Direction("EP_01")); break;
            case "clear": m_Events.StoryClearEvent(Direction("EP_01")); break;
            case "clear-select": m_Events.StoryClearSelectEvent(Direction("EP_01")); break;
            case "prologue": m_Events.PrologueIndexEvent(12); break;
            case "offerwall": m_Events.OfferwallEvent(EventManager.kOFFERWALL_NAME.Offerwall_Tapjoy); break;
            case "offerwall-text": m_Events.OfferwallEvent("Offerwall_Other"); break;
            case "purchase": m_Events.PurchaseAppEvent(m_Shop[0]); break;
            case "pay-select": m_Events.PurchaseSelectEvent(); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("app", false, "MISSION_PLAY")]
    [InlineData("app-last", false, "NAME_CONFIRM")]
    [InlineData("play", false, "EP_01_PLAY")]
    [InlineData("clear", false, "EP_01_CLEAR")]
    [InlineData("clear-select", false, "EP_01_CLEAR_SELECT_NON")]
    [InlineData("clear-select", true, "EP_01_CLEAR_SELECT_PAYER")]
    [InlineData("prologue", false, "PROLOGUE_INDEX_12")]
    [InlineData("offerwall", false, "Offerwall_Tapjoy")]
    [InlineData("offerwall-text", false, "Offerwall_Other")]
    [InlineData("purchase", false, "BUY_GEM_100")]
    [InlineData("pay-select", false, "PAY_SELECT_NON")]
    [InlineData("pay-select", true, "PAY_SELECT_PAYER")]
    public void Each_event_has_its_exact_name(string what, bool isPayer, string expected)
    {
        // gem_100 is the AOS_ID of the one shop row, so owning it changes clear-select from
        // EP_01_CLEAR_SELECT_NON to EP_01_CLEAR_SELECT_PAYER.
        if (isPayer) m_Purchased.Add("gem_100");
        Raise(what);
        Assert.Equal([expected], m_Events.GetQueuedNames());
    }

    /// <summary>
    /// An id counts only when it matches a shop row, and one match is enough: in the last case the
    /// empty and unknown ids are passed over and gem_100 gives _PAYER.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "_NON")]
    [InlineData(new[] { "gem_100" }, "_PAYER")]
    [InlineData(new[] { "not_in_the_shop" }, "_NON")]
    [InlineData(new[] { "" }, "_NON")]
    [InlineData(new[] { "", "not_in_the_shop", "gem_100" }, "_PAYER")]
    public void The_payer_suffix_needs_a_product_of_the_shop(string[] purchased, string expected)
    {
        m_Purchased.AddRange(purchased);
        // A row without a store id (an item bought with gems) must not make a payer of an empty id.
        m_Shop.Add(new ShopData { INDEX = 300, AOS_ID = "" });
        Assert.Equal(expected, m_Events.GetPaymentUser());
    }

    /// <summary>
    /// Each name breaks the format in its own way: a space and an exclamation mark, a leading
    /// digit, and a length of 44 characters.
    /// </summary>
    [Theory]
    [InlineData("buy gems!")]
    [InlineData("1ST_PURCHASE")]
    [InlineData("A_NAME_THAT_IS_FAR_TOO_LONG_FOR_THE_SERVER_1")]
    public void A_name_the_server_would_refuse_is_dropped_with_a_log_line(string logName)
    {
        m_Events.PurchaseAppEvent(new ShopData { INDEX = 1, LOG_NAME = logName });
        Assert.Empty(m_Events.GetQueuedNames());
        Assert.Equal(1, m_Logs.Count("is not an event name"));
    }

    [Fact]
    public void Missing_rows_and_files_send_nothing()
    {
        // A null row or an empty DIRECTION_FILE leaves no base for a name, so the call ends
        // quietly, with neither an entry nor an exception.
        m_Events.StoryPlayEvent(null);
        m_Events.StoryClearEvent(Direction(""));
        m_Events.PurchaseAppEvent(null);
        Assert.Empty(m_Events.GetQueuedNames());
    }

    [Fact]
    public void Without_consent_nothing_is_queued()
    {
        // The manager asks the delegate again for later events, so replacing it after construction
        // takes effect.
        m_Events.m_IsConsent = () => false;
        Raise("play");
        Raise("pay-select");
        Assert.Equal(0, m_Events.QueuedCount);
    }

    [Fact]
    public void Milestones_go_to_the_attribution_service_by_their_configured_token()
    {
        m_Events.m_DicOfAdjustEventKey[EventManager.kADJUST_EVENT_NAME.PrologueClear] = "pc0001";
        m_Events.AdjustEvent(EventManager.kADJUST_EVENT_NAME.PrologueClear);
        m_Events.AdjustEvent(EventManager.kADJUST_EVENT_NAME.EnterGame);
        // The 0 is the size of the argument map. EnterGame has no token, so it leaves a log line
        // in place of a call, and neither milestone enters the batch queue.
        Assert.Equal([("pc0001", 0)], m_Adjust);
        Assert.Equal(1, m_Logs.Count("no attribution token is configured for EnterGame"));
        Assert.Equal(0, m_Events.QueuedCount);
    }

    // ---- batching ------------------------------------------------------------------------------------------

    private void Queue(int count, string prefix = "E")
    {
        for (int i = 0; i < count; i++)
        {
            m_Events.AppEvent(prefix + i);
            // Spaces the events 10 apart, so each has its own time: E1 carries the starting time
            // plus 10.
            m_Now += 10;
        }
    }

    /// <summary>Lets the frame loop pick up an answer that arrived off the main thread.</summary>
    private void Collect()
    {
        // An answer only marks the batch as answered; the next Tick applies it. The zero step does
        // that without moving the send interval forward.
        Assert.True(SpinWait.SpinUntil(() => m_Events.IsAnswered, TimeSpan.FromSeconds(10)));
        m_Events.Tick(0f);
    }

    [Fact]
    public void Events_go_in_batches_every_few_seconds_in_their_order_with_their_times()
    {
        long first = m_Now;
        Queue(EventManager.kMAX_BATCH + 5);
        // A queue longer than one batch does not send early. The 25 events wait through four
        // one-second ticks; the fifth completes the interval and takes E0 to E19, leaving five
        // behind.
        for (int i = 0; i < 4; i++) m_Events.Tick(1f);
        Assert.Equal(0, m_Transport.Count);

        m_Events.Tick(1f);
        m_Transport.WaitForSends(1);
        var (route, body) = m_Transport[0];
        Assert.Equal(BackendClient.kEVENT_ROUTE, route);
        Assert.Equal(Enumerable.Range(0, EventManager.kMAX_BATCH).Select(i => "E" + i), m_Transport.Names(0));
        Assert.Equal(first + 10, body["events"]![1]!["time"]!.GetValue<long>());
        Assert.Equal(5, m_Events.QueuedCount);

        m_Transport.Answer(AnalyticsTransport.kRESULT.Sent);
        Collect();
        // With the first answer collected, one more full interval sends the remaining five.
        m_Events.Tick(EventManager.kFLUSH_INTERVAL_SEC);
        m_Transport.WaitForSends(2);
        Assert.Equal(["E20", "E21", "E22", "E23", "E24"], m_Transport.Names(1));
    }

    [Fact]
    public void A_batch_that_fails_is_kept_in_front_and_tried_again_later()
    {
        Queue(3);
        Assert.True(m_Events.Flush());
        m_Transport.WaitForSends(1);
        Queue(2, "LATE");
        // One batch may be in flight at a time, so this Flush returns false and the late events
        // stay in the queue.
        Assert.False(m_Events.Flush());

        m_Transport.Answer(AnalyticsTransport.kRESULT.Retry);
        Collect();
        // The failed batch goes back ahead of what was raised meanwhile, which keeps the events in
        // the order they happened.
        Assert.Equal(["E0", "E1", "E2", "LATE0", "LATE1"], m_Events.GetQueuedNames());
        // One Retry doubles the wait, from 5 to 10 seconds. That is why the first interval-long
        // tick below sends nothing and the second one does.
        Assert.Equal(EventManager.kFLUSH_INTERVAL_SEC * 2, m_Events.CurrentWait);

        m_Events.Tick(EventManager.kFLUSH_INTERVAL_SEC);
        Assert.Equal(1, m_Transport.Count);
        m_Events.Tick(EventManager.kFLUSH_INTERVAL_SEC);
        m_Transport.WaitForSends(2);
        // The retry is cut from the queue as it now stands, so the two late events travel with the
        // three that failed.
        Assert.Equal(["E0", "E1", "E2", "LATE0", "LATE1"], m_Transport.Names(1));
        m_Transport.Answer(AnalyticsTransport.kRESULT.Sent);
        Collect();
        Assert.Equal(0, m_Events.QueuedCount);
        // A Sent answer brings the wait back to the normal interval.
        Assert.Equal(EventManager.kFLUSH_INTERVAL_SEC, m_Events.CurrentWait);
    }

    [Fact]
    public void A_send_that_throws_counts_as_no_answer()
    {
        m_Transport.Throw = new HttpRequestException("down");
        Queue(2);
        // The fake returns a faulted task here, and the manager has to treat it like Retry: the
        // exception stays inside and the batch returns to the queue.
        m_Events.Flush();
        Collect();
        Assert.Equal(["E0", "E1"], m_Events.GetQueuedNames());
    }

    [Fact]
    public void The_wait_between_tries_grows_to_a_ceiling()
    {
        m_Transport.AutoAnswer = AnalyticsTransport.kRESULT.Retry;
        Queue(1);
        // Flush does not wait out the retry delay, so the loop needs no ticks to get there. Ten
        // Retry answers are enough to grow the delay to kMAX_RETRY_SEC, where it stops, and the
        // event survives them all.
        for (int i = 0; i < 10; i++)
        {
            m_Events.Flush();
            Collect();
        }
        Assert.Equal(EventManager.kMAX_RETRY_SEC, m_Events.CurrentWait);
        Assert.Equal(["E0"], m_Events.GetQueuedNames());
    }

    [Fact]
    public void A_refused_batch_is_dropped_with_a_log_line()
    {
        Queue(2);
        m_Events.Flush();
        m_Transport.WaitForSends(1);
        m_Transport.Answer(AnalyticsTransport.kRESULT.Refused);
        Collect();
        // Refused removes the batch for good, where Retry would have put it back; the log line
        // gives its size.
        Assert.Equal(0, m_Events.QueuedCount);
        Assert.Equal(1, m_Logs.Count("refused a batch of 2 events"));
    }

    [Fact]
    public void While_the_server_is_away_the_queue_keeps_the_newest_events()
    {
        // With no transport nothing leaves the queue, so five events over the limit push out E0 to
        // E4 and E5 becomes the oldest.
        m_Events.m_Transport = null;
        Queue(EventManager.kMAX_QUEUE + 5);
        var names = m_Events.GetQueuedNames();
        Assert.Equal(EventManager.kMAX_QUEUE, names.Count);
        Assert.Equal("E5", names[0]);
        Assert.Equal("E" + (EventManager.kMAX_QUEUE + 4), names[^1]);
        // One line when dropping starts, not one per event.
        Assert.Equal(1, m_Logs.Count("the oldest are dropped"));

        m_Events.m_Transport = m_Transport;
        m_Transport.AutoAnswer = AnalyticsTransport.kRESULT.Sent;
        m_Events.Flush();
        Collect();
        // Once the server answers again, the number lost is reported in a single line.
        Assert.Equal(1, m_Logs.Count("5 events were dropped while the server was away"));
    }

    [Fact]
    public void Quitting_sends_every_waiting_batch()
    {
        m_Transport.AutoAnswer = AnalyticsTransport.kRESULT.Sent;
        // 20 * 2 + 1 = 41 events need three batches of 20, 20 and 1. FlushOnQuit works through
        // them itself, so no Tick or Collect is needed between them.
        Queue(EventManager.kMAX_BATCH * 2 + 1);
        m_Events.FlushOnQuit();
        Assert.Equal(3, m_Transport.Count);
        Assert.Equal(0, m_Events.QueuedCount);
        Assert.Equal(EventManager.kMAX_BATCH * 2 + 1, Enumerable.Range(0, 3).Sum(i => m_Transport.Names(i).Count));
    }

    [Fact]
    public void Quitting_gives_up_on_a_server_that_does_not_answer()
    {
        // AutoAnswer is unset, so the send stays pending and FlushOnQuit must stop waiting by
        // itself. It does not try a second send.
        Queue(3);
        m_Events.FlushOnQuit();
        Assert.Equal(1, m_Transport.Count);
        Assert.Equal(1, m_Logs.Count("3 events were not sent before quitting"));
        m_Transport.Answer(AnalyticsTransport.kRESULT.Sent);
    }

    /// <summary>
    /// Makes a new temporary folder on each call and returns a path in it where no file exists yet,
    /// so tests never share a spool.
    /// </summary>
    private string SpoolPath()
    {
        var folder = Directory.CreateTempSubdirectory("brindle-analytics-").FullName;
        m_Folders.Add(folder);
        return Path.Combine(folder, "queue.json");
    }

    /// <summary>
    /// Filled by SpoolPath and emptied from disk in Dispose, which deletes each folder with its
    /// contents.
    /// </summary>
    private readonly List<string> m_Folders = new();

    /// <summary>
    /// Covers two ways for events to be left over: no transport at all, and a send that has no
    /// answer by the time of quitting.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_left_at_quit_are_kept_and_go_first_at_the_next_start(bool hasServer)
    {
        string path = SpoolPath();
        m_Events.m_SpoolPath = path;
        if (!hasServer) m_Events.m_Transport = null;
        Queue(3);
        m_Events.FlushOnQuit();
        Assert.True(File.Exists(path));
        // Arrives after FlushOnQuit has already written the file, so the saved events do not
        // depend on this answer.
        if (hasServer) m_Transport.Answer(AnalyticsTransport.kRESULT.Retry);

        var next = new EventManager { m_Transport = null, m_IsConsent = () => true, m_SpoolPath = path };
        // Raised before the spool is loaded, yet it must end up last, because the loaded events
        // are older.
        next.AppEvent("NEW");
        Assert.Equal(3, next.LoadSpool());
        Assert.Equal(["E0", "E1", "E2", "NEW"], next.GetQueuedNames());
        Assert.False(File.Exists(path));
        // Loading deletes the file, so a second load finds nothing and the same events cannot be
        // queued twice.
        Assert.Equal(0, next.LoadSpool());
    }

    /// <summary>
    /// The first text does not parse and the second is an array instead of an object, so both give
    /// nothing. In the third, "bad name" fails the name rule and 5 is not an entry, while OK_ONE is
    /// kept although it has no time.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"events": [{"name": "bad name", "time": 1}, 5, {"name": "OK_ONE"}]}""")]
    public void A_damaged_spool_is_dropped_and_good_entries_kept(string text)
    {
        string path = SpoolPath();
        File.WriteAllText(path, text);
        m_Events.m_SpoolPath = path;
        int loaded = m_Events.LoadSpool();
        Assert.Equal(text.Contains("OK_ONE") ? ["OK_ONE"] : [], m_Events.GetQueuedNames());
        // The return value counts the entries kept, not those read: 0, 0 and 1 for the three
        // texts.
        Assert.Equal(loaded, m_Events.QueuedCount);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_batch_body_is_the_shape_the_server_reads()
    {
        var body = EventManager.BuildBatch([new AnalyticsEvent("EP_01_PLAY", 5), new AnalyticsEvent("Q\"uote", 6)]);
        Assert.Equal("""{"events":[{"name":"EP_01_PLAY","time":5},{"name":"Q\u0022uote","time":6}]}""", body);
    }

    /// <summary>
    /// Retry keeps the events for another try and Refused drops them. Status 0 belongs with 429 and
    /// 503 on the Retry side, so losing the connection does not lose events.
    /// </summary>
    [Theory]
    [InlineData(200, AnalyticsTransport.kRESULT.Sent)]
    [InlineData(0, AnalyticsTransport.kRESULT.Retry)]
    [InlineData(429, AnalyticsTransport.kRESULT.Retry)]
    [InlineData(503, AnalyticsTransport.kRESULT.Retry)]
    [InlineData(400, AnalyticsTransport.kRESULT.Refused)]
    [InlineData(401, AnalyticsTransport.kRESULT.Refused)]
    [InlineData(413, AnalyticsTransport.kRESULT.Refused)]
    public void An_answer_status_says_whether_to_keep_the_body(int status, AnalyticsTransport.kRESULT expected) =>
        Assert.Equal(expected, AnalyticsTransport.ToResult(status));
}
