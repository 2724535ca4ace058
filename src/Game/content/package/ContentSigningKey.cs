using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The private key that signs the package manifest (ECDSA P-256). It comes from configuration (a PEM text or a PEM
/// file); without one, a key pair is made once and kept in the user's data folder, the private half readable by its
/// owner only, the public half beside it for the game to check manifests with. The key itself is never logged.
/// </summary>
public sealed class ContentSigningKey : IDisposable
{
    public const string kPRIVATE_FILE = "content-signing-key.pem";
    public const string kPUBLIC_FILE = "content-signing-key.pub.pem";

    private readonly ECDsa m_Key;

    private ContentSigningKey(ECDsa key)
    {
        m_Key = key;
        PublicKey = ContentPublicKey.FromKey(key);
    }

    public ContentPublicKey PublicKey { get; }

    /// <summary>Names the key in a signature, so a manifest signed by another key is told apart from a damaged one.</summary>
    public string KeyId => PublicKey.KeyId;

    /// <summary>The signature (IEEE P1363, 64 bytes) of <paramref name="data"/> with SHA-256.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) => m_Key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => m_Key.Dispose();

    /// <summary>A fresh key, for tests and for the first run.</summary>
    public static ContentSigningKey Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a PEM private key ("PRIVATE KEY" or "EC PRIVATE KEY"); null with the reason when it is not a P-256 key.</summary>
    public static ContentSigningKey? FromPem(string? pem, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(pem))
        {
            error = "the signing key is empty";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            error = "the signing key is not a PEM EC private key";
            return null;
        }
        if (!IsP256(key) || !HasPrivate(key))
        {
            key.Dispose();
            error = "the signing key must be an ECDSA P-256 private key";
            return null;
        }
        return new ContentSigningKey(key);
    }

    public static ContentSigningKey? FromFile(string path, out string error)
    {
        string pem;
        try { pem = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the signing key file '{path}' could not be read: {e.Message}";
            return null;
        }
        var key = FromPem(pem, out error);
        if (key == null) error = $"'{path}': {error}";
        return key;
    }

    /// <summary>
    /// The default key of <paramref name="folder"/> (the user's data folder): made on first use, then read back.
    /// A private key file that others may read is restricted to its owner. Null with the reason on failure.
    /// </summary>
    public static ContentSigningKey? LoadOrCreate(string folder, out bool created, out string error)
    {
        created = false;
        var privatePath = Path.Combine(folder, kPRIVATE_FILE);
        var publicPath = Path.Combine(folder, kPUBLIC_FILE);
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(privatePath))
            {
                using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                var temp = privatePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(temp, options))
                    stream.Write(Encoding.ASCII.GetBytes(fresh.ExportPkcs8PrivateKeyPem()));
                try
                {
                    File.Move(temp, privatePath, overwrite: false);
                    created = true;
                }
                catch (IOException) when (File.Exists(privatePath))
                {
                    // Another build sharing the folder made one first; that one is the key.
                    File.Delete(temp);
                }
            }
            else if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(privatePath);
                if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                    File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            var key = FromFile(privatePath, out error);
            if (key == null) return null;
            var publicPem = key.PublicKey.ToPem();
            if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem)
            {
                var temp = publicPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllText(temp, publicPem);
                File.Move(temp, publicPath, overwrite: true);
            }
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the default signing key in '{folder}' could not be made or read: {e.Message}";
            return null;
        }
    }

    /// <summary>The user's data folder, as the game finds it: BRINDLE_DATA_DIR, else the local application data folder + "Brindle".</summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetEnvironmentVariable("BRINDLE_DATA_DIR");
        return !string.IsNullOrEmpty(root) ? root
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Brindle");
    }

    internal static bool IsP256(ECDsa key)
    {
        try
        {
            var p = key.ExportParameters(false);
            return key.KeySize == 256 && p.Curve.IsNamed
                && (p.Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value || p.Curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256");
        }
        catch (CryptographicException) { return false; }
    }

    private static bool HasPrivate(ECDsa key)
    {
        try { return key.ExportParameters(true).D is { Length: > 0 }; }
        catch (CryptographicException) { return false; }
    }
}

/// <summary>The public half of the manifest key: what the game trusts when it checks a manifest.</summary>
public sealed class ContentPublicKey
{
    private readonly byte[] m_SubjectPublicKeyInfo;

    private ContentPublicKey(byte[] subjectPublicKeyInfo)
    {
        m_SubjectPublicKeyInfo = subjectPublicKeyInfo;
        KeyId = Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo).AsSpan(0, 8));
    }

    /// <summary>16 hexadecimal digits of the key's SHA-256: names the key, reveals nothing.</summary>
    public string KeyId { get; }

    internal static ContentPublicKey FromKey(ECDsa key) => new(key.ExportSubjectPublicKeyInfo());

    /// <summary>Reads a PEM public key (or the public half of a PEM private key); null with the reason when it is not P-256.</summary>
    public static ContentPublicKey? FromPem(string? pem, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(pem))
        {
            error = "the manifest public key is empty";
            return null;
        }
        using var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            error = "the manifest public key is not a PEM EC key";
            return null;
        }
        if (!ContentSigningKey.IsP256(key))
        {
            error = "the manifest public key must be an ECDSA P-256 key";
            return null;
        }
        return FromKey(key);
    }

    /// <summary>The default public key kept in <paramref name="folder"/> by <see cref="ContentSigningKey.LoadOrCreate"/>; null with the reason when absent.</summary>
    public static ContentPublicKey? LoadDefault(string folder, out string error)
    {
        var path = Path.Combine(folder, ContentSigningKey.kPUBLIC_FILE);
        try
        {
            if (!File.Exists(path))
            {
                error = $"no manifest public key at '{path}'";
                return null;
            }
            var key = FromPem(File.ReadAllText(path), out error);
            if (key == null) error = $"'{path}': {error}";
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the manifest public key '{path}' could not be read: {e.Message}";
            return null;
        }
    }

    public string ToPem() => PemEncoding.WriteString("PUBLIC KEY", m_SubjectPublicKeyInfo) + "\n";

    /// <summary>Whether <paramref name="signature"/> (IEEE P1363) signs <paramref name="data"/> with SHA-256 under this key.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(m_SubjectPublicKeyInfo, out _);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
