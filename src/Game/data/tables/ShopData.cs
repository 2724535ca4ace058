using System.Text.Json.Serialization;

/// <summary>One shop product: where it shows, what it costs, what it holds and the limits on buying it.</summary>
public sealed class ShopData : IJsonOnDeserialized
{
    public enum kTYPE
    {
        Goods = 0,
        Package = 1,
        LevelPackage = 6,
        DatePackage = 7,
    }

    public enum kTAB
    {
        Package = 1,
        Item = 2,
    }

    /// <summary>Product index; also the text index of the product's name.</summary>
    public int INDEX;
    /// <summary>Analytics event name sent when the product is bought.</summary>
    public string LOG_NAME = string.Empty;
    /// <summary>Shown in the shop. The sale rules rewrite it after every load; the file's value is kept aside.</summary>
    public bool ACTIVE;
    public kTYPE TYPE;
    /// <summary>Store product id on every platform; empty = not sold through the store.</summary>
    public string AOS_ID = string.Empty;
    public string IOS_ID = string.Empty;
    public bool NONCONSUMABLES;
    public kTAB TAB;
    public int SORT_ORDER;
    public List<ShopIfData> IF = new();
    /// <summary>Purchases allowed per day; 0 = no daily limit.</summary>
    public int DAILY_MAX_PURCHASE;
    /// <summary>Purchases allowed in all; 0 = no limit.</summary>
    public int MAX_PURCHASE;
    public bool IS_LOCALIZATION;
    /// <summary>Price in game items; an <c>ITEM_CODE</c> of 0 means paid through the store.</summary>
    public ItemQtyData PAYMENT = new();
    public ShopBonusData BONUS = new();
    public List<ItemQtyData> REWARD = new();

    /// <summary>
    /// <c>ACTIVE</c> as the file has it. The sale rules start from this every time they run, so running them twice
    /// (or once in review mode) never builds on an earlier result.
    /// </summary>
    [JsonIgnore] internal bool m_FileActive;

    public string GetPID() => AOS_ID;

    void IJsonOnDeserialized.OnDeserialized()
    {
        LOG_NAME ??= string.Empty;
        AOS_ID ??= string.Empty;
        IOS_ID ??= string.Empty;
        IF = TableRecord.Items(IF);
        PAYMENT = TableRecord.Or(PAYMENT);
        BONUS = TableRecord.Or(BONUS);
        REWARD = TableRecord.Items(REWARD);
        m_FileActive = ACTIVE;
    }
}

/// <summary>A purchase precondition naming another product.</summary>
public sealed class ShopIfData
{
    public enum kTYPE
    {
        None = 0,
        NeedPurchase = 1,
        NonePurchase = 2,
    }

    public kTYPE TYPE;
    /// <summary>The other product's <c>INDEX</c>.</summary>
    public int INDEX;
}

/// <summary>The tag on a product's slot; <c>VALUE</c> is shown as "+{0}%".</summary>
public sealed class ShopBonusData
{
    public enum kTYPE
    {
        None = 0,
        Sale = 1,
    }

    public kTYPE TYPE;
    public int VALUE;
}

/// <summary>What the store is told about one product.</summary>
public sealed class ProductData
{
    public string AOS_ID = string.Empty;
    /// <summary>The same id as <c>AOS_ID</c>: one id serves every store.</summary>
    public string IOS_ID = string.Empty;
    public bool NONCONSUMABLES;
}
