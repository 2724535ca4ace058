using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The notice pop-up at the start of a lobby visit: the server's notices that are for this platform and within their
/// showing period, in their order, as banners stacked without gaps in a scroll view. With nothing to show it closes
/// at once (its opener still hears that it closed).
/// </summary>
public abstract class UIBaseNotice : SLayer
{
    public enum kNOTIFY { UpdateHeight = 0 }

    public Template? m_NoticeSlotPrefab;
    public UIScrollView? m_Scrollview;
    /// <summary>Where the slots hang: the top edge of the scroll view's window.</summary>
    public Transform? m_TransOfSlots;
    public readonly List<UIBaseNoticeSlot> m_ListSlot = new();

    private bool m_IsClosed;

    public override void Initialization()
    {
        base.Initialization();
        CreateSlotPool();
    }

    protected abstract void CreateSlotPool();

    protected abstract UIBaseNoticeSlot? PopSlot(Transform parent);

    /// <summary>Whether a notice is shown now: for every platform or Android, and within its period (ends included).</summary>
    public static bool IsValid(NoticeData notice, long serverTime)
    {
        if (notice.PLATFORM.Length > 0 && notice.PLATFORM != "AOS") return false;
        if (notice.STDT == 0 && notice.EDDT == 0) return true;
        return notice.STDT <= serverTime && serverTime <= notice.EDDT;
    }

    public void UpdateUI(List<NoticeData>? list, long serverTime)
    {
        var parent = m_TransOfSlots ?? CachedTransform;
        foreach (var notice in (list ?? new List<NoticeData>()).OrderBy(static n => n.ORDER_BY_ASC))
        {
            if (!IsValid(notice, serverTime)) continue;
            var slot = PopSlot(parent);
            if (slot == null) break;
            slot.m_Owner = this;
            m_ListSlot.Add(slot);
            slot.UpdateUI(notice);
        }
        if (m_ListSlot.Count == 0)
        {
            Close();
            return;
        }
        UpdateHeight();
        m_Scrollview?.ResetPosition();
    }

    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.UpdateHeight || value.ToString() == nameof(kNOTIFY.UpdateHeight)) UpdateHeight();
    }

    /// <summary>
    /// Stacks the slots from the top: each known picture pushes the later slots down by its height. The walk stops at
    /// the first slot whose picture is not there yet; the later ones wait on its spot until it arrives.
    /// </summary>
    public void UpdateHeight()
    {
        float y = 0f;
        bool known = true;
        foreach (var slot in m_ListSlot)
        {
            slot.CachedTransform.LocalPosition = new Vector3(0f, y, 0f);
            if (!known) continue;
            if (slot.PictureHeight is float h) y -= h;
            else known = false;
        }
    }

    /// <summary>The back key closes the notices, without a sound.</summary>
    public override void OnEscapeEvent() => Close();

    /// <summary>The close button.</summary>
    public void OnTouchClose()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, SoundManager.kSFX.CANCEL);
        Close();
    }

    private void Close()
    {
        if (m_IsClosed) return;
        m_IsClosed = true;
        if (GameManager.HasInstance && GameManager.Instance.Layers.Any(l => l.Value == this)) GameManager.Instance.Pop(this);
        else DisposeObject();
    }

    public override void DisposeObject()
    {
        // The opener hears first (once); then the slots go for good.
        base.DisposeObject();
        m_ListSlot.DisposeAll();
    }
}

public sealed class UINotice : UIBaseNotice
{
    protected override void CreateSlotPool()
    {
        if (m_NoticeSlotPrefab != null && !PoolManager.Instance.HasKey<UINoticeSlot>())
            PoolManager.Instance.Create<UINoticeSlot>(m_NoticeSlotPrefab, 1);
    }

    protected override UIBaseNoticeSlot? PopSlot(Transform parent) => PoolManager.Instance.Pop<UINoticeSlot>(parent);
}
