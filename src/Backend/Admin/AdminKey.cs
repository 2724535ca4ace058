using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Backend.Admin;

/// <summary>
/// The admin credential, configuration "Admin:Key" (an environment variable or a secrets file in production;
/// there is no built-in one). Without it every admin call is refused and says so. Only its SHA-256 is kept, and
/// a presented key is hashed the same way and compared in constant time, so neither its value nor its length
/// leaks through timing, and nothing holds the key itself after start-up.
/// </summary>
public sealed class AdminKey
{
    public const int kMIN_CHARS = 24;
    public const string kCONFIG = "Admin:Key";

    private readonly byte[]? m_Hash;

    private AdminKey(byte[]? hash) => m_Hash = hash;

    public bool IsConfigured => m_Hash != null;

    public static AdminKey From(IConfiguration config, ILogger log)
    {
        string? key = config[kCONFIG]?.Trim();
        if (string.IsNullOrEmpty(key))
        {
            log.LogInformation("Admin commands are off: no \"{Setting}\" is configured", kCONFIG);
            return new AdminKey(null);
        }
        if (key.Length < kMIN_CHARS)
            throw new InvalidOperationException($"configuration \"{kCONFIG}\" must be at least {kMIN_CHARS} characters");
        return new AdminKey(Hash(key));
    }

    /// <summary>True when <paramref name="presented"/> is the configured key.</summary>
    public bool Matches(string? presented)
    {
        if (m_Hash == null || string.IsNullOrEmpty(presented)) return false;
        return CryptographicOperations.FixedTimeEquals(m_Hash, Hash(presented.Trim()));
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
