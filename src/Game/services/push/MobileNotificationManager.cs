using System.Collections;
using Engine;

/// <summary>
/// Talks to the platform's notification service. A desktop service can only show a notification now, so the
/// schedule is ours: it is checked once a second while the game runs (minimised or in the background) and kept
/// in a file, so that what falls due after the game has quit is shown at the next start.
/// </summary>
public sealed class MobileNotificationManager : SingletonGameObject<MobileNotificationManager>
{
    public const string ANDROID_CHANNEL_ID = "default";
    public const string ANDROID_CHANNEL_NAME = "Notifications";
    public const string ANDROID_CHANNEL_DESCRIPTION = "Main notifications";

    public const float kPERMISSION_DELAY = 0.5f;
    public const float kCHECK_INTERVAL = 1f;
    public const long kSECONDS_OF_DAY = 86400;
    public const long kSECONDS_OF_WEEK = 7 * kSECONDS_OF_DAY;

    /// <summary>The desktop's notification service; null where there is none (the schedule file still works).</summary>
    public static Func<INotificationService?> ServiceFactory = static () => FreedesktopNotificationService.TryCreate();

    /// <summary>
    /// The wall clock, epoch ms. Reminders are about how long the player has really been away, across quits and
    /// restarts, which only the device clock can tell (the server clock is unknown until the server answers).
    /// </summary>
    public static Func<long> Clock = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Where the schedule is kept.</summary>
    public static Func<string> SchedulePath = static () => NotificationSchedule.DefaultPath;

    /// <summary>Shows a notification that fell due while the game was closed; an in-game toast unless replaced.</summary>
    public static Action<ScheduledNotification> ShowAtStart = ShowToast;

    public kNOTIFICATION_PERMISSION m_PermissionStatus = kNOTIFICATION_PERMISSION.NotRequested;

    private INotificationService? m_Service;
    private List<ScheduledNotification>? m_ListOfSchedule;
    private bool m_IsInitialized;
    private float m_SinceCheck;
    private Routine? m_PermissionRoutine;

    public bool IsInitialized => m_IsInitialized;

    /// <summary>What is scheduled now, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => Schedule.OrderBy(e => e.DUE_DT).ToList();

    private List<ScheduledNotification> Schedule => m_ListOfSchedule ??= NotificationSchedule.Load(SchedulePath());

    /// <summary>
    /// Finds the notification service, shows what fell due while the game was closed, then asks for permission.
    /// </summary>
    public void Initialization()
    {
        if (m_IsInitialized) return;
        m_IsInitialized = true;
        m_Service = ServiceFactory();
        SDebug.Log(m_Service != null
            ? $"MobileNotificationManager: notifications through {m_Service.Name} on channel '{ANDROID_CHANNEL_ID}'"
            : "MobileNotificationManager: no desktop notification service; due reminders are shown at the next start");
        ShowDueAtStart();
        // A service that needs no dialog knows its answer already; the first start copies it into the push setting
        // as soon as sign-in ends, which may well be within the half second the question waits.
        var known = m_Service?.PermissionStatus ?? kNOTIFICATION_PERMISSION.Allowed;
        if (known is kNOTIFICATION_PERMISSION.Allowed or kNOTIFICATION_PERMISSION.Denied) m_PermissionStatus = known;
        if (IsActiveAndEnabled) m_PermissionRoutine = StartCoroutine(PermissionRoutine());
        else m_PermissionStatus = m_Service?.RequestPermission() ?? kNOTIFICATION_PERMISSION.Allowed;
    }

    private IEnumerator PermissionRoutine()
    {
        // Frame time, unscaled: a paused game must not hold the question back for ever.
        for (float waited = 0f; waited < kPERMISSION_DELAY; waited += Time.UnscaledDeltaTime) yield return null;
        if (m_Service == null)
        {
            // The in-game reminder at the next start needs nobody's permission.
            m_PermissionStatus = kNOTIFICATION_PERMISSION.Allowed;
            yield break;
        }
        m_PermissionStatus = m_Service.RequestPermission();
        while (m_PermissionStatus == kNOTIFICATION_PERMISSION.RequestInProgress)
        {
            yield return null;
            m_PermissionStatus = m_Service.PermissionStatus;
        }
        m_PermissionRoutine = null;
    }

    public bool IsEnabledNotification() => m_PermissionStatus == kNOTIFICATION_PERMISSION.Allowed;

    // Scheduling -------------------------------------------------------------------------------------------

    /// <summary>One notification <paramref name="seconds"/> from now; a new one with the same id replaces the old.</summary>
    public void ScheduleNotification(string title, string text, int id, long seconds) =>
        Put(new ScheduledNotification { ID = id, TITLE = title, TEXT = text, DUE_DT = Clock() + seconds * 1000 });

    /// <summary>Every day at hour:minute local time, from the next time it comes round.</summary>
    public void ScheduleDailyNotification(string title, string text, int id, int hour, int minute)
    {
        var next = GetNextTime(Clock().ParseToLocalTime(), hour, minute);
        Put(new ScheduledNotification { ID = id, TITLE = title, TEXT = text, DUE_DT = next.ParseToEpoch(), REPEAT_SECONDS = kSECONDS_OF_DAY });
    }

    /// <summary>Every week on that day at hour:minute local time, from the next time it comes round.</summary>
    public void ScheduleWeeklyNotification(string title, string text, int id, DayOfWeek dayOfWeek, int hour, int minute)
    {
        var next = GetNextDayOfWeek(Clock().ParseToLocalTime(), dayOfWeek, hour, minute);
        Put(new ScheduledNotification { ID = id, TITLE = title, TEXT = text, DUE_DT = next.ParseToEpoch(), REPEAT_SECONDS = kSECONDS_OF_WEEK });
    }

    /// <summary>Cancels the scheduled notification of that id (a delivered desktop one stays with the desktop).</summary>
    public void CancelNotification(int id)
    {
        if (Schedule.RemoveAll(e => e.ID == id) > 0) Save();
    }

    public void CancelAllNotification()
    {
        if (Schedule.Count == 0 && !File.Exists(SchedulePath())) return;
        Schedule.Clear();
        Save();
    }

    private void Put(ScheduledNotification entry)
    {
        Schedule.RemoveAll(e => e.ID == entry.ID);
        Schedule.Add(entry);
        Save();
    }

    private void Save() => NotificationSchedule.Save(SchedulePath(), Schedule);

    // Times ------------------------------------------------------------------------------------------------

    /// <summary>Today at hour:minute:00; tomorrow when that has already passed.</summary>
    public static DateTime GetNextTime(DateTime now, int hour, int minute)
    {
        var today = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        return now > today ? today.AddDays(1) : today;
    }

    /// <summary>The next such weekday at hour:minute; a week on when it is today and the time has passed.</summary>
    public static DateTime GetNextDayOfWeek(DateTime now, DayOfWeek dayOfWeek, int hour, int minute)
    {
        int days = ((int)dayOfWeek - (int)now.DayOfWeek + 7) % 7;
        var today = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        if (days == 0 && now > today) days = 7;
        return today.AddDays(days);
    }

    // Delivery ---------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!m_IsInitialized || m_ListOfSchedule == null || m_ListOfSchedule.Count == 0) return;
        m_SinceCheck += Time.UnscaledDeltaTime;
        if (m_SinceCheck < kCHECK_INTERVAL) return;
        m_SinceCheck = 0f;
        DeliverDue();
    }

    /// <summary>
    /// Hands what is due to the desktop service. Without a service (or without permission) it stays scheduled:
    /// the next start shows it, unless the player comes back first, which is what it was for.
    /// </summary>
    public void DeliverDue()
    {
        if (m_Service == null || m_PermissionStatus != kNOTIFICATION_PERMISSION.Allowed) return;
        var due = TakeDue(Clock());
        if (due == null) return;
        if (!m_Service.Show(due.TITLE, due.TEXT, due.ID))
            SDebug.LogWarning($"MobileNotificationManager: notification {due.ID} could not be shown");
    }

    private void ShowDueAtStart()
    {
        var due = TakeDue(Clock());
        if (due == null) return;
        try { ShowAtStart(due); }
        catch (Exception e) { SDebug.LogError($"MobileNotificationManager: showing notification {due.ID} failed: {e.Message}"); }
    }

    /// <summary>
    /// The latest of the notifications due at <paramref name="now"/>, taken off the schedule (repeating ones move on
    /// to their next time). Only one: after days away the three reminders are all due, and one says it.
    /// </summary>
    private ScheduledNotification? TakeDue(long now)
    {
        var list = Schedule;
        var due = list.Where(e => e.DUE_DT <= now).OrderBy(e => e.DUE_DT).ToList();
        if (due.Count == 0) return null;
        foreach (var e in due)
        {
            if (e.REPEAT_SECONDS > 0)
            {
                long step = e.REPEAT_SECONDS * 1000;
                e.DUE_DT += ((now - e.DUE_DT) / step + 1) * step;
            }
            else list.Remove(e);
        }
        Save();
        var shown = due[^1];
        foreach (var skipped in due.Take(due.Count - 1)) SDebug.Log($"MobileNotificationManager: notification {skipped.ID} is passed over for the later {shown.ID}");
        return new ScheduledNotification { ID = shown.ID, TITLE = shown.TITLE, TEXT = shown.TEXT, DUE_DT = now };
    }

    public static void ShowToast(ScheduledNotification notification) =>
        UIToast.TryShow($"{notification.TITLE}\n{notification.TEXT}", $"MobileNotificationManager: no toast to show notification {notification.ID}");

    public override void DisposeObject()
    {
        if (m_PermissionRoutine != null) StopCoroutine(m_PermissionRoutine);
        m_PermissionRoutine = null;
        m_Service = null;
        m_ListOfSchedule = null;
        m_IsInitialized = false;
        base.DisposeObject();
    }
}
