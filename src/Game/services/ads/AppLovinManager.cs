using System.Collections;
using Engine;

/// <summary>
/// Rewarded videos, interstitials and the banner, over whichever ad network <see cref="Provider"/> holds (the
/// house provider unless a test or a build puts another in). Screens never see the network: a rewarded video
/// answers with one <see cref="kSTATE"/>, an interstitial with its close callback. Owning the advert removal
/// turns every rewarded video into a free reward and keeps interstitials and the banner away.
/// </summary>
public sealed class AppLovinManager : SingletonGameObject<AppLovinManager>
{
    public enum kSTATE
    {
        None = 0,
        NotInit = 1,
        Failed = 2,
        FailedToDisplay = 3,
        Rewarded = 4,
        FreeRewarded = 5,
        Cancel = 6,
    }

    public const string kIS_EVENT_NAME = "IS_Impression";
    public const string kRV_EVENT_NAME = "RV_Impression";
    /// <summary>Seconds between a finished, failed or cancelled advert and the next load.</summary>
    public const float kRELOAD_DELAY = 1f;

    /// <summary>True while an advert is being fetched (or shown), false when the wait ends.</summary>
    public static ConnectSource OnConnect => ConnectSources.Ads;

    /// <summary>The ad network. Made afresh with the manager unless someone set one first.</summary>
    public static IAdProvider? Provider;

    /// <summary>Where the impression events go (name only); the analytics layer plugs itself in.</summary>
    public static Action<string>? OnAnalyticsEvent;

    public Action<kSTATE>? m_RewardedVideoCallback;
    public Action? m_InterstitialCloseCallback;
    public bool m_IsAdsIgnore;
    public bool m_IsShowBanner;

    private IAdProvider? m_Provider;
    private AppLovinSetting m_Setting = new();
    private bool m_IsInit;
    private bool m_IsInterstitialWaiting;

    /// <summary>
    /// Longest wait for a network that was asked to load the advert a player waits on. A network that never
    /// answers (neither loaded nor failed) would otherwise leave the player on an empty screen after a story.
    /// </summary>
    public const float kLOAD_WAIT_SEC = 8f;
    /// <summary>When the load a caller waits on was asked for (real seconds); below 0 while none is awaited.</summary>
    private double m_RewardedLoadSince = -1;
    private double m_InterstitialLoadSince = -1;

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        if (m_RewardedLoadSince >= 0f && now - m_RewardedLoadSince > kLOAD_WAIT_SEC)
        {
            SDebug.LogWarning($"AppLovinManager: the rewarded video did not load within {kLOAD_WAIT_SEC} s; the caller hears Failed");
            EndRewarded(kSTATE.Failed);
        }
        if (m_InterstitialLoadSince >= 0f && now - m_InterstitialLoadSince > kLOAD_WAIT_SEC)
        {
            SDebug.LogWarning($"AppLovinManager: the interstitial did not load within {kLOAD_WAIT_SEC} s; the game goes on without it");
            EndInterstitial();
        }
    }

    public bool AdsIgnore => m_IsAdsIgnore;

    public bool IsInit => m_IsInit;

    /// <summary>Starts the network; once it is up, the banner is made and one advert of each kind is loaded.</summary>
    public void Initialization()
    {
        if (m_Provider != null) return;
        m_Setting = AppLovinSetting.Instance;
        m_Provider = Provider ??= new HouseAdProvider();
        m_Provider.OnAdEvent += OnAdEvent;
        // The user may have been loaded before the manager came up.
        if (DataManager.HasInstance && DataManager.Instance.GetItemQty(Constants.kSHOP_INDEX_AD_REMOVE) > 0) m_IsAdsIgnore = true;
        m_Provider.Initialize(m_Setting.m_SdkKey ?? "", OnInitialized);
    }

    private void OnInitialized()
    {
        if (m_Provider == null || m_IsInit) return;
        m_IsInit = true;
        if (m_Setting.BannerPlacement.Length > 0) m_Provider.CreateBanner(m_Setting.BannerPlacement, new Color(0f, 0f, 0f, 1f));
        LoadInterstitial();
        LoadRewardedVideo();
    }

    public override void DisposeObject()
    {
        OnConnect.Clear();
        HideBanner();
        m_IsAdsIgnore = false;
        if (m_Provider != null)
        {
            m_Provider.OnAdEvent -= OnAdEvent;
            m_Provider.Shutdown();
            if (ReferenceEquals(Provider, m_Provider)) Provider = null;
            m_Provider = null;
        }
        m_IsInit = false;
        m_RewardedVideoCallback = null;
        m_InterstitialCloseCallback = null;
        base.DisposeObject();
    }

    public void SetAdsIgnore(bool isIgnore)
    {
        m_IsAdsIgnore = isIgnore;
        // The removal takes the banner away at once; a story that starts later does not bring it back.
        if (isIgnore && m_IsInit && m_Provider != null && m_Setting.BannerPlacement.Length > 0)
            m_Provider.HideBanner(m_Setting.BannerPlacement);
    }

    public bool IsNotRewardState(kSTATE state) => state is not (kSTATE.Rewarded or kSTATE.FreeRewarded);

    // ---- rewarded video ----------------------------------------------------------------------------------

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears exactly one state.</summary>
    public void ShowRewardedVideo(Action<kSTATE> callback)
    {
        if (m_IsAdsIgnore)
        {
            Deliver(callback, kSTATE.FreeRewarded);
            return;
        }
        string placement = m_Setting.RewardedVideoPlacement;
        if (!m_IsInit || m_Provider == null || placement.Length == 0)
        {
            Deliver(callback, kSTATE.NotInit);
            return;
        }

        var replaced = m_RewardedVideoCallback;
        m_RewardedVideoCallback = callback;
        if (replaced != null)
        {
            // The earlier caller is still waiting on its answer; it would otherwise wait for ever.
            SDebug.LogWarning("AppLovinManager: a rewarded video was asked for while one was pending; the first caller gets Cancel");
            Deliver(replaced, kSTATE.Cancel);
        }
        else OnConnect.Raise(true);

        if (m_Provider.IsReady(IAdProvider.kAD.Rewarded, placement)) ShowReadyRewarded(placement);
        else
        {
            m_RewardedLoadSince = Time.RealtimeSinceStartup;
            m_Provider.Load(IAdProvider.kAD.Rewarded, placement);
        }
    }

    private void ShowReadyRewarded(string placement)
    {
        m_RewardedLoadSince = -1f;
        OnAnalyticsEvent?.Invoke(kRV_EVENT_NAME);
        m_Provider!.Show(IAdProvider.kAD.Rewarded, placement);
    }

    private void OnRewardedEvent(IAdProvider.kEVENT e, string placement)
    {
        switch (e)
        {
            case IAdProvider.kEVENT.Loaded:
                if (m_RewardedVideoCallback != null && m_Provider!.IsReady(IAdProvider.kAD.Rewarded, placement)) ShowReadyRewarded(placement);
                break;
            case IAdProvider.kEVENT.LoadFailed: EndRewarded(kSTATE.Failed); break;
            case IAdProvider.kEVENT.DisplayFailed: EndRewarded(kSTATE.FailedToDisplay); break;
            case IAdProvider.kEVENT.ReceivedReward: EndRewarded(kSTATE.Rewarded); break;
            case IAdProvider.kEVENT.Hidden: EndRewarded(kSTATE.Cancel); break;
        }
    }

    /// <summary>The first ending event of a show answers the caller; every one of them schedules the next load.</summary>
    private void EndRewarded(kSTATE state)
    {
        m_RewardedLoadSince = -1f;
        var callback = m_RewardedVideoCallback;
        m_RewardedVideoCallback = null;
        if (callback != null)
        {
            OnConnect.Raise(false);
            Deliver(callback, state);
        }
        ScheduleLoad(LoadRewardedVideo);
    }

    private void LoadRewardedVideo() => LoadAhead(IAdProvider.kAD.Rewarded, m_Setting.RewardedVideoPlacement);

    // ---- interstitial --------------------------------------------------------------------------------------

    public bool IsReadyInterstitialAd() =>
        m_IsInit && m_Provider != null && m_Setting.InterstitialPlacement.Length > 0
        && m_Provider.IsReady(IAdProvider.kAD.Interstitial, m_Setting.InterstitialPlacement);

    /// <summary>Shows an interstitial; <paramref name="closeCallback"/> runs once it closed, failed or was skipped.</summary>
    public void ShowInterstitial(Action? closeCallback)
    {
        string placement = m_Setting.InterstitialPlacement;
        if (m_IsAdsIgnore || !m_IsInit || m_Provider == null || placement.Length == 0)
        {
            Invoke("interstitial close", closeCallback);
            return;
        }
        var replaced = m_InterstitialCloseCallback;
        m_InterstitialCloseCallback = closeCallback ?? (static () => { });
        // An earlier caller's flow would stop half way; it goes on now.
        if (replaced != null) Invoke("interstitial close", replaced);

        if (m_Provider.IsReady(IAdProvider.kAD.Interstitial, placement))
        {
            m_Provider.Show(IAdProvider.kAD.Interstitial, placement);
            return;
        }
        if (!m_IsInterstitialWaiting)
        {
            m_IsInterstitialWaiting = true;
            OnConnect.Raise(true);
        }
        m_InterstitialLoadSince = Time.RealtimeSinceStartup;
        m_Provider.Load(IAdProvider.kAD.Interstitial, placement);
    }

    private void OnInterstitialEvent(IAdProvider.kEVENT e, string placement)
    {
        switch (e)
        {
            case IAdProvider.kEVENT.Loaded:
                if (m_InterstitialCloseCallback != null && m_Provider!.IsReady(IAdProvider.kAD.Interstitial, placement))
                {
                    m_InterstitialLoadSince = -1f;
                    m_Provider.Show(IAdProvider.kAD.Interstitial, placement);
                }
                break;
            case IAdProvider.kEVENT.LoadFailed:
            case IAdProvider.kEVENT.DisplayFailed:
                EndInterstitial();
                break;
            case IAdProvider.kEVENT.Hidden:
                OnAnalyticsEvent?.Invoke(kIS_EVENT_NAME);
                EndInterstitial();
                break;
        }
    }

    private void EndInterstitial()
    {
        m_InterstitialLoadSince = -1f;
        if (m_IsInterstitialWaiting)
        {
            m_IsInterstitialWaiting = false;
            OnConnect.Raise(false);
        }
        var callback = m_InterstitialCloseCallback;
        m_InterstitialCloseCallback = null;
        Invoke("interstitial close", callback);
        ScheduleLoad(LoadInterstitial);
    }

    private void LoadInterstitial() => LoadAhead(IAdProvider.kAD.Interstitial, m_Setting.InterstitialPlacement);

    // ---- banner --------------------------------------------------------------------------------------------

    public void ShowBanner()
    {
        string placement = m_Setting.BannerPlacement;
        if (m_IsAdsIgnore || !m_IsInit || m_Provider == null || placement.Length == 0) return;
        m_IsShowBanner = true;
        m_Provider.ShowBanner(placement);
    }

    public void HideBanner()
    {
        string placement = m_Setting.BannerPlacement;
        if (!m_IsInit || m_Provider == null || placement.Length == 0) return;
        m_IsShowBanner = false;
        m_Provider.HideBanner(placement);
    }

    private void OnBannerEvent(IAdProvider.kEVENT e, string placement)
    {
        if (e == IAdProvider.kEVENT.Loaded && (!m_IsShowBanner || m_IsAdsIgnore)) m_Provider?.HideBanner(placement);
    }

    /// <summary>Opens the network's own debugging screen; nothing in the game calls it.</summary>
    public void ShowDebugger()
    {
        if (m_IsInit) m_Provider?.ShowMediationDebugger();
    }

    // ---- shared ------------------------------------------------------------------------------------------

    private void OnAdEvent(IAdProvider.kAD ad, IAdProvider.kEVENT e, string placement)
    {
        switch (ad)
        {
            case IAdProvider.kAD.Rewarded: OnRewardedEvent(e, placement); break;
            case IAdProvider.kAD.Interstitial: OnInterstitialEvent(e, placement); break;
            case IAdProvider.kAD.Banner: OnBannerEvent(e, placement); break;
        }
    }

    /// <summary>Has the network fetch the next advert of a kind, unless one is waiting already.</summary>
    private void LoadAhead(IAdProvider.kAD ad, string placement)
    {
        if (!m_IsInit || m_Provider == null || placement.Length == 0) return;
        if (!m_Provider.IsReady(ad, placement)) m_Provider.Load(ad, placement);
    }

    private void ScheduleLoad(Action load)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        StartCoroutine(LoadLater(load));
    }

    private IEnumerator LoadLater(Action load)
    {
        yield return YieldManager.Instance.GetYield(kRELOAD_DELAY);
        load();
    }

    /// <summary>A caller's callback that throws must not leave the manager half way through its bookkeeping.</summary>
    private static void Deliver(Action<kSTATE> callback, kSTATE state)
    {
        try { callback(state); }
        catch (Exception e) { SDebug.LogError($"AppLovinManager: the rewarded video callback failed on {state}: {e}"); }
    }

    private static void Invoke(string what, Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { SDebug.LogError($"AppLovinManager: the {what} callback failed: {e}"); }
    }
}
