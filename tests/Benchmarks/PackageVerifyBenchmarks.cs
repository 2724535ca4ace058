using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

/// <summary>
/// What the game pays to trust 200 MB of content before it uses it: the manifest's signature check plus the
/// SHA-256 of every package file, beside a plain SHA-256 over the same files (the floor: nothing can be faster
/// than reading and hashing the bytes once). Files sit in the page cache after the first pass, as they do when
/// a warm start verifies its cache.
/// </summary>
[MemoryDiagnoser]
public class PackageVerifyBenchmarks
{
    private const int kPACKAGES = 10;
    private const int kPACKAGE_BYTES = 20 * 1024 * 1024;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-verify-bench-" + Guid.NewGuid().ToString("N"));
    private ContentSigningKey m_Key = null!;
    private byte[] m_ManifestPackage = [];
    private string[] m_Files = [];

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(m_Folder);
        m_Key = ContentSigningKey.Create();
        var manifest = new AssetBundleManifest { m_ContentVersion = 1 };
        var random = new Random(11);
        var bytes = new byte[kPACKAGE_BYTES];
        m_Files = new string[kPACKAGES];
        for (int i = 0; i < kPACKAGES; i++)
        {
            random.NextBytes(bytes);
            var name = "package" + i;
            m_Files[i] = Path.Combine(m_Folder, name);
            File.WriteAllBytes(m_Files[i], bytes);
            manifest.m_ListOfBundle.Add(new BundleManifestEntry(name, Hash128.Compute(bytes), bytes.Length, PackageVerifier.Sha256Hex(bytes)));
        }
        m_ManifestPackage = manifest.ToPackage(m_Key, out _);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Key.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainSha256()
    {
        int total = 0;
        foreach (var file in m_Files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            total += SHA256.HashData(stream)[0];
        }
        return total;
    }

    [Benchmark]
    public int VerifyManifestAndPackages()
    {
        var manifest = AssetBundleManifest.ReadPackage(m_ManifestPackage, m_Key.PublicKey, out var error)
            ?? throw new InvalidOperationException(error);
        int verified = 0;
        for (int i = 0; i < m_Files.Length; i++)
        {
            if (!PackageVerifier.VerifyFile(m_Files[i], manifest.m_ListOfBundle[i], out error)) throw new InvalidOperationException(error);
            verified++;
        }
        return verified;
    }

    [Benchmark]
    public bool VerifyManifestSignatureOnly() => AssetBundleManifest.ReadPackage(m_ManifestPackage, m_Key.PublicKey, out _) != null;
}
