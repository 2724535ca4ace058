using Engine;

/// <summary>
/// One class-wide "a request started / ended" event list of a manager that talks to the outside (packet queue,
/// back end, store, advertisements, offerwall). The managers raise it on the main thread once their polling
/// routine sees a call begin or finish; the network-progress overlay listens. Adding and removing listeners
/// is an atomic swap of the list, so a worker thread may subscribe safely; raising stays on the main thread.
/// </summary>
public sealed class ConnectSource
{
    public readonly string m_Name;

    public ConnectSource(string name) => m_Name = name;

    public event Action<bool>? OnConnect;

    public bool HasListener => OnConnect != null;

    /// <summary>Tells every listener; one that throws is logged and does not keep the others from hearing.</summary>
    public void Raise(bool connect)
    {
        var listeners = OnConnect;
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<bool>)d)(connect); }
            catch (Exception e) { Log.Error($"{m_Name}.OnConnect({connect}) listener failed: {e.Message}"); }
        }
    }

    /// <summary>Drops every listener (a restart makes the managers afresh).</summary>
    public void Clear() => OnConnect = null;
}

/// <summary>
/// The connection event lists of the outside-facing managers. A manager exposes its own as
/// <c>public static ConnectSource OnConnect => ConnectSources.Packet;</c> and raises it around each call.
/// </summary>
public static class ConnectSources
{
    public static readonly ConnectSource Packet = new("PacketManager");
    public static readonly ConnectSource Backend = new("FirebaseManager");
    public static readonly ConnectSource Store = new("IAPManager");
    public static readonly ConnectSource Ads = new("AppLovinManager");
    public static readonly ConnectSource Offerwall = new("OfferwallManager");

    public static void ClearAll()
    {
        Packet.Clear();
        Backend.Clear();
        Store.Clear();
        Ads.Clear();
        Offerwall.Clear();
    }
}
