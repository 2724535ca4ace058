/*
 * Feeds story event names and indexes to the static AnalyticsLinks.OnStoryAnalytics and checks
 * where each lands: in the queue of the shared EventManager or in a recording attribution sink.
 * The constructor replaces the singleton's delegates and the static direction lookup with fixed
 * ones, and Dispose puts those back. With a null transport the events stay in the queue, where
 * GetQueuedNames can read them.
 */
using Xunit;
namespace Game.Tests.Analytics;

/// <summary>The story manager's hook turned into analytics and attribution events.</summary>
public sealed class AnalyticsLinksTests : IDisposable
{
    private readonly LogCapture m_Logs = new();
    private readonly List<string> m_Adjust = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the lookup as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<int, DirectionData?> m_FindDirection = AnalyticsLinks.FindDirection;
    private readonly EventManager m_Events = EventManager.Instance;
    private readonly (IAnalyticsTransport?, Func<bool>, Func<IEnumerable<string>>, Action<string, Dictionary<string, string>>) m_Saved;

    public AnalyticsLinksTests()
    {
        // Must come before the assignments below: the manager is shared by the whole process, and
        // Dispose restores it from this tuple.
        m_Saved = (m_Events.m_Transport, m_Events.m_IsConsent, m_Events.m_PurchasedIds, m_Events.m_AdjustSink);
        m_Events.Clear();
        m_Events.m_Transport = null;
        m_Events.m_IsConsent = () => true;
        // No purchases, so the select events end in _NON.
        m_Events.m_PurchasedIds = () => [];
        m_Events.m_AdjustSink = (token, _) => m_Adjust.Add(token);
        m_Events.m_DicOfAdjustEventKey = new()
        {
            [EventManager.kADJUST_EVENT_NAME.PrologueStart] = "pst001",
            [EventManager.kADJUST_EVENT_NAME.PrologueClear] = "pcl001",
        };
        // Only index 7 has a row; an index such as 99 gets null and takes the logging path.
        AnalyticsLinks.FindDirection = index => index == 7 ? new DirectionData { INDEX = 7, DIRECTION_FILE = "EP_01" } : null;
    }

    public void Dispose()
    {
        (m_Events.m_Transport, m_Events.m_IsConsent, m_Events.m_PurchasedIds, m_Events.m_AdjustSink) = m_Saved;
        m_Events.m_DicOfAdjustEventKey.Clear();
        m_Events.Clear();
        AnalyticsLinks.FindDirection = m_FindDirection;
        m_Logs.Dispose();
    }

    [Theory]
    [InlineData("story_play", 7, "EP_01_PLAY", null)]
    [InlineData("story_clear", 7, "EP_01_CLEAR", null)]
    [InlineData("select_pay_clear", 7, "EP_01_CLEAR_SELECT_NON", null)]
    [InlineData("select_pay", 7, "PAY_SELECT_NON", null)]
    [InlineData("prologue_line", 3, "PROLOGUE_INDEX_3", null)]
    [InlineData("PrologueClear", 0, null, "pcl001")]
    [InlineData("PrologueStart", 0, null, "pst001")]
    public void Each_story_event_becomes_its_analytics_or_attribution_event(string name, int index, string? analytics, string? token)
    {
        AnalyticsLinks.OnStoryAnalytics(name, index);
        // A null column means that side must stay empty: story_play queues one name and sends no
        // token, PrologueClear does the reverse.
        Assert.Equal(analytics == null ? [] : [analytics], m_Events.GetQueuedNames());
        Assert.Equal(token == null ? [] : [token], m_Adjust);
    }

    [Fact]
    public void A_whole_episode_sends_play_clear_and_clear_select_in_order()
    {
        AnalyticsLinks.OnStoryAnalytics("story_play", 7);
        AnalyticsLinks.OnStoryAnalytics("story_clear", 7);
        AnalyticsLinks.OnStoryAnalytics("select_pay_clear", 7);
        Assert.Equal(["EP_01_PLAY", "EP_01_CLEAR", "EP_01_CLEAR_SELECT_NON"], m_Events.GetQueuedNames());
    }

    /// <summary>
    /// Enum.TryParse accepts digits, so a lookup by plain enum parsing would let "1" through; it
    /// has to be reported as unknown.
    /// </summary>
    [Theory]
    [InlineData("story_play", 99, "which the tables do not have")]
    [InlineData("something_else", 1, "unknown story event 'something_else'")]
    [InlineData("1", 1, "unknown story event '1'")]
    public void Unknown_names_and_directions_send_nothing_and_say_so(string name, int index, string log)
    {
        AnalyticsLinks.OnStoryAnalytics(name, index);
        Assert.Empty(m_Events.GetQueuedNames());
        Assert.Empty(m_Adjust);
        Assert.Equal(1, m_Logs.Count(log));
    }
}
