public sealed class ItemData
{
    public enum kTYPE
    {
        None = 0,
        Goods = 1,
        Gift = 2,
        Illust = 4,
    }

    public kTYPE ITEM_TYPE;
    public int ITEM_CODE;
    /// <summary>Text index of the description.</summary>
    public int ITEM_DESC;
    /// <summary>For gifts: the character that accepts it; 1 (the player's code) means any character.</summary>
    public int CHAR_CODE;
    /// <summary>Favor a gift adds.</summary>
    public int FAVOR;
    /// <summary>Text index of the item's name.</summary>
    public int LOG_NAME;
    /// <summary>For illustrations: the unlock index the server knows the illustration by.</summary>
    public int UNLOCK_INDEX;
}
