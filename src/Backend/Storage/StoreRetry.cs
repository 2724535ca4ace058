namespace Backend.Storage;

/// <summary>The one way every caller runs work on a player's record.</summary>
public static class StoreRetry
{
    /// <summary>Tries of one piece of work before a conflict is given up on.</summary>
    public const int kATTEMPTS = 3;

    /// <summary>
    /// <see cref="IGameStore.WithPlayerAsync{T}"/>, run again on fresh data when another writer slipped in and the
    /// optimistic check was lost; after <see cref="kATTEMPTS"/> tries the <see cref="StoreConflictException"/> goes up.
    /// </summary>
    public static async Task<T> WithPlayerRetryAsync<T>(this IGameStore store, string uid,
        Func<IPlayerTransaction, Task<T>> work, ILogger log, string caller, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await store.WithPlayerAsync(uid, work, ct);
            }
            catch (StoreConflictException) when (attempt < kATTEMPTS)
            {
                log.LogWarning("{Caller} for {Uid} met a concurrent write; attempt {Attempt} again", caller, uid, attempt + 1);
            }
        }
    }
}
