using Engine.UI;

/// <summary>
/// A screen, pop-up or overlay. Layers live in <see cref="GameManager"/>'s registry (one per class) and talk
/// to each other only through enumeration values that the receiver matches by name against its own kNOTIFY.
/// </summary>
public class SLayer : SObject
{
    public UIPanel? m_Panel;
    public Action? m_ActionOfDispose;
    public int Depth;
    public bool IsEscapeEvent;
    public bool IsTopCheckable;

    /// <summary>Calls the dispose callback once and forgets it, so a second dispose stays quiet.</summary>
    public override void DisposeObject()
    {
        var action = m_ActionOfDispose;
        m_ActionOfDispose = null;
        action?.Invoke();
    }

    public override void Show()
    {
        base.Show();
        if (GameManager.HasInstance) GameManager.Instance.CheckTopLayer();
    }

    public override void Hide()
    {
        base.Hide();
        if (GameManager.HasInstance) GameManager.Instance.CheckTopLayer();
    }

    public virtual void OnEscapeEvent() { }

    public virtual void Notify(Enum value) { }

    public virtual bool CheckResult(Enum value) => false;

    public virtual void ReceiveObject(Enum value, object? obj) { }

    /// <summary>Overrides call this first: back key on, may be the top layer, depth taken from the panel.</summary>
    public virtual void Initialization()
    {
        m_Panel ??= GetComponent<UIPanel>();
        IsEscapeEvent = true;
        IsTopCheckable = true;
        Depth = m_Panel != null ? m_Panel.Depth : 0;
    }

    public virtual void SetDisposeCallback(Action? action) => m_ActionOfDispose = action;
}
