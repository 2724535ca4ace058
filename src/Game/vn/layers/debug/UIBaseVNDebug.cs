namespace Brindle;

/// <summary>A developer's panel that follows every line; <paramref name="length"/> in UpdateUI is the greatest line number.</summary>
public abstract class UIBaseVNDebug : UIBaseVNLayer
{
    public abstract void UpdateUI(VNStoryData data, int length);

    public override void FinishDirection() { }
}
