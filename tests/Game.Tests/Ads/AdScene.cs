using Engine;
using Game.Tests.Popup;

namespace Game.Tests.Ads;

/// <summary>An ad network whose events the test raises by hand, recording what the manager asked of it.</summary>
internal sealed class ScriptedAdProvider : IAdProvider
{
    public bool IsInitialized { get; private set; }
    public bool InitializeAtOnce = true;
    public Action? PendingInitialize;
    public readonly HashSet<IAdProvider.kAD> Ready = new();
    public readonly List<string> Calls = new();

    public event Action<IAdProvider.kAD, IAdProvider.kEVENT, string>? OnAdEvent;

    public void Initialize(string sdkKey, Action onInitialized)
    {
        Calls.Add("Initialize");
        if (!InitializeAtOnce)
        {
            PendingInitialize = () => { IsInitialized = true; onInitialized(); };
            return;
        }
        IsInitialized = true;
        onInitialized();
    }

    public void Load(IAdProvider.kAD ad, string placement) => Calls.Add($"Load {ad}");
    public bool IsReady(IAdProvider.kAD ad, string placement) => Ready.Contains(ad);

    public void Show(IAdProvider.kAD ad, string placement)
    {
        Calls.Add($"Show {ad}");
        Ready.Remove(ad);
    }

    public void CreateBanner(string placement, Color background) => Calls.Add($"CreateBanner {background.A}");
    public void ShowBanner(string placement) => Calls.Add("ShowBanner");
    public void HideBanner(string placement) => Calls.Add("HideBanner");
    public void DestroyBanner(string placement) => Calls.Add("DestroyBanner");
    public void ShowMediationDebugger() => Calls.Add("Debugger");
    public void Shutdown() => Calls.Add("Shutdown");

    /// <summary>The network reports an event for the manager's placement of that kind.</summary>
    public void Raise(IAdProvider.kAD ad, IAdProvider.kEVENT e)
    {
        if (e == IAdProvider.kEVENT.Loaded) Ready.Add(ad);
        OnAdEvent?.Invoke(ad, e, ad switch
        {
            IAdProvider.kAD.Rewarded => AppLovinSetting.kHOUSE_REWARDED,
            IAdProvider.kAD.Interstitial => AppLovinSetting.kHOUSE_INTERSTITIAL,
            _ => AppLovinSetting.kHOUSE_BANNER,
        });
    }

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// The start scene with the pop-up templates, an advertisement manager over the given network, the busy events
/// and the analytics names it raised.
/// </summary>
internal sealed class AdScene : IDisposable
{
    public PopupScene Popups { get; }
    public List<bool> Connects { get; } = new();
    public List<string> Analytics { get; } = new();
    public AppLovinSetting Setting { get; }

    private readonly Action<bool> m_OnConnect;

    public AdScene(IAdProvider provider, AppLovinSetting? setting = null, int height = 1280)
    {
        Popups = new PopupScene(720, height);
        // The busy overlay the game keeps over every wait, as the start-up pushes it.
        Popups.Game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);
        Setting = setting ?? new AppLovinSetting { m_HouseLoadSeconds = 0.5f, m_HouseRewardedSeconds = 2f, m_HouseInterstitialSeconds = 1f };
        AppLovinSetting.Instance = Setting;
        AppLovinManager.Provider = provider;
        AppLovinManager.OnAnalyticsEvent = Analytics.Add;
        m_OnConnect = Connects.Add;
        AppLovinManager.OnConnect.OnConnect += m_OnConnect;
    }

    public AppLovinManager Manager => AppLovinManager.Instance;

    public GameManager Game => Popups.Game;

    public void Frames(int count = 1) => Popups.Frames(count);

    /// <summary>Runs frames for about <paramref name="seconds"/> of frame time.</summary>
    public void Seconds(float seconds) => Popups.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    public void Dispose()
    {
        if (AppLovinManager.HasInstance) AppLovinManager.Instance.DisposeObject();
        AppLovinManager.OnConnect.OnConnect -= m_OnConnect;
        AppLovinManager.Provider = null;
        AppLovinManager.OnAnalyticsEvent = null;
        AppLovinSetting.Reset();
        Popups.Dispose();
    }
}
