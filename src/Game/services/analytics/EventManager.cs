using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>One queued analytics event: its name and the server time it happened at.</summary>
public sealed class AnalyticsEvent
{
    public readonly string NAME;
    public readonly long TIME;

    public AnalyticsEvent(string name, long time)
    {
        NAME = name;
        TIME = time;
    }
}

/// <summary>
/// The analytics events that describe progress and spending. Names are built from table values and fixed texts and
/// are wire data: exact as given. Events are queued on the main thread and go to the game server in batches every
/// few seconds, when the window loses focus and at quit; a batch that does not arrive is kept and sent again, and
/// while the server is away the queue keeps its newest events up to a bound.
/// </summary>
public sealed partial class EventManager : SingletonObject<EventManager>
{
    public enum kEVENT_NAME
    {
        None = 0,
        PAY_SELECT = 1,
        MISSION_PLAY = 2,
        MISSION_REWARD = 3,
        MISSION_TIME_AD = 4,
        ADDITIONAL_DOWNLOAD = 5,
        TITLE_SCREEN_TOUCH = 6,
        NAME_SETTING = 7,
        NAME_CONFIRM = 8,
    }

    public enum kOFFERWALL_NAME
    {
        Offerwall_Tapjoy = 0,
    }

    public enum kADJUST_EVENT_NAME
    {
        EnterGame = 0,
        PrologueStart = 1,
        PrologueClear = 2,
    }

    public const string kSTORY_SELECT_EVENT_FORMAT = "{0}_CLEAR_SELECT{1}";
    public const string kSTORY_PLAY_EVENT_SUFFIX = "_PLAY";
    public const string kSTORY_CLEAR_EVENT_SUFFIX = "_CLEAR";
    public const string kPROLOGUE_INDEX_FORMAT = "PROLOGUE_INDEX_{0}";
    public const string kPAYER_SUFFIX = "_PAYER";
    public const string kNON_PAYER_SUFFIX = "_NON";

    /// <summary>Seconds between batches while events wait.</summary>
    public const float kFLUSH_INTERVAL_SEC = 5f;
    /// <summary>The longest wait between tries while the server does not answer.</summary>
    public const float kMAX_RETRY_SEC = 120f;
    /// <summary>Events kept while the server is away; beyond it the oldest go.</summary>
    public const int kMAX_QUEUE = 500;
    /// <summary>Events in one call; the server takes up to 50.</summary>
    public const int kMAX_BATCH = 20;
    /// <summary>How long quitting may wait for the last batches.</summary>
    public const int kQUIT_WAIT_MS = 1000;

    // The server refuses any other name; checking here keeps one bad table value from sinking a whole batch.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex EventName();

    private static readonly string[] s_EventNames = Enum.GetNames<kEVENT_NAME>();

    /// <summary>The attribution service's event token for each milestone, from the attribution settings.</summary>
    public Dictionary<kADJUST_EVENT_NAME, string> m_DicOfAdjustEventKey = new();

    /// <summary>Where batches go; null sends nothing (events wait in the queue).</summary>
    public IAnalyticsTransport? m_Transport = new AnalyticsTransport();
    /// <summary>Whether the player lets analytics be kept; without consent no event is even queued.</summary>
    public Func<bool> m_IsConsent = static () => FirebaseManager.HasInstance && FirebaseManager.Instance.m_IsAnalyticsConsent;
    /// <summary>Server time now, epoch ms.</summary>
    public Func<long> m_Now = static () => NetworkManager.HasInstance ? NetworkManager.Instance.GetCurrentTime() : 0;
    /// <summary>The store product ids the player has bought.</summary>
    public Func<IEnumerable<string>> m_PurchasedIds = static () => DataManager.Services.GetPurchasedID();
    /// <summary>The shop row of a store product id, or null.</summary>
    public Func<string, ShopData?> m_ShopOfProduct = static pid => TableManager.Instance.GetShopData(pid);
    /// <summary>Attribution events go here (token, parameters); the attribution manager by default.</summary>
    public Action<string, Dictionary<string, string>> m_AdjustSink = static (token, args) => AdjustManager.Instance.Event(token, args, false);

    /// <summary>Where events still waiting at quit are kept for the next start; null keeps none.</summary>
    public string? m_SpoolPath;

    private readonly Queue<AnalyticsEvent> m_QueueOfEvent = new(kMAX_QUEUE);
    private readonly List<AnalyticsEvent> m_InFlight = new(kMAX_BATCH);
    private Task<AnalyticsTransport.kRESULT>? m_Sending;
    private float m_Tick;
    private float m_Wait = kFLUSH_INTERVAL_SEC;
    private int m_Dropped;

    /// <summary>Events waiting, not counting a batch on its way.</summary>
    public int QueuedCount => m_QueueOfEvent.Count;

    /// <summary>Whether a batch is on its way.</summary>
    public bool IsSending => m_Sending != null;

    /// <summary>Whether the batch on its way (if any) has its answer, to be collected on the next tick.</summary>
    public bool IsAnswered => m_Sending == null || m_Sending.IsCompleted;

    /// <summary>Seconds until the next batch may go.</summary>
    public float CurrentWait => m_Wait;

    // ---- the events ----------------------------------------------------------------------------------------

    public void AppEvent(kEVENT_NAME name)
    {
        int i = (int)name;
        Send(i >= 0 && i < s_EventNames.Length ? s_EventNames[i] : name.ToString());
    }

    /// <summary>An event by a name given as text (advertisement impressions and the like).</summary>
    public void AppEvent(string name) => Send(name);

    public void StoryPlayEvent(DirectionData? direction)
    {
        if (StoryFile(direction) is { } file) Send(file + kSTORY_PLAY_EVENT_SUFFIX);
    }

    public void StoryClearEvent(DirectionData? direction)
    {
        if (StoryFile(direction) is { } file) Send(file + kSTORY_CLEAR_EVENT_SUFFIX);
    }

    public void StoryClearSelectEvent(DirectionData? direction)
    {
        if (StoryFile(direction) is { } file)
            Send(string.Format(CultureInfo.InvariantCulture, kSTORY_SELECT_EVENT_FORMAT, file, GetPaymentUser()));
    }

    public void PrologueIndexEvent(int index) => Send(string.Format(CultureInfo.InvariantCulture, kPROLOGUE_INDEX_FORMAT, index));

    public void OfferwallEvent(kOFFERWALL_NAME name) => Send(name.ToString());

    public void OfferwallEvent(string name) => Send(name);

    /// <summary>The shop row's own event name, at purchase start and at confirmation.</summary>
    public void PurchaseAppEvent(ShopData? data)
    {
        if (data == null) return;
        Send(data.LOG_NAME);
    }

    public void PurchaseSelectEvent() => Send(s_EventNames[(int)kEVENT_NAME.PAY_SELECT] + GetPaymentUser());

    /// <summary>A milestone to the attribution service, by its configured token.</summary>
    public void AdjustEvent(kADJUST_EVENT_NAME name)
    {
        if (!m_DicOfAdjustEventKey.TryGetValue(name, out var token) || string.IsNullOrEmpty(token))
        {
            SDebug.LogWarning($"EventManager: no attribution token is configured for {name}; the milestone is not sent");
            return;
        }
        m_AdjustSink(token, GetDefaultParams());
    }

    /// <summary>"_PAYER" once the player has bought any product the store sells, else "_NON".</summary>
    public string GetPaymentUser()
    {
        foreach (var pid in m_PurchasedIds())
        {
            if (string.IsNullOrEmpty(pid)) continue;
            if (m_ShopOfProduct(pid) is { } shop && !string.IsNullOrEmpty(shop.AOS_ID)) return kPAYER_SUFFIX;
        }
        return kNON_PAYER_SUFFIX;
    }

    public Dictionary<string, string> GetDefaultParams() => new();

    private static string? StoryFile(DirectionData? direction)
    {
        if (direction == null || string.IsNullOrEmpty(direction.DIRECTION_FILE)) return null;
        return direction.DIRECTION_FILE;
    }

    /// <summary>Queues one event; a name the server would refuse is dropped here with a log line.</summary>
    private void Send(string? name)
    {
        if (string.IsNullOrEmpty(name) || !EventName().IsMatch(name))
        {
            SDebug.LogWarning($"EventManager: '{name}' is not an event name (a letter, then up to 39 letters, digits or '_'); not sent");
            return;
        }
        if (!m_IsConsent()) return;
        Enqueue(new AnalyticsEvent(name, m_Now()));
    }

    private void Enqueue(AnalyticsEvent e)
    {
        if (m_QueueOfEvent.Count + m_InFlight.Count >= kMAX_QUEUE)
        {
            if (m_QueueOfEvent.Count == 0) return;
            m_QueueOfEvent.Dequeue();
            if (m_Dropped++ == 0)
                SDebug.LogWarning($"EventManager: {kMAX_QUEUE} events are waiting for the server; the oldest are dropped from now on");
        }
        m_QueueOfEvent.Enqueue(e);
    }

    // ---- sending -------------------------------------------------------------------------------------------

    /// <summary>Once a frame: collects a finished batch and starts the next when it is due. Never waits.</summary>
    public void Tick(float deltaTime)
    {
        if (m_Sending != null)
        {
            if (!m_Sending.IsCompleted) return;
            Collect();
        }
        m_Tick += deltaTime;
        if (m_Tick >= m_Wait) Flush();
    }

    /// <summary>Starts a batch now unless one is on its way or nothing waits; true when one started.</summary>
    public bool Flush()
    {
        if (m_Sending != null && m_Sending.IsCompleted) Collect();
        if (m_Sending != null || m_QueueOfEvent.Count == 0 || m_Transport == null) return false;
        m_Tick = 0f;
        while (m_InFlight.Count < kMAX_BATCH && m_QueueOfEvent.Count > 0) m_InFlight.Add(m_QueueOfEvent.Dequeue());
        var body = BuildBatch(m_InFlight);
        var transport = m_Transport;
        // The HTTP work, the token refresh included, stays off the main thread.
        m_Sending = Task.Run(() => transport.Send(BackendClient.kEVENT_ROUTE, body));
        return true;
    }

    /// <summary>At quit: sends what waits, giving the server at most <see cref="kQUIT_WAIT_MS"/> in all.</summary>
    public void FlushOnQuit()
    {
        var deadline = Environment.TickCount64 + kQUIT_WAIT_MS;
        while (true)
        {
            if (m_Sending == null && !Flush()) break;
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !m_Sending!.Wait(TimeSpan.FromMilliseconds(left))) break;
            Collect();
        }
        int unsent = m_QueueOfEvent.Count + m_InFlight.Count;
        if (unsent == 0) return;
        if (SaveSpool()) SDebug.Log($"EventManager: {unsent} events were not sent before quitting; kept for the next start");
        else SDebug.LogWarning($"EventManager: {unsent} events were not sent before quitting");
    }

    /// <summary>Writes every waiting event (in-flight batch first) to the spool file, whole or not at all.</summary>
    private bool SaveSpool()
    {
        if (string.IsNullOrEmpty(m_SpoolPath)) return false;
        var all = new List<AnalyticsEvent>(m_InFlight.Count + m_QueueOfEvent.Count);
        all.AddRange(m_InFlight);
        all.AddRange(m_QueueOfEvent);
        var temporary = m_SpoolPath + ".tmp";
        try
        {
            File.WriteAllText(temporary, BuildBatch(all));
            File.Move(temporary, m_SpoolPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"EventManager: could not keep the waiting events ({e.GetType().Name})");
            return false;
        }
    }

    /// <summary>
    /// Puts the events kept at the last quit in front of anything queued since, and removes the file so they are
    /// sent once. A damaged file is dropped with a log line; an entry the server would refuse is left out.
    /// </summary>
    public int LoadSpool()
    {
        if (string.IsNullOrEmpty(m_SpoolPath) || !File.Exists(m_SpoolPath)) return 0;
        var kept = new List<AnalyticsEvent>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(m_SpoolPath));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in events.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    long time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var v) ? v : 0;
                    if (name != null && EventName().IsMatch(name)) kept.Add(new AnalyticsEvent(name, time));
                }
            }
            else SDebug.LogWarning("EventManager: the kept events file is not a batch; dropped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SDebug.LogWarning($"EventManager: the kept events could not be read ({e.GetType().Name}); dropped");
        }
        try { File.Delete(m_SpoolPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"EventManager: the kept events file could not be removed ({e.GetType().Name})");
        }
        if (kept.Count == 0) return 0;
        PutInFront(kept);
        return kept.Count;
    }

    /// <summary>Puts <paramref name="front"/> ahead of everything queued, in its order, within the queue's bound.</summary>
    private void PutInFront(IReadOnlyList<AnalyticsEvent> front)
    {
        var rest = m_QueueOfEvent.ToArray();
        m_QueueOfEvent.Clear();
        foreach (var e in front) Enqueue(e);
        foreach (var e in rest) Enqueue(e);
    }

    private void Collect()
    {
        var sending = m_Sending!;
        m_Sending = null;
        var result = sending.IsCompletedSuccessfully ? sending.Result : AnalyticsTransport.kRESULT.Retry;
        switch (result)
        {
            case AnalyticsTransport.kRESULT.Sent:
                m_InFlight.Clear();
                m_Wait = kFLUSH_INTERVAL_SEC;
                if (m_Dropped > 0)
                {
                    SDebug.LogWarning($"EventManager: {m_Dropped} events were dropped while the server was away");
                    m_Dropped = 0;
                }
                break;
            case AnalyticsTransport.kRESULT.Refused:
                SDebug.LogWarning($"EventManager: the server refused a batch of {m_InFlight.Count} events; they are dropped");
                m_InFlight.Clear();
                m_Wait = kFLUSH_INTERVAL_SEC;
                break;
            default:
                // Back in front, in their order; the wait doubles so an absent server is not called every frame.
                var unsent = m_InFlight.ToArray();
                m_InFlight.Clear();
                PutInFront(unsent);
                m_Wait = Math.Min(m_Wait * 2f, kMAX_RETRY_SEC);
                break;
        }
    }

    /// <summary>{"events": [{"name": ..., "time": ...}, ...]}</summary>
    public static string BuildBatch(IReadOnlyList<AnalyticsEvent> events)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + events.Count * 64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteString("name", e.NAME);
                w.WriteNumber("time", e.TIME);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Forgets every waiting event and the send state (tests, and a fresh start).</summary>
    public void Clear()
    {
        m_QueueOfEvent.Clear();
        m_InFlight.Clear();
        m_Sending = null;
        m_Tick = 0f;
        m_Wait = kFLUSH_INTERVAL_SEC;
        m_Dropped = 0;
    }

    /// <summary>The waiting events' names, oldest first, in-flight batch first.</summary>
    public List<string> GetQueuedNames()
    {
        var names = new List<string>(m_InFlight.Count + m_QueueOfEvent.Count);
        foreach (var e in m_InFlight) names.Add(e.NAME);
        foreach (var e in m_QueueOfEvent) names.Add(e.NAME);
        return names;
    }
}
