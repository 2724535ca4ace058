using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>One entry of the attribution queue. A revenue entry keeps the price, currency and transaction as they
/// were when the purchase was confirmed: the store clears the product's transaction right after.</summary>
public sealed class AdjustEventData
{
    public string NAME = string.Empty;
    public Dictionary<string, string>? ARGS;
    public StoreProduct? PRODUCT;
    public decimal REVENUE;
    public string CURRENCY = string.Empty;
    public string TRANSACTION_ID = string.Empty;
    /// <summary>Sends tried so far.</summary>
    public int TRIES;
}

/// <summary>
/// The attribution service: a few milestone events and the revenue of every confirmed store purchase, sent from a
/// queue at a fixed pace (one entry per <see cref="kLOG_INTERVAL_SEC"/>) to the game server's attribution route.
/// The queue outlives a restart of the game, which does not dispose this manager. An entry that finds no server is
/// queued again a few times; the server counts a transaction once, so a repeat never doubles the takings.
/// </summary>
public sealed class AdjustManager : SingletonGameObject<AdjustManager>
{
    public const float kLOG_INTERVAL_SEC = 0.166f;
    public const string kREVENUE = "REVENUE";
    public const int kMAX_TRIES = 5;
    public const int kMAX_QUEUE = 200;
    public const string kSANDBOX = "sandbox";
    public const string kPRODUCTION = "production";

    /// <summary>Where entries go; null sends nothing. Kept across instances so a restart keeps its wiring.</summary>
    public static IAnalyticsTransport? Transport = new AnalyticsTransport();

    public readonly Queue<AdjustEventData> m_QueueOfEvent = new();
    public float m_Tick;
    private AdjustSetting m_Setting = new();
    private bool m_IsStarted;
    private readonly List<(AdjustEventData Entry, Task<AnalyticsTransport.kRESULT> Task)> m_Sending = new();

    public bool IsStarted => m_IsStarted;

    /// <summary>Entries sent whose answers are not collected yet.</summary>
    public int SendingCount => m_Sending.Count;

    /// <summary>Whether every entry sent has its answer, to be collected on the next frame.</summary>
    public bool IsAnswered => m_Sending.TrueForAll(static s => s.Task.IsCompleted);

    /// <summary>Starts the service with the configured application token and environment, and listens for revenue.</summary>
    public void Initialization(AdjustSetting? setting = null)
    {
        m_Setting = setting ?? AdjustSetting.Instance;
        IAPManager.OnRevenue -= OnRevenue;
        IAPManager.OnRevenue += OnRevenue;
        EventManager.Instance.m_DicOfAdjustEventKey = m_Setting.GetEventTokens();
        m_IsStarted = !string.IsNullOrEmpty(m_Setting.m_AppToken);
        if (!m_IsStarted) SDebug.Log("AdjustManager: no application token is configured; attribution events are not sent");
        else if (m_Setting.m_LogLevel <= AdjustSetting.kLOG_LEVEL.Info)
            SDebug.Log($"AdjustManager: started in the {Environment} environment");
    }

    private string Environment => m_Setting.m_IsSandboxMode ? kSANDBOX : kPRODUCTION;

    private void OnRevenue(StoreProduct product, bool isImmediate) => Revenue(product, isImmediate);

    /// <summary>A milestone by its token; immediate sends now, otherwise it waits its turn.</summary>
    public void Event(string eventName, Dictionary<string, string>? args, bool isImmediate)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        var entry = new AdjustEventData { NAME = eventName, ARGS = args };
        if (isImmediate) Send(entry);
        else Enqueue(entry);
    }

    /// <summary>The revenue of a confirmed purchase; immediate sends now, otherwise it waits its turn.</summary>
    public void Revenue(StoreProduct? product, bool isImmediate)
    {
        if (product == null) return;
        var entry = new AdjustEventData
        {
            NAME = kREVENUE,
            PRODUCT = product,
            REVENUE = product.Metadata.LocalizedPrice,
            CURRENCY = product.Metadata.IsoCurrencyCode ?? string.Empty,
            TRANSACTION_ID = product.TransactionID ?? string.Empty,
        };
        if (isImmediate) Send(entry);
        else Enqueue(entry);
    }

    private void Enqueue(AdjustEventData entry)
    {
        if (m_QueueOfEvent.Count >= kMAX_QUEUE)
        {
            var dropped = m_QueueOfEvent.Dequeue();
            SDebug.LogWarning($"AdjustManager: {kMAX_QUEUE} attribution events are waiting; the oldest ({Describe(dropped)}) is dropped");
        }
        m_QueueOfEvent.Enqueue(entry);
    }

    // Unscaled: a paused game (time scale 0) must not hold purchases back from attribution.
    protected override void Update() => Pump(Time.UnscaledDeltaTime);

    /// <summary>One frame of the queue: answers are collected, and one entry leaves per interval.</summary>
    public void Pump(float deltaTime)
    {
        CollectAnswers();
        if (m_QueueOfEvent.Count == 0) return;
        m_Tick += deltaTime;
        if (m_Tick < kLOG_INTERVAL_SEC) return;
        m_Tick -= kLOG_INTERVAL_SEC;
        Send(m_QueueOfEvent.Dequeue());
    }

    private void Send(AdjustEventData entry)
    {
        if (!m_IsStarted || Transport == null) return;
        string? body = entry.PRODUCT != null ? RevenueBody(entry) : EventBody(entry);
        if (body == null) return;
        entry.TRIES++;
        var transport = Transport;
        m_Sending.Add((entry, Task.Run(() => transport.Send(BackendClient.kATTRIBUTION_ROUTE, body))));
        if (m_Setting.m_LogLevel <= AdjustSetting.kLOG_LEVEL.Verbose) SDebug.Log($"AdjustManager: sent {Describe(entry)}");
    }

    private void CollectAnswers()
    {
        for (int i = m_Sending.Count - 1; i >= 0; i--)
        {
            var (entry, task) = m_Sending[i];
            if (!task.IsCompleted) continue;
            m_Sending.RemoveAt(i);
            var result = task.IsCompletedSuccessfully ? task.Result : AnalyticsTransport.kRESULT.Retry;
            if (result == AnalyticsTransport.kRESULT.Retry && entry.TRIES < kMAX_TRIES) Enqueue(entry);
            else if (result != AnalyticsTransport.kRESULT.Sent)
                SDebug.LogWarning($"AdjustManager: {Describe(entry)} was not taken ({result}, {entry.TRIES} tries); dropped");
        }
    }

    private string EventBody(AdjustEventData entry) => Json(w =>
    {
        w.WriteString("token", entry.NAME);
        w.WriteString("environment", Environment);
        w.WriteStartObject("params");
        if (entry.ARGS != null)
            foreach (var (key, value) in entry.ARGS) w.WriteString(key, value ?? string.Empty);
        w.WriteEndObject();
    });

    private string? RevenueBody(AdjustEventData entry)
    {
        if (string.IsNullOrEmpty(m_Setting.m_RevenueToken))
        {
            SDebug.LogWarning("AdjustManager: no revenue token is configured; the purchase is not attributed");
            return null;
        }
        if (string.IsNullOrEmpty(entry.TRANSACTION_ID) || string.IsNullOrEmpty(entry.CURRENCY))
        {
            SDebug.LogWarning($"AdjustManager: the purchase of {entry.PRODUCT?.Id} has no transaction or currency; not attributed");
            return null;
        }
        return Json(w =>
        {
            w.WriteString("token", m_Setting.m_RevenueToken);
            w.WriteString("environment", Environment);
            w.WriteStartObject("params");
            w.WriteEndObject();
            w.WriteNumber("revenue", (double)entry.REVENUE);
            w.WriteString("currency", entry.CURRENCY);
            // The transaction id doubles as the deduplication id: the server keeps one row per transaction.
            w.WriteString("transaction_id", entry.TRANSACTION_ID);
        });
    }

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static string Describe(AdjustEventData entry) => entry.PRODUCT != null
        ? $"revenue {entry.REVENUE.ToString(CultureInfo.InvariantCulture)} {entry.CURRENCY} of {entry.PRODUCT.Id}"
        : $"event {entry.NAME}";

    public override void DisposeObject()
    {
        IAPManager.OnRevenue -= OnRevenue;
        base.DisposeObject();
    }
}
