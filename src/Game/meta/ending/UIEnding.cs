using Engine;
using Engine.UI;

/// <summary>
/// The ending screen the lobby opens when the next step is an ending: one card per ending, open when its
/// conditions hold. Entering one starts its story.
/// </summary>
public sealed class UIEnding : SLayer
{
    public UIEndingSlot[] m_EndingSlots = [];

    public override void Initialization()
    {
        base.Initialization();
        UpdateUI();
    }

    public void UpdateUI()
    {
        foreach (var slot in m_EndingSlots) slot?.UpdateUI();
    }

    public void Close()
    {
        DiaryLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIEnding>();
    }

    /// <summary>The player can still turn back to the lobby; choosing an ending is not forced on them.</summary>
    public override void OnEscapeEvent() => Close();
}

/// <summary>One ending's card: its open or closed picture and the button that enters it, or a locked one.</summary>
public sealed class UIEndingSlot : SObject
{
    public const int kTEXT_LOCKED_TOAST = 5016;

    public enum kTYPE
    {
        Normal = 0,
        Char2 = 2,
        Char3 = 3,
        Char4 = 4,
        Char5 = 5,
    }

    public UISprite? m_SpriteOfBG;
    public SceneObject? m_RootOfEnableButton;
    public SceneObject? m_RootOfDisableButton;
    public kTYPE m_Type;
    public DirectionData? m_Data;

    public bool IsPossible => m_RootOfEnableButton != null && m_RootOfEnableButton.ActiveSelf;

    public void UpdateUI()
    {
        bool possible = StoryManager.Instance.TryGetEndingCondition((int)m_Type, out m_Data);
        if (m_Data == null) SDebug.LogWarning($"UIEndingSlot: no ending story for the {m_Type} card; it stays closed");
        SpriteManager.Instance.UpdateEndingStatus(m_SpriteOfBG, m_Type, m_Data?.DIRECTION_FILE ?? string.Empty, possible);
        m_RootOfEnableButton?.SetActive(possible);
        m_RootOfDisableButton?.SetActive(!possible);
    }

    public void OnTouch()
    {
        if (m_Data == null || !DataManager.HasInstance || !DataManager.Instance.IsEndingCondition(m_Data))
        {
            DiaryLinks.PlayEffect(SoundManager.kSFX.LOCKED);
            DiaryLinks.Toast(kTEXT_LOCKED_TOAST);
            return;
        }
        DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        StoryManager.Instance.EnterEnding(() =>
        {
            if (GameManager.HasInstance) GameManager.Instance.Pop<UIEnding>();
            DiaryLinks.HideLobby();
        }, m_Data);
    }

    public override void DisposeObject() => m_Data = null;
}
