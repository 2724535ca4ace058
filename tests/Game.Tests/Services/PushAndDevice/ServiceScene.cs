using Engine;
using Game.Tests.App;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>A notification service that records what it was asked to show.</summary>
internal sealed class FakeNotifier : INotificationService
{
    public readonly List<(string Title, string Text, int Id)> Shown = new();
    public kNOTIFICATION_PERMISSION Answer = kNOTIFICATION_PERMISSION.Allowed;
    /// <summary>A desktop service knows its answer without asking; a phone's is unknown until the dialog.</summary>
    public bool KnowsWithoutAsking;
    public bool Accepts = true;
    public int Requests;

    public string Name => "fake";

    public kNOTIFICATION_PERMISSION RequestPermission()
    {
        Requests++;
        return Answer;
    }

    public kNOTIFICATION_PERMISSION PermissionStatus => KnowsWithoutAsking || Requests > 0 ? Answer : kNOTIFICATION_PERMISSION.NotRequested;

    public bool Show(string title, string text, int id)
    {
        Shown.Add((title, text, id));
        return Accepts;
    }
}

/// <summary>
/// One run of the game for the device services: the start scene on an in-memory preference store, a clock the
/// test moves, a fake desktop notifier and a schedule file in a folder of its own. <see cref="Restart"/> ends the
/// run the way quitting does and starts the next over the same file and preferences.
/// </summary>
internal sealed class ServiceScene : IDisposable
{
    public const long kSTART = 1_767_000_000_000;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brindle-push-" + Guid.NewGuid().ToString("N"));
    public string SchedulePath => Path.Combine(Folder, NotificationSchedule.kFILE_NAME);
    public PreferenceStore Store { get; } = PreferenceStore.InMemory();
    public FakeNotifier? Notifier { get; set; } = new();
    public List<ScheduledNotification> ShownAtStart { get; } = new();
    public Dictionary<int, string> Texts { get; } = new()
    {
        [7014] = "T1", [7015] = "B1", [7016] = "T2", [7017] = "B2", [7018] = "T3", [7019] = "B3",
    };
    public bool HasUser = true;
    public bool PushOn = true;
    public long Now = kSTART;

    public AppScene App { get; private set; }

    // The game's own hooks, put back at the end so later tests see the game as it ships.
    private readonly Func<INotificationService?> m_ServiceFactory = MobileNotificationManager.ServiceFactory;
    private readonly Func<long> m_Clock = MobileNotificationManager.Clock;
    private readonly Func<string> m_SchedulePath = MobileNotificationManager.SchedulePath;
    private readonly Action<ScheduledNotification> m_ShowAtStart = MobileNotificationManager.ShowAtStart;
    private readonly Func<int, string> m_TextSource = PushManager.TextSource;
    private readonly Func<bool> m_HasUserData = PushManager.HasUserData;
    private readonly Func<bool> m_IsPushOn = PushManager.IsPushOn;

    public ServiceScene()
    {
        Directory.CreateDirectory(Folder);
        PreferenceStore.Default = Store;
        MobileNotificationManager.ServiceFactory = () => Notifier;
        MobileNotificationManager.Clock = () => Now;
        MobileNotificationManager.SchedulePath = () => SchedulePath;
        MobileNotificationManager.ShowAtStart = ShownAtStart.Add;
        PushManager.TextSource = code => Texts.TryGetValue(code, out var t) ? t : string.Empty;
        PushManager.HasUserData = () => HasUser;
        PushManager.IsPushOn = () => PushOn;
        App = new AppScene();
    }

    public PushManager Push => PushManager.Instance;
    public MobileNotificationManager Mobile => MobileNotificationManager.Instance;

    public void Frames(int count = 1, float dt = 1f / 60f) => App.Frames(count, dt);

    /// <summary>The window loses or regains focus, seen in the next frame.</summary>
    public void Focus(bool hasFocus)
    {
        App.Engine.Backend.SetFocus(hasFocus);
        Frames();
    }

    /// <summary>The window is closed: the engine's loop ends and says the game is quitting.</summary>
    public void Quit()
    {
        App.Engine.Backend.CloseRequested = true;
        App.Engine.Host.Run();
    }

    /// <summary>
    /// Quits (or is killed, without a word), moves the clock on, and starts the next run up to the point where the
    /// title sets up reminders.
    /// </summary>
    public void Restart(TimeSpan away, bool killed = false)
    {
        if (!killed) Quit();
        DisposeManagers();
        App.Dispose();
        Now += (long)away.TotalMilliseconds;
        App = new AppScene();
    }

    private static void DisposeManagers()
    {
        if (PushManager.HasInstance) PushManager.Instance.DisposeObject();
        if (MobileNotificationManager.HasInstance) MobileNotificationManager.Instance.DisposeObject();
        if (VibrationManager.HasInstance) VibrationManager.Instance.DisposeObject();
        if (AppReviewManager.HasInstance) AppReviewManager.Instance.DisposeObject();
        if (PrivacyManager.HasInstance) PrivacyManager.Instance.DisposeObject();
        if (IOSManager.HasInstance) IOSManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
    }

    public void Dispose()
    {
        DisposeManagers();
        MobileNotificationManager.ServiceFactory = m_ServiceFactory;
        MobileNotificationManager.Clock = m_Clock;
        MobileNotificationManager.SchedulePath = m_SchedulePath;
        MobileNotificationManager.ShowAtStart = m_ShowAtStart;
        PushManager.TextSource = m_TextSource;
        PushManager.HasUserData = m_HasUserData;
        PushManager.IsPushOn = m_IsPushOn;
        PreferenceStore.UseDataFolder();
        App.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}
