namespace Brindle;

/// <summary>
/// Illustrations, cut scenes and clips of a line. This base shows none yet and completes every line at once.
/// </summary>
public class UIBaseIllust : UIBaseVNLayer
{
    public virtual void UpdateUI(List<VNIllustData> list, Action? endCallback)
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
