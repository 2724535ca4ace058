using Engine;

/// <summary>
/// The queue of plain HTTP requests (package list, packages, notice pictures): strictly one at a time, each a
/// routine over frames. Listeners hear <c>true</c> as each packet starts and <c>false</c> once the queue has drained.
/// </summary>
public sealed class PacketManager : SingletonGameObject<PacketManager>
{
    private static HttpClient? s_Client;

    /// <summary>
    /// The one client every packet uses (connections are pooled across packets). HTTPS certificates are checked
    /// by the platform's normal validation; nothing here relaxes it.
    /// </summary>
    public static HttpClient Client
    {
        get => s_Client ??= new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // Packets have no time-out of their own; a stalled connection is the platform's to end.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        set => s_Client = value;
    }

    public static ConnectSource OnConnect => ConnectSources.Packet;

    public readonly Queue<BasedPacket> m_Queue = new();
    public bool m_IsDownloading;
    public bool m_IsError;
    public float m_ExecuteTime;

    private Routine? m_Running;
    private BasedPacket? m_Current;

    public void AddPacket(BasedPacket? packet)
    {
        if (packet == null) return;
        m_Queue.Enqueue(packet);
    }

    public int Count => m_Queue.Count;

    protected override void Update()
    {
        if (m_IsDownloading || m_IsError || m_Queue.Count == 0) return;
        m_IsDownloading = true;
        m_ExecuteTime = (float)Time.RealtimeSinceStartup;
        ExecuteConnectedCallback(true);
        var packet = m_Queue.Peek();
        m_Current = packet;
        // A packet that finishes after a flush must not take a newer packet out of the queue with it.
        m_Running = StartCoroutine(packet.Execute(() => { if (ReferenceEquals(m_Current, packet)) ResDownload(); }));
    }

    /// <summary>The running packet has finished: it leaves the queue, and the next one starts on a later frame.</summary>
    public void ResDownload()
    {
        m_Running = null;
        m_Current = null;
        if (m_Queue.Count > 0) m_Queue.Dequeue().DisposePacket();
        if (m_Queue.Count == 0) ExecuteConnectedCallback(false);
        m_IsDownloading = false;
    }

    /// <summary>Drops every queued packet (the running one included), reports not busy, then calls <paramref name="callback"/>.</summary>
    public void ResDownloadError(Action? callback)
    {
        m_IsError = true;
        m_Current = null;
        // The running packet calls this from inside its own routine, which ends right after; only the others stop here.
        while (m_Queue.Count > 0) m_Queue.Dequeue().DisposePacket();
        ExecuteConnectedCallback(false);
        m_IsDownloading = false;
        m_IsError = false;
        try { callback?.Invoke(); }
        catch (Exception e) { SDebug.LogError($"PacketManager: error callback failed: {e}"); }
    }

    public void ExecuteConnectedCallback(bool connected) => OnConnect.Raise(connected);

    public override void DisposeObject()
    {
        ExecuteConnectedCallback(false);
        OnConnect.Clear();
        m_Running?.Stop();
        m_Running = null;
        m_Current = null;
        while (m_Queue.Count > 0) m_Queue.Dequeue().DisposePacket();
        m_IsDownloading = false;
        base.DisposeObject();
    }
}
