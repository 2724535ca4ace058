namespace Brindle;

/// <summary>A reward, after a line's text or for picking a choice button. ITEM_CODE 0 in a line means none.</summary>
public sealed class VNRewardData
{
    public int TYPE;
    public int ITEM_CODE;
    public int QTY;
}
