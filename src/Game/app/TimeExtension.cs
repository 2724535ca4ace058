/// <summary>Epoch milliseconds (since 1970-01-01 00:00 UTC) to and from dates; "local" is the device's time zone.</summary>
public static class TimeExtension
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The zone "local" means. The device's own; tests pin it so that day boundaries are known.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>A date of unspecified kind counts as local, as a date read from the device clock would.</summary>
    public static long ParseToEpoch(this DateTime date) =>
        (long)Math.Floor((ToUtc(date) - s_Epoch).TotalMilliseconds);

    /// <summary>The local wall-clock time read as if it were UTC: the UTC epoch plus the local offset.</summary>
    public static long ParseToLocalEpoch(this DateTime date)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(ToUtc(date), LocalZone);
        return (long)Math.Floor((new DateTime(local.Ticks, DateTimeKind.Utc) - s_Epoch).TotalMilliseconds);
    }

    public static DateTime ParseToGMTTime(this long ms) => FromEpoch(ms);

    public static DateTime ParseToLocalTime(this long ms)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(FromEpoch(ms), LocalZone);
        return LocalZone == TimeZoneInfo.Local ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
    }

    // A broken server time must not throw out of a countdown: out-of-range values stop at the calendar's ends.
    private static readonly long s_MinMs = (long)(DateTime.MinValue - s_Epoch).TotalMilliseconds;
    private static readonly long s_MaxMs = (long)(DateTime.MaxValue.AddMilliseconds(-1) - s_Epoch).TotalMilliseconds;

    private static DateTime FromEpoch(long ms) => s_Epoch.AddMilliseconds(Math.Clamp(ms, s_MinMs, s_MaxMs));

    private static DateTime ToUtc(DateTime date)
    {
        if (date.Kind == DateTimeKind.Utc) return date;
        var wall = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        // A wall time skipped by a daylight-saving jump has no UTC instant; the standard offset stands in.
        if (LocalZone.IsInvalidTime(wall)) return DateTime.SpecifyKind(wall - LocalZone.BaseUtcOffset, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeToUtc(wall, LocalZone);
    }
}
