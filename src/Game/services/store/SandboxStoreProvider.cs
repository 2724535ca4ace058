using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// Store billing over the sandbox store that runs beside the game server: its price list, its own purchase dialog
/// over the game, and its signed receipts. Calls go out one at a time, in order (a transaction is finished before
/// the next purchase of its product starts), and every callback is delivered from <see cref="Poll"/> on the main
/// thread. The outcome of a purchase can be forced for testing the failure paths: environment variable
/// <see cref="kOUTCOME_VARIABLE"/> = "fail", "decline" or "pending" (or <see cref="ForcedOutcome"/>).
/// </summary>
public sealed class SandboxStoreProvider : IStoreProvider, IStoreController
{
    public const string kOUTCOME_VARIABLE = "BRINDLE_SANDBOX_STORE_OUTCOME";
    public const string kSTORE_NAME = "Sandbox";
    /// <summary>How often a purchase awaiting payment is looked at again, in seconds of frame time.</summary>
    public const float kPENDING_POLL_SECONDS = 2f;

    public const string kROUTE_PRODUCTS = "sandbox/store/products";
    public const string kROUTE_PURCHASE = "sandbox/store/purchase";
    public const string kROUTE_TRANSACTIONS = "sandbox/store/transactions";
    public const string kROUTE_CONSUME = "sandbox/store/consume";

    /// <summary>"fail", "decline", "pending", or empty for a normal purchase. Read from the environment unless set.</summary>
    public static string ForcedOutcome = ReadOutcome(Environment.GetEnvironmentVariable(kOUTCOME_VARIABLE));

    /// <summary>
    /// Shows the store's purchase dialog for (product, title, price text) and reports Buy (true) or Cancel (false).
    /// The store's own pop-up over the game unless replaced (tests answer it themselves).
    /// </summary>
    public static Action<StoreProduct, Action<bool>> Dialog = UIStoreDialog.Open;

    private readonly Func<BackendClient> m_Client;
    private readonly Func<string> m_Language;
    private readonly Queue<(string Route, JsonObject Body, Action<JsonObject?, string> Done)> m_Calls = new();
    private (ServerCall Call, Action<JsonObject?, string> Done)? m_InFlight;
    private readonly List<StoreProduct> m_Products = new();
    private readonly HashSet<string> m_Pending = new(StringComparer.Ordinal);
    private IStoreListener? m_Listener;
    private float m_PendingWait;

    public SandboxStoreProvider(Func<BackendClient>? client = null, Func<string>? language = null)
    {
        m_Client = client ?? (static () => BackendClient.DefaultInstance);
        m_Language = language ?? (static () => TextManager.CurrentLanguageKey());
    }

    public string StoreName => kSTORE_NAME;

    public IReadOnlyList<StoreProduct> Products => m_Products;

    public StoreProduct? WithID(string productId) => m_Products.Find(p => p.Id == productId);

    public static string ReadOutcome(string? text) =>
        text?.Trim().ToLowerInvariant() is "fail" or "decline" or "pending" ? text.Trim().ToLowerInvariant() : string.Empty;

    // ---- initialization ----

    public void Initialize(IReadOnlyList<ProductData> products, IStoreListener listener)
    {
        m_Listener = listener;
        Enqueue(kROUTE_PRODUCTS, new JsonObject { ["language"] = m_Language() }, (answer, problem) =>
        {
            if (answer?["products"] is not JsonArray sold)
            {
                SDebug.LogWarning($"SandboxStore: the store's products could not be read ({problem})");
                listener.OnInitializeFailed(kINIT_FAILURE.PurchasingUnavailable);
                return;
            }
            m_Products.Clear();
            foreach (var wanted in products)
            {
                var offer = Find(sold, wanted.AOS_ID);
                if (offer == null)
                {
                    // The shop lists it, the store's price list does not: it is not for sale, and says so once.
                    SDebug.LogWarning($"SandboxStore: the store has no price for '{wanted.AOS_ID}'; it cannot be bought");
                    continue;
                }
                m_Products.Add(new StoreProduct(wanted.AOS_ID, new StoreProductMetadata
                {
                    Title = Text(offer, "title"),
                    LocalizedPriceString = Text(offer, "priceText"),
                    LocalizedPrice = offer["price"] is JsonValue v && v.TryGetValue<decimal>(out var price) ? price : 0m,
                    IsoCurrencyCode = Text(offer, "currency"),
                }));
            }
            if (m_Products.Count == 0)
            {
                listener.OnInitializeFailed(kINIT_FAILURE.NoProductsAvailable);
                return;
            }
            listener.OnInitialized(this);
            // Purchases paid for in an earlier session but never finished come back now, as a store does at start.
            ReadTransactions(redeliver: true);
        });
    }

    private static JsonObject? Find(JsonArray sold, string id)
    {
        foreach (var node in sold)
            if (node is JsonObject o && Text(o, "productId") == id) return o;
        return null;
    }

    // ---- purchases ----

    public void InitiatePurchase(StoreProduct product, string? payload)
    {
        if (payload == null && product.Receipt != null)
        {
            // Paid already and not finished: the store hands the same transaction back, no second charge.
            Deliver(product, product.TransactionID!, product.Receipt);
            return;
        }
        Dialog(product, buy =>
        {
            if (!buy)
            {
                m_Listener?.OnPurchaseFailed(product, kPURCHASE_FAILURE.UserCancelled);
                return;
            }
            var body = new JsonObject
            {
                ["productId"] = product.Id,
                ["payload"] = payload ?? string.Empty,
                ["language"] = m_Language(),
                ["outcome"] = ForcedOutcome,
            };
            Enqueue(kROUTE_PURCHASE, body, (answer, problem) => OnPurchaseAnswer(product, answer, problem));
        });
    }

    private void OnPurchaseAnswer(StoreProduct product, JsonObject? answer, string problem)
    {
        if (answer == null)
        {
            SDebug.LogWarning($"SandboxStore: the purchase of '{product.Id}' could not reach the store ({problem})");
            m_Listener?.OnPurchaseFailed(product, kPURCHASE_FAILURE.PurchasingUnavailable);
            return;
        }
        switch (Text(answer, "state"))
        {
            case "purchased":
                Deliver(product, Text(answer, "transactionId"), Text(answer, "receipt"));
                break;
            case "pending":
                product.TransactionID = Text(answer, "transactionId");
                product.Receipt = null;
                m_Pending.Add(product.TransactionID);
                m_PendingWait = kPENDING_POLL_SECONDS;
                m_Listener?.DeferredPurchase(product);
                break;
            default:
                string reason = Text(answer, "reason");
                SDebug.Log($"SandboxStore: the purchase of '{product.Id}' failed: {Text(answer, "message")}");
                m_Listener?.OnPurchaseFailed(product,
                    Enum.TryParse<kPURCHASE_FAILURE>(reason, out var r) && Enum.IsDefined(r) ? r : kPURCHASE_FAILURE.Unknown);
                break;
        }
    }

    private void Deliver(StoreProduct product, string transactionId, string receipt)
    {
        product.TransactionID = transactionId;
        product.Receipt = receipt;
        m_Pending.Remove(transactionId);
        m_Listener?.ProcessPurchase(new PurchaseEventArgs(product, receipt, isDeferred: false));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        var id = product.TransactionID;
        if (string.IsNullOrEmpty(id)) return;
        product.TransactionID = null;
        product.Receipt = null;
        Enqueue(kROUTE_CONSUME, new JsonObject { ["transactionId"] = id }, (answer, problem) =>
        {
            // Not finished means the store returns it at the next start; the server then knows it was granted.
            if (answer == null) SDebug.LogWarning($"SandboxStore: transaction {id} could not be finished ({problem}); it comes back later");
        });
    }

    /// <summary>The player's unfinished transactions: completed ones are delivered, pending ones watched.</summary>
    private void ReadTransactions(bool redeliver)
    {
        Enqueue(kROUTE_TRANSACTIONS, new JsonObject(), (answer, problem) =>
        {
            if (answer?["transactions"] is not JsonArray list)
            {
                SDebug.LogWarning($"SandboxStore: unfinished purchases could not be read ({problem})");
                return;
            }
            foreach (var node in list)
            {
                if (node is not JsonObject t) continue;
                var product = WithID(Text(t, "productId"));
                if (product == null) continue;
                string id = Text(t, "transactionId");
                if (Text(t, "state") == "pending")
                {
                    product.TransactionID = id;
                    m_Pending.Add(id);
                    continue;
                }
                if (redeliver || m_Pending.Contains(id)) Deliver(product, id, Text(t, "receipt"));
            }
        });
    }

    // ---- the call queue ----

    private void Enqueue(string route, JsonObject body, Action<JsonObject?, string> done) => m_Calls.Enqueue((route, body, done));

    public void Poll()
    {
        if (m_InFlight is { } current)
        {
            if (!current.Call.IsDone) return;
            m_InFlight = null;
            try { current.Done(current.Call.IsError ? null : current.Call.Answer, current.Call.Problem); }
            catch (Exception e) { SDebug.LogError($"SandboxStore: handling the answer of '{current.Call.m_Function}' failed: {e}"); }
        }
        if (m_Pending.Count > 0 && m_Calls.Count == 0)
        {
            m_PendingWait -= Engine.Time.UnscaledDeltaTime;
            if (m_PendingWait <= 0f)
            {
                m_PendingWait = kPENDING_POLL_SECONDS;
                ReadTransactions(redeliver: false);
            }
        }
        if (m_Calls.Count == 0) return;
        var (route, body, then) = m_Calls.Dequeue();
        var call = new ServerCall(route, parseAnswer: true);
        var client = m_Client();
        call.Start(() => client.CallSandbox(route, body));
        m_InFlight = (call, then);
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key] is JsonValue n && n.TryGetValue<long>(out var l)
            ? l.ToString(CultureInfo.InvariantCulture) : string.Empty;
}
