namespace Backend.Store;

/// <summary>
/// Checks what outside signers vouch for: store receipts (key "Store:PublicKey") and offerwall vouchers (key
/// "Offerwall:PublicKey"), both PEM public keys from configuration. Without a key nothing is ever accepted; that is
/// said once at start, not at every call. Only whether a token is well signed and well formed is decided here;
/// whose it is and whether it was used already are the shop's rules.
/// </summary>
public sealed class PurchaseVerifier
{
    public const string kCONFIG_STORE_KEY = "Store:PublicKey";
    public const string kCONFIG_OFFERWALL_KEY = "Offerwall:PublicKey";

    private readonly VerifyingKey m_Store;
    private readonly VerifyingKey m_Offerwall;

    public PurchaseVerifier(VerifyingKey store, VerifyingKey offerwall)
    {
        m_Store = store;
        m_Offerwall = offerwall;
    }

    public static PurchaseVerifier FromConfiguration(IConfiguration config, ILogger log)
    {
        var store = VerifyingKey.FromPem(config[kCONFIG_STORE_KEY]);
        var offerwall = VerifyingKey.FromPem(config[kCONFIG_OFFERWALL_KEY]);
        if (!store.IsUsable)
            log.LogWarning("Store purchases are refused: {Problem} ({Key})", store.Problem, kCONFIG_STORE_KEY);
        if (!offerwall.IsUsable)
            log.LogWarning("Offerwall rewards are refused: {Problem} ({Key})", offerwall.Problem, kCONFIG_OFFERWALL_KEY);
        return new PurchaseVerifier(store, offerwall);
    }

    public StoreReceipt? VerifyReceipt(string? token, out string problem)
    {
        var payload = m_Store.Open(token, out problem);
        if (payload == null) return null;
        return StoreReceipt.FromJson(payload, out problem);
    }

    public OfferwallVoucher? VerifyVoucher(string? token, out string problem)
    {
        var payload = m_Offerwall.Open(token, out problem);
        if (payload == null) return null;
        return OfferwallVoucher.FromJson(payload, out problem);
    }
}
