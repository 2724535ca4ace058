using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Common;
using Backend.Storage;
using Backend.Store;

namespace Backend.Functions;

/// <summary>
/// "shop": purchases (item-priced goods, and store products with a signed store receipt), the rewarded shop
/// advertisement, offerwall rewards (a signed voucher of the provider) and the restore of the caller's own store
/// purchases. Everything the client says about money is checked against the shop table, the caller's record and
/// the signers' keys; nothing is granted twice for one transaction.
/// </summary>
public sealed class ShopFunction : IGameFunction
{
    /// <summary>How far a signer's clock may run ahead of ours.</summary>
    private const long kCLOCK_SKEW_MS = 5 * 60 * 1000;
    private const int kMAX_RESTORE_ENTRIES = 100;
    private const int kMAX_RESTORE_TEXT = 16 * 1024;
    private const string kSTORE_PREFIX = "store:";
    private const string kOFFERWALL_PREFIX = "offerwall:";

    private readonly PurchaseVerifier m_Verifier;
    private readonly SaleCatalog m_Sales;

    public ShopFunction(ServerContent content, IConfiguration config, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Backend.Functions.shop");
        m_Verifier = PurchaseVerifier.FromConfiguration(config, log);
        m_Sales = new SaleCatalog(content.Folder, log);
    }

    public string Name => "shop";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player) =>
        context.ApiType switch
        {
            Constants.kAPI_TYPE_SHOP_PURCHASE => GameRule.RunAsync(context, player, s => PurchaseAsync(s, player!)),
            Constants.kAPI_TYPE_SHOP_REWARDED_AD => GameRule.RunAsync(context, player, RewardedAd),
            Constants.kAPI_TYPE_SHOP_OFFERWALL => GameRule.RunAsync(context, player, s => OfferwallAsync(s, player!)),
            Constants.kAPI_TYPE_SHOP_RESTORE => GameRule.RunAsync(context, player, Restore),
            _ => GameRule.RunAsync(context, player, _ =>
                throw GameErrors.BadRequest($"\"shop\" has no API_TYPE {context.ApiType?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}")),
        };

    // ---- 1: purchase -----------------------------------------------------------------------------------------

    private async Task PurchaseAsync(PlayerState state, IPlayerTransaction player)
    {
        var request = state.Request;
        int index = request.Int("INDEX");
        string? pid = request.OptionalText("PID", SignedJson.kMAX_ID);
        string? transactionId = request.OptionalText("TRANSACTION_ID", SignedJson.kMAX_ID);
        string? receiptText = request.OptionalText("RECEIPT", SignedToken.kMAX_LENGTH);

        var product = m_Sales.GetShopData(index) ?? throw GameErrors.Unknown($"there is no shop product {index}");
        string productKey = ProductKey(product);
        bool viaStore = product.PAYMENT.ITEM_CODE == 0;

        long at;
        string grantedId;
        if (viaStore)
        {
            if (product.AOS_ID.Length == 0)
                throw GameErrors.NotAllowed($"shop product {index} has neither a price nor a store id");
            if (!string.IsNullOrEmpty(pid) && pid != product.AOS_ID)
                throw GameErrors.BadRequest($"\"PID\" is not the store id of product {index}");
            if (string.IsNullOrEmpty(receiptText))
                throw GameErrors.BadRequest("a store product needs its \"RECEIPT\"");
            var receipt = m_Verifier.VerifyReceipt(receiptText, out string problem)
                ?? throw GameErrors.NotAllowed("the store receipt is refused: " + problem);
            if (receipt.Uid != state.Uid) throw GameErrors.NotAllowed("the store receipt belongs to another account");
            if (receipt.ProductId != product.AOS_ID)
                throw GameErrors.NotAllowed($"the store receipt is for another product than {index}");
            if (!string.IsNullOrEmpty(transactionId) && transactionId != receipt.TransactionId)
                throw GameErrors.BadRequest("\"TRANSACTION_ID\" is not the receipt's");
            if (receipt.PurchaseTime > state.Now + kCLOCK_SKEW_MS)
                throw GameErrors.NotAllowed("the store receipt is dated in the future");
            if (HoldsTransaction(state, receipt.TransactionId))
                throw GameErrors.AlreadyDone($"transaction {receipt.TransactionId} was granted already");

            // The store took the money when the receipt says: the offer is judged as it stood then, so a sale or a
            // package window that closed while the receipt travelled still delivers what was paid for.
            at = Math.Min(receipt.PurchaseTime, state.Now);
            grantedId = receipt.TransactionId;
            CheckBuyable(state, product, productKey, at);

            // Last of the checks, so that every parallel replay waits on the first one's row and then sees it.
            if (!await player.TryRecordPurchaseAsync(kSTORE_PREFIX + grantedId, state.Now))
                throw GameErrors.AlreadyDone($"transaction {grantedId} was granted already");
        }
        else
        {
            if (!string.IsNullOrEmpty(pid) || !string.IsNullOrEmpty(transactionId) || !string.IsNullOrEmpty(receiptText))
                throw GameErrors.BadRequest($"shop product {index} is bought with items and takes no store receipt");
            if (product.PAYMENT.ITEM_CODE < 0 || product.PAYMENT.QTY < 0)
                throw GameErrors.NotAllowed($"shop product {index} has an unusable price");
            at = state.Now;
            grantedId = "";
            CheckBuyable(state, product, productKey, at);
            state.Spend(product.PAYMENT.ITEM_CODE, product.PAYMENT.QTY);
        }

        RecordPurchase(state, productKey, at, grantedId);
        RecordPackage(state, product, at);
        foreach (var reward in product.REWARD)
            if (reward.QTY > 0) state.Grant(reward.ITEM_CODE, reward.QTY);
        state.Log.LogInformation("Player {Uid} bought shop product {Index} ({Kind})", state.Uid, index,
            viaStore ? "store" : "items");
    }

    /// <summary>Everything that decides whether the product may be bought at <paramref name="at"/>.</summary>
    private void CheckBuyable(PlayerState state, ShopData product, string productKey, long at)
    {
        switch (product.TYPE)
        {
            case ShopData.kTYPE.DatePackage:
                if (!PackageIfHolds(state, product))
                    throw GameErrors.NotAllowed($"date package {product.INDEX} is not offered (its conditions fail)");
                if (IsPurchaseDatePackage(state, product.INDEX))
                    throw GameErrors.AlreadyDone($"date package {product.INDEX} was bought for this scene already");
                break;
            case ShopData.kTYPE.LevelPackage:
                if (!PackageIfHolds(state, product))
                    throw GameErrors.NotAllowed($"level package {product.INDEX} is not offered (its conditions fail)");
                if (IsPurchaseLevelPackage(state, product.INDEX))
                    throw GameErrors.AlreadyDone($"level package {product.INDEX} was bought at this step already");
                var package = state.Obj("PACKAGE");
                long limit = PlayerState.Long(package["DAILY_LIMIT_DT"]);
                if (PlayerState.Long(package["LEVEL_CHECK"]) == 0 || (limit - at) / 1000 <= 0)
                    throw GameErrors.NotAllowed("the level package offer is not open");
                break;
            default:
                if (!m_Sales.IsActive(product.INDEX, at, at + state.HomeOffsetMs,
                        (pid, max, daily, t) => pid.Length == 0 || IsValidProduct(state, pid, max, daily, t)))
                    throw GameErrors.NotAllowed($"shop product {product.INDEX} is not on sale now");
                foreach (var condition in product.IF)
                {
                    var other = m_Sales.GetShopData(condition.INDEX);
                    if (other == null || CountPurchases(state, ProductKey(other)) == 0)
                        throw GameErrors.NotAllowed($"shop product {product.INDEX} needs product {condition.INDEX} first");
                }
                break;
        }
        if (!IsValidProduct(state, productKey, product.MAX_PURCHASE, product.DAILY_MAX_PURCHASE, at))
            throw GameErrors.Limit($"shop product {product.INDEX} has reached its purchase limit");
    }

    /// <summary>Total limit first (the daily one is then not looked at), else the daily limit by the player's
    /// local calendar day; 0 means no limit.</summary>
    private static bool IsValidProduct(PlayerState state, string productKey, int maxPurchase, int dailyMaxPurchase, long at)
    {
        if (maxPurchase == 0 && dailyMaxPurchase == 0) return true;
        if (state.Obj("PURCHASE")[productKey] is not JsonObject receipts || receipts.Count == 0) return true;
        if (maxPurchase != 0) return receipts.Count < maxPurchase;
        long day = state.LocalDay(at);
        int today = 0;
        foreach (var (time, _) in receipts)
        {
            if (long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long t) && t != 0
                && state.LocalDay(t) == day)
                today++;
        }
        return today < dailyMaxPurchase;
    }

    private static int CountPurchases(PlayerState state, string productKey) =>
        state.Obj("PURCHASE")[productKey] is JsonObject receipts ? receipts.Count : 0;

    private static bool HoldsTransaction(PlayerState state, string transactionId)
    {
        foreach (var (_, receipts) in state.Obj("PURCHASE"))
        {
            if (receipts is not JsonObject times) continue;
            foreach (var (_, id) in times)
                if (id is JsonValue v && v.TryGetValue(out string? s) && s == transactionId) return true;
        }
        return false;
    }

    /// <summary>"PURCHASE": product key → purchase time → transaction id. Times are keys, so two purchases in one
    /// millisecond take the next free one.</summary>
    private static void RecordPurchase(PlayerState state, string productKey, long at, string transactionId)
    {
        var receipts = state.Obj("PURCHASE", productKey);
        long time = at;
        while (receipts.ContainsKey(PlayerState.Key(time))) time++;
        receipts[PlayerState.Key(time)] = transactionId;
        state.Touch("PURCHASE", productKey, PlayerState.Key(time));
    }

    private static void RecordPackage(PlayerState state, ShopData product, long at)
    {
        string index = PlayerState.Key(product.INDEX);
        switch (product.TYPE)
        {
            case ShopData.kTYPE.DatePackage:
                state.Obj("PACKAGE", "DATE_PURCHASE", index, PlayerState.Key(state.SceneNumber))[PlayerState.Key(state.Round)] = at;
                state.Touch("PACKAGE", "DATE_PURCHASE", index);
                break;
            case ShopData.kTYPE.LevelPackage:
                int step = PlayerState.Int(state.Obj("PACKAGE")["COUNT"]);
                state.Obj("PACKAGE", "LEVEL_PURCHASE", index)[PlayerState.Key(step)] = at;
                state.Touch("PACKAGE", "LEVEL_PURCHASE", index);
                break;
        }
    }

    /// <summary>Bought once per scene and play-through.</summary>
    private static bool IsPurchaseDatePackage(PlayerState state, int index) =>
        Child(Child(Child(state.Obj("PACKAGE"), "DATE_PURCHASE"), PlayerState.Key(index)), PlayerState.Key(state.SceneNumber))
            is JsonObject rounds
        && rounds.ContainsKey(PlayerState.Key(state.Round));

    /// <summary>Bought at the player's current level-package step.</summary>
    private static bool IsPurchaseLevelPackage(PlayerState state, int index) =>
        Child(Child(state.Obj("PACKAGE"), "LEVEL_PURCHASE"), PlayerState.Key(index)) is JsonObject steps
        && steps.ContainsKey(PlayerState.Key(PlayerState.Int(state.Obj("PACKAGE")["COUNT"])));

    /// <summary>A package's conditions on other packages: each one that must not be bought is not, each one that must
    /// be bought is.</summary>
    private bool PackageIfHolds(PlayerState state, ShopData product)
    {
        foreach (var condition in product.IF)
        {
            if (condition.TYPE == ShopIfData.kTYPE.None) continue;
            var other = m_Sales.GetShopData(condition.INDEX);
            bool bought = other?.TYPE switch
            {
                null => false,
                ShopData.kTYPE.DatePackage => IsPurchaseDatePackage(state, other.INDEX),
                ShopData.kTYPE.LevelPackage => IsPurchaseLevelPackage(state, other.INDEX),
                _ => CountPurchases(state, ProductKey(other)) != 0,
            };
            if (condition.TYPE == ShopIfData.kTYPE.NeedPurchase && !bought) return false;
            if (condition.TYPE == ShopIfData.kTYPE.NonePurchase && bought) return false;
        }
        return true;
    }

    private static JsonNode? Child(JsonNode? node, string key) => (node as JsonObject)?[key];

    /// <summary>The key purchases are counted under: the store id, or the decimal index for goods sold for items.</summary>
    private static string ProductKey(ShopData product) =>
        product.AOS_ID.Length > 0 ? product.AOS_ID : PlayerState.Key(product.INDEX);

    // ---- 3: rewarded advertisement --------------------------------------------------------------------------

    private static void RewardedAd(PlayerState state)
    {
        int reward = state.Content.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD);
        int delaySeconds = state.Content.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY);
        if (reward <= 0 || delaySeconds < 0) throw GameErrors.NotAllowed("the rewarded shop advertisement is not set up");

        var ad = state.Obj("AD");
        long end = PlayerState.Long(ad["SHOP_AD_EDDT"]);
        // The button shows itself ready in the last second of the wait; so does the rule.
        if (end - state.Now >= 1000)
            throw GameErrors.CoolDown($"the next rewarded advertisement is ready in {(end - state.Now) / 1000} s");

        ad["SHOP_AD_EDDT"] = state.Now + delaySeconds * 1000L;
        state.Touch("AD");
        state.Grant(Constants.kITEM_CASH, reward);
    }

    // ---- 4: offerwall ----------------------------------------------------------------------------------------

    private async Task OfferwallAsync(PlayerState state, IPlayerTransaction player)
    {
        var request = state.Request;
        string name = request.Text("NAME", 32);
        if (!Enum.GetNames<kOFFERWALL_TYPE>().Contains(name, StringComparer.Ordinal))
            throw GameErrors.Unknown($"there is no offerwall \"{name}\"");
        // The amount the client reports is only compared; the voucher's is the one credited.
        int? claimed = request.OptionalInt("REWARD", 0, OfferwallVoucher.kMAX_AMOUNT);
        string token = request.Text("VOUCHER", SignedToken.kMAX_LENGTH);

        var voucher = m_Verifier.VerifyVoucher(token, out string problem)
            ?? throw GameErrors.NotAllowed("the offerwall voucher is refused: " + problem);
        if (voucher.Uid != state.Uid) throw GameErrors.NotAllowed("the offerwall voucher belongs to another account");
        if (voucher.Name != name) throw GameErrors.NotAllowed($"the offerwall voucher is not from \"{name}\"");
        if (voucher.IssuedAt > state.Now + kCLOCK_SKEW_MS) throw GameErrors.NotAllowed("the offerwall voucher is dated in the future");
        if (!await player.TryRecordPurchaseAsync(kOFFERWALL_PREFIX + name + ":" + voucher.VoucherId, state.Now))
            throw GameErrors.AlreadyDone($"offerwall voucher {voucher.VoucherId} was used already");

        if (claimed != null && claimed.Value != voucher.Amount)
            state.Log.LogInformation("Player {Uid} reported {Claimed} from {Offerwall}; the voucher pays {Amount}",
                state.Uid, claimed.Value, name, voucher.Amount);
        state.Grant(Constants.kITEM_CASH, voucher.Amount);
    }

    // ---- 5: restore ----------------------------------------------------------------------------------------

    /// <summary>
    /// Gives back what a lasting (non-consumable) store product holds when the player no longer has it, for the
    /// caller's own recorded purchases only. Consumables were delivered when bought and are not delivered again.
    /// </summary>
    private void Restore(PlayerState state)
    {
        string text = state.Request.Text("RESTORE", kMAX_RESTORE_TEXT);
        JsonObject entries;
        try
        {
            entries = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 4, AllowDuplicateProperties = false })
                as JsonObject
                ?? throw GameErrors.BadRequest("\"RESTORE\" must hold a JSON object");
        }
        catch (JsonException)
        {
            throw GameErrors.BadRequest("\"RESTORE\" is not JSON text");
        }
        if (entries.Count > kMAX_RESTORE_ENTRIES) throw GameErrors.BadRequest("\"RESTORE\" names too many purchases");

        var restore = new List<ShopData>();
        foreach (var (key, value) in entries)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw GameErrors.BadRequest($"\"RESTORE\" key \"{key}\" is not a product index");
            if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw GameErrors.BadRequest($"\"RESTORE\" product {index} must name a transaction id");
            string transactionId = v.GetValue<string>();
            var product = m_Sales.GetShopData(index) ?? throw GameErrors.Unknown($"there is no shop product {index}");
            if (product.AOS_ID.Length == 0) throw GameErrors.NotAllowed($"shop product {index} is not a store product");
            if (!IsOwnTransaction(state, product.AOS_ID, transactionId))
                throw GameErrors.NotAllowed($"transaction \"{transactionId}\" is not a purchase of product {index} by this account");
            if (product.NONCONSUMABLES) restore.Add(product);
        }

        foreach (var product in restore)
        {
            foreach (var reward in product.REWARD)
            {
                int missing = reward.QTY - state.Qty(reward.ITEM_CODE);
                if (reward.QTY > 0 && missing > 0) state.Grant(reward.ITEM_CODE, missing);
            }
        }
    }

    private static bool IsOwnTransaction(PlayerState state, string productKey, string transactionId)
    {
        if (transactionId.Length == 0 || state.Obj("PURCHASE")[productKey] is not JsonObject receipts) return false;
        foreach (var (_, id) in receipts)
            if (id is JsonValue v && v.TryGetValue(out string? s) && s == transactionId) return true;
        return false;
    }
}

/// <summary>
/// The shop table as the sale rules leave it for one player at one instant. The rules rewrite each product's
/// <c>ACTIVE</c> flag, so the shop keeps its own copy of the tables (the shared content stays untouched) and runs
/// them one call at a time.
/// </summary>
internal sealed class SaleCatalog
{
    private readonly TableManager m_Tables = new();
    private readonly Lock m_Gate = new();

    public SaleCatalog(string? folder, ILogger log)
    {
        // The shared content has reported every table fault already.
        m_Tables.m_Log = line => log.LogDebug("Shop tables: {Problem}", line);
        if (folder == null) return;
        m_Tables.m_TableSource = path =>
        {
            string file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        };
        m_Tables.LoadTables();
    }

    /// <summary>A product row; rows never change after loading, apart from <c>ACTIVE</c>, which only
    /// <see cref="IsActive"/> reads.</summary>
    public ShopData? GetShopData(int index) => m_Tables.GetShopData(index);

    /// <summary>Whether the product shows in the shop at <paramref name="serverTime"/> (sales compare
    /// <paramref name="localTime"/>), given what the player may still buy.</summary>
    public bool IsActive(int index, long serverTime, long localTime, Func<string, int, int, long, bool> isValidProduct)
    {
        lock (m_Gate)
        {
            m_Tables.m_ServerTime = () => serverTime;
            m_Tables.m_LocalServerTime = () => localTime;
            m_Tables.m_IsValidProduct = isValidProduct;
            try
            {
                m_Tables.CheckSaleShopData();
                return m_Tables.GetShopData(index)?.ACTIVE ?? false;
            }
            finally
            {
                m_Tables.m_IsValidProduct = static (_, _, _, _) => true;
            }
        }
    }
}
