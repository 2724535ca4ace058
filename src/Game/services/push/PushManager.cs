using Engine;

/// <summary>
/// Brings lapsed players back: three come-back reminders are scheduled whenever the game goes to the background
/// or quits, and all are cancelled when it comes back to the front. The platform side is
/// <see cref="MobileNotificationManager"/>.
/// </summary>
public sealed class PushManager : SingletonGameObject<PushManager>
{
    /// <summary>Also the notification id.</summary>
    public enum kTYPE
    {
        Mission = 0,
        NotConnected3Hours = 1,
        NotConnected1Day = 2,
        NotConnected3Days = 3,
    }

    public const string kPERMISSION_NOTIFICATIONS = "android.permission.POST_NOTIFICATIONS";
    public const int kMUST_REQUEST_PUSH_PERMISSION_API_LEVEL = 33;

    /// <summary>One come-back reminder: when, and which server texts it says.</summary>
    public readonly record struct Reminder(kTYPE Type, long Seconds, int TitleCode, int TextCode);

    public static readonly Reminder[] kREMINDERS =
    {
        new(kTYPE.NotConnected3Hours, 10800, 7014, 7015),
        new(kTYPE.NotConnected1Day, 86400, 7016, 7017),
        new(kTYPE.NotConnected3Days, 259200, 7018, 7019),
    };

    /// <summary>The texts by code; the server string table unless a test puts its own.</summary>
    public static Func<int, string> TextSource = static code => TextManager.Instance.GetBundleText(code);

    /// <summary>Whether there is a player to bring back; the user record unless a test says otherwise.</summary>
    public static Func<bool> HasUserData = static () => DataManager.HasInstance && DataManager.Instance.UserData != null;

    /// <summary>The player's notification switch.</summary>
    public static Func<bool> IsPushOn = static () => !DataManager.HasInstance || DataManager.Instance.SettingData.PUSH;

    public bool m_IsInitialized;

    private Action? m_PermissionGrantedCallback;
    private Action? m_PermissionDeniedCallback;
    private Action? m_PermissionDeniedAndDontAskAgainCallback;

    protected override void Awake()
    {
        base.Awake();
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy() => Application.Quitting -= OnApplicationQuit;

    /// <summary>Called once the content (and with it the server texts) is loaded.</summary>
    public void Initialization()
    {
        MobileNotificationManager.Instance.Initialization();
        m_IsInitialized = true;
        UnregistAll();
    }

    /// <summary>Schedules the three come-back reminders, when there is a player who wants them.</summary>
    public void RegistAll()
    {
        if (!m_IsInitialized || !HasUserData() || !IsPushOn()) return;
        foreach (var r in kREMINDERS) AddPush(r.TitleCode, r.TextCode, r.Type, r.Seconds);
    }

    public void UnregistAll()
    {
        if (!m_IsInitialized) return;
        MobileNotificationManager.Instance.CancelAllNotification();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) UnregistAll();
        else RegistAll();
    }

    public void OnApplicationQuit() => RegistAll();

    /// <summary>A one-time notification; nothing without a delay or without both texts.</summary>
    public void AddPush(int titleCode, int contentCode, kTYPE type, long pushSecond)
    {
        if (pushSecond <= 0) return;
        if (!GetTexts(titleCode, contentCode, type, out var title, out var text)) return;
        MobileNotificationManager.Instance.ScheduleNotification(title, text, (int)type, pushSecond);
    }

    public void AddDailyPush(int titleCode, int contentCode, kTYPE type, int hour, int minute)
    {
        if (!IsValidTime(hour, minute) || !GetTexts(titleCode, contentCode, type, out var title, out var text)) return;
        MobileNotificationManager.Instance.ScheduleDailyNotification(title, text, (int)type, hour, minute);
    }

    public void AddWeeklyPush(int titleCode, int contentCode, kTYPE type, DayOfWeek dayOfWeek, int hour, int minute)
    {
        if (!IsValidTime(hour, minute) || !GetTexts(titleCode, contentCode, type, out var title, out var text)) return;
        MobileNotificationManager.Instance.ScheduleWeeklyNotification(title, text, (int)type, dayOfWeek, hour, minute);
    }

    /// <summary>A clock time of the day; negative values are refused too, though the rule only names the upper ends.</summary>
    public bool IsValidTime(int hour, int minute) => hour is >= 0 and < 24 && minute is >= 0 and < 60;

    private static bool GetTexts(int titleCode, int contentCode, kTYPE type, out string title, out string text)
    {
        title = TextSource(titleCode);
        text = TextSource(contentCode);
        if (!string.IsNullOrEmpty(title) && !string.IsNullOrEmpty(text)) return true;
        // The server table is not loaded yet, or lacks the codes: that reminder is skipped.
        SDebug.LogWarning($"PushManager: no text {titleCode}/{contentCode} for reminder {type}; it is skipped");
        return false;
    }

    // Permission -------------------------------------------------------------------------------------------

    /// <summary>Only newer Android versions ask for notification permission; a desktop never does.</summary>
    public bool IsMustRequestPushPermission() => UtilManager.Instance.GetAndoridAPILevel() >= kMUST_REQUEST_PUSH_PERMISSION_API_LEVEL;

    public void RequestPushPermissionAndroid(Action? granted, Action? denied, Action? deniedAndDontAskAgain)
    {
        if (!IsMustRequestPushPermission() || MobileNotificationManager.Instance.IsEnabledNotification())
        {
            granted?.Invoke();
            return;
        }
        m_PermissionGrantedCallback = granted;
        m_PermissionDeniedCallback = denied;
        m_PermissionDeniedAndDontAskAgainCallback = deniedAndDontAskAgain;
        SDebug.Log($"PushManager: asking for {kPERMISSION_NOTIFICATIONS}");
    }

    /// <summary>The platform's answer to the permission question: the matching action runs once, all three are forgotten.</summary>
    public void OnPermissionResult(kNOTIFICATION_PERMISSION result, bool isDontAskAgain)
    {
        var action = result == kNOTIFICATION_PERMISSION.Allowed ? m_PermissionGrantedCallback
            : isDontAskAgain ? m_PermissionDeniedAndDontAskAgainCallback : m_PermissionDeniedCallback;
        m_PermissionGrantedCallback = null;
        m_PermissionDeniedCallback = null;
        m_PermissionDeniedAndDontAskAgainCallback = null;
        action?.Invoke();
    }

    public override void DisposeObject()
    {
        Application.Quitting -= OnApplicationQuit;
        m_IsInitialized = false;
        base.DisposeObject();
    }
}
