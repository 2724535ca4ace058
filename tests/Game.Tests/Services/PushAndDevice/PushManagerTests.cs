/*
 * Follows the reminders through their whole life. Losing focus or quitting schedules three of
 * them, regaining focus clears them, and Push.Initialization reads the file at start and shows
 * what fell due while the game was away. The scene supplies clock, frames, focus and quit; tests
 * let time pass by raising Now or calling Restart. Mobile.Scheduled is the list in memory, Stored
 * reads the file back, and Notifier records what went to the desktop while the game was in the
 * background.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The come-back reminders: scheduled on focus loss and quit, cancelled on focus regain, kept across a restart.</summary>
public sealed class PushManagerTests : IDisposable
{
    private const long kHOUR = 3600_000;
    private readonly ServiceScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Sorted by due time, so the checks do not depend on the order in the file.
    /// </summary>
    private IReadOnlyList<ScheduledNotification> Stored() => NotificationSchedule.Load(m_Scene.SchedulePath).OrderBy(e => e.DUE_DT).ToList();

    [Fact]
    public void Quitting_keeps_the_three_reminders_in_the_schedule_file()
    {
        m_Scene.Push.Initialization();
        // Quitting alone is enough; no focus loss has to come first.
        m_Scene.Quit();

        var stored = Stored();
        Assert.Equal(new[] { 1, 2, 3 }, stored.Select(e => e.ID));
        Assert.Equal(new[] { 3 * kHOUR, 24 * kHOUR, 72 * kHOUR }, stored.Select(e => e.DUE_DT - ServiceScene.kSTART));
        Assert.Equal(new[] { ("T1", "B1"), ("T2", "B2"), ("T3", "B3") }, stored.Select(e => (e.TITLE, e.TEXT)));
        Assert.All(stored, e => Assert.Equal(0, e.REPEAT_SECONDS));
    }

    [Theory]
    [InlineData(1, null)]      // back before any reminder: nothing to show
    [InlineData(4, 1)]         // three hours passed
    [InlineData(30, 2)]        // a day passed: the day's reminder, not the three-hour one as well
    [InlineData(24 * 5, 3)]    // days away: only the latest says it
    public void A_restart_shows_the_reminder_that_fell_due_and_then_clears_the_schedule(int hoursAway, int? shownId)
    {
        m_Scene.Push.Initialization();
        // An ordinary restart quits the first run, which writes the schedule that the second
        // Initialization reads.
        m_Scene.Restart(TimeSpan.FromHours(hoursAway));

        m_Scene.Push.Initialization();

        // SingleOrDefault throws on two entries, so this also checks that at most one reminder is
        // shown. After 30 hours both the 3-hour and the 24-hour one are overdue, and only ID 2
        // appears.
        Assert.Equal(shownId, m_Scene.ShownAtStart.SingleOrDefault()?.ID);
        if (shownId is { } id) Assert.Equal($"T{id}", m_Scene.ShownAtStart[0].TITLE);
        // The player is back, so the reminders not yet due are dropped as well.
        Assert.Empty(m_Scene.Mobile.Scheduled);
        Assert.False(File.Exists(m_Scene.SchedulePath));
        // Nothing was shown through the desktop service: the game is in front at start.
        Assert.Empty(m_Scene.Notifier!.Shown);
    }

    [Fact]
    public void Without_a_desktop_service_the_schedule_file_still_brings_the_reminder_at_next_start()
    {
        m_Scene.Notifier = null;
        m_Scene.Push.Initialization();
        m_Scene.Focus(false);
        m_Scene.Now += 4 * kHOUR;
        m_Scene.Frames(120);
        // The first reminder is an hour overdue, yet it stays in the file because no service
        // delivered it.
        Assert.Equal(3, Stored().Count); // due, but there is nobody to show it while the game runs

        // Killed in the background (a session ending): no quit event, the file is all that is left.
        m_Scene.Restart(TimeSpan.Zero, killed: true);
        m_Scene.Push.Initialization();
        Assert.Equal(1, Assert.Single(m_Scene.ShownAtStart).ID);
    }

    [Fact]
    public void Focus_loss_twice_schedules_each_reminder_once_and_regain_cancels_them_all()
    {
        m_Scene.Push.Initialization();
        m_Scene.Focus(false);
        m_Scene.Now += 60_000;
        m_Scene.Focus(true);
        m_Scene.Focus(false);
        // Scheduling again under the same IDs replaces the entries instead of adding three more.
        m_Scene.Push.RegistAll(); // a second loss without a regain between
        Assert.Equal(new[] { 1, 2, 3 }, m_Scene.Mobile.Scheduled.Select(e => e.ID));
        // The delay counts from the second focus loss, a minute after the start, not from the
        // first.
        Assert.Equal(ServiceScene.kSTART + 60_000 + 3 * kHOUR, m_Scene.Mobile.Scheduled[0].DUE_DT);
        Assert.Equal(3, Stored().Count);

        m_Scene.Focus(true);
        Assert.Empty(m_Scene.Mobile.Scheduled);
        Assert.False(File.Exists(m_Scene.SchedulePath));
    }

    [Theory]
    [InlineData(false, true, true)]  // before Initialization
    [InlineData(true, false, true)]  // no player yet
    [InlineData(true, true, false)]  // the player turned notifications off
    public void Focus_loss_schedules_nothing_unless_initialized_with_a_player_who_wants_reminders(bool initialized, bool hasUser, bool pushOn)
    {
        m_Scene.HasUser = hasUser;
        m_Scene.PushOn = pushOn;
        if (initialized) m_Scene.Push.Initialization();
        else _ = m_Scene.Push; // the manager exists and hears focus, but was not set up
        m_Scene.Focus(false);
        // Quitting keeps to the same conditions as losing focus.
        m_Scene.Quit();
        Assert.False(File.Exists(m_Scene.SchedulePath));
    }

    [Fact]
    public void A_reminder_without_its_texts_is_skipped_and_the_others_stay()
    {
        // This text belongs to the one-day reminder, ID 2. Without it only that reminder is left
        // out, and the log names its type.
        m_Scene.Texts.Remove(7017);
        m_Scene.Push.Initialization();
        m_Scene.Focus(false);
        Assert.Equal(new[] { 1, 3 }, m_Scene.Mobile.Scheduled.Select(e => e.ID));
        Assert.Contains(m_Scene.App.Logs, l => l.Text.Contains("NotConnected1Day", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_background_a_due_reminder_goes_to_the_desktop_once()
    {
        m_Scene.Push.Initialization();
        m_Scene.Focus(false);
        m_Scene.Now += 3 * kHOUR;
        // The clock stands exactly at the due time, which already counts as due. The second batch
        // of frames would reveal a repeated delivery.
        m_Scene.Frames(5, 0.3f);
        m_Scene.Frames(10, 0.3f);

        Assert.Equal(new[] { ("T1", "B1", 1) }, m_Scene.Notifier!.Shown);
        Assert.Equal(new[] { 2, 3 }, m_Scene.Mobile.Scheduled.Select(e => e.ID));
        // A delivered one-time reminder leaves the file as well as the list, so the next start
        // does not show it again.
        Assert.Equal(new[] { 2, 3 }, Stored().Select(e => e.ID));
    }

    [Fact]
    public void A_denied_permission_shows_nothing_and_keeps_the_schedule()
    {
        m_Scene.Notifier!.Answer = kNOTIFICATION_PERMISSION.Denied;
        m_Scene.Push.Initialization();
        // The denial is known only after the delayed request, so it has to arrive before focus is
        // lost.
        m_Scene.Frames(40); // past the permission routine's wait
        Assert.False(m_Scene.Mobile.IsEnabledNotification());
        m_Scene.Focus(false);
        m_Scene.Now += 4 * kHOUR;
        m_Scene.Frames(5, 0.3f);
        Assert.Empty(m_Scene.Notifier.Shown);
        // An undelivered reminder stays scheduled, although its time has passed.
        Assert.Equal(3, m_Scene.Mobile.Scheduled.Count);
    }

    [Fact]
    public void Permission_is_asked_after_half_a_second()
    {
        m_Scene.Push.Initialization();
        Assert.Equal(kNOTIFICATION_PERMISSION.NotRequested, m_Scene.Mobile.m_PermissionStatus);
        // Three frames of 0.1 make 0.3 seconds, short of the wait; four more bring it to 0.7 and
        // past it.
        m_Scene.Frames(3, 0.1f);
        Assert.Equal((kNOTIFICATION_PERMISSION.NotRequested, 0), (m_Scene.Mobile.m_PermissionStatus, m_Scene.Notifier!.Requests));
        m_Scene.Frames(4, 0.1f);
        Assert.True(m_Scene.Mobile.IsEnabledNotification());
        Assert.Equal(1, m_Scene.Notifier.Requests);
    }

    /// <summary>
    /// Only a service that knows its permission without asking can be enabled inside
    /// Initialization. In the last row the answer would be yes, but it has not been requested yet.
    /// </summary>
    [Theory]
    [InlineData(true, kNOTIFICATION_PERMISSION.Allowed, true)]
    [InlineData(true, kNOTIFICATION_PERMISSION.Denied, false)]
    [InlineData(false, kNOTIFICATION_PERMISSION.Allowed, false)]
    public void A_service_that_needs_no_dialog_is_known_at_once(bool knowsWithoutAsking, kNOTIFICATION_PERMISSION answer, bool enabledAtOnce)
    {
        m_Scene.Notifier!.KnowsWithoutAsking = knowsWithoutAsking;
        m_Scene.Notifier.Answer = answer;
        m_Scene.Push.Initialization();
        Assert.Equal(enabledAtOnce, m_Scene.Mobile.IsEnabledNotification());
    }

    [Fact]
    public void Without_any_service_the_in_game_reminder_counts_as_allowed_at_once()
    {
        m_Scene.Notifier = null;
        m_Scene.Push.Initialization();
        // With no service to ask, nothing has to be waited for.
        Assert.True(m_Scene.Mobile.IsEnabledNotification());
    }

    /// <summary>
    /// A delay of zero or less drops the reminder instead of making it due at once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AddPush_without_a_delay_schedules_nothing(long seconds)
    {
        m_Scene.Push.Initialization();
        m_Scene.Push.AddPush(7014, 7015, PushManager.kTYPE.Mission, seconds);
        Assert.Empty(m_Scene.Mobile.Scheduled);
    }

    /// <summary>
    /// Hours run from 0 to 23 and minutes from 0 to 59, so 24:00 is refused although 0:00 is
    /// accepted. For a refused time both calls add nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(23, 59, true)]
    [InlineData(24, 0, false)]
    [InlineData(12, 60, false)]
    [InlineData(-1, 10, false)]
    public void Daily_and_weekly_reminders_need_a_clock_time(int hour, int minute, bool valid)
    {
        m_Scene.Push.Initialization();
        Assert.Equal(valid, m_Scene.Push.IsValidTime(hour, minute));
        m_Scene.Push.AddDailyPush(7014, 7015, PushManager.kTYPE.Mission, hour, minute);
        m_Scene.Push.AddWeeklyPush(7016, 7017, PushManager.kTYPE.NotConnected1Day, DayOfWeek.Friday, hour, minute);
        Assert.Equal(valid ? 2 : 0, m_Scene.Mobile.Scheduled.Count);
        Assert.All(m_Scene.Mobile.Scheduled, e => Assert.True(e.REPEAT_SECONDS is MobileNotificationManager.kSECONDS_OF_DAY or MobileNotificationManager.kSECONDS_OF_WEEK));
    }

    [Fact]
    public void A_daily_reminder_delivered_in_the_background_comes_again_the_next_day()
    {
        // Fixes the zone before the due time is worked out, so 9:30 on the local clock is 9:30 UTC
        // on any machine.
        TimeExtension.LocalZone = TimeZoneInfo.Utc;
        m_Scene.Now = new DateTimeOffset(2026, 3, 4, 8, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        m_Scene.Push.Initialization();
        m_Scene.Push.AddDailyPush(7014, 7015, PushManager.kTYPE.Mission, 9, 30);
        long first = new DateTimeOffset(2026, 3, 4, 9, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(first, Assert.Single(m_Scene.Mobile.Scheduled).DUE_DT);

        m_Scene.Now = first + 5_000;
        m_Scene.Frames(5, 0.3f);
        Assert.Single(m_Scene.Notifier!.Shown);
        // The next time is counted from the due time, not from the delivery 5 seconds later, so
        // the reminder does not drift.
        Assert.Equal(first + 86_400_000, Assert.Single(Stored()).DUE_DT);
    }
}
