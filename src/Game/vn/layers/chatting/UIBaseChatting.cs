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
}
