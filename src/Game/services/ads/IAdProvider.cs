using Engine;

/// <summary>
/// The ad network as the advertisement manager sees it: adverts by placement, loaded ahead and shown on request,
/// and one event list that reports what became of them. Every event arrives on the main thread.
/// </summary>
public interface IAdProvider
{
    enum kAD
    {
        Rewarded = 0,
        Interstitial = 1,
        Banner = 2,
    }

    enum kEVENT
    {
        Loaded = 0,
        LoadFailed = 1,
        DisplayFailed = 2,
        Displayed = 3,
        Clicked = 4,
        Hidden = 5,
        ReceivedReward = 6,
    }

    bool IsInitialized { get; }

    /// <summary>Starts the network; <paramref name="onInitialized"/> runs once it can serve adverts.</summary>
    void Initialize(string sdkKey, Action onInitialized);

    void Load(kAD ad, string placement);

    bool IsReady(kAD ad, string placement);

    /// <summary>Shows a loaded advert; one that is not loaded reports <see cref="kEVENT.DisplayFailed"/>.</summary>
    void Show(kAD ad, string placement);

    void CreateBanner(string placement, Color background);

    void ShowBanner(string placement);

    void HideBanner(string placement);

    void DestroyBanner(string placement);

    void ShowMediationDebugger();

    /// <summary>Drops every advert and the banner; the provider may be initialized again.</summary>
    void Shutdown();

    event Action<kAD, kEVENT, string>? OnAdEvent;
}
