using System.Collections;
using Engine;

namespace Brindle;

/// <summary>
/// The illustrations, cut-scene pictures and video clips of the story, one pooled <see cref="UIBaseIllustSlot"/>
/// per picture name. Pictures stay on screen across lines and pile up, each newer one above the others, until a
/// line lists none or a clip ends. The player waits for the completion action before the text follows, so it
/// is called exactly once per line: when the last slot's effect or clip ends, on a tap
/// (<see cref="FinishDirection"/>), or at once for a line without pictures.
/// </summary>
public class UIBaseIllust : UIBaseVNLayer
{
    /// <summary>The template of one slot; its instances are pooled under the slot class.</summary>
    public Template? m_TemplateOfSlot;

    public readonly List<UIBaseIllustSlot> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        CreatePool();
    }

    /// <summary>Gives every slot back; the layer itself goes with the registry's own disposal.</summary>
    public override void DisposeObject()
    {
        StopDirection();
        DisposeSlots();
        base.DisposeObject();
    }

    /// <summary>
    /// The player hides the layer before every line and the next line shows it again, so the pictures stay.
    /// Effects still running are put in their end state first: hiding stops their routines, and a slot left in
    /// progress would hold the next line for ever. A clip cannot go on hidden, and its end clears the layer.
    /// </summary>
    public override void Hide()
    {
        bool cutVideo = false;
        if (m_IsEnableDirection)
        {
            StopVNCoroutine();
            foreach (var slot in m_List.ToArray())
            {
                if (slot == null || slot.IsDestroyed || !slot.IsProgress()) continue;
                if (slot.IsVideo()) cutVideo = true;
                else slot.FinishDirection();
            }
            // The line this direction belonged to is left: nobody may finish it later and run its completion.
            EnableDirection = false;
            m_EndCallback = null;
        }
        base.Hide();
        if (cutVideo) DisposeSlots();
    }

    /// <summary>Shows the line's pictures; <paramref name="endCallback"/> is called exactly once.</summary>
    public virtual void UpdateUI(List<VNIllustData> list, Action? endCallback)
    {
        UpdateEndCallback(endCallback);
        if (list == null || list.Count == 0)
        {
            StopDirection();
            Hide();
            DisposeSlots();
            ExecuteEndCallback();
            return;
        }

        // A line that arrives while the last one still runs (a skip) replaces its check.
        StopVNCoroutine();
        m_IsEnableDirection = true;
        Show();

        bool hasPool = CreatePool();
        foreach (var data in list)
        {
            if (data == null)
            {
                SDebug.LogError("UIBaseIllust.UpdateUI: an illustration of the line has no record; left out");
                continue;
            }
            var slot = m_List.Find(s => s != null && !s.IsDestroyed && s.IsSame(data.IMAGE_NAME));
            if (slot == null)
            {
                slot = hasPool ? PoolManager.Instance.Pop<UIBaseIllustSlot>(CachedTransform) : null;
                if (slot == null)
                {
                    SDebug.LogError($"UIBaseIllust.UpdateUI: no slot for '{data.IMAGE_NAME}'; left out");
                    continue;
                }
                slot.SetPanelDepth(Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH);
                m_List.Add(slot);
                slot.SetPanelDepth(GetTopDepth() + 1);
            }
            try { slot.UpdateUI(data); }
            catch (Exception e)
            {
                // One faulty picture must not hold the line for ever.
                SDebug.LogError($"UIBaseIllust.UpdateUI: '{data.IMAGE_NAME}' failed to show: {e}");
                slot.m_IsProgress = false;
            }
        }
        StartCheck();
    }

    /// <summary>Ends every slot's effect at once and completes the line, unless a clip plays: it cannot be cut short.</summary>
    public override void FinishDirection()
    {
        if (!EnableDirection || IsAnyVideo()) return;
        EndDirection();
    }

    /// <summary>A clip clears the whole layer when it ends.</summary>
    protected void CheckVideo()
    {
        if (!IsAnyVideo()) return;
        DisposeSlots();
        base.Hide();
    }

    /// <summary>Gives every slot back to the pool and lets go of the pictures nobody shows.</summary>
    protected void DisposeSlots()
    {
        if (m_List.Count == 0) return;
        var slots = m_List.ToArray();
        m_List.Clear();
        foreach (var slot in slots)
            if (slot != null && !slot.IsDestroyed) slot.DisposeObject();
        Engine.Resources.UnloadUnusedAssets();
    }

    /// <summary>The greatest panel depth of the slots on screen; the base depth while there are fewer than two.</summary>
    private int GetTopDepth()
    {
        if (m_List.Count < 2) return Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH;
        int top = int.MinValue;
        foreach (var slot in m_List)
            if (slot != null && !slot.IsDestroyed) top = Math.Max(top, slot.GetPanelDepth());
        return top == int.MinValue ? Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH : top;
    }

    private bool IsAnyVideo()
    {
        foreach (var slot in m_List)
            if (slot != null && !slot.IsDestroyed && slot.IsVideo()) return true;
        return false;
    }

    private bool CreatePool()
    {
        var pools = PoolManager.Instance;
        if (pools.HasKey<UIBaseIllustSlot>()) return true;
        if (m_TemplateOfSlot == null)
        {
            SDebug.LogWarning($"UIBaseIllust on '{CachedSceneObject.Name}': no slot template; illustrations are not shown");
            return false;
        }
        pools.Create<UIBaseIllustSlot>(m_TemplateOfSlot, 1);
        return true;
    }

    private void StartCheck()
    {
        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine runs; the line must still go on.
            SDebug.LogWarning($"UIBaseIllust on '{CachedSceneObject.Name}' is not active; the illustrations jump to their end");
            foreach (var slot in m_List.ToArray())
                if (slot != null && !slot.IsDestroyed && slot.IsVideo()) slot.m_IsProgress = false;
            EndDirection();
            return;
        }
        // Pictures without an effect end inside the first step, which forgets the routine itself.
        StartVNCoroutine(CheckProgress());
    }

    private IEnumerator CheckProgress()
    {
        while (IsAnyProgress()) yield return null;
        m_Coroutine = null;
        CheckVideo();
        EnableDirection = false;
        ExecuteEndCallback();
    }

    private void EndDirection()
    {
        StopVNCoroutine();
        foreach (var slot in m_List.ToArray())
            if (slot != null && !slot.IsDestroyed) slot.FinishDirection();
        CheckVideo();
        EnableDirection = false;
        ExecuteEndCallback();
    }

    private bool IsAnyProgress()
    {
        foreach (var slot in m_List)
            if (slot != null && !slot.IsDestroyed && slot.IsProgress()) return true;
        return false;
    }
}
