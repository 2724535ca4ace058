using Backend.Storage;

namespace Backend.Tests;

/// <summary>Players' writes to the SQLite file share transactions; a part that is refused must fail alone and keep
/// nothing, while the parts beside it are committed.</summary>
public sealed class SqliteBatchedWriteTests : IAsyncLifetime
{
    private const int kPLAYERS = 24;

    private readonly string m_Folder = ServerHarness.NewFolder();
    private SqliteGameStore m_Store = null!;

    private string FilePath => Path.Combine(m_Folder, "test.db");

    public async Task InitializeAsync()
    {
        m_Store = new SqliteGameStore(FilePath);
        await m_Store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        await m_Store.DisposeAsync();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    private static async Task<string> AccountAsync(IGameStore store)
    {
        string uid = Guid.NewGuid().ToString("N");
        await store.CreateAccountAsync(uid, 1, new NewSession(Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"), 10_000));
        return uid;
    }

    private static Task<(string? Document, long Version)> ReadAsync(IGameStore store, string uid) =>
        store.WithPlayerAsync(uid, p => Task.FromResult((p.Document, p.Version)));

    public enum Spoiler
    {
        /// <summary>The account is deleted between the read and the write.</summary>
        AccountDeleted,
        /// <summary>Another player records the same store transaction id first.</summary>
        PurchaseTaken,
        /// <summary>Another instance on the same file writes the record first.</summary>
        OtherInstanceWrote,
    }

    [Theory]
    [InlineData(Spoiler.AccountDeleted, typeof(AccountMissingException))]
    [InlineData(Spoiler.PurchaseTaken, typeof(StoreConflictException))]
    [InlineData(Spoiler.OtherInstanceWrote, typeof(StoreConflictException))]
    public async Task A_refused_write_fails_alone_among_writes_committed_beside_it(Spoiler spoiler, Type refusal)
    {
        string victim = await AccountAsync(m_Store);
        string rival = await AccountAsync(m_Store);
        var others = new List<string>();
        for (int i = 0; i < kPLAYERS; i++) others.Add(await AccountAsync(m_Store));
        await using var otherInstance = new SqliteGameStore(FilePath);
        string transaction = "tx-" + Guid.NewGuid().ToString("N");

        // Everyone reads, then all write at the same moment, so the writes queue up behind one another together.
        using var go = new SemaphoreSlim(0, kPLAYERS + 1);
        var writes = others.Select(uid => Task.Run(() => m_Store.WithPlayerAsync(uid, async p =>
        {
            await go.WaitAsync();
            await p.SaveAsync("{\"who\":\"" + uid + "\"}", 5);
            await p.TryRecordPurchaseAsync("tx-" + uid, 5);
            return 0;
        }))).ToList();
        var spoiled = Task.Run(() => m_Store.WithPlayerAsync(victim, async p =>
        {
            Assert.True(await p.TryRecordPurchaseAsync(transaction, 5));
            switch (spoiler)
            {
                case Spoiler.AccountDeleted:
                    Assert.True(await m_Store.DeleteAccountAsync(victim));
                    break;
                case Spoiler.PurchaseTaken:
                    Assert.True(await m_Store.WithPlayerAsync(rival, r => r.TryRecordPurchaseAsync(transaction, 5)));
                    break;
                case Spoiler.OtherInstanceWrote:
                    await otherInstance.WithPlayerAsync(victim, async o =>
                    {
                        await o.SaveAsync("{\"who\":\"other\"}", 5);
                        return 0;
                    });
                    break;
            }
            await go.WaitAsync();
            await p.SaveAsync("{\"who\":\"victim\"}", 5);
            return 0;
        }));
        go.Release(kPLAYERS + 1);

        await Assert.ThrowsAsync(refusal, () => spoiled);
        await Task.WhenAll(writes);

        foreach (string uid in others)
        {
            var (document, version) = await ReadAsync(m_Store, uid);
            Assert.Equal("{\"who\":\"" + uid + "\"}", document);
            Assert.Equal(1, version);
            // The purchase went in with the record: it cannot be granted again.
            Assert.False(await m_Store.WithPlayerAsync(uid, p => p.TryRecordPurchaseAsync("tx-" + uid, 6)));
        }
        switch (spoiler)
        {
            case Spoiler.AccountDeleted:
                Assert.Null(await m_Store.GetAccountAsync(victim));
                Assert.True(await m_Store.WithPlayerAsync(rival, r => r.TryRecordPurchaseAsync(transaction, 6)));
                break;
            case Spoiler.PurchaseTaken:
                // The victim's record went back with its purchase: nothing of the refused part is kept.
                Assert.Equal((null, 0), await ReadAsync(m_Store, victim));
                break;
            case Spoiler.OtherInstanceWrote:
                Assert.Equal(("{\"who\":\"other\"}", 1), await ReadAsync(m_Store, victim));
                Assert.True(await m_Store.WithPlayerAsync(rival, r => r.TryRecordPurchaseAsync(transaction, 6)));
                break;
        }
    }
}
