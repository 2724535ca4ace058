namespace Backend.Storage;

/// <summary>One queue per player with calls in flight; a player's entry goes when its last call ends.</summary>
internal sealed class PlayerQueues
{
    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Users;
    }

    public async Task<IDisposable> EnterAsync(string uid, CancellationToken ct)
    {
        Entry entry;
        lock (m_Entries)
        {
            if (!m_Entries.TryGetValue(uid, out entry!)) m_Entries[uid] = entry = new Entry();
            entry.Users++;
        }
        try
        {
            await entry.Gate.WaitAsync(ct);
        }
        catch
        {
            Leave(uid, entry, held: false);
            throw;
        }
        return new StoreTurn(() => Leave(uid, entry, held: true));
    }

    private void Leave(string uid, Entry entry, bool held)
    {
        if (held) entry.Gate.Release();
        lock (m_Entries)
        {
            if (--entry.Users == 0) m_Entries.Remove(uid);
        }
    }
}

/// <summary>Ends a turn once, however often it is disposed.</summary>
internal sealed class StoreTurn(Action leave) : IDisposable
{
    private int m_Done;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Done, 1) == 0) leave();
    }
}
