using System.Security.Cryptography;
using Backend.Store;

namespace Backend.Sandbox;

/// <summary>
/// The private keys of the two stand-in outside parties that run inside the server process for development and
/// the embedded game: the sandbox store ("Sandbox:StorePrivateKey") and the sandbox offerwall
/// ("Sandbox:OfferwallPrivateKey"), both PEM P-256. Either may be absent, which turns that sandbox off; that is
/// said once at start. The keys themselves never reach a log line.
/// </summary>
public sealed class SandboxKeys : IDisposable
{
    public const string kCONFIG_STORE_KEY = "Sandbox:StorePrivateKey";
    public const string kCONFIG_OFFERWALL_KEY = "Sandbox:OfferwallPrivateKey";

    public SandboxKeys(ReceiptSigner? store, ReceiptSigner? offerwall)
    {
        Store = store;
        Offerwall = offerwall;
    }

    /// <summary>Signs sandbox store receipts; null when the sandbox store is off.</summary>
    public ReceiptSigner? Store { get; }

    /// <summary>Signs sandbox offerwall vouchers; null when the sandbox offerwall is off.</summary>
    public ReceiptSigner? Offerwall { get; }

    public static SandboxKeys FromConfiguration(IConfiguration config, ILogger log) =>
        new(Load(config[kCONFIG_STORE_KEY], kCONFIG_STORE_KEY, "sandbox store", log),
            Load(config[kCONFIG_OFFERWALL_KEY], kCONFIG_OFFERWALL_KEY, "sandbox offerwall", log));

    private static ReceiptSigner? Load(string? pem, string setting, string what, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            log.LogInformation("The {What} is off: no private key is configured ({Key})", what, setting);
            return null;
        }
        try
        {
            return ReceiptSigner.FromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            // The message names the problem only; the PEM text is never quoted.
            log.LogWarning("The {What} is off: the configured private key is not a PEM P-256 key ({Key})", what, setting);
            return null;
        }
    }

    public void Dispose()
    {
        Store?.Dispose();
        Offerwall?.Dispose();
    }
}
