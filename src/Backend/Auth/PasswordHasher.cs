using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Auth;

/// <summary>
/// Salted PBKDF2 (HMAC-SHA512) for password credentials. The stored text names its own iteration count, so
/// the count can rise later without breaking older accounts.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    public const int kDEFAULT_ITERATIONS = 210_000;
    public const int kMIN_ITERATIONS = 100_000;
    private const int kSALT_BYTES = 16;
    private const int kHASH_BYTES = 32;
    private const string kSCHEME = "pbkdf2-sha512";

    // Verified against when no account matches, so that a wrong e-mail costs as much time as a wrong password.
    private readonly Lazy<string> m_Decoy = new(() => new PasswordHasher(iterations).Hash("decoy password"));

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(kSALT_BYTES);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA512, kHASH_BYTES);
        return string.Join('$', kSCHEME, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != kSCHEME
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count < kMIN_ITERATIONS)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count,
            HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same work as a real check and always fails.</summary>
    public bool VerifyDecoy(string password)
    {
        Verify(password, m_Decoy.Value);
        return false;
    }
}
