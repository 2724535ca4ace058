using System.Buffers.Text;
using System.Security.Cryptography;

namespace Backend.Store;

/// <summary>
/// The wire form shared by store receipts and offerwall vouchers: "&lt;payload&gt;.&lt;signature&gt;", both
/// base64url without padding. The payload is UTF-8 JSON; the signature is ECDSA P-256 over the payload bytes with
/// SHA-256, as the 64-byte r‖s pair. Signing happens only where the private key lives (the store, the provider);
/// the server only ever verifies.
/// </summary>
public static class SignedToken
{
    /// <summary>Far above any real receipt; a longer text is refused before it is decoded.</summary>
    public const int kMAX_LENGTH = 4096;

    private const int kSIGNATURE_BYTES = 64;

    public static string Sign(ReadOnlySpan<byte> payload, ECDsa privateKey)
    {
        byte[] signature = privateKey.SignData(payload, HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>The payload of a token whose signature the key accepts; otherwise null and why.</summary>
    public static byte[]? Open(string? token, ECDsa publicKey, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(token))
        {
            problem = "it is empty";
            return null;
        }
        if (token.Length > kMAX_LENGTH)
        {
            problem = "it is too long";
            return null;
        }
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.') || dot == token.Length - 1)
        {
            problem = "it is not two dot-separated parts";
            return null;
        }
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            problem = "it is not base64url text";
            return null;
        }
        if (signature.Length != kSIGNATURE_BYTES)
        {
            problem = "its signature has the wrong length";
            return null;
        }
        if (!publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256,
                DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            problem = "its signature does not match";
            return null;
        }
        return payload;
    }
}
