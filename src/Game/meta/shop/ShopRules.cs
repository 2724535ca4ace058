using System.Globalization;
using Engine;

/// <summary>
/// The shop's small rules, shared by its screens and the lobby's package icons: product ids, the purchase
/// conditions between products, the tag and countdown texts, and the slot order of the shop's grids.
/// </summary>
public static class ShopRules
{
    public const string kFORMAT_BONUS_TAG = "+{0}%";
    public const string kFORMAT_TIMER = "{0}:{1}:{2}";
    /// <summary>Object name of a sold-out slot: it sorts after every numbered slot.</summary>
    public const string kSOLD_OUT_NAME = "SOLD_OUT";

    /// <summary>The id purchases are counted under: the store id, or the decimal index for goods paid in items.</summary>
    public static string GetProductId(ShopData row) =>
        string.IsNullOrEmpty(row.AOS_ID) ? row.INDEX.ToString(CultureInfo.InvariantCulture) : row.AOS_ID;

    /// <summary>The tag text, or null when the row has no bonus.</summary>
    public static string? GetTag(ShopBonusData? bonus) =>
        bonus == null || bonus.TYPE == ShopBonusData.kTYPE.None
            ? null
            : string.Format(CultureInfo.InvariantCulture, kFORMAT_BONUS_TAG, bonus.VALUE);

    /// <summary>Whole seconds from <paramref name="now"/> to <paramref name="endMs"/>, truncated toward zero.</summary>
    public static long RemainSeconds(long endMs, long now) => (endMs - now) / 1000;

    /// <summary>Whole seconds left in the player's level-package window (0 or less once it has closed).</summary>
    public static long LevelPackageRemainSeconds() =>
        RemainSeconds(DataManager.HasInstance ? DataManager.Instance.UserPackageData?.DAILY_LIMIT_DT ?? 0 : 0, Now());

    public static string TwoDigits(long value) => value.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Hours (not wrapped), minutes and seconds, two digits each at least; all "00" once nothing remains.</summary>
    public static (string H, string M, string S) SplitHMS(long remain)
    {
        if (remain <= 0) return ("00", "00", "00");
        return (TwoDigits(remain / 3600), TwoDigits(remain % 3600 / 60), TwoDigits(remain % 60));
    }

    public static string FormatTimer(long remain)
    {
        var (h, m, s) = SplitHMS(remain);
        return string.Format(CultureInfo.InvariantCulture, kFORMAT_TIMER, h, m, s);
    }

    /// <summary>
    /// The package form of the conditions: a "not bought" entry needs its product unbought, a "bought" entry needs
    /// it bought; entries of no kind ask nothing.
    /// </summary>
    public static bool IsPassIfData(ShopData row, Func<int, bool> isBought)
    {
        foreach (var condition in row.IF)
        {
            if (condition == null) continue;
            if (condition.TYPE == ShopIfData.kTYPE.NonePurchase && isBought(condition.INDEX)) return false;
            if (condition.TYPE == ShopIfData.kTYPE.NeedPurchase && !isBought(condition.INDEX)) return false;
        }
        return true;
    }

    /// <summary>
    /// The shop form: within its limits, and every product named in the conditions bought at least once (whatever
    /// the entry's kind).
    /// </summary>
    public static bool IsValidShopProduct(ShopData row, long now)
    {
        var iap = IAPManager.Instance;
        if (!iap.IsValidProduct(GetProductId(row), row.MAX_PURCHASE, row.DAILY_MAX_PURCHASE, now)) return false;
        foreach (var condition in row.IF)
        {
            var other = condition == null ? null : TableManager.Instance.GetShopData(condition.INDEX);
            if (other == null)
            {
                SDebug.LogWarning($"shop: product {row.INDEX} names an unknown product {condition?.INDEX} in its conditions");
                return false;
            }
            if (iap.GetPurchasedCount(GetProductId(other)) == 0) return false;
        }
        return true;
    }

    /// <summary>The store's limits for a package row (the store's receipts), now.</summary>
    public static bool IsWithinLimits(ShopData row) =>
        IAPManager.Instance.IsValidProduct(GetProductId(row), row.MAX_PURCHASE, row.DAILY_MAX_PURCHASE, Now());

    public static long Now() => DataManager.HasInstance ? DataManager.Instance.GetCurrentTime() : 0;

    public static bool IsReview() => DataManager.HasInstance && DataManager.Instance.IsReviewVersion();

    public static string Price(ShopData row)
    {
        if (string.IsNullOrEmpty(row.AOS_ID)) return row.PAYMENT.QTY.ToString(CultureInfo.InvariantCulture);
        return IAPManager.Instance.GetProductPriceString(row.AOS_ID);
    }

    /// <summary>
    /// Slot order of the shop's grids: numbered slots by their number, then everything else (the sold-out ones)
    /// in the order they stand. A plain name sort would put "10" before "9".
    /// </summary>
    public static int CompareSlotNames(Transform a, Transform b)
    {
        bool na = int.TryParse(a.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ia);
        bool nb = int.TryParse(b.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ib);
        if (na && nb) return ia.CompareTo(ib);
        if (na) return -1;
        if (nb) return 1;
        return 0;
    }

    // ---- texts, values and sounds ----

    public static string BundleText(int code) => TextManager.HasInstance ? TextManager.Instance.GetBundleText(code) : string.Empty;

    public static int Value(int index) => TableManager.Instance.GetValue(index);

    public static string LocalText(int code) => TextManager.HasInstance ? TextManager.Instance.GetLocalText(code) : string.Empty;

    /// <summary>A format text; a broken one shows the format itself rather than throwing.</summary>
    public static string Format(string format, params object[] values)
    {
        if (string.IsNullOrEmpty(format)) return string.Empty;
        try { return string.Format(CultureInfo.InvariantCulture, format, values); }
        catch (FormatException)
        {
            SDebug.LogWarning($"shop: text '{format}' does not take {values.Length} values");
            return format;
        }
    }

    public static Action<SoundManager.kSFX> PlayEffect = static sfx =>
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
    };
}
