using System.Security.Cryptography;
using Backend.Auth;
using Backend.Hosting;
using Backend.Store;

namespace Backend.Sandbox;

/// <summary>
/// A stand-in for an outside offerwall, for development and the embedded game. It lists its offers in the
/// player's language and, when the player completes one, hands back a voucher signed with the offerwall's
/// private key for that player and amount. It grants nothing itself: the game server credits a voucher through
/// "shop" once it has checked the signature, and spends each voucher id once. Which offers a player completed is
/// kept in memory (a restart forgets it, as a sandbox may), so that each offer pays once per player and run.
/// </summary>
public sealed class SandboxOfferwall
{
    public const string kROUTE = "/sandbox/offerwall";
    /// <summary>The offerwall kind the vouchers are for, as the shop names it.</summary>
    public const string kNAME = nameof(kOFFERWALL_TYPE.TAPJOY);

    private readonly ReceiptSigner m_Signer;
    private readonly ServerClock m_Clock;
    private readonly ILogger m_Log;
    private readonly object m_Gate = new();
    private readonly Dictionary<string, HashSet<string>> m_Completed = new(StringComparer.Ordinal);

    public SandboxOfferwall(ReceiptSigner signer, ServerClock clock, ILogger log)
    {
        m_Signer = signer;
        m_Clock = clock;
        m_Log = log;
    }

    /// <summary>Maps the offerwall's routes when the sandbox offerwall has its key; otherwise maps nothing.</summary>
    public static void Map(WebApplication app)
    {
        var keys = app.Services.GetRequiredService<SandboxKeys>();
        if (keys.Offerwall == null) return;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Sandbox.Offerwall");
        var offerwall = new SandboxOfferwall(keys.Offerwall, app.Services.GetRequiredService<ServerClock>(), log);
        app.MapPost(kROUTE + "/offers", offerwall.OffersAsync);
        app.MapPost(kROUTE + "/complete", offerwall.CompleteAsync);
        log.LogInformation("The sandbox offerwall is open at {Route} with {Count} offers", kROUTE, SandboxOfferwallCatalog.Offers.Count);
    }

    /// <summary>{"language"} → {"page": {...}, "offers": [{"id","title","description","amount","done"}]}; "done" marks
    /// the caller's completed offers when a player is signed in.</summary>
    private async Task<IResult> OffersAsync(HttpContext context, ServerSettings settings)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string? language = RequestBody.String(body.Root!.Value, "language");
        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        HashSet<string> done;
        lock (m_Gate) done = uid != null && m_Completed.TryGetValue(uid, out var set) ? new HashSet<string>(set) : [];

        var page = SandboxOfferwallCatalog.PageFor(language);
        var offers = SandboxOfferwallCatalog.Offers.Select(o =>
        {
            var (title, description) = SandboxOfferwallCatalog.TextOf(o, language);
            return new Dictionary<string, object>
            {
                ["id"] = o.Id, ["title"] = title, ["description"] = description, ["amount"] = o.Amount, ["done"] = done.Contains(o.Id),
            };
        }).ToList();
        return Results.Json(new Dictionary<string, object>
        {
            ["page"] = new Dictionary<string, string>
            {
                ["title"] = page.Title, ["action"] = page.Action, ["done"] = page.Done, ["balance"] = page.Balance,
            },
            ["offers"] = offers,
        });
    }

    /// <summary>{"offerId"} → {"voucher","voucherId","amount"} for the signed-in caller; an offer pays once.</summary>
    private async Task<IResult> CompleteAsync(HttpContext context, ServerSettings settings)
    {
        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        if (uid == null) return ApiErrors.Unauthenticated();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string? offerId = RequestBody.String(body.Root!.Value, "offerId");
        var offer = SandboxOfferwallCatalog.Find(offerId);
        if (offer == null) return ApiErrors.Result(StatusCodes.Status404NotFound, ApiErrors.kNOT_FOUND, "the offerwall has no such offer");
        lock (m_Gate)
        {
            if (!m_Completed.TryGetValue(uid, out var done)) m_Completed[uid] = done = new HashSet<string>(StringComparer.Ordinal);
            if (!done.Add(offer.Id))
                return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT, "this offer was completed already");
        }

        string voucherId = "OW." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var voucher = new OfferwallVoucher(voucherId, uid, kNAME, offer.Amount, m_Clock.NowMs, ReceiptSigner.NewNonce());
        string token = m_Signer.Sign(voucher);
        m_Log.LogInformation("Sandbox offerwall: {Uid} completed {Offer} for {Amount} (voucher {Voucher})", uid, offer.Id, offer.Amount, voucherId);
        return Results.Json(new Dictionary<string, object> { ["voucher"] = token, ["voucherId"] = voucherId, ["amount"] = offer.Amount });
    }
}
