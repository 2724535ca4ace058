namespace Brindle;

/// <summary>Price of a choice button; both 0 is free.</summary>
public sealed class VNSelectPayData
{
    public int NEED_INDEX;
    public int NEED_QTY;
}
