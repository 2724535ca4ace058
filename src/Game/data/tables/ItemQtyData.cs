/// <summary>An item and how many of it: holdings, prices, rewards and gains all use this one shape.</summary>
public sealed class ItemQtyData
{
    public int ITEM_CODE;
    public int QTY;
    /// <summary>Text index of a description.</summary>
    public int ITEM_DESC;
    /// <summary>Epoch milliseconds (UTC); 0 when unused.</summary>
    public long DT;

    public ItemQtyData() { }

    public ItemQtyData(int itemCode, int qty)
    {
        ITEM_CODE = itemCode;
        QTY = qty;
    }
}
