using Engine;
using Engine.UI;

/// <summary>
/// A pooled button of the character pop-ups: its look (<see cref="SpriteManager.kBUTTON"/>), a caption from either
/// text table and what a touch does. A touch always runs the callback, whatever the look: the caller decides what a
/// disabled-looking button means (often a toast that says why).
/// </summary>
public sealed class UICustomButton : SObject
{
    public UISprite? m_Sprite;
    /// <summary>The drawn face, tinted by look, so the button reads even where the atlas has no button pictures.</summary>
    public UIWidget? m_Face;
    public UILabel? m_Label;
    public LabelStyle? m_LabelStyleOfEnable;
    public LabelStyle? m_LabelStyleOfDisable;
    public LabelStyle? m_LabelStyleOfDefault;
    public Action? m_Callback;
    public SpriteManager.kBUTTON m_ButtonType;
    /// <summary>Face colours by look, indexed by <see cref="SpriteManager.kBUTTON"/>.</summary>
    public Color[] m_FaceColors = [];

    /// <summary>The button's sounds; tests listen here.</summary>
    public static Action<SoundManager.kSFX> PlayEffect = static sfx =>
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
    };

    public void UpdateUI(SpriteManager.kBUTTON buttonType, int textCode, bool isBundle, Action? callback)
    {
        m_ButtonType = buttonType;
        m_Callback = callback;
        SpriteManager.Instance.UpdateButton(m_Sprite, buttonType);
        int look = (int)buttonType;
        if (m_Face != null && look >= 0 && look < m_FaceColors.Length)
        {
            // Through the button when there is one: its press tint returns to its own normal colour.
            var press = m_Face.GetComponent<UIButton>();
            if (press != null) press.DefaultColor = m_FaceColors[look];
            else m_Face.Color = m_FaceColors[look];
        }
        if (m_Label != null)
        {
            m_Label.Text = TextManager.HasInstance
                ? isBundle ? TextManager.Instance.GetBundleText(textCode) : TextManager.Instance.GetLocalText(textCode)
                : "";
            var style = buttonType switch
            {
                SpriteManager.kBUTTON.Disable or SpriteManager.kBUTTON.BigDisable => m_LabelStyleOfDisable,
                SpriteManager.kBUTTON.Enable => m_LabelStyleOfEnable,
                _ => null,
            };
            style?.ApplyStyle(m_Label);
        }
        Show();
    }

    public void OnTouch()
    {
        bool enabled = m_ButtonType is SpriteManager.kBUTTON.Enable or SpriteManager.kBUTTON.BigEnable;
        PlayEffect(enabled ? SoundManager.kSFX.CONFIRM : SoundManager.kSFX.CANCEL);
        m_Callback?.Invoke();
    }

    public override void DisposeObject()
    {
        if (m_Label != null) m_LabelStyleOfDefault?.ApplyStyle(m_Label);
        m_Callback = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UICustomButton>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
