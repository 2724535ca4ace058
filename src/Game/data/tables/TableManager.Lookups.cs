/// <summary>Lookups. "First" is always first in file order; a lookup that finds nothing gives null, 0 or an empty list.</summary>
public sealed partial class TableManager
{
    // Characters

    /// <summary>Every character but the player, in file order.</summary>
    public List<CharacterData> GetCharacterDatas() =>
        m_ListOfCharacterData.FindAll(static c => c.INDEX != (int)kCHARACTER.Player);

    public CharacterData? GetCharacterData(int characterIndex) =>
        m_ListOfCharacterData.Find(c => c.INDEX == characterIndex);

    public int GetMaxFavor(int characterIndex) => GetCharacterData(characterIndex)?.MAX_FAVOR ?? 0;

    // Missions

    public MissionData? GetMissionData(int index) => m_ListOfMissionData.Find(m => m.INDEX == index);

    public IReadOnlyList<MissionData> GetMissionDatas() => m_ListOfMissionData;

    /// <summary>
    /// A mission other than <paramref name="excludeIndex"/>, each equally likely. 0 (no mission has that id) when
    /// the table offers no other mission.
    /// </summary>
    public int PickMission(int excludeIndex)
    {
        var candidates = new List<int>(m_ListOfMissionData.Count);
        foreach (var mission in m_ListOfMissionData)
            if (mission.INDEX != excludeIndex) candidates.Add(mission.INDEX);
        if (candidates.Count == 0)
        {
            m_Log($"TableManager: no mission to pick besides {excludeIndex}");
            return 0;
        }
        return candidates[m_Random.Next(candidates.Count)];
    }

    // Values

    public int GetValue(int index) => m_ListOfValueData.Find(v => v.INDEX == index)?.VALUE ?? 0;

    // Items

    public ItemData.kTYPE GetItemType(int itemCode) => GetItemData(itemCode)?.ITEM_TYPE ?? ItemData.kTYPE.None;

    public ItemData? GetItemData(int itemcode) => m_ListOfItemData.Find(i => i.ITEM_CODE == itemcode);

    public List<ItemData> GetItemDatas(ItemData.kTYPE type) => m_ListOfItemData.FindAll(i => i.ITEM_TYPE == type);

    // Shop

    /// <summary>What the store is told: every product with a store id, in file order.</summary>
    public List<ProductData> GetShopPID()
    {
        var list = new List<ProductData>();
        foreach (var shop in m_ListOfShopData)
        {
            if (string.IsNullOrEmpty(shop.AOS_ID)) continue;
            list.Add(new ProductData { AOS_ID = shop.AOS_ID, IOS_ID = shop.AOS_ID, NONCONSUMABLES = shop.NONCONSUMABLES });
        }
        return list;
    }

    public ShopData? GetShopData(int index) => m_ListOfShopData.Find(s => s.INDEX == index);

    /// <summary>The product sold under that store id; null for an empty id.</summary>
    public ShopData? GetShopData(string? pid)
    {
        if (string.IsNullOrEmpty(pid)) return null;
        return m_ListOfShopData.Find(s => string.Equals(s.AOS_ID, pid, StringComparison.Ordinal));
    }

    public ShopData? GetShopData(ShopData.kTYPE type, int order) =>
        m_ListOfShopData.Find(s => s.TYPE == type && s.SORT_ORDER == order);

    public IReadOnlyList<ShopData> GetShopDatas() => m_ListOfShopData;

    public List<ShopData> GetShopDatas(ShopData.kTYPE type) => m_ListOfShopData.FindAll(s => s.TYPE == type);

    /// <summary>
    /// One shop tab's slots by ascending <c>SORT_ORDER</c>: Goods on the Item tab, Packages on any other. Level and
    /// date packages have screens of their own and never show here.
    /// </summary>
    public List<ShopData> GetShopDatas(ShopData.kTAB tab)
    {
        var type = tab == ShopData.kTAB.Item ? ShopData.kTYPE.Goods : ShopData.kTYPE.Package;
        var list = m_ListOfShopData.FindAll(s => s.TAB == tab && s.TYPE == type);
        SortByOrder(list);
        return list;
    }

    /// <summary>The product of that type with the lowest <c>SORT_ORDER</c>; null (and a log line) when there is none.</summary>
    public ShopData? GetShopTypeFirstData(ShopData.kTYPE type)
    {
        ShopData? first = null;
        foreach (var shop in m_ListOfShopData)
            if (shop.TYPE == type && (first == null || shop.SORT_ORDER < first.SORT_ORDER)) first = shop;
        if (first == null) m_Log($"TableManager: the shop has no product of type {type}");
        return first;
    }

    /// <summary>The first entry of a shop sale that sells product <paramref name="index"/> as its sale product.</summary>
    public bool TryGetShopSaleData(int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CurrencyShopData? entry)
    {
        foreach (var sale in m_ListOfCurrencySaleData)
        {
            if (sale.ACTION.TYPE != CurrencyActionData.kTYPE.SHOP) continue;
            if (sale.TryGetShopData(CurrencyShopData.kTYPE.SALE, index, out entry)) return true;
        }
        entry = null;
        return false;
    }

    // Tutorial

    public IReadOnlyList<TutorialData> GetTutorialDatas() => m_ListOfTutorialData;

    // Sale events

    public IReadOnlyList<CurrencySaleData> GetCurrencySaleData() => m_ListOfCurrencySaleData;

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type) =>
        m_ListOfCurrencySaleData.FindAll(s => s.ACTION.TYPE == type);

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type, kOFFERWALL_TYPE offerwall)
    {
        var name = offerwall.ToString();
        return m_ListOfCurrencySaleData.FindAll(s =>
            s.ACTION.TYPE == type && string.Equals(s.ACTION.VALUE, name, StringComparison.Ordinal));
    }

    /// <summary>Whether the event runs now, by the clock its kind is measured with.</summary>
    public bool IsValidEvent(CurrencySaleData sale) => sale.IsValidEvent(m_ServerTime(), m_LocalServerTime());

    /// <summary>Server time inside the event's period, both ends included.</summary>
    public bool IsValidOfferwallEvent(CurrencySaleData sale) => sale.UNIXTIME.Contains(m_ServerTime());

    public bool IsValidOfferwallEvent(kOFFERWALL_TYPE offerwall)
    {
        foreach (var sale in GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL, offerwall))
            if (IsValidOfferwallEvent(sale)) return true;
        return false;
    }

    /// <summary>By the offerwall's exact value name ("TAPJOY") or its number ("1"); false for anything else.</summary>
    public bool IsValidOfferwallEvent(string? name) =>
        TryParseOfferwall(name, out var offerwall) && IsValidOfferwallEvent(offerwall);

    public bool IsAnyOfferwallEvent()
    {
        foreach (var offerwall in Enum.GetValues<kOFFERWALL_TYPE>())
            if (IsValidOfferwallEvent(offerwall)) return true;
        return false;
    }

    // Story

    public IReadOnlyList<DirectionData> GetDirectionData() => m_ListOfDirectionData;

    // Gallery

    /// <summary>The character's illustrations in file order; a new list the caller may sort.</summary>
    public List<GalleryData> GetGalleryData(int charCode) =>
        m_DicOfGalleryData.TryGetValue(charCode, out var list) ? new List<GalleryData>(list) : new List<GalleryData>();

    /// <summary>The character's illustrations listed in the diary (non-zero <c>DIARY_ORDER</c>), file order.</summary>
    public List<GalleryData> GetGalleryDataOrderable(int charCode) =>
        m_DicOfGalleryDataOrderable.TryGetValue(charCode, out var list) ? new List<GalleryData>(list) : new List<GalleryData>();

    public GalleryData? GetGalleryData(int charCode, int itemCode) =>
        m_DicOfGalleryData.TryGetValue(charCode, out var list) ? list.Find(g => g.ITEM_CODE == itemCode) : null;

    // Staff roll

    public IReadOnlyList<EndingCreditData> GetEndingCreditDatas() => m_ListOfEndingCreditData;

    /// <summary>Rows by team heading, teams in the order they first appear, rows in file order.</summary>
    public OrderedDictionary<int, List<EndingCreditData>> GetEndingCreditGroupedData()
    {
        var groups = new OrderedDictionary<int, List<EndingCreditData>>();
        foreach (var row in m_ListOfEndingCreditData)
        {
            if (!groups.TryGetValue(row.TITLE, out var rows))
            {
                rows = new List<EndingCreditData>();
                groups.Add(row.TITLE, rows);
            }
            rows.Add(row);
        }
        return groups;
    }

    /// <summary>The thanked names, separated by single spaces; the empty string when nobody is thanked.</summary>
    public string GetSpecialThanks()
    {
        var builder = new System.Text.StringBuilder();
        bool first = true;
        foreach (var row in m_ListOfEndingCreditData)
        {
            if (row.TYPE != EndingCreditData.kTYPE.SpecialThanks) continue;
            if (!first) builder.Append(' ');
            builder.Append(m_TextSource(row.MAIN_VALUE));
            first = false;
        }
        return builder.ToString();
    }

    // Helpers

    /// <summary>Stable: products with equal <c>SORT_ORDER</c> keep their file order.</summary>
    private static void SortByOrder(List<ShopData> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SORT_ORDER > item.SORT_ORDER)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool TryParseOfferwall(string? name, out kOFFERWALL_TYPE offerwall)
    {
        offerwall = default;
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var value in Enum.GetValues<kOFFERWALL_TYPE>())
        {
            if (!string.Equals(value.ToString(), name, StringComparison.Ordinal)) continue;
            offerwall = value;
            return true;
        }
        // A plain number only: no sign, no spaces, no "1,2" flag lists.
        foreach (var c in name)
            if (c is < '0' or > '9') return false;
        if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)) return false;
        // A number that names no offerwall would otherwise match an event whose name is that number.
        if (!Enum.IsDefined((kOFFERWALL_TYPE)number)) return false;
        offerwall = (kOFFERWALL_TYPE)number;
        return true;
    }
}
