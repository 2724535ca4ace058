namespace Brindle;

/// <summary>
/// The background picture of a line. This base shows no effect yet: every line completes at once, which keeps
/// the player's chain moving until the effects arrive.
/// </summary>
public class UIBaseBackground : UIBaseVNLayer
{
    public virtual void UpdateUI(VNBackgroundData data, Action? endCallback)
    {
        UpdateEndCallback(endCallback);
        ExecuteEndCallback();
    }

    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        StopVNCoroutine();
        EnableDirection = false;
        ExecuteEndCallback();
    }
}
