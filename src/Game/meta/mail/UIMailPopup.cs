using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// One mail opened (its texts, expiry and rewards, with claim or delete), or every waiting reward summed up for
/// claim-all. A bought advert removal is confirmed before it is claimed.
/// </summary>
public sealed class UIMailPopup : SLayer
{
    public const int kTEXT_OBATIN_ALL_TITLE = 1047;
    public const int kTEXT_OBATIN_ALL_MESSAGE = 1048;
    public const int kTEXT_POPUP_WITHDRAW = 1049;
    public const int kTEXT_BUTTON_OBTAIN = 1042;
    public const int kTEXT_BUTTON_DELETE = 1043;
    /// <summary>"Expires {0}" around the date and time of the mail's end.</summary>
    public const int kTEXT_EXPIRE_FORMAT = 61004;
    public const int kREWARD_POOL_COUNT = 6;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfMessage;
    public UILabel? m_LabelOfExpire;
    public SceneObject? m_RootOfReward;
    public UIGrid? m_Grid;
    public UIScrollView? m_ScrollView;
    /// <summary>Scrolls a long message; reset with each mail.</summary>
    public UIScrollView? m_ScrollViewOfMessage;
    public UILabel? m_LabelOfButton;
    public readonly List<UIMailRewardSlot> m_List = new();
    /// <summary>The mail shown; none in claim-all mode.</summary>
    public MailData? m_Data;
    public bool m_IsWithdrawPopup;
    public bool m_IsObtainAll;

    public override void Initialization()
    {
        base.Initialization();
        PoolManager.Instance.Create<UIMailRewardSlot>(Constants.kPREFAB_UI_MAIL_REWARD_SLOT, kREWARD_POOL_COUNT);
    }

    public void UpdateUI(MailData data)
    {
        m_Data = data;
        m_IsObtainAll = false;
        SetText(m_LabelOfTitle, data.GetTitle());
        SetText(m_LabelOfMessage, data.GetMessage());
        SetText(m_LabelOfExpire, GetExpireText(data.EDDT, MailLinks.BundleText(kTEXT_EXPIRE_FORMAT)));
        m_IsWithdrawPopup = MailRules.IsWithdrawMail(data);
        bool review = DataManager.HasInstance && DataManager.Instance.IsReviewVersion();
        UpdateRewards(MailRules.GetShownRewards(data, review), MailRules.IsClaimed(data));
        m_RootOfReward?.SetActive(MailRules.HasRewards(data));
        UpdateButton();
        m_ScrollViewOfMessage?.ResetPosition();
    }

    public void UpdateUI(List<MailData> list)
    {
        m_Data = null;
        m_IsObtainAll = true;
        SetText(m_LabelOfTitle, MailLinks.BundleText(kTEXT_OBATIN_ALL_TITLE));
        SetText(m_LabelOfMessage, MailLinks.BundleText(kTEXT_OBATIN_ALL_MESSAGE));
        SetText(m_LabelOfExpire, string.Empty);
        m_IsWithdrawPopup = list.Exists(MailRules.IsWithdrawMail);
        // The summed rewards are records of the pop-up's own, held by its slots.
        UpdateRewards(MailRules.SumRewards(list), false);
        m_RootOfReward?.SetActive(true);
        UpdateButton();
        m_ScrollViewOfMessage?.ResetPosition();
    }

    /// <summary>The end of a mail in the platform's usual date-and-time form, as GMT; empty for a mail without an end.</summary>
    public static string GetExpireText(long eddt, string format)
    {
        if (eddt == 0) return string.Empty;
        var date = eddt.ParseToGMTTime().ToString("G", CultureInfo.CurrentCulture);
        return string.IsNullOrEmpty(format) ? date : UserJson.FormatSafe(format, date);
    }

    private static void SetText(UILabel? label, string? text)
    {
        if (label != null) label.Text = text ?? string.Empty;
    }

    private void UpdateRewards(List<ItemQtyData> rewards, bool isDisable)
    {
        m_List.DisposeAll();
        var parent = m_Grid != null ? m_Grid.Transform : CachedTransform;
        foreach (var reward in rewards)
        {
            var slot = PoolManager.Instance.Pop<UIMailRewardSlot>(parent);
            if (slot == null)
            {
                SDebug.LogWarning("UIMailPopup: no reward slot to show a reward in");
                break;
            }
            m_List.Add(slot);
            slot.UpdateUI(reward, isDisable);
        }
        m_Grid?.Reposition();
        // A row that fits stays centred where the grid put it (held to the view it would be pinned to the left);
        // a longer one starts from its left end and is kept inside the view while dragged.
        if (m_ScrollView != null)
        {
            bool fits = m_ScrollView.ContentFits;
            m_ScrollView.RestrictWithinPanel = !fits;
            if (!fits) m_ScrollView.ResetPosition();
        }
    }

    /// <summary>Claim while there is something to take, else delete.</summary>
    public bool IsObtainButton => m_IsObtainAll || (m_Data != null && MailRules.IsClaimable(m_Data));

    private void UpdateButton() => SetText(m_LabelOfButton, MailLinks.BundleText(IsObtainButton ? kTEXT_BUTTON_OBTAIN : kTEXT_BUTTON_DELETE));

    public void OnTouch()
    {
        if (IsObtainButton)
        {
            if (!m_IsWithdrawPopup)
            {
                Obtain();
                return;
            }
            if (PopupManager.Instance.ShowYesNoPopup(kTEXT_POPUP_WITHDRAW, Obtain, null) == null)
                SDebug.LogWarning("UIMailPopup: the question before claiming an advert removal could not be asked; nothing claimed");
            return;
        }
        var data = m_Data;
        if (data == null) return;
        MailLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        NetworkManager.Instance.ReqDeleteMail(data.MAIL_ID, () =>
        {
            if (!GameManager.HasInstance) return;
            GameManager.Instance.Notify<UIMail>(UIMail.kNOTIFY.Refresh);
            if (ReferenceEquals(m_Data, data)) GameManager.Instance.Pop(this);
        });
    }

    public void Obtain()
    {
        if (m_IsObtainAll)
        {
            NetworkManager.Instance.ReqObtainMail(0, queue => ResObtainMail(null, queue));
            MailLinks.PlayEffect(SoundManager.kSFX.REWARD);
            return;
        }
        var data = m_Data;
        if (data == null || !MailRules.IsClaimable(data)) return;
        NetworkManager.Instance.ReqObtainMail(data.MAIL_ID, queue => ResObtainMail(data, queue));
        MailLinks.PlayEffect(SoundManager.kSFX.REWARD);
    }

    /// <summary>
    /// The rewards arrived: the list and the item pop-up hear of them even when this pop-up was closed meanwhile;
    /// the pop-up itself changes only while it still shows the mail that was claimed.
    /// </summary>
    private void ResObtainMail(MailData? data, Queue<ItemQtyData>? queue)
    {
        if (GameManager.HasInstance) GameManager.Instance.Notify<UIMail>(UIMail.kNOTIFY.Refresh);
        if (queue != null && queue.Count > 0) MailLinks.ShowItems(queue);
        if (data == null)
        {
            if (m_IsObtainAll && !IsDestroyed && GameManager.HasInstance) GameManager.Instance.Pop(this);
            return;
        }
        var current = MailRules.Find(data.MAIL_ID) ?? data;
        MailLinks.OpenWebPage(current.GetOpenURL());
        if (!ReferenceEquals(m_Data, data) || IsDestroyed) return;
        // A whole new user record brings new mail records; the pop-up follows the one now in the mailbox.
        m_Data = current;
        foreach (var slot in m_List) slot.UpdateDisable(true);
        UpdateButton();
    }

    public override void OnEscapeEvent()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop(this);
    }

    public override void DisposeObject()
    {
        m_Data = null;
        m_List.DisposeAll();
        base.DisposeObject();
    }
}
