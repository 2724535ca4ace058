using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;

/// <summary>
/// The device's own check of a store receipt before it is handed to the server: the store's signature over the
/// payload (ECDSA P-256, SHA-256) with the store's public key, and the payload's fields. It only keeps obvious
/// forgeries from reaching the server; the server checks every receipt again with its own copy of the key and is
/// the one that decides. Without a configured key the signature cannot be checked here and only the form is.
/// </summary>
public sealed class StoreReceiptValidator
{
    /// <summary>The store's public key (PEM), configured with the store account.</summary>
    public const string kPUBLIC_KEY_VARIABLE = "BRINDLE_STORE_PUBLIC_KEY";
    private const int kMAX_LENGTH = 4096;
    private const int kSIGNATURE_BYTES = 64;

    private readonly byte[]? m_PublicKey;

    public StoreReceiptValidator(string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            m_PublicKey = key.ExportSubjectPublicKeyInfo();
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            SDebug.LogWarning("IAPManager: the store's public key is not a PEM EC key; receipts are checked for form only");
        }
    }

    public static StoreReceiptValidator FromEnvironment() => new(Environment.GetEnvironmentVariable(kPUBLIC_KEY_VARIABLE));

    public bool ChecksSignature => m_PublicKey != null;

    /// <summary>The receipts the text proves; throws <see cref="StoreSecurityException"/> when it proves nothing.</summary>
    public IReadOnlyList<ValidatedReceipt> Validate(string? receipt, bool isDeferred)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > kMAX_LENGTH) throw new StoreSecurityException("the receipt is empty or too long");
        int dot = receipt.IndexOf('.');
        if (dot <= 0 || dot != receipt.LastIndexOf('.') || dot == receipt.Length - 1)
            throw new StoreSecurityException("the receipt is not two dot-separated parts");
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(receipt.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(receipt.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            throw new StoreSecurityException("the receipt is not base64url text");
        }
        if (signature.Length != kSIGNATURE_BYTES) throw new StoreSecurityException("the receipt's signature has the wrong length");
        if (m_PublicKey != null)
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(m_PublicKey, out _);
            if (!key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                throw new StoreSecurityException("the receipt's signature does not match the store's key");
        }
        try
        {
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            string pid = root.GetProperty("PID").GetString() ?? "";
            string transaction = root.GetProperty("TRANSACTION_ID").GetString() ?? "";
            long dt = root.GetProperty("DT").GetInt64();
            if (pid.Length == 0 || transaction.Length == 0 || dt <= 0) throw new StoreSecurityException("the receipt's fields are empty");
            return [new ValidatedReceipt(pid, transaction, dt, isDeferred)];
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new StoreSecurityException("the receipt's payload is not the store's");
        }
    }
}
