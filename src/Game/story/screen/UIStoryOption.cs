using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The bar over a playing story: leave (with a question first), skip (only from the second play-through on),
/// auto mode and the log. On a keyboard, Space or Enter reads on, A switches auto mode, L opens the log and a held Ctrl skips.
/// </summary>
public class UIStoryOption : SLayer
{
    public enum kNOTIFY
    {
        RefreshAuto = 0,
    }

    /// <summary>"Leave this story?" in the server's text table.</summary>
    public const int kTEXT_EXIT_QUESTION = 1500;

    public SceneObject? m_ButtonOfExit;
    public SceneObject? m_ButtonOfSkip;
    /// <summary>Shown while auto mode is on.</summary>
    public SceneObject? m_RootOfAutoMark;

    /// <summary>Asks yes or no with a server text; the pop-up manager unless a test says otherwise.</summary>
    public static Action<int, Action, Action> ShowYesNo = static (code, yes, no) =>
        PopupManager.Instance.ShowYesNoPopup(code, yes, no);

    private bool m_IsAsking;

    public bool IsAsking => m_IsAsking;

    public override void Initialization()
    {
        base.Initialization();
        RefreshAuto();
        m_ButtonOfExit?.SetActive(true);
        bool exitShown = m_ButtonOfExit == null || m_ButtonOfExit.ActiveSelf;
        m_ButtonOfSkip?.SetActive(exitShown && StoryScreenLinks.GetRound() > 0);
    }

    public override void DisposeObject()
    {
        m_IsAsking = false;
        base.DisposeObject();
    }

    public override void Notify(Enum value)
    {
        if (Enum.TryParse<kNOTIFY>(value.ToString(), out var notify) && notify == kNOTIFY.RefreshAuto) RefreshAuto();
    }

    public void RefreshAuto() => m_RootOfAutoMark?.SetActive(StoryScreenLinks.IsAuto());

    public void OnTouchSkip()
    {
        StoryScreenLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        StoryScreenLinks.Skip();
    }

    public void OnTouchAuto()
    {
        StoryScreenLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        StoryScreenLinks.SetAuto(StoryScreenLinks.IsAuto() ? kAUTO.None : kAUTO.Fast);
        RefreshAuto();
    }

    public void OnTouchLog()
    {
        StoryScreenLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        if (GameManager.HasInstance) GameManager.Instance.Push<UILog>(Constants.kPREFAB_UI_STORY_LOG);
    }

    public void OnTouchExit() => OnEscapeEvent();

    public override void OnEscapeEvent()
    {
        // A second back press while the question is up belongs to the pop-up, not to a second question.
        if (m_IsAsking) return;
        StoryScreenLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        m_IsAsking = true;
        ShowYesNo(kTEXT_EXIT_QUESTION,
            () => { m_IsAsking = false; StoryScreenLinks.FinishEpisode(true); },
            () => m_IsAsking = false);
    }

    protected override void Update()
    {
        if (!IsKeyboardFree()) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) StoryScreenLinks.Advance();
        else if (Input.GetKeyDown(Key.A)) OnTouchAuto();
        else if (Input.GetKeyDown(Key.L)) OnTouchLog();
        else if (IsSkipHeld()) StoryScreenLinks.Skip();
    }

    /// <summary>
    /// Holding Ctrl skips for as long as it is held, wherever the skip button is offered; each frame's skip runs on
    /// to the next choice, where it waits for the pick and then goes on.
    /// </summary>
    private bool IsSkipHeld()
    {
        if (!Input.GetKey(Key.LeftControl) && !Input.GetKey(Key.RightControl)) return false;
        return m_ButtonOfSkip != null && m_ButtonOfSkip.ActiveSelf;
    }

    /// <summary>Keys reach the story only while nothing sits over it: no question, no pop-up, no open log.</summary>
    private bool IsKeyboardFree()
    {
        if (m_IsAsking) return false;
        if (!GameManager.HasInstance) return true;
        var gm = GameManager.Instance;
        return !gm.IsActivePopup() && !gm.IsActive<UILog>();
    }
}
