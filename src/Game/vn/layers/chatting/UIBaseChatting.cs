namespace Brindle;

/// <summary>A chat-style text layer: a line completes only when the player finishes it with a tap.</summary>
public class UIBaseChatting : UIBaseVNLayer
{
    public virtual void UpdateUI(VNScriptData data, Action? endCallback)
    {
        UpdateEndCallback(endCallback);
        m_IsEnableDirection = true;
        Show();
    }

    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    public override void Hide()
    {
        // The line this belonged to is left (a skip): a later tap must not complete it.
        if (m_IsEnableDirection)
        {
            EnableDirection = false;
            m_EndCallback = null;
        }
        base.Hide();
    }
}
