using Engine;
using Engine.UI;

/// <summary>
/// The mailbox: every mail of the player in the order the server keeps them, with claim-all and delete-all. The
/// list is the user record's own; the server's answers replace it and the screen rebuilds on Refresh.
/// </summary>
public sealed class UIMail : SLayer
{
    public enum kNOTIFY { Refresh = 0 }

    public const int kSLOT_POOL_COUNT = 8;
    public const int kTEXT_NOTHING_TO_CLAIM = 7508;
    public const int kTEXT_NOTHING_TO_DELETE = 7500;

    /// <summary>The list and its buttons; hidden until the clean-up of run-out mails has answered.</summary>
    public SceneObject? m_Root;
    public UIScrollView? m_ScrollView;
    public UIGrid? m_Grid;
    public SceneObject? m_RootOfEmpty;
    public readonly List<UIMailSlot> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        m_Root?.SetActive(false);
        PoolManager.Instance.Create<UIMailSlot>(Constants.kPREFAB_UI_MAIL_SLOT, kSLOT_POOL_COUNT);
        // Mails past their date go first, so the list never offers one the server would refuse.
        NetworkManager.Instance.ReqClearInvalidMail(Show);
    }

    public override void Show()
    {
        if (IsDestroyed) return;
        base.Show();
        m_Root?.SetActive(true);
        UpdateList();
    }

    public bool IsReady => m_Root == null || m_Root.ActiveSelf;

    public void UpdateList()
    {
        ClearSlots();
        var parent = m_Grid != null ? m_Grid.Transform : CachedTransform;
        var mails = DataManager.HasInstance ? DataManager.Instance.UserMailData : null;
        if (mails != null)
        {
            foreach (var mail in mails)
            {
                var slot = PoolManager.Instance.Pop<UIMailSlot>(parent);
                if (slot == null)
                {
                    SDebug.LogWarning("UIMail: no mail slot to show a mail in");
                    break;
                }
                m_List.Add(slot);
                slot.UpdateUI(mail);
            }
        }
        m_RootOfEmpty?.SetActive(m_List.Count == 0);
        m_Grid?.Reposition();
        m_ScrollView?.ResetPosition();
    }

    /// <summary>The mail pop-up for one mail; when it closes, a room that is open hears of gifts that may have come.</summary>
    public static void OpenPopup(MailData data)
    {
        if (!GameManager.HasInstance) return;
        var popup = GameManager.Instance.Push<UIMailPopup>(p => p?.UpdateUI(data), Constants.kPREFAB_UI_MAIL_POPUP);
        popup?.SetDisposeCallback(NotifyRoom);
    }

    private static void NotifyRoom()
    {
        if (GameManager.HasInstance) GameManager.Instance.Notify<UIRoomInfo>(UIRoomInfo.kNOTIFY.Refresh);
    }

    /// <summary>The mails whose rewards wait to be taken, in list order.</summary>
    public static List<MailData> GetClaimableMails() =>
        (DataManager.HasInstance ? DataManager.Instance.UserMailData : null)?.FindAll(MailRules.IsClaimable) ?? new List<MailData>();

    public void OnTouchObtainAll()
    {
        MailLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        var mails = GetClaimableMails();
        if (mails.Count == 0)
        {
            UIToast.TryShow(kTEXT_NOTHING_TO_CLAIM, false, "UIMail: no toast to say there is nothing to claim");
            return;
        }
        if (mails.Exists(m => m.OPEN_DT == 0))
        {
            NetworkManager.Instance.ReqOpenMail(null, () =>
            {
                // The answer is the list as the server now has it; the pop-up sums what is still there to take.
                if (!IsDestroyed) UpdateList();
                OpenObtainAllPopup(GetClaimableMails());
            });
            return;
        }
        OpenObtainAllPopup(mails);
    }

    private static void OpenObtainAllPopup(List<MailData> mails)
    {
        if (mails.Count == 0 || !GameManager.HasInstance) return;
        var popup = GameManager.Instance.Push<UIMailPopup>(p => p?.UpdateUI(mails), Constants.kPREFAB_UI_MAIL_POPUP);
        popup?.SetDisposeCallback(NotifyRoom);
    }

    public void OnTouchDeleteAll()
    {
        MailLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        var mails = DataManager.HasInstance ? DataManager.Instance.UserMailData : null;
        if (mails == null || !mails.Exists(MailRules.IsDeletable))
        {
            UIToast.TryShow(kTEXT_NOTHING_TO_DELETE, false, "UIMail: no toast to say there is nothing to delete");
            return;
        }
        NetworkManager.Instance.ReqDeleteMail(0, () =>
        {
            if (!IsDestroyed) UpdateList();
        });
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        if (notify == kNOTIFY.Refresh && IsReady) UpdateList();
    }

    public override void OnEscapeEvent()
    {
        MailLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIMail>();
    }

    private void ClearSlots() => m_List.DisposeAll();

    public override void DisposeObject()
    {
        ClearSlots();
        base.DisposeObject();
    }
}
