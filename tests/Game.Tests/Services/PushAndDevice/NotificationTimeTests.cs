/*
 * Checks the two date calculations behind repeating reminders. The current time is passed in, so
 * the clock plays no part; a time equal to now still counts as today, and one second later it
 * moves on.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>When a daily or weekly notification next falls due.</summary>
public sealed class NotificationTimeTests
{
    // 2026-03-04 is a Wednesday.
    [Theory]
    [InlineData("2026-03-04 08:00:00", 9, 30, "2026-03-04 09:30:00")]
    [InlineData("2026-03-04 09:30:00", 9, 30, "2026-03-04 09:30:00")]
    [InlineData("2026-03-04 09:30:01", 9, 30, "2026-03-05 09:30:00")]
    [InlineData("2026-03-31 23:59:00", 0, 0, "2026-04-01 00:00:00")]
    public void Daily_is_today_unless_the_time_has_passed(string now, int hour, int minute, string expected) =>
        Assert.Equal(DateTime.Parse(expected), MobileNotificationManager.GetNextTime(DateTime.Parse(now), hour, minute));

    /// <summary>
    /// Counted from Wednesday the 4th, Tuesday is 6 days ahead (the 10th) and Sunday 4 (the 8th).
    /// Wednesday itself is 0 days ahead, but at 10:00 its 09:00 has passed, so 7 days are added.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04 08:00:00", DayOfWeek.Wednesday, 9, 0, "2026-03-04 09:00:00")]
    [InlineData("2026-03-04 10:00:00", DayOfWeek.Wednesday, 9, 0, "2026-03-11 09:00:00")]
    [InlineData("2026-03-04 10:00:00", DayOfWeek.Thursday, 9, 0, "2026-03-05 09:00:00")]
    [InlineData("2026-03-04 10:00:00", DayOfWeek.Tuesday, 23, 59, "2026-03-10 23:59:00")]
    [InlineData("2026-03-04 10:00:00", DayOfWeek.Sunday, 0, 0, "2026-03-08 00:00:00")]
    public void Weekly_counts_days_ahead_and_a_passed_today_waits_a_week(string now, DayOfWeek day, int hour, int minute, string expected) =>
        Assert.Equal(DateTime.Parse(expected), MobileNotificationManager.GetNextDayOfWeek(DateTime.Parse(now), day, hour, minute));
}
