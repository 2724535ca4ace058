/// <summary>Epoch milliseconds (since 1970-01-01 00:00 UTC) to and from dates; "local" is the device's time zone.</summary>
public static class TimeExtension
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long ParseToEpoch(this DateTime date) =>
        (long)(date.ToUniversalTime() - s_Epoch).TotalMilliseconds;

    /// <summary>The local wall-clock time read as if it were UTC: the UTC epoch plus the local offset.</summary>
    public static long ParseToLocalEpoch(this DateTime date)
    {
        var local = date.ToLocalTime();
        return (long)(new DateTime(local.Ticks, DateTimeKind.Utc) - s_Epoch).TotalMilliseconds;
    }

    public static DateTime ParseToGMTTime(this long ms) => s_Epoch.AddMilliseconds(ms);

    public static DateTime ParseToLocalTime(this long ms) => s_Epoch.AddMilliseconds(ms).ToLocalTime();
}
