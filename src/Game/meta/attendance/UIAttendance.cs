using System.Globalization;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The day's greeting on the first lobby visit of a day: a character drawn from the attendance rows says her line
/// and offers the row's reward, plain or doubled after a rewarded advert. The pop-up stays until a claim goes
/// through; a failed request or advert leaves it open to try again.
/// </summary>
public sealed class UIAttendance : SLayer
{
    public const int kTEXT_WATCH_AD = 1028;
    public const int kCHARACTER_DEPTH = 0;

    public SceneObject? m_Root;
    public Transform? m_TransOfCharacter;
    public UILabel? m_LabelOfComment;
    public UILabel? m_LabelOfReward;
    public UILabel? m_LabelOfAdButton;
    /// <summary>The advert button; not offered while no advert can be shown.</summary>
    public SceneObject? m_RootOfAd;
    /// <summary>The picture of the first reward's item.</summary>
    public UISprite? m_SpriteOfReward;
    public Template? m_TemplateOfCharacter;
    public AttendanceData? m_Data;
    public UIBaseCharacterSlot? m_Character;

    /// <summary>Where the day's row is drawn from; a test seeds its own.</summary>
    public static Random s_Random = new();
    /// <summary>Where the rows come from: the content's attendance table unless a test hands its own.</summary>
    public static Func<List<AttendanceData>> s_Rows = static () => TableManager.Instance.LoadAttendanceDatas();

    private bool m_IsWaitingAdvert;

    public override void Initialization()
    {
        base.Initialization();
        m_Root?.SetActive(true);
        var rows = s_Rows();
        if (rows.Count == 0)
        {
            SDebug.LogWarning("UIAttendance: there are no attendance rows; the pop-up offers nothing");
            return;
        }
        m_Data = rows[s_Random.Next(rows.Count)];
        UpdateCharacter();
        if (m_LabelOfComment != null) m_LabelOfComment.Text = MissionLinks.BundleText(m_Data.STRING_INDEX);
        var reward = m_Data.REWARD.Count > 0 ? m_Data.REWARD[0] : null;
        long qty = reward?.QTY ?? 0;
        if (m_LabelOfReward != null) m_LabelOfReward.Text = qty.ToString(CultureInfo.InvariantCulture);
        if (m_LabelOfAdButton != null) m_LabelOfAdButton.Text = MissionLinks.Format(MissionLinks.BundleText(kTEXT_WATCH_AD), qty * 2);
        if (reward != null && m_SpriteOfReward != null) SpriteManager.Instance.UpdateItem(m_SpriteOfReward, reward.ITEM_CODE);
        m_RootOfAd?.SetActive(MissionLinks.Advert != null);
    }

    /// <summary>The row's character with its mouth closed; the first body for the cast that has several.</summary>
    public static VNCharacterData GetCharacterData(int characterCode) => new()
    {
        CODE = characterCode,
        MOUTH = true,
        BODY = characterCode is 1 or 2 or 4 ? 1 : 0,
    };

    private void UpdateCharacter()
    {
        m_Character?.DisposeObject();
        m_Character = null;
        if (m_Data == null) return;
        m_Character = CharacterStand.Show(m_TemplateOfCharacter, m_TransOfCharacter ?? CachedTransform, GetCharacterData(m_Data.CHARACTER_CODE),
            kCHARACTER_DEPTH, "UIAttendance");
    }

    public void OnTouchConfirm()
    {
        if (m_Data == null) return;
        MissionLinks.PlayEffect(SoundManager.kSFX.REWARD, true);
        NetworkManager.Instance.ReqAttendance(m_Data.INDEX, false, OnClaimed);
    }

    public void OnTouchAd()
    {
        var advert = MissionLinks.Advert;
        if (m_Data == null || advert == null || m_IsWaitingAdvert) return;
        MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        m_IsWaitingAdvert = true;
        int index = m_Data.INDEX;
        advert(state =>
        {
            m_IsWaitingAdvert = false;
            MissionLinks.PlayEffect(SoundManager.kSFX.REWARD, true);
            if (!MissionLinks.IsRewarded(state) || IsDestroyed) return;
            NetworkManager.Instance.ReqAttendance(index, true, OnClaimed);
        });
    }

    /// <summary>
    /// The claim went through: the gains are shown, and the pop-up closes after them, so the lobby's greeting chain
    /// goes on only once the player has seen what the day gave.
    /// </summary>
    private void OnClaimed(Queue<ItemQtyData>? rewards)
    {
        if (IsDestroyed) return;
        if (rewards != null && rewards.Count > 0 && UIItemPopup.Show(rewards, Close))
        {
            m_Root?.SetActive(false);
            return;
        }
        Close();
    }

    private void Close()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIAttendance>();
    }

    // The back key does not dismiss it: the day's reward is taken with one of the two buttons.
    public override void OnEscapeEvent() { }

    public override void DisposeObject()
    {
        m_Data = null;
        m_Character?.DisposeObject();
        m_Character = null;
        base.DisposeObject();
    }
}
