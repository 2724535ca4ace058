/*
 * Gives a pop-up one pressable button that is reused through a pool. UIPopUp takes it out, calls
 * Setting to load caption, style and actions, then shows it. A press reaches OnTouchButton, which
 * runs the caller's action and then the exit action; UIPopUp passes its own Close for that, and
 * closing calls DisposeObject here, which drops both actions and returns the button to the pool.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One button of a pop-up, pooled. A press runs its own action first (sound and the caller's action), then
/// closes the pop-up it belongs to.
/// </summary>
public sealed class UIPopUpButton : SLayer
{
    public UIButton? m_Button;
    public UILabel? m_ButtonLabelText;
    public UIWidget? m_ButtonSprite;
    public Action? m_PopUpExit;
    public Action? m_Callback;
    public readonly List<UIPopUpSpriteButtonData> m_ButtonSpriteList = new();

    /// <summary>
    /// Setting runs Initialization on every reuse, so this flag keeps the click handler from being
    /// added again each time.
    /// </summary>
    private bool m_IsHooked;

    public override void Initialization()
    {
        base.Initialization();
        IsTopCheckable = false;
        IsEscapeEvent = false;
        if (m_Button != null && !m_IsHooked)
        {
            m_Button.onClick.Add(OnTouchButton);
            m_IsHooked = true;
        }
    }

    /// <summary>Fills the button: caption, style, what it does, and how it closes its pop-up.</summary>
    public void Setting(string caption, int spriteIndex, Action? callback, Action? popUpExit)
    {
        Initialization();
        m_Callback = callback;
        m_PopUpExit = popUpExit;
        if (m_ButtonLabelText != null) m_ButtonLabelText.Text = caption ?? string.Empty;
        ApplyStyle(spriteIndex);
    }

    /// <summary>
    /// An entry whose m_SpriteIndex matches wins; otherwise the number is used as a list position.
    /// With entries numbered 0 and 5, asking for 1 gives the one numbered 5, and asking for 7 finds
    /// none: the caption moves to x 0, while face and colours stay as the last use left them.
    /// </summary>
    private void ApplyStyle(int spriteIndex)
    {
        var label = m_ButtonLabelText;
        UIPopUpSpriteButtonData? style = null;
        for (int i = 0; i < m_ButtonSpriteList.Count; i++)
            if (m_ButtonSpriteList[i].m_SpriteIndex == spriteIndex) { style = m_ButtonSpriteList[i]; break; }
        if (style == null && spriteIndex >= 0 && spriteIndex < m_ButtonSpriteList.Count) style = m_ButtonSpriteList[spriteIndex];
        if (style == null)
        {
            if (m_ButtonSpriteList.Count > 0) Log.Warning($"UIPopUpButton: no style for sprite index {spriteIndex}; caption centred");
            if (label != null) SetLabelX(label, 0f);
            return;
        }
        if (label != null)
        {
            SetLabelX(label, style.m_PosX);
            label.Color = style.m_FontColor;
            label.EffectColor = style.m_FontEffectColor;
        }
        // A sprite-mode style on a face that is not a UISprite also falls through to tinting.
        if (m_ButtonSprite is UISprite sprite && style.m_IsSpriteMode) sprite.SpriteName = style.m_ButtonSpriteName;
        else if (m_ButtonSprite != null)
        {
            if (m_Button != null) m_Button.DefaultColor = style.m_ButtonSpriteData;
            else m_ButtonSprite.Color = style.m_ButtonSpriteData;
        }
    }

    private static void SetLabelX(UILabel label, float x)
    {
        var p = label.Transform.LocalPosition;
        label.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void OnTouchButton()
    {
        // Both actions are copied first because the callback may itself close the pop-up, which
        // clears the fields through DisposeObject. A failing callback is logged, so the exit
        // action still runs.
        var callback = m_Callback;
        var exit = m_PopUpExit;
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"UIPopUpButton '{m_ButtonLabelText?.Text}': action failed: {e}"); }
        }
        exit?.Invoke();
    }

    /// <summary>Forgets its actions and goes back to its pool (hidden only when the pool is gone).</summary>
    public override void DisposeObject()
    {
        m_Callback = null;
        m_PopUpExit = null;
        base.DisposeObject();
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIPopUpButton>()) PoolManager.Instance.Push(this);
        else Hide();
    }

    protected override void OnDestroy()
    {
        if (m_Button != null && !m_Button.IsDestroyed) m_Button.onClick.Remove(OnTouchButton);
    }
}
