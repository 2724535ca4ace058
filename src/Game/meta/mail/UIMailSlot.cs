using Engine;
using Engine.UI;

/// <summary>One mail in the mailbox list: title, the start of its message, and a dot while it holds something to take.</summary>
public sealed class UIMailSlot : SObject
{
    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfMessange;
    public SceneObject? m_RootOfRedDot;
    public MailData? m_Data;

    public void UpdateUI(MailData data)
    {
        m_Data = data;
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = data.GetTitle() ?? string.Empty;
        if (m_LabelOfMessange != null) m_LabelOfMessange.Text = data.GetMessage() ?? string.Empty;
        m_RootOfRedDot?.SetActive(data.OBTAIN_DT == 0);
        Show();
    }

    public bool HasRedDot => m_RootOfRedDot != null && m_RootOfRedDot.ActiveSelf;

    /// <summary>Reads the mail (once) and opens it in the mail pop-up.</summary>
    public void OnTouch()
    {
        var data = m_Data;
        if (data == null) return;
        MailLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        NetworkManager.Instance.ReqOpenMail(data, () => UIMail.OpenPopup(data));
    }

    public override void DisposeObject()
    {
        m_Data = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIMailSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
