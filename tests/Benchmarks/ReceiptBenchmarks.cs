extern alias BackendServer;

using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BackendServer::Backend.Store;

/// <summary>
/// Checking one store receipt as the shop does (a key borrowed from the verifier's pool, the payload read), beside a
/// bare signature check with one long-lived key: the floor of the arithmetic.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ReceiptBenchmarks
{
    private PurchaseVerifier m_Verifier = null!;
    private ECDsa m_SharedKey = null!;
    private string m_Receipt = "";

    [GlobalSetup]
    public void Setup()
    {
        var (privatePem, publicPem) = ReceiptSigner.CreateKeyPair();
        using var signer = ReceiptSigner.FromPem(privatePem);
        m_Receipt = signer.Sign(new StoreReceipt("gem_pack_small", "GPA.1234-5678-9012-34567", "player-uid-0001",
            1_800_000_000_000, ReceiptSigner.NewNonce()));
        m_Verifier = new PurchaseVerifier(VerifyingKey.FromPem(publicPem), VerifyingKey.FromPem(null));
        m_SharedKey = ECDsa.Create();
        m_SharedKey.ImportFromPem(publicPem);
    }

    [GlobalCleanup]
    public void Cleanup() => m_SharedKey.Dispose();

    [Benchmark(Baseline = true)]
    public byte[]? VerifySharedKey() => SignedToken.Open(m_Receipt, m_SharedKey, out _);

    [Benchmark]
    public StoreReceipt? VerifyReceipt() => m_Verifier.VerifyReceipt(m_Receipt, out _);
}
