/*
 * Shows the chapter reward and claims it by one of two routes. Initialization fills the labels,
 * hides the plain button and starts the routine that reveals it later. OnTouchConfirm claims the
 * plain reward directly, while OnTouchAd claims the larger one once an advertisement has paid out.
 * Both requests take Close as their callback, which removes the pop-up.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The reward for finishing a chapter: gems now, or more gems after a rewarded advertisement. The plain button
/// appears only after a short delay, so the advertisement offer is seen first.
/// </summary>
public sealed class UIEpisodeRewardPopup : SLayer
{
    public const int kTITLE_FORMAT = 1080;
    public const int kAD_REWARD_FORMAT = 1028;
    public const int kCONFIRM_FORMAT = 1083;

    public UILabel? m_LabelOfTitle;
    public SceneObject? m_RootOfConfirm;
    public UILabel? m_LabelOfConfirm;
    /// <summary>The advertisement button; not offered while no advertisements can be shown.</summary>
    public SceneObject? m_RootOfAd;
    public UILabel? m_LabelOfAd;
    public float m_DelayForConfirmBtn = 2.0f;

    private Routine? m_RoutineOfDelay;
    /// <summary>
    /// Keeps a second tap from starting another advertisement before the first has answered.
    /// </summary>
    private bool m_IsWaitingAdvert;

    public override void Initialization()
    {
        base.Initialization();
        int scene = DataManager.HasInstance ? DataManager.Instance.UserStoryData?.REWARD_SCENE_NUMBER ?? 0 : 0;
        int qty = RoomLinks.Value(Constants.kVALUE_MAIN_EPISODE_REWARD);
        // The second value is a multiplier, not an amount: 10 gems with a value of 3 offers 30.
        int adQty = qty * RoomLinks.Value(Constants.kVALUE_MAIN_EPISODE_REWARD_AD);
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = RoomLinks.Format(RoomLinks.BundleText(kTITLE_FORMAT), scene);
        if (m_LabelOfConfirm != null) m_LabelOfConfirm.Text = RoomLinks.Format(RoomLinks.BundleText(kCONFIRM_FORMAT), qty);
        if (m_LabelOfAd != null) m_LabelOfAd.Text = RoomLinks.Format(RoomLinks.BundleText(kAD_REWARD_FORMAT), adQty);
        m_RootOfAd?.SetActive(RoomLinks.Advert != null);
        m_RootOfConfirm?.SetActive(false);
        m_RoutineOfDelay = StartCoroutine(ShowConfirmLater());
    }

    public bool IsConfirmShown => m_RootOfConfirm != null && m_RootOfConfirm.ActiveSelf;

    private IEnumerator ShowConfirmLater()
    {
        float elapsed = 0f;
        // Counts frame time, so the button appears on the first frame at or past the delay; a
        // delay of 0 skips the wait.
        while (elapsed < m_DelayForConfirmBtn)
        {
            yield return null;
            elapsed += Engine.Time.DeltaTime;
        }
        m_RootOfConfirm?.SetActive(true);
        m_RoutineOfDelay = null;
    }

    public void OnTouchConfirm()
    {
        // Ignores calls that come before the delay has ended.
        if (!IsConfirmShown) return;
        RoomLinks.PlayEffect(SoundManager.kSFX.REWARD);
        NetworkManager.Instance.ReqObtainEpisodeReward(false, Close);
    }

    public void OnTouchAd()
    {
        var advert = RoomLinks.Advert;
        if (advert == null || m_IsWaitingAdvert) return;
        RoomLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        // Set before the call, so an immediate answer can still clear it.
        m_IsWaitingAdvert = true;
        advert.ShowRewarded(rewarded =>
        {
            m_IsWaitingAdvert = false;
            RoomLinks.PlayEffect(SoundManager.kSFX.REWARD);
            // The pop-up may be gone by the time the advertisement ends, in which case nothing is
            // claimed.
            if (rewarded && !IsDestroyed) NetworkManager.Instance.ReqObtainEpisodeReward(true, Close);
        });
    }

    private void Close()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIEpisodeRewardPopup>();
    }

    public override void DisposeObject()
    {
        // Stops the delay if it is still running, so it cannot touch the button after disposal.
        if (m_RoutineOfDelay != null) StopCoroutine(m_RoutineOfDelay);
        m_RoutineOfDelay = null;
        base.DisposeObject();
    }
}
