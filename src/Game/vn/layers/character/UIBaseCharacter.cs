namespace Brindle;

/// <summary>
/// The characters on stage for a line. This base stages nobody yet and completes every line at once.
/// </summary>
public class UIBaseCharacter : UIBaseVNLayer
{
    public virtual void UpdateUI(List<VNCharacterData> data, int nameCode, Action? endCallback)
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
