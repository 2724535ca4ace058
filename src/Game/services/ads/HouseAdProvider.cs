using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The game's own ad network: its adverts are clips from the game's content, shown full screen by
/// <see cref="UIAdvert"/> and as a strip by <see cref="UIAdvertBanner"/>. Loads take a moment and come back filled
/// at the configured rate, and a loaded advert may be set to fail to show, so every path of the advertisement
/// manager can be walked in a build without an outside network.
/// </summary>
public sealed class HouseAdProvider : IAdProvider
{
    /// <summary>Seconds before a banner that found nothing to show tries again.</summary>
    public const float kBANNER_RETRY = 1f;

    private sealed class Slot
    {
        public bool Loading;
        public bool Ready;
    }

    private readonly Dictionary<(IAdProvider.kAD, string), Slot> m_Slots = new();
    private AppLovinSetting m_Setting;
    private int m_Generation;
    private string? m_BannerPlacement;
    private Color m_BannerColor = new(0f, 0f, 0f, 1f);
    private bool m_BannerWanted;
    private UIAdvert? m_Advert;
    private (IAdProvider.kAD Ad, string Placement) m_Showing;

    public HouseAdProvider(AppLovinSetting? setting = null) => m_Setting = setting ?? AppLovinSetting.Instance;

    /// <summary>Draws in [0, 1) for each fill and display decision; tests put a fixed sequence here.</summary>
    public Func<double> m_Roll = Random.Shared.NextDouble;

    /// <summary>Finds the clip the adverts play; the packages' clip first, the application's own otherwise.</summary>
    public Func<AppLovinSetting, VideoClip?> m_ClipSource = HouseAdClip.Load;

    public bool IsInitialized { get; private set; }

    public event Action<IAdProvider.kAD, IAdProvider.kEVENT, string>? OnAdEvent;

    public UIAdvert? ShowingAdvert => m_Advert;

    public void Initialize(string sdkKey, Action onInitialized)
    {
        m_Setting = AppLovinSetting.Instance;
        IsInitialized = true;
        onInitialized();
    }

    public void Load(IAdProvider.kAD ad, string placement)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placement)) return;
        var slot = SlotOf(ad, placement);
        if (slot.Loading || slot.Ready) return;
        slot.Loading = true;
        Routines.Start(LoadLater(ad, placement, slot, m_Generation));
    }

    private IEnumerator LoadLater(IAdProvider.kAD ad, string placement, Slot slot, int generation)
    {
        if (m_Setting.m_HouseLoadSeconds > 0f) yield return new WaitForSeconds(m_Setting.m_HouseLoadSeconds);
        else yield return null;
        if (generation != m_Generation) yield break;
        slot.Loading = false;
        bool filled = m_Roll() < m_Setting.m_HouseFillRate;
        slot.Ready = filled;
        if (ad == IAdProvider.kAD.Banner)
        {
            if (filled) UpdateBanner();
            else Routines.Start(RetryBanner(placement, generation));
        }
        Raise(ad, filled ? IAdProvider.kEVENT.Loaded : IAdProvider.kEVENT.LoadFailed, placement);
    }

    public bool IsReady(IAdProvider.kAD ad, string placement) =>
        IsInitialized && m_Slots.TryGetValue((ad, placement ?? ""), out var slot) && slot.Ready;

    public void Show(IAdProvider.kAD ad, string placement)
    {
        if (ad == IAdProvider.kAD.Banner)
        {
            ShowBanner(placement);
            return;
        }
        if (!IsReady(ad, placement) || m_Advert != null)
        {
            Raise(ad, IAdProvider.kEVENT.DisplayFailed, placement);
            return;
        }
        // A shown advert is used up, as with any network: the next show needs a new load.
        SlotOf(ad, placement).Ready = false;
        if (m_Roll() < m_Setting.m_HouseDisplayFailRate)
        {
            Raise(ad, IAdProvider.kEVENT.DisplayFailed, placement);
            return;
        }
        var layer = GameManager.HasInstance ? GameManager.Instance.Push<UIAdvert>(Constants.kPREFAB_UI_COMMON_ADVERT) : null;
        if (layer == null)
        {
            SDebug.LogWarning("HouseAdProvider: the advert layer could not be shown");
            Raise(ad, IAdProvider.kEVENT.DisplayFailed, placement);
            return;
        }
        m_Advert = layer;
        m_Showing = (ad, placement);
        bool rewarded = ad == IAdProvider.kAD.Rewarded;
        float seconds = rewarded ? m_Setting.m_HouseRewardedSeconds : m_Setting.m_HouseInterstitialSeconds;
        layer.Play(rewarded, seconds, m_ClipSource(m_Setting), e => OnAdvertEvent(layer, e));
    }

    private void OnAdvertEvent(UIAdvert layer, IAdProvider.kEVENT e)
    {
        var (ad, placement) = m_Showing;
        if (e == IAdProvider.kEVENT.Hidden && ReferenceEquals(m_Advert, layer))
        {
            m_Advert = null;
            if (GameManager.HasInstance) GameManager.Instance.Pop(layer);
        }
        Raise(ad, e, placement);
    }

    // ---- banner ----

    public void CreateBanner(string placement, Color background)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placement)) return;
        m_BannerPlacement = placement;
        m_BannerColor = background;
        Load(IAdProvider.kAD.Banner, placement);
    }

    public void ShowBanner(string placement)
    {
        if (placement != m_BannerPlacement) return;
        m_BannerWanted = true;
        UpdateBanner();
    }

    public void HideBanner(string placement)
    {
        if (placement != m_BannerPlacement) return;
        m_BannerWanted = false;
        UpdateBanner();
    }

    public void DestroyBanner(string placement)
    {
        if (placement != m_BannerPlacement) return;
        m_BannerWanted = false;
        UpdateBanner();
        m_Slots.Remove((IAdProvider.kAD.Banner, placement));
        m_BannerPlacement = null;
    }

    public bool IsBannerShowing => GameManager.HasInstance && GameManager.Instance.GetObject<UIAdvertBanner>() != null;

    private void UpdateBanner()
    {
        if (!GameManager.HasInstance) return;
        var game = GameManager.Instance;
        bool show = m_BannerWanted && m_BannerPlacement != null && IsReady(IAdProvider.kAD.Banner, m_BannerPlacement);
        var shown = game.GetObject<UIAdvertBanner>();
        if (show && shown == null)
        {
            string placement = m_BannerPlacement!;
            var banner = game.Push<UIAdvertBanner>(Constants.kPREFAB_UI_COMMON_ADVERT_BANNER);
            banner?.Play(m_BannerColor, m_ClipSource(m_Setting), () => Raise(IAdProvider.kAD.Banner, IAdProvider.kEVENT.Clicked, placement));
        }
        else if (!show && shown != null) game.Pop(shown);
    }

    private IEnumerator RetryBanner(string placement, int generation)
    {
        yield return new WaitForSeconds(kBANNER_RETRY);
        if (generation == m_Generation && placement == m_BannerPlacement) Load(IAdProvider.kAD.Banner, placement);
    }

    public void ShowMediationDebugger() => SDebug.Log("HouseAdProvider: the house network has no mediation debugger");

    public void Shutdown()
    {
        m_Generation++;
        m_Slots.Clear();
        m_BannerWanted = false;
        UpdateBanner();
        m_BannerPlacement = null;
        var advert = m_Advert;
        m_Advert = null;
        if (advert != null && !advert.IsDestroyed && GameManager.HasInstance) GameManager.Instance.Pop(advert);
        IsInitialized = false;
    }

    private Slot SlotOf(IAdProvider.kAD ad, string placement)
    {
        if (!m_Slots.TryGetValue((ad, placement), out var slot)) m_Slots[(ad, placement)] = slot = new Slot();
        return slot;
    }

    private void Raise(IAdProvider.kAD ad, IAdProvider.kEVENT e, string placement)
    {
        var listeners = OnAdEvent;
        if (listeners == null) return;
        try { listeners(ad, e, placement); }
        catch (Exception ex) { SDebug.LogError($"HouseAdProvider: a listener of {ad} {e} failed: {ex}"); }
    }
}

/// <summary>Where the house adverts' clip comes from.</summary>
public static class HouseAdClip
{
    /// <summary>The application's own clip, for a start before the packages are loaded.</summary>
    public const string kRESOURCE_CLIP = "Textures/Illust/demo_petals";

    public static VideoClip? Load(AppLovinSetting setting)
    {
        if (!string.IsNullOrEmpty(setting.m_HouseClipName) && !string.IsNullOrEmpty(setting.m_HouseClipBundle)
            && ResourceManager.BundleSource.IsContainObject(setting.m_HouseClipBundle.ToLowerInvariant(),
                AssetBundleSetting.Instance.m_BundleResourcePath + setting.m_HouseClipName + "/" + VideoClip.InfoEntry))
        {
            var clip = new Brindle.VNVideoEngineSource().LoadBundle(setting.m_HouseClipBundle, setting.m_HouseClipName, ".mp4");
            if (clip is Brindle.VNVideoEngineClip engineClip && !engineClip.Clip.IsEmpty) return engineClip.Clip;
        }
        var folder = Resources.SafeCombine(Application.DataPath, kRESOURCE_CLIP);
        if (folder != null && Directory.Exists(folder)) return VideoClip.Load(kRESOURCE_CLIP);
        // No clip at all still makes an advert: the countdown runs over the plain card.
        return null;
    }

    /// <summary>Loops <paramref name="clip"/> on <paramref name="target"/> at the target's own size; null when either is missing.</summary>
    public static VideoPlayer? PlayLooping(UITexture? target, VideoClip? clip)
    {
        if (clip == null || clip.IsEmpty || target == null) return null;
        var player = target.SceneObject.GetComponent<VideoPlayer>() ?? target.SceneObject.AddComponent<VideoPlayer>();
        player.Target = target;
        player.SizeTargetToClip = false;
        player.Clip = clip;
        player.Loop = true;
        player.Play();
        return player;
    }
}
