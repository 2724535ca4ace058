using System.Text.Json.Nodes;

/// <summary>The requests of the "shop" function, and what follows a purchase the store completed.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_SHOP = "shop";

    /// <summary>
    /// Raised on the main thread after a store purchase was granted and confirmed: the shop's sold-out marks, the
    /// package pop-up's slots, the lobby's package icon and the analytics purchase event follow from it.
    /// </summary>
    public static event Action<ShopData, Queue<ItemQtyData>?>? OnPurchaseApplied;

    /// <summary>
    /// Buys a product. Store products carry their store id and the store's transaction id; products priced in
    /// items send neither. Gains go to <paramref name="callbackRan"/> after <paramref name="callback"/>.
    /// </summary>
    public void ReqPurchase(int index, string? transactionId, Action? callback, Action<Queue<ItemQtyData>>? callbackRan) =>
        ReqPurchase(index, transactionId, null, callback, callbackRan, null, null);

    private void ReqPurchase(int index, string? transactionId, string? receipt, Action? callback,
        Action<Queue<ItemQtyData>>? callbackRan, Action<Queue<ItemQtyData>?>? applied, Action<int>? refused)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_PURCHASE);
        var pid = TableManager.Instance.GetShopData(index)?.AOS_ID;
        if (!string.IsNullOrEmpty(pid)) AddChildNode(node, "PID", pid);
        AddChildNode(node, "INDEX", index);
        if (!string.IsNullOrEmpty(transactionId)) AddChildNode(node, "TRANSACTION_ID", transactionId);
        if (!string.IsNullOrEmpty(receipt)) AddChildNode(node, "RECEIPT", receipt);
        Request(kFUNCTION_SHOP, node, (answer, isError) =>
        {
            if (refused != null && (isError || answer == null || answer.ContainsKey("ERROR")))
            {
                // The code is read before the error pop-up takes the answer's "ERROR"; 0 when the call itself failed.
                int code = answer != null && answer.TryGetPropertyValue("ERROR", out var error) ? ReadErrorCode(error) : 0;
                if (answer != null) CheckError(answer);
                Invoke("the store refusal", () => refused(code));
                return;
            }
            ResObtainItem(answer, isError, queue =>
            {
                callback?.Invoke();
                if (queue != null && callbackRan != null) callbackRan(queue);
                DataManager.Services.UpdateNewMail();
                applied?.Invoke(queue);
            });
        });
    }

    public void ReqShopRewardedAd(Action? callback) =>
        Send(kFUNCTION_SHOP, GetDefaultNode(Constants.kAPI_TYPE_SHOP_REWARDED_AD), callback);

    public void ReqOfferwall(string name, int reward)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_OFFERWALL);
        AddChildNode(node, "NAME", name ?? string.Empty);
        AddChildNode(node, "REWARD", reward);
        Send(kFUNCTION_SHOP, node, null);
    }

    /// <summary>What became of an offerwall voucher sent to the server.</summary>
    public enum kOFFERWALL_CLAIM
    {
        /// <summary>Credited now (or the answer could not be applied, but the server credited it).</summary>
        Granted = 0,
        /// <summary>The server refused it (forged, another player's, spent already); it will never pay.</summary>
        Refused = 1,
        /// <summary>No answer came; the voucher is still good and may be sent again.</summary>
        Unreached = 2,
    }

    /// <summary>
    /// Claims one offerwall voucher: the server credits the amount the provider signed, once per voucher.
    /// <paramref name="reward"/> is only what the client believes it earned; the voucher's amount is the one paid.
    /// </summary>
    public void ReqOfferwall(string name, int reward, string voucher, Action<kOFFERWALL_CLAIM>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_OFFERWALL);
        AddChildNode(node, "NAME", name ?? string.Empty);
        AddChildNode(node, "REWARD", reward);
        AddChildNode(node, "VOUCHER", voucher ?? string.Empty);
        Request(kFUNCTION_SHOP, node, (answer, isError) =>
        {
            if (isError || answer == null)
            {
                callback?.Invoke(kOFFERWALL_CLAIM.Unreached);
                return;
            }
            if (answer.ContainsKey("ERROR"))
            {
                CheckError(answer);
                callback?.Invoke(kOFFERWALL_CLAIM.Refused);
                return;
            }
            ResUpdateUserData(answer, false, null);
            callback?.Invoke(kOFFERWALL_CLAIM.Granted);
        });
    }

    /// <summary>
    /// Restores store purchases (product index → transaction id). The restore screen reads the answer whatever
    /// became of it, so <paramref name="resultCallback"/> gets a copy taken before it was applied (none on a failed call).
    /// </summary>
    public void ReqRestore(JsonObject restoreNode, Action? callback, Action<JsonObject?>? resultCallback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_RESTORE);
        AddChildNode(node, "RESTORE", restoreNode.ToJsonString());
        Request(kFUNCTION_SHOP, node, (answer, isError) =>
        {
            var copy = answer?.DeepClone().AsObject();
            ResUpdateUserData(answer, isError, callback);
            resultCallback?.Invoke(copy);
        });
    }

    /// <summary>
    /// The store completed a purchase. An unknown product stays pending at the store, which reports it again; a
    /// purchase is confirmed to the store only once the server granted it, so a failed request is retried later.
    /// </summary>
    public void OnPurchase(string pid, string transactionId, long dt, Action? confirmPendingPurchase) =>
        OnPurchase(pid, transactionId, dt, null, confirmPendingPurchase, null);

    /// <summary>
    /// As above, with the store's signed receipt, which the server checks before it grants anything.
    /// <paramref name="refused"/> hears the server's error code (0 when the call failed) when nothing was granted.
    /// </summary>
    public void OnPurchase(string pid, string transactionId, long dt, string? receipt, Action? confirmPendingPurchase,
        Action<int>? refused)
    {
        var shop = TableManager.Instance.GetShopData(pid);
        if (shop == null || string.IsNullOrEmpty(pid))
        {
            SDebug.LogWarning($"NetworkManager: the store completed an unknown product '{pid}'; left pending");
            return;
        }
        ReqPurchase(shop.INDEX, transactionId, receipt, null, null, queue =>
        {
            Invoke("the store confirmation", confirmPendingPurchase);
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, SoundManager.kSFX.PURCHASE);
            OnPurchaseApplied?.Invoke(shop, queue);
            ShowToast(kTEXT_PURCHASE_COMPLETE);
            // The player sees what the money bought, as with every other gain; the pop-up empties the queue it is
            // given, so it gets a copy and the listeners above keep theirs.
            if (queue is { Count: > 0 }) UIItemPopup.Show(new Queue<ItemQtyData>(queue));
        }, refused);
    }
}
