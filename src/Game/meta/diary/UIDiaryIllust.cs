using Engine;
using Engine.UI;

/// <summary>
/// An owned illustration full screen, with buttons over it: look at the picture alone, replay its scene, or go
/// back to the diary. It comes up hidden and shows itself once the fade that covers its arrival is over.
/// </summary>
public sealed class UIDiaryIllust : SLayer
{
    public const float kFADE_DURATION = 0.75f;

    public UITexture? m_Texture;
    public SceneObject? m_RootOfGUI;
    public SceneObject? m_RootOfReplay;
    public ReplayData? m_ReplayData;

    private bool m_IsLeaving;

    public bool IsGUIShown => m_RootOfGUI == null || m_RootOfGUI.ActiveSelf;

    public void UpdateUI(ReplayData replay)
    {
        m_ReplayData = replay;
        if (m_Texture != null)
        {
            SpriteManager.Instance.UpdateIllustTexture(m_Texture, replay);
            if (m_Texture.MainTexture != null) SpriteManager.Instance.UpdateVerticalMaxSize(m_Texture);
        }
        m_RootOfGUI?.SetActive(true);
        m_RootOfReplay?.SetActive(true);
        Hide();
    }

    public void OnTouchView()
    {
        DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        m_RootOfGUI?.SetActive(false);
    }

    /// <summary>A tap on the bare picture brings the buttons back, as the back key does.</summary>
    public void OnTouchPicture()
    {
        if (!IsGUIShown) OnEscapeEvent();
    }

    public void OnTouchReplay()
    {
        if (m_ReplayData == null || m_IsLeaving) return;
        DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        var story = StoryManager.Instance;
        if (story.GetDirectionData(m_ReplayData.DIRECTION_INDEX) == null)
        {
            SDebug.LogWarning($"UIDiaryIllust: no story unit {m_ReplayData.DIRECTION_INDEX} to replay for '{m_ReplayData.IMAGE_NAME}'");
            return;
        }
        story.EnterReplay(m_ReplayData.DIRECTION_INDEX, () =>
        {
            // The story manager shows all three again when the replay ends.
            if (!IsDestroyed) Hide();
            GameManager.Instance.Hide<UIDiary>();
            DiaryLinks.HideLobby();
        });
    }

    public override void OnEscapeEvent()
    {
        if (m_IsLeaving) return;
        if (!IsGUIShown)
        {
            DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
            m_RootOfGUI?.SetActive(true);
            return;
        }
        m_IsLeaving = true;
        DiaryLinks.Fade(kFADE_DURATION, () =>
        {
            if (GameManager.HasInstance) GameManager.Instance.Pop<UIDiaryIllust>();
        });
    }

    public override void DisposeObject()
    {
        if (m_Texture != null) m_Texture.MainTexture = null;
        m_ReplayData = null;
        base.DisposeObject();
    }
}
