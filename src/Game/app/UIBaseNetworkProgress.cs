using Engine;

/// <summary>
/// The overlay that covers the screen while a request runs. It takes every touch from the first frame, but
/// its spinner only comes up after <see cref="kDELAY_TIME"/>, so quick requests block input without a flicker.
/// It never counts as the top layer; while it shows, the back key goes nowhere.
/// </summary>
public class UIBaseNetworkProgress : SLayer
{
    public enum kNOTIFY { ConnectDownloadProgress = 0, DisconnectDownloadProgress = 1 }

    public const float kDELAY_TIME = 0.15f;

    /// <summary>The visible spinner group; the touch blocker beside it shows with the layer itself.</summary>
    public SceneObject? m_Root;
    public float m_ShowTime;

    private bool m_IsListeningPacket;
    private readonly List<ConnectSource> m_Listening = new();

    public override void Initialization()
    {
        base.Initialization();
        IsTopCheckable = false;
        Listen(ConnectSources.Backend);
        Listen(ConnectSources.Store);
        ListenPacket(true);
        ListenExtra();
        Hide();
    }

    /// <summary>Sources beyond the packet queue, the back end and the store; the game's overlay adds its own.</summary>
    protected virtual void ListenExtra() { }

    protected void Listen(ConnectSource source)
    {
        if (m_Listening.Contains(source)) return;
        source.OnConnect += UpdateState;
        m_Listening.Add(source);
    }

    private void StopListening(ConnectSource source)
    {
        source.OnConnect -= UpdateState;
        m_Listening.Remove(source);
    }

    private void ListenPacket(bool listen)
    {
        if (listen == m_IsListeningPacket) return;
        m_IsListeningPacket = listen;
        if (listen) Listen(ConnectSources.Packet);
        else StopListening(ConnectSources.Packet);
    }

    public bool IsListening(ConnectSource source) => m_Listening.Contains(source);

    /// <summary>
    /// True shows the blocker (the spinner waits); false hides it, whichever source says so: a request that
    /// ends while another runs lets input through rather than risk an overlay that never goes away.
    /// </summary>
    public void UpdateState(bool connect)
    {
        if (IsDestroyed) return;
        if (connect)
        {
            if (CachedSceneObject.ActiveSelf) return;
            Show();
            m_ShowTime = 0f;
            m_Root?.SetActive(false);
        }
        else Hide();
    }

    public bool IsSpinnerShowing => m_Root != null && m_Root.ActiveSelf && CachedSceneObject.ActiveSelf;

    protected override void Update()
    {
        m_ShowTime += Time.DeltaTime;
        if (m_ShowTime > kDELAY_TIME && m_Root != null && !m_Root.ActiveSelf) m_Root.SetActive(true);
    }

    public override void Notify(Enum value)
    {
        if (!EnumExtension.TryParse<kNOTIFY>(value, out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.ConnectDownloadProgress: ListenPacket(true); break;
            case kNOTIFY.DisconnectDownloadProgress: ListenPacket(false); break;
        }
    }

    public override void DisposeObject()
    {
        for (int i = m_Listening.Count - 1; i >= 0; i--) m_Listening[i].OnConnect -= UpdateState;
        m_Listening.Clear();
        m_IsListeningPacket = false;
        base.DisposeObject();
    }
}
