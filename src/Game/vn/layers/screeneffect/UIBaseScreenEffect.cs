namespace Brindle;

/// <summary>
/// A full-screen effect over the line. Nothing waits for it; this base shows no effect yet.
/// </summary>
public class UIBaseScreenEffect : UIBaseVNLayer
{
    public virtual void UpdateUI(VNScreenData data) { }

    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        StopVNCoroutine();
        EnableDirection = false;
    }
}
