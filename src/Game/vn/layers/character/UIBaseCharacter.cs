using System.Collections;
using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>
/// The characters on stage for a line, one pooled <see cref="UIBaseCharacterSlot"/> each. The player waits
/// for the completion action before the illustrations and the text follow, so it is called exactly once per
/// line: when the last slot's effect ends, on a tap (<see cref="FinishDirection"/>), or at once when no
/// character has an effect, none can be staged, or the line has nobody.
/// </summary>
public class UIBaseCharacter : UIBaseVNLayer
{
    // Parts of the screen template.
    public UIPanel? m_PanelOfCharacter;
    /// <summary>The template of one slot; its instances are pooled under the slot class.</summary>
    public Template? m_TemplateOfSlot;

    public readonly List<UIBaseCharacterSlot> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        m_PanelOfCharacter ??= m_Panel;
        CreatePool();
    }

    /// <summary>Gives every slot back; the layer itself stays.</summary>
    public override void DisposeObject()
    {
        StopDirection();
        DisposeCharacterSlot();
        base.DisposeObject();
    }

    public override void Hide()
    {
        // The line this direction belonged to is left: nobody may finish it later and run its completion.
        StopDirection();
        base.Hide();
        DisposeCharacterSlot();
    }

    /// <summary>Stages the characters of a line; <paramref name="endCallback"/> is called exactly once.</summary>
    public virtual void UpdateUI(List<VNCharacterData> data, int nameCode, Action? endCallback)
    {
        UpdateEndCallback(endCallback);
        if (data == null || data.Count == 0)
        {
            Hide();
            ExecuteEndCallback();
            return;
        }

        // A line that arrives while the last one still runs (a skip) replaces it.
        StopVNCoroutine();
        m_IsEnableDirection = true;
        DisposeCharacterSlot();
        Show();

        bool hasPool = CreatePool();
        int baseDepth = m_PanelOfCharacter != null ? m_PanelOfCharacter.Depth : 0;
        var parent = m_PanelOfCharacter != null ? m_PanelOfCharacter.Transform : CachedTransform;
        for (int k = 1; k <= data.Count; k++)
        {
            var character = data[k - 1];
            if (character == null)
            {
                SDebug.LogError($"UIBaseCharacter.UpdateUI: character {k} of the line has no record; left out");
                continue;
            }
            var slot = hasPool ? PoolManager.Instance.Pop<UIBaseCharacterSlot>(parent) : null;
            if (slot == null)
            {
                SDebug.LogError($"UIBaseCharacter.UpdateUI: no slot for character {character.CODE}; left out");
                continue;
            }
            m_List.Add(slot);
            try { slot.UpdateUI(character, k + baseDepth); }
            catch (Exception e)
            {
                // One faulty character must not hold the line for ever.
                SDebug.LogError($"UIBaseCharacter.UpdateUI: character {character.CODE} failed to build: {e}");
                slot.FinishDirection();
            }
        }
        StartCheck();
    }

    /// <summary>Ends every slot's effect at once and completes the line.</summary>
    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        StopVNCoroutine();
        foreach (var slot in m_List.ToArray())
            if (slot != null && !slot.IsDestroyed) slot.FinishDirection();
        EnableDirection = false;
        ExecuteEndCallback();
    }

    /// <summary>Gives every slot of the line back to the pool and lets go of the pictures nobody shows.</summary>
    protected void DisposeCharacterSlot()
    {
        var slots = m_List.ToArray();
        m_List.Clear();
        foreach (var slot in slots)
            if (slot != null && !slot.IsDestroyed) slot.DisposeObject();
        Engine.Resources.UnloadUnusedAssets();
    }

    private bool CreatePool()
    {
        var pools = PoolManager.Instance;
        if (pools.HasKey<UIBaseCharacterSlot>()) return true;
        if (m_TemplateOfSlot == null)
        {
            SDebug.LogWarning($"UIBaseCharacter on '{CachedSceneObject.Name}': no slot template; characters are not shown");
            return false;
        }
        pools.Create<UIBaseCharacterSlot>(m_TemplateOfSlot, 1);
        return true;
    }

    private void StartCheck()
    {
        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine runs; the line must still go on.
            SDebug.LogWarning($"UIBaseCharacter on '{CachedSceneObject.Name}' is not active; the characters jump to their end");
            FinishDirection();
            return;
        }
        // Characters without an effect end inside the first step, which forgets the routine itself.
        StartVNCoroutine(CheckProgress());
    }

    private IEnumerator CheckProgress()
    {
        while (IsAnyProgress()) yield return null;
        m_Coroutine = null;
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
