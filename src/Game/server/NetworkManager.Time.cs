/// <summary>Server time: the device clock is never "now".</summary>
public sealed partial class NetworkManager
{
    /// <summary>
    /// Server time now, epoch ms: the server record's <c>DT</c> plus the frame time counted since it was last set.
    /// </summary>
    public long GetCurrentTime() => ServerTimeFrom(DataManager.HasInstance ? DataManager.Instance.ServerDT : 0);

    /// <summary>A server record's time <paramref name="dt"/> run on by the frame time counted since it was set.</summary>
    public static long ServerTimeFrom(long dt)
    {
        float seconds = GameManager.HasInstance ? GameManager.Instance.GetTick() : 0f;
        return dt + (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
    }

    /// <summary>Server time now shifted into the device's time zone: the local wall-clock time read as if it were UTC.</summary>
    public long GetLocalCurrentTime() => ToLocal(GetCurrentTime());

    /// <summary>An instant shifted by the device zone's offset at that instant.</summary>
    public static long ToLocal(long epochMs)
    {
        // Out-of-calendar instants (a broken server time) keep the offset of the nearest end rather than throw.
        long clamped = Math.Clamp(epochMs, DateTimeOffset.MinValue.ToUnixTimeMilliseconds() + 86_400_000L, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - 86_400_000L);
        var offset = TimeExtension.LocalZone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(clamped));
        return epochMs + (long)offset.TotalMilliseconds;
    }
}
