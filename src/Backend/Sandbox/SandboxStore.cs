using System.Security.Cryptography;
using System.Text.Json;
using Backend.Auth;
using Backend.Hosting;
using Backend.Store;
using Microsoft.AspNetCore.Http;

namespace Backend.Sandbox;

/// <summary>
/// A stand-in for a platform's store billing, for development and the embedded game. It sells what its price list
/// holds, keeps each player's unfinished transactions in memory (a restart forgets them, as a sandbox may), and
/// signs a receipt for every completed purchase with the store's private key. The game server learns of a purchase
/// only from that receipt, exactly as it would from a real store; nothing here grants anything.
/// A caller may ask for an outcome ("fail", "decline", "pending") so the game's failure paths can be exercised.
/// </summary>
public sealed class SandboxStore
{
    public const string kROUTE = "/sandbox/store";
    public const string kCONFIG_PENDING_SECONDS = "Sandbox:StorePendingSeconds";
    /// <summary>How long a pending payment takes to clear unless configured.</summary>
    public const int kDEFAULT_PENDING_SECONDS = 10;
    /// <summary>Unfinished transactions one player may hold; more is a client that never finishes them.</summary>
    public const int kMAX_OPEN_PER_PLAYER = 32;
    public const int kMAX_PAYLOAD = 128;

    public const string kSTATE_PURCHASED = "purchased";
    public const string kSTATE_PENDING = "pending";
    public const string kSTATE_FAILED = "failed";

    // Failure reasons, named as the game's store layer names them.
    public const string kREASON_UNAVAILABLE = "PurchasingUnavailable";
    public const string kREASON_EXISTING_PENDING = "ExistingPurchasePending";
    public const string kREASON_PRODUCT_UNAVAILABLE = "ProductUnavailable";
    public const string kREASON_DECLINED = "PaymentDeclined";

    private readonly ReceiptSigner m_Signer;
    private readonly SandboxPriceList m_Prices;
    private readonly ServerClock m_Clock;
    private readonly long m_PendingMs;
    private readonly ILogger m_Log;
    private readonly object m_Gate = new();
    private readonly Dictionary<string, List<Transaction>> m_Open = new(StringComparer.Ordinal);

    public SandboxStore(ReceiptSigner signer, SandboxPriceList prices, ServerClock clock, TimeSpan pendingDelay, ILogger log)
    {
        m_Signer = signer;
        m_Prices = prices;
        m_Clock = clock;
        m_PendingMs = (long)Math.Max(0, pendingDelay.TotalMilliseconds);
        m_Log = log;
    }

    /// <summary>Maps the store's routes when the sandbox store has its key; otherwise maps nothing.</summary>
    public static void Map(WebApplication app)
    {
        var keys = app.Services.GetRequiredService<SandboxKeys>();
        if (keys.Store == null) return;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Sandbox.Store");
        int seconds = int.TryParse(app.Configuration[kCONFIG_PENDING_SECONDS], out int s) && s >= 0 ? s : kDEFAULT_PENDING_SECONDS;
        var store = new SandboxStore(keys.Store, SandboxPriceList.FromConfiguration(app.Configuration, log),
            app.Services.GetRequiredService<ServerClock>(), TimeSpan.FromSeconds(seconds), log);
        app.MapPost(kROUTE + "/products", store.ProductsAsync);
        app.MapPost(kROUTE + "/purchase", store.PurchaseAsync);
        app.MapPost(kROUTE + "/transactions", (Func<HttpContext, Task<IResult>>)store.TransactionsAsync);
        app.MapPost(kROUTE + "/complete", store.CompleteAsync);
        app.MapPost(kROUTE + "/consume", store.ConsumeAsync);
        log.LogInformation("The sandbox store is open at {Route} with {Count} products", kROUTE, store.m_Prices.Products.Count);
    }

    private sealed class Transaction
    {
        public required string Id;
        public required string ProductId;
        public required string Payload;
        public required long CreatedAt;
        public long PurchaseTime;
        public string? Receipt;
        public bool IsPending => Receipt == null;
    }

    // ---- routes ----

    /// <summary>{"language"} → {"products": [{"productId","title","price","currency","priceText"}]}. No sign-in needed:
    /// prices are public.</summary>
    private async Task<IResult> ProductsAsync(HttpContext context, ServerSettings settings)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string? language = RequestBody.String(body.Root!.Value, "language");
        var products = m_Prices.OffersFor(language).Select(o => new Dictionary<string, object>
        {
            ["productId"] = o.ProductId,
            ["title"] = o.Title,
            ["price"] = o.Price,
            ["currency"] = o.Currency,
            ["priceText"] = o.PriceText,
        }).ToList();
        return Results.Json(new Dictionary<string, object> { ["products"] = products });
    }

    /// <summary>{"productId","payload","language","outcome"} → a transaction, or {"state":"failed","reason","message"}.</summary>
    private async Task<IResult> PurchaseAsync(HttpContext context, ServerSettings settings)
    {
        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        if (uid == null) return ApiErrors.Unauthenticated();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var root = body.Root!.Value;
        string? productId = RequestBody.String(root, "productId");
        string payload = RequestBody.String(root, "payload") ?? "";
        string outcome = RequestBody.String(root, "outcome") ?? "";
        if (string.IsNullOrEmpty(productId) || productId.Length > SignedJson.kMAX_ID)
            return ApiErrors.BadRequest("\"productId\" is required");
        if (payload.Length > kMAX_PAYLOAD) return ApiErrors.BadRequest($"\"payload\" is over {kMAX_PAYLOAD} characters");

        string? language = RequestBody.String(root, "language");
        if (m_Prices.Find(productId, language) == null)
            return Failed(kREASON_PRODUCT_UNAVAILABLE, m_Prices.WhyNotSold(productId, language));
        switch (outcome)
        {
            case "fail": return Failed(kREASON_UNAVAILABLE, "the sandbox store was told to fail this purchase");
            case "decline": return Failed(kREASON_DECLINED, "the sandbox store was told to decline the payment");
            case "" or "pending" or "complete": break;
            default: return ApiErrors.BadRequest("\"outcome\" must be \"fail\", \"decline\", \"pending\" or none");
        }

        long now = m_Clock.NowMs;
        Transaction transaction;
        lock (m_Gate)
        {
            var open = OpenOf(uid);
            Settle(open, uid, now);
            // Like a real store: one unfinished purchase of a product at a time. A paid one not yet finished comes
            // back instead of a second charge; a pending one blocks a second.
            var existing = open.Find(t => t.ProductId == productId);
            if (existing is { IsPending: true })
                return Failed(kREASON_EXISTING_PENDING, $"a purchase of '{productId}' is still awaiting payment");
            if (existing != null) return Results.Json(Describe(existing));
            if (open.Count >= kMAX_OPEN_PER_PLAYER)
                return Failed(kREASON_UNAVAILABLE, "too many unfinished purchases; finish them first");
            transaction = new Transaction
            {
                Id = "SBX." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)),
                ProductId = productId,
                Payload = payload,
                CreatedAt = now,
            };
            if (outcome != "pending") Complete(transaction, uid, now);
            open.Add(transaction);
        }
        m_Log.LogInformation("Sandbox store: {State} purchase {Transaction} of {Product} for {Uid}",
            transaction.IsPending ? "pending" : "completed", transaction.Id, productId, uid);
        return Results.Json(Describe(transaction));
    }

    /// <summary>{} → {"transactions": [...]}: the caller's unfinished transactions, pending ones settled first
    /// when their payment has cleared. The game asks at start and while it waits for a pending payment.</summary>
    private async Task<IResult> TransactionsAsync(HttpContext context)
    {
        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        if (uid == null) return ApiErrors.Unauthenticated();
        List<Dictionary<string, object>> list;
        lock (m_Gate)
        {
            var open = OpenOf(uid);
            Settle(open, uid, m_Clock.NowMs);
            list = open.Select(Describe).ToList();
        }
        return Results.Json(new Dictionary<string, object> { ["transactions"] = list });
    }

    /// <summary>{"transactionId"}: the sandbox's "the payment arrived" for a pending purchase, without waiting.</summary>
    private Task<IResult> CompleteAsync(HttpContext context, ServerSettings settings) =>
        WithTransactionAsync(context, settings, (open, transaction, uid) =>
        {
            if (transaction.IsPending) Complete(transaction, uid, m_Clock.NowMs);
            return Results.Json(Describe(transaction));
        });

    /// <summary>{"transactionId"}: the game has delivered the purchase; the store forgets it. Finishing twice is
    /// harmless, so a lost answer can be retried.</summary>
    private Task<IResult> ConsumeAsync(HttpContext context, ServerSettings settings) =>
        WithTransactionAsync(context, settings, (open, transaction, uid) =>
        {
            if (transaction.IsPending)
                return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT, "a pending purchase cannot be finished");
            open.Remove(transaction);
            if (open.Count == 0) m_Open.Remove(uid);
            return Results.Json(new Dictionary<string, object> { ["consumed"] = transaction.Id });
        }, missingIsDone: true);

    private async Task<IResult> WithTransactionAsync(HttpContext context, ServerSettings settings,
        Func<List<Transaction>, Transaction, string, IResult> act, bool missingIsDone = false)
    {
        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        if (uid == null) return ApiErrors.Unauthenticated();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string? id = RequestBody.String(body.Root!.Value, "transactionId");
        if (string.IsNullOrEmpty(id)) return ApiErrors.BadRequest("\"transactionId\" is required");
        lock (m_Gate)
        {
            var open = OpenOf(uid);
            // Only the caller's own transactions are found: another player's id reads as unknown.
            var transaction = open.Find(t => t.Id == id);
            if (transaction != null) return act(open, transaction, uid);
        }
        return missingIsDone
            ? Results.Json(new Dictionary<string, object> { ["consumed"] = id })
            : ApiErrors.Result(StatusCodes.Status404NotFound, ApiErrors.kNOT_FOUND, "no unfinished transaction has that id");
    }

    // ---- the book ----

    private List<Transaction> OpenOf(string uid)
    {
        if (!m_Open.TryGetValue(uid, out var open)) m_Open[uid] = open = new List<Transaction>();
        return open;
    }

    private void Settle(List<Transaction> open, string uid, long now)
    {
        foreach (var t in open)
            if (t.IsPending && now - t.CreatedAt >= m_PendingMs) Complete(t, uid, now);
    }

    private void Complete(Transaction transaction, string uid, long now)
    {
        transaction.PurchaseTime = now;
        transaction.Receipt = m_Signer.Sign(new StoreReceipt(transaction.ProductId, transaction.Id, uid, now, ReceiptSigner.NewNonce()));
    }

    private static Dictionary<string, object> Describe(Transaction t)
    {
        var d = new Dictionary<string, object>
        {
            ["state"] = t.IsPending ? kSTATE_PENDING : kSTATE_PURCHASED,
            ["transactionId"] = t.Id,
            ["productId"] = t.ProductId,
            ["payload"] = t.Payload,
        };
        if (!t.IsPending)
        {
            d["purchaseTime"] = t.PurchaseTime;
            d["receipt"] = t.Receipt!;
        }
        return d;
    }

    private static IResult Failed(string reason, string message) =>
        Results.Json(new Dictionary<string, object> { ["state"] = kSTATE_FAILED, ["reason"] = reason, ["message"] = message });
}
