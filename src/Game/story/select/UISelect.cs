using System.Collections;
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The game's choice: buttons that may cost gems or an item, unlock after an advertisement or give favor, a paid
/// hint that shows whom each button pleases, a countdown that picks for the player, and in a replay the earlier
/// answer taken again without showing anything.
/// </summary>
public class UISelect : UIBaseSelect
{
    public enum kNOTIFY { TimeOut = 0, ShowHint = 1 }

    public const int kREWARD_FAVOR = 1;
    public const int kREWARD_ILLUST = 2;
    public const int kTEXT_CUTSCENE_TIP_MSG = 1517;
    public const float kDEFAULT_LABEL_SIZE_Y = 30f;

    /// <summary>The rest of the game as the choice sees it; the story manager puts its own here when it plays.</summary>
    public static SelectServices Services = new();

    // Parts and settings of the template.
    public SceneObject? m_RootOfHint;
    public SceneObject? m_RootOfHintTip;
    public float m_HintTipTime = 3f;
    public float m_DistanceFromScript = 40f;
    public SceneObject? m_RootOfCutSceneTip;
    public UILabel? m_LabelOfCutSceneTip;
    /// <summary>Height of a one-line button label; taller labels push the buttons below them down.</summary>
    public float m_DefaultLabelSizeY = kDEFAULT_LABEL_SIZE_Y;

    private Routine? m_RoutineOfTip;

    public IEnumerable<UISelectSlot> Slots => m_List.OfType<UISelectSlot>();

    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        list ??= new List<VNSelectData>();
        if (Services.IsReplay)
        {
            var earlier = list.FirstOrDefault(c => c != null && Services.IsSelectedIndex(c.SELECT_INDEX));
            if (earlier != null)
            {
                var action = m_ActionOfSelect;
                Hide();
                if (action != null) action(earlier);
                else SDebug.LogWarning($"UISelect: nobody takes the replayed pick of choice {earlier.SELECT_INDEX}");
                return;
            }
        }

        base.UpdateUI(list, timeLimit);
        StackSlots();
        var y = Services.GetTextScreenY();
        CachedTransform.LocalPosition = new Vector3(0f, y.HasValue ? y.Value + m_DistanceFromScript : 0f, 0f);
        UpdateHint(list);
        UpdateCutSceneTip(list);
        // The engine's layer keeps holding the story while the choice is up: the reader must pick.
        foreach (var slot in Slots) slot.UpdateButtonMotion();
    }

    /// <summary>How far each button moves down, in order, so that taller labels push the buttons after them.</summary>
    public static float[] GetStackOffsets(IReadOnlyList<float> labelHeights, float defaultHeight)
    {
        var offsets = new float[labelHeights.Count];
        float offset = 0f;
        for (int i = 0; i < labelHeights.Count; i++)
        {
            offsets[i] = offset;
            if (labelHeights[i] != defaultHeight) offset += labelHeights[i] - defaultHeight;
        }
        return offsets;
    }

    private void StackSlots()
    {
        var heights = m_List.Select(s => s.m_LabelOfText != null ? (float)s.m_LabelOfText.Height : m_DefaultLabelSizeY).ToList();
        var offsets = GetStackOffsets(heights, m_DefaultLabelSizeY);
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].CachedTransform.LocalPosition -= new Vector3(0f, offsets[i], 0f);
    }

    /// <summary>
    /// A hint is worth offering only on free choices where some button pleases someone, and not when every button
    /// pleases and one of them pleases the same character as the first (the hint would tell nothing).
    /// </summary>
    public static bool IsHintUseful(IReadOnlyList<VNSelectData> list)
    {
        var choices = list.Where(c => c != null).ToList();
        if (choices.Count == 0 || choices.Any(c => c.PAY.NEED_QTY != 0)) return false;
        if (!choices.Any(c => c.REWARD.Count > 0)) return false;
        bool everyHasRewards = choices.All(c => c.REWARD.Count > 0);
        int firstCode = 0;
        bool repeated = false, seen = false;
        foreach (var reward in choices.SelectMany(c => c.REWARD))
        {
            if (reward == null) continue;
            if (firstCode == 0)
            {
                if (reward.ITEM_CODE == 0) continue;
                firstCode = reward.ITEM_CODE;
                seen = true;
                continue;
            }
            if (seen && reward.ITEM_CODE == firstCode) { repeated = true; break; }
        }
        return !(everyHasRewards && repeated);
    }

    public bool IsHintButtonShown => m_RootOfHint != null && m_RootOfHint.ActiveSelf;

    private void UpdateHint(IReadOnlyList<VNSelectData> list)
    {
        StopTip();
        bool show = IsHintUseful(list);
        m_RootOfHint?.SetActive(show);
        m_RootOfHintTip?.SetActive(show);
        if (show && m_RootOfHintTip != null) m_RoutineOfTip = StartCoroutine(HideTipLater());
    }

    private IEnumerator HideTipLater()
    {
        yield return new WaitForSeconds(m_HintTipTime);
        m_RootOfHintTip?.SetActive(false);
        m_RoutineOfTip = null;
    }

    private void StopTip()
    {
        if (m_RoutineOfTip != null) StopCoroutine(m_RoutineOfTip);
        m_RoutineOfTip = null;
    }

    private void UpdateCutSceneTip(IReadOnlyList<VNSelectData> list)
    {
        bool show = list.Any(c => c != null && c.REWARD.Any(r => r != null && r.TYPE == kREWARD_ILLUST));
        m_RootOfCutSceneTip?.SetActive(show);
        if (show && m_LabelOfCutSceneTip != null)
            m_LabelOfCutSceneTip.Text = TextManager.HasInstance ? TextManager.Instance.GetLocalText(kTEXT_CUTSCENE_TIP_MSG) : string.Empty;
    }

    protected override void ShowTimeLimit(float timeLimit)
    {
        if (timeLimit <= 0f || !GameManager.HasInstance) return;
        var timer = GameManager.Instance.Push<UISelectTimer>(Constants.kPREFAB_UI_STORY_SELECT_TIMER);
        if (timer == null)
        {
            SDebug.LogWarning("UISelect: the countdown layer could not be made; the choice waits without a limit");
            return;
        }
        timer.StartTimer(timeLimit);
    }

    public override void Hide()
    {
        StopTip();
        if (GameManager.HasInstance && GameManager.Instance.HasKey<UISelectTimer>()) GameManager.Instance.Pop<UISelectTimer>();
        base.Hide();
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.ShowHint: ShowHint(); break;
            case kNOTIFY.TimeOut: TimeOut(); break;
        }
    }

    public void OnTouchHint()
    {
        Services.PlayEffect(SoundManager.kSFX.CONFIRM);
        if (Services.GetItemQty(Constants.kITEM_HINT) > 0)
            NetworkManager.Instance.ReqUseHint(ShowHint);
        else
            Services.OpenHintOffer();
    }

    public void ShowHint()
    {
        foreach (var slot in Slots)
            if (slot.GetData()?.REWARD.Count > 0) slot.ShowHint();
        m_RootOfHint?.SetActive(false);
        m_RootOfHintTip?.SetActive(false);
    }

    /// <summary>The same as tapping the button.</summary>
    public override void OnSelect(UIBaseSelectSlot slot)
    {
        if (slot is UISelectSlot game) game.OnTouch();
        else base.OnSelect(slot);
    }

    public override void TimeOut()
    {
        var slot = GetTimeOutSlot();
        if (slot == null)
        {
            SDebug.LogWarning("UISelect.TimeOut: the choice has no button to pick");
            return;
        }
        OnSelect(slot);
    }

    /// <summary>The pick is made: kept for the clear (not in a replay), then the branch plays.</summary>
    public void MoveToSelect(UISelectSlot slot)
    {
        var data = slot.GetData();
        if (data == null || !m_List.Contains(slot)) return;
        if (!Services.IsReplay) Services.AddSelectIndex(data.SELECT_INDEX);
        base.OnSelect(slot);
    }
}
