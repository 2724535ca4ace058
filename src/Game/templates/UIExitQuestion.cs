using Engine.UI;

/// <summary>
/// "Quit the game?" over the title: Yes quits, No (or the back key again) closes it. It takes the back key
/// before any screen while it shows, through the pop-up queue.
/// </summary>
public sealed class UIExitQuestion : SLayer
{
    public UIButton? m_ButtonOfYes;
    public UIButton? m_ButtonOfNo;

    private bool m_IsQueued;

    public override void Initialization()
    {
        base.Initialization();
        m_ButtonOfYes?.onClick.Add(OnTouchYes);
        m_ButtonOfNo?.onClick.Add(OnTouchNo);
        GameManager.Instance.AddPopup(this);
        m_IsQueued = true;
    }

    public void OnTouchYes() => UtilManager.Instance.KillApp();

    public void OnTouchNo() => GameManager.Instance.Pop(this);

    public override void OnEscapeEvent() => OnTouchNo();

    public override void DisposeObject()
    {
        if (m_IsQueued)
        {
            m_IsQueued = false;
            GameManager.Instance.RemovePopup();
        }
        m_ButtonOfYes?.onClick.Remove(OnTouchYes);
        m_ButtonOfNo?.onClick.Remove(OnTouchNo);
        base.DisposeObject();
    }
}
