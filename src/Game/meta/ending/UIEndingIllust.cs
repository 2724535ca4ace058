using Engine;
using Engine.UI;

/// <summary>
/// The ending's picture after an ending story, then the staff roll, then a fresh title over the hidden lobby.
/// The player's own ending has no picture and goes straight to the title.
/// </summary>
public sealed class UIEndingIllust : SLayer
{
    public UITexture? m_Texture;

    private bool m_IsRolling;

    public void UpdateUI(int characterIndex, string storyName)
    {
        // The story's name is only kept for the log; nothing shows it.
        SDebug.Log($"UIEndingIllust: ending of character {characterIndex} ({storyName})");
        if (characterIndex == (int)kCHARACTER.Player)
        {
            EndSequence();
            return;
        }
        if (m_Texture != null)
        {
            SpriteManager.Instance.UpdateIllustTexture(m_Texture, characterIndex);
            if (m_Texture.MainTexture != null) SpriteManager.Instance.UpdateVerticalMaxSize(m_Texture);
        }
        Show();
    }

    public void OnTouchConfirm()
    {
        if (m_IsRolling) return;
        m_IsRolling = true;
        DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        var roll = GameManager.Instance.Push<UIEndingCreditPopup>(Constants.kPREFAB_UI_ENDING_CREDIT);
        if (roll == null)
        {
            SDebug.LogError("UIEndingIllust: the staff roll could not be shown; straight to the title");
            EndSequence();
            return;
        }
        roll.UpdateUI(EndSequence);
    }

    /// <summary>The picture answers the back key as its button does: on to the staff roll.</summary>
    public override void OnEscapeEvent() => OnTouchConfirm();

    public void EndSequence()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop(this);
        ReturnToTitle();
    }

    /// <summary>A new title with its buttons shown at once; its start goes back to the lobby that is still there.</summary>
    public static void ReturnToTitle()
    {
        var game = GameManager.Instance;
        DiaryLinks.HideTopBar();
        if (!game.HasKey<UITitle>()) game.Push<UITitle>(Constants.kPREFAB_UI_TITLE);
        game.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
        game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateThumbnail);
        game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
    }

    public override void DisposeObject()
    {
        if (m_Texture != null) m_Texture.MainTexture = null;
        base.DisposeObject();
    }
}
