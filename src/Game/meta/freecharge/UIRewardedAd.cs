using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The navigation bar's rewarded-advert button: ready (watch an advert for gems, with a red dot and the reward tag)
/// or cooling down (a minutes:seconds countdown). The server's cool-down end decides; the countdown only shows it.
/// </summary>
public sealed class UIRewardedAd : SObject
{
    public const string kTIME_FORMAT = "{0}:{1}";
    public const int kTEXT_WATCH_AD = 1002;
    public const int kTEXT_GET_GEM = 1028;
    public const int kTEXT_NOT_READY = 5020;

    public UILabel? m_LabelOfAds;
    public UILabel? m_LabelOfTag;
    public SceneObject? m_RootOfAdRedDot;
    public SceneObject? m_RootOfAdTag;
    /// <summary>What is hidden when the game offers no adverts.</summary>
    public SceneObject? m_RootOfButton;
    public Color m_ColorOfWaiting = Color.FromBytes(96, 104, 140);
    public Color m_ColorOfDefault = Color.FromBytes(232, 106, 138);
    public double m_RemainAdDT;
    public float m_Tick;
    public bool m_IsCheckAdDT;
    public double m_PauseTime;

    private bool m_HasPaused;
    private bool m_IsSubscribed;

    protected override void Start() => UpdateRewardedAd();

    protected override void OnEnable()
    {
        if (m_IsSubscribed) return;
        GameManager.OnApplicationFocusEvent += OnApplicationFocusChanged;
        m_IsSubscribed = true;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (m_IsSubscribed) GameManager.OnApplicationFocusEvent -= OnApplicationFocusChanged;
        m_IsSubscribed = false;
    }

    public void UpdateRewardedAd()
    {
        m_RootOfButton?.SetActive(RoomLinks.Advert != null);
        if (m_LabelOfTag != null)
            m_LabelOfTag.Text = ShopRules.Format(ShopRules.BundleText(kTEXT_GET_GEM), ShopRules.Value(Constants.kVALUE_DAILY_SHOP_AD_REWARD));
        long end = DataManager.HasInstance ? DataManager.Instance.UserAdData?.SHOP_AD_EDDT ?? 0 : 0;
        m_IsCheckAdDT = false;
        if (end != 0)
        {
            long left = end - ShopRules.Now();
            m_RemainAdDT = left / 1000;
            m_IsCheckAdDT = left >= 1000;
        }
        m_Tick = 0f;
        Redraw();
    }

    public bool IsReady => !m_IsCheckAdDT || m_RemainAdDT < 0;

    public void Redraw()
    {
        if (IsReady)
        {
            m_IsCheckAdDT = false;
            if (m_LabelOfAds != null)
            {
                m_LabelOfAds.Text = ShopRules.BundleText(kTEXT_WATCH_AD);
                m_LabelOfAds.Color = m_ColorOfDefault;
            }
            m_RootOfAdRedDot?.SetActive(true);
            m_RootOfAdTag?.SetActive(true);
            return;
        }
        if (m_LabelOfAds != null)
        {
            m_LabelOfAds.Text = FormatRemain((long)m_RemainAdDT);
            m_LabelOfAds.Color = m_ColorOfWaiting;
        }
        m_RootOfAdRedDot?.SetActive(false);
        m_RootOfAdTag?.SetActive(false);
    }

    /// <summary>Whole minutes (not wrapped at an hour) and seconds, two digits each.</summary>
    public static string FormatRemain(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, kTIME_FORMAT, ShopRules.TwoDigits(seconds / 60), ShopRules.TwoDigits(seconds % 60));

    /// <summary>What is drawn (the card and its tag); it stands in the lobby page's story row, so it shows on that page only.</summary>
    public SceneObject? m_RootOfBody;

    /// <summary>Whether the navigation bar shows the lobby page; true where there is no bar to ask.</summary>
    public static Func<bool> IsLobbyPage = static () =>
        !GameManager.HasInstance || GameManager.Instance.GetObject<UILobbyNav>() is not { } nav || nav.STATE == UILobbyNav.kSTATE.Lobby;

    protected override void Update()
    {
        if (m_RootOfBody != null && m_RootOfBody.ActiveSelf != IsLobbyPage()) m_RootOfBody.SetActive(!m_RootOfBody.ActiveSelf);
        if (!m_IsCheckAdDT) return;
        m_Tick += Engine.Time.DeltaTime;
        if (m_Tick < 1f) return;
        m_Tick -= 1f;
        m_RemainAdDT -= 1;
        Redraw();
    }

    private void OnApplicationFocusChanged(bool hasFocus)
    {
        if (IsDestroyed) return;
        if (!hasFocus)
        {
            m_PauseTime = Engine.Time.RealtimeSinceStartup;
            m_HasPaused = true;
            return;
        }
        if (!m_HasPaused) return;
        m_HasPaused = false;
        if (!m_IsCheckAdDT) return;
        m_RemainAdDT -= Math.Max(0.0, Engine.Time.RealtimeSinceStartup - m_PauseTime);
        Redraw();
    }

    public void OnTouch()
    {
        if (!IsReady)
        {
            ShopRules.PlayEffect(SoundManager.kSFX.LOCKED);
            UIToast.TryShow(kTEXT_NOT_READY, useLocalData: false);
            return;
        }
        var advert = RoomLinks.Advert;
        if (advert == null)
        {
            SDebug.Log("UIRewardedAd: the game offers no adverts");
            return;
        }
        ShopRules.PlayEffect(SoundManager.kSFX.CONFIRM);
        RoomLinks.PauseMusic();
        advert.ShowRewarded(rewarded =>
        {
            RoomLinks.ResumeMusic();
            if (!rewarded) return;
            NetworkManager.Instance.ReqShopRewardedAd(OnRewarded);
        });
    }

    private void OnRewarded()
    {
        var data = DataManager.Instance;
        long end = data.UserAdData?.SHOP_AD_EDDT ?? 0;
        // The cool-down starts when the server granted the reward: that moment is the server's time now.
        if (end != 0) data.ServerDT = end - (long)ShopRules.Value(Constants.kVALUE_DAILY_SHOP_AD_DELAY) * 1000;
        ShopRules.PlayEffect(SoundManager.kSFX.REWARD);
        if (!IsDestroyed) UpdateRewardedAd();
    }

    public override void DisposeObject() => Unsubscribe();
}
