/// <summary>Shop sales: while a sale runs, its sale products stand in for the regular ones.</summary>
public sealed partial class TableManager
{
    /// <summary>
    /// Recomputes every product's <c>ACTIVE</c> flag from the file's value and the shop sales.
    ///
    /// Every run starts again from the file, so the result never depends on an earlier run. A sale that is not
    /// running hides its sale products. A running sale, per entry, shows its sale product in place of the regular
    /// one while the sale product can still be bought, and otherwise hides the sale product and leaves the regular
    /// one. Running sales are applied after the others, so an old, ended sale listed later in the table never undoes
    /// a running one. In review mode the shop stays as the file has it.
    /// </summary>
    public void CheckSaleShopData()
    {
        foreach (var shop in m_ListOfShopData) shop.ACTIVE = shop.m_FileActive;
        if (m_IsReviewVersion()) return;

        long serverTime = m_ServerTime();
        long localServerTime = m_LocalServerTime();
        var running = new List<CurrencySaleData>();
        foreach (var sale in m_ListOfCurrencySaleData)
        {
            if (sale.ACTION.TYPE != CurrencyActionData.kTYPE.SHOP) continue;
            if (sale.IsValidEvent(serverTime, localServerTime))
            {
                running.Add(sale);
                continue;
            }
            foreach (var entry in sale.SHOP)
            {
                var saleShop = GetShopData(entry.SALE_INDEX);
                if (saleShop != null) saleShop.ACTIVE = false;
            }
        }

        foreach (var sale in running)
        {
            foreach (var entry in sale.SHOP)
            {
                var saleShop = GetShopData(entry.SALE_INDEX);
                if (saleShop == null)
                {
                    m_Log($"TableManager: sale product {entry.SALE_INDEX} (for product {entry.INDEX}) is not in the shop table; entry skipped");
                    continue;
                }
                if (m_IsValidProduct(saleShop.AOS_ID, saleShop.MAX_PURCHASE, saleShop.DAILY_MAX_PURCHASE, serverTime))
                {
                    // An ended sale may have hidden this product a moment ago; the running one decides.
                    saleShop.ACTIVE = saleShop.m_FileActive;
                    var regular = GetShopData(entry.INDEX);
                    if (regular != null) regular.ACTIVE = false;
                }
                else
                {
                    saleShop.ACTIVE = false;
                }
            }
        }
    }
}
