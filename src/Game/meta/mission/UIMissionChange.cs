using Engine;
using Engine.UI;

/// <summary>
/// The swap offer for a mission not yet started: another place for gems, or for an advert once the shared advert
/// cool-down has run out (its countdown stands on the advert button meanwhile).
/// </summary>
public sealed class UIMissionChange : SLayer
{
    public const int kTEXT_RELOAD_WITH_AD = 1205;

    public UILabel? m_LabelOfAd;
    public UILabel? m_LabelOfCash;
    /// <summary>The advert button; not offered while no advert can be shown.</summary>
    public SceneObject? m_RootOfAd;
    public double m_RemainTime;
    public float m_Tick;
    public float m_PauseTime;

    private bool m_HasPaused;
    private readonly MissionAdvert m_Advert = new();
    private bool m_IsSubscribed;

    public override void Initialization()
    {
        base.Initialization();
        var mission = DataManager.HasInstance ? DataManager.Instance.UserMissionData : null;
        m_RemainTime = UtilManager.Instance.GetRemainTime(MissionLinks.Now(), mission?.AD_EDDT ?? 0);
        if (m_LabelOfCash != null)
            m_LabelOfCash.Text = MissionLinks.Value(Constants.kVALUE_MISSION_CHANGE_PRICE).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_RootOfAd?.SetActive(MissionLinks.Advert != null);
        UpdateAdLabel();
        GameManager.OnApplicationFocusEvent += OnApplicationFocusChanged;
        m_IsSubscribed = true;
    }

    // Torn down with its scene rather than closed: off the focus event all the same, or the screen stays alive.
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

    public override void DisposeObject()
    {
        Unsubscribe();
        base.DisposeObject();
    }

    protected override void Update()
    {
        m_Tick += Engine.Time.DeltaTime;
        if (m_Tick < 1f) return;
        m_Tick -= 1f;
        m_RemainTime -= 1;
        UpdateAdLabel();
    }

    public void UpdateAdLabel()
    {
        if (m_LabelOfAd == null) return;
        m_LabelOfAd.Text = m_RemainTime < 0
            ? MissionLinks.BundleText(kTEXT_RELOAD_WITH_AD)
            : MissionLinks.FormatMinutes((long)m_RemainTime);
    }

    private void OnApplicationFocusChanged(bool hasFocus)
    {
        if (IsDestroyed) return;
        if (MissionAdvert.AwaySeconds(hasFocus, ref m_PauseTime, ref m_HasPaused) is not { } elapsed) return;
        m_RemainTime -= elapsed;
        UpdateAdLabel();
    }

    // ---- buttons ----

    public void OnTouchAd()
    {
        if (m_RemainTime >= 0)
        {
            MissionLinks.PlayEffect(SoundManager.kSFX.LOCKED, false);
            return;
        }
        m_Advert.TryShow(state =>
        {
            if (!MissionLinks.IsRewarded(state) || IsDestroyed) return;
            ReqChange(true);
        });
    }

    public void OnTouchCash()
    {
        MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        int price = MissionLinks.Value(Constants.kVALUE_MISSION_CHANGE_PRICE);
        if (!DataManager.Instance.HasItemQty(Constants.kITEM_CASH, price, true)) return;
        MissionLinks.PlayEffect(SoundManager.kSFX.PURCHASE, true);
        ReqChange(false);
    }

    private void ReqChange(bool isShowAd)
    {
        NetworkManager.Instance.ReqChangeMission(isShowAd, () =>
        {
            var game = GameManager.Instance;
            game.Notify<UIMission>(UIMission.kNOTIFY.Change);
            if (isShowAd) SyncServerTime();
            OnEscapeEvent();
        });
    }

    /// <summary>
    /// The server started the new cool-down at its own "now": taking that moment as the current server time keeps
    /// the next countdown exact. Only a cool-down that was really started says when that was.
    /// </summary>
    private static void SyncServerTime()
    {
        var data = DataManager.Instance;
        long adEnd = data.UserMissionData?.AD_EDDT ?? 0;
        int coolDown = MissionLinks.Value(Constants.kVALUE_MISSION_CHANGE_AD_COOLDOWN);
        if (adEnd <= 0 || coolDown <= 0) return;
        data.ServerDT = adEnd - coolDown * 1000L;
    }

    public override void OnEscapeEvent()
    {
        MissionLinks.PlayEffect(SoundManager.kSFX.CANCEL, false);
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIMissionChange>();
    }
}
