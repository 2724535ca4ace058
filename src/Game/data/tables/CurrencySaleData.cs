using System.Text.Json.Serialization;

/// <summary>
/// A timed event: a shop sale that swaps regular products for sale products, or an offerwall bonus. Periods of
/// shop sales are wall-clock times of the player's time zone; offerwall periods are server instants.
/// </summary>
public sealed partial class CurrencySaleData : IJsonOnDeserialized
{
    public CurrencyActionData ACTION = new();
    public PopUpScriptData POPUP_SCRIPT = new();
    /// <summary>The sale pop-up shows the event period.</summary>
    public bool TIMER;
    public UnixTimeData UNIXTIME = new();
    public string IMAGE_NAME = string.Empty;
    /// <summary>Text index of the pop-up's button.</summary>
    public int BUTTON_TEXT;
    public List<CurrencyShopData> SHOP = new();

    /// <summary>
    /// Whether the event runs now. Shop sales compare the local time (server time shifted into the device's zone),
    /// offerwall events the server time; an event of any other kind is compared at instant 0.
    /// </summary>
    public bool IsValidEvent(long serverTime, long localServerTime)
    {
        long instant = ACTION.TYPE switch
        {
            CurrencyActionData.kTYPE.SHOP => localServerTime,
            CurrencyActionData.kTYPE.OFFERWALL => serverTime,
            _ => 0,
        };
        return UNIXTIME.Contains(instant);
    }

    public bool Contains(CurrencyShopData.kTYPE type, int index)
    {
        foreach (var shop in SHOP)
            if (shop.IsIndex(type, index)) return true;
        return false;
    }

    public bool TryGetShopData(CurrencyShopData.kTYPE type, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CurrencyShopData? data)
    {
        foreach (var shop in SHOP)
        {
            if (!shop.IsIndex(type, index)) continue;
            data = shop;
            return true;
        }
        data = null;
        return false;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        ACTION = TableRecord.Or(ACTION);
        POPUP_SCRIPT = TableRecord.Or(POPUP_SCRIPT);
        UNIXTIME = TableRecord.Or(UNIXTIME);
        IMAGE_NAME ??= string.Empty;
        SHOP = TableRecord.Items(SHOP);
    }
}

public sealed class CurrencyActionData : IJsonOnDeserialized
{
    public enum kTYPE
    {
        OFFERWALL = 1,
        SHOP = 2,
    }

    public kTYPE TYPE;
    /// <summary>For offerwall events the offerwall's exact <see cref="kOFFERWALL_TYPE"/> name.</summary>
    public string VALUE = string.Empty;

    void IJsonOnDeserialized.OnDeserialized() => VALUE ??= string.Empty;
}

/// <summary>Text indices of the sale pop-up's title and subtitle.</summary>
public sealed class PopUpScriptData
{
    public int TITLE;
    public int SUB;
}

/// <summary>A regular product and the product that takes its place while the sale runs.</summary>
public sealed class CurrencyShopData
{
    /// <summary>Which of the two indices a lookup compares with.</summary>
    public enum kTYPE
    {
        DEFAULT = 0,
        SALE = 1,
    }

    public int INDEX;
    public int SALE_INDEX;

    public bool IsIndex(kTYPE type, int index) => type switch
    {
        kTYPE.SALE => index == SALE_INDEX,
        kTYPE.DEFAULT => index == INDEX,
        _ => false,
    };
}
