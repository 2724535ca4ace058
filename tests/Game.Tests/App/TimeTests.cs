/*
 * Checks the conversions between epoch milliseconds and dates, and the time window, day and
 * remaining-time helpers of UtilManager. Tests whose result depends on the local zone hold a
 * PinnedZone for their duration, which swaps the static TimeExtension.LocalZone for a fixed
 * offset, so the machine's own zone does not matter. The other tests work on UTC or on plain
 * numbers and need no pin.
 */
using Xunit;

namespace Game.Tests.App;

public sealed class TimeTests
{
    /// <summary>
    /// Custom zones made this way have a fixed offset and no daylight saving, so the expected
    /// numbers hold on any date.
    /// </summary>
    private static readonly TimeZoneInfo Seoul = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
    private static readonly TimeZoneInfo NewYorkWinter = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, 0L)]
    [InlineData(1970, 1, 2, 0, 0, 0, 86_400_000L)]
    [InlineData(2023, 11, 14, 22, 13, 20, 1_700_000_000_000L)]
    [InlineData(1969, 12, 31, 23, 59, 59, -1_000L)]
    public void UtcDates_AndEpochMilliseconds_ConvertBothWays(int y, int mo, int d, int h, int mi, int s, long ms)
    {
        var utc = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc);
        Assert.Equal(ms, utc.ParseToEpoch());
        Assert.Equal(utc, ms.ParseToGMTTime());
        // DateTime equality compares ticks and ignores Kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, ms.ParseToGMTTime().Kind);
    }

    /// <summary>
    /// The offset is added to the instant: 9 hours are 32,400,000 ms, and 5 hours behind UTC gives
    /// -18,000,000 for instant 0.
    /// </summary>
    [Theory]
    [InlineData(9, 0L, 32_400_000L)]                           // 09:00 on the wall in +9 when it is midnight UTC
    [InlineData(9, 1_700_000_000_000L, 1_700_032_400_000L)]
    [InlineData(-5, 0L, -18_000_000L)]
    public void ParseToLocalEpoch_IsTheWallClockReadAsUtc(int offsetHours, long utcMs, long expected)
    {
        using var zone = new PinnedZone(offsetHours == 9 ? Seoul : NewYorkWinter);
        Assert.Equal(expected, utcMs.ParseToGMTTime().ParseToLocalEpoch());
    }

    [Fact]
    public void LocalTime_IsTheUtcInstantInTheLocalZone()
    {
        using var zone = new PinnedZone(Seoul);
        var local = 1_700_000_000_000L.ParseToLocalTime();
        Assert.Equal(new DateTime(2023, 11, 15, 7, 13, 20), local);
        // An unspecified date counts as local on the way back.
        Assert.Equal(1_700_000_000_000L, local.ParseToEpoch());
    }

    [Fact]
    public void OutOfRangeMilliseconds_StopAtTheCalendarsEnds()
    {
        // Only the day is compared, so the exact last or first tick reached is left open.
        Assert.Equal(DateTime.MaxValue.Date, long.MaxValue.ParseToGMTTime().Date);
        Assert.Equal(DateTime.MinValue.Date, long.MinValue.ParseToGMTTime().Date);
    }

    [Theory]
    [InlineData(0L, 123L, 0L, true)]          // no window at all: always open
    [InlineData(0L, 0L, 0L, true)]
    [InlineData(100L, 150L, 0L, false)]       // an end of 0 with a start set: already over
    [InlineData(100L, 150L, 200L, true)]
    [InlineData(100L, 100L, 100L, true)]      // both bounds count
    [InlineData(100L, 201L, 200L, false)]
    [InlineData(300L, 150L, 400L, false)]     // starts in the future
    [InlineData(0L, 150L, 200L, true)]
    public void IsValidTime(long start, long now, long end, bool expected) =>
        Assert.Equal(expected, UtilManager.Instance.IsValidTime(start, now, end));

    // 2023-11-14 14:59:59 UTC is 23:59:59 in +9; one second later it is the next day there, not in UTC.
    [Theory]
    [InlineData(1_699_973_999_000L, 1_699_974_000_000L, true)]
    [InlineData(1_699_974_000_000L, 1_700_000_000_000L, false)]
    [InlineData(1_700_000_000_000L, 0L, true)]
    public void IsDifferentDay_ComparesLocalCalendarDates(long now, long other, bool expected)
    {
        // In the first row both instants fall on 14 November in UTC, so only a comparison in the
        // pinned zone gives true.
        using var zone = new PinnedZone(Seoul);
        Assert.Equal(expected, UtilManager.Instance.IsDifferentDay(now, other));
    }

    [Theory]
    [InlineData(1_000_000L, 1_060_000L, 60.0)]
    [InlineData(1_060_000L, 1_000_000L, -60.0)]
    [InlineData(5_000L, 5_500L, 0.5)]
    public void GetRemainTime_IsSecondsUntilTheOtherTime(long now, long other, double expected)
    {
        using var zone = new PinnedZone(Seoul);
        // The difference is taken as other minus now and divided by 1000; a time already past
        // gives a negative number and is not held at zero.
        Assert.Equal(expected, UtilManager.Instance.GetRemainTime(now, other), 6);
    }

    /// <summary>
    /// Use it with a using statement, since the zone is static state. Pins do not nest: Dispose
    /// goes back to the machine's zone, not to the one set before.
    /// </summary>
    private sealed class PinnedZone : IDisposable
    {
        public PinnedZone(TimeZoneInfo zone) => TimeExtension.LocalZone = zone;
        public void Dispose() => TimeExtension.LocalZone = TimeZoneInfo.Local;
    }
}
