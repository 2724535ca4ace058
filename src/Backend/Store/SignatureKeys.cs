using System.Security.Cryptography;

namespace Backend.Store;

/// <summary>
/// A public key (PEM, P-256) that a signer outside the server holds the private half of. Key objects are not
/// promised to be safe across threads, so each check borrows one from a small pool (importing afresh costs three
/// times the check itself).
/// </summary>
public sealed class VerifyingKey
{
    private const int kMAX_POOLED = 16;

    private readonly byte[]? m_PublicKey;
    private readonly System.Collections.Concurrent.ConcurrentBag<ECDsa> m_Pool = new();

    private VerifyingKey(byte[]? publicKey, string? problem)
    {
        m_PublicKey = publicKey;
        Problem = problem;
    }

    /// <summary>Why there is no usable key (not configured, not PEM, not P-256), or null when there is one.</summary>
    public string? Problem { get; }

    public bool IsUsable => m_PublicKey != null;

    /// <summary>The key from PEM text. A missing or unusable value gives a key that refuses every token.</summary>
    public static VerifyingKey FromPem(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem)) return new VerifyingKey(null, "no public key is configured");
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(false);
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                return new VerifyingKey(null, "the configured public key is not a P-256 key");
            return new VerifyingKey(key.ExportSubjectPublicKeyInfo(), null);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return new VerifyingKey(null, "the configured public key is not a PEM EC key");
        }
    }

    /// <summary>The verified payload of a token, or null and why.</summary>
    public byte[]? Open(string? token, out string problem)
    {
        if (m_PublicKey == null)
        {
            problem = Problem!;
            return null;
        }
        if (!m_Pool.TryTake(out var key))
        {
            key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(m_PublicKey, out _);
        }
        try
        {
            return SignedToken.Open(token, key, out problem);
        }
        finally
        {
            if (m_Pool.Count < kMAX_POOLED) m_Pool.Add(key);
            else key.Dispose();
        }
    }
}

/// <summary>
/// The signing side, for the sandbox store and the offerwall stand-in (and the tests): they hold the private key
/// from their own configuration and sign what the server will verify. The server itself never holds one.
/// </summary>
public sealed class ReceiptSigner : IDisposable
{
    private readonly ECDsa m_Key;
    private readonly object m_Gate = new();

    private ReceiptSigner(ECDsa key) => m_Key = key;

    /// <summary>From a PEM private key ("EC PRIVATE KEY" or PKCS#8 "PRIVATE KEY") of the P-256 curve.</summary>
    public static ReceiptSigner FromPem(string privateKeyPem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ArgumentException("the signing key is not a P-256 key", nameof(privateKeyPem));
            return new ReceiptSigner(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A fresh key pair as PEM texts: the private half for the signer's configuration, the public half for
    /// the server's ("Store:PublicKey", "Offerwall:PublicKey").</summary>
    public static (string PrivatePem, string PublicPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>A new random nonce: 128 bits, base64url.</summary>
    public static string NewNonce() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public string Sign(StoreReceipt receipt) => Sign(receipt.ToJson());

    public string Sign(OfferwallVoucher voucher) => Sign(voucher.ToJson());

    /// <summary>Signs raw payload bytes; for tests that need a well-signed but malformed payload.</summary>
    public string Sign(byte[] payload)
    {
        lock (m_Gate) return SignedToken.Sign(payload, m_Key);
    }

    public void Dispose() => m_Key.Dispose();
}
