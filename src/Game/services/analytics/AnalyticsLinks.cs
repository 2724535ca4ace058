using Engine;

/// <summary>
/// Keeps the analytics queue moving: one tick a frame, a batch when the window loses focus, the rest at quit.
/// Lives for the whole run like the queue it drives.
/// </summary>
public sealed class EventManagerPump : SingletonGameObject<EventManagerPump>
{
    protected override void Awake()
    {
        base.Awake();
        Application.Quitting -= OnQuit;
        Application.Quitting += OnQuit;
    }

    protected override void OnDestroy() => Application.Quitting -= OnQuit;

    protected override void Update() => EventManager.Instance.Tick(Time.UnscaledDeltaTime);

    // Leaving the window may be the last chance a player gives us; what waits goes now.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) EventManager.Instance.Flush();
    }

    private static void OnQuit() => EventManager.Instance.FlushOnQuit();
}

/// <summary>
/// Connects the analytics layer to the rest of the game: the attribution service, the queue's pump, the story
/// manager's hook and the advertisement layer's impression events. <see cref="Install"/> once at start-up.
/// </summary>
public static class AnalyticsLinks
{
    /// <summary>Names the story manager (and the lobby, through it) raises with a direction index or line index.</summary>
    public const string kSTORY_PLAY = "story_play";
    public const string kSTORY_CLEAR = "story_clear";
    public const string kSELECT_PAY = "select_pay";
    public const string kSELECT_PAY_CLEAR = "select_pay_clear";
    public const string kPROLOGUE_LINE = "prologue_line";

    /// <summary>The direction row of an index; the loaded tables by default.</summary>
    public static Func<int, DirectionData?> FindDirection = static index =>
        StoryGraph.GetDirectionData(TableManager.Instance.GetDirectionData(), index);

    /// <summary>The file in the user's data folder that keeps events still waiting at quit.</summary>
    public const string kSPOOL_FILE = "analytics_queue.json";

    /// <summary>Safe to call again (after a restart, when the store's listeners were dropped).</summary>
    public static void Install()
    {
        AdjustManager.Instance.Initialization();
        var events = EventManager.Instance;
        if (events.m_SpoolPath == null)
        {
            events.m_SpoolPath = Path.Combine(Application.PersistentDataPath, kSPOOL_FILE);
            events.LoadSpool();
        }
        _ = EventManagerPump.Instance;
        StoryManager.OnAnalytics -= OnStoryAnalytics;
        StoryManager.OnAnalytics += OnStoryAnalytics;
        AppLovinManager.OnAnalyticsEvent -= OnAdvertEvent;
        AppLovinManager.OnAnalyticsEvent += OnAdvertEvent;
        UIInputName.SendAppEvent = static name => EventManager.Instance.AppEvent(name);
    }

    private static void OnAdvertEvent(string name) => EventManager.Instance.AppEvent(name);

    /// <summary>Turns the story manager's hook into the analytics and attribution events.</summary>
    public static void OnStoryAnalytics(string name, int index)
    {
        var events = EventManager.Instance;
        switch (name)
        {
            case kSTORY_PLAY: events.StoryPlayEvent(Direction(name, index)); break;
            case kSTORY_CLEAR: events.StoryClearEvent(Direction(name, index)); break;
            case kSELECT_PAY_CLEAR: events.StoryClearSelectEvent(Direction(name, index)); break;
            case kSELECT_PAY: events.PurchaseSelectEvent(); break;
            case kPROLOGUE_LINE: events.PrologueIndexEvent(index); break;
            default:
                if (Enum.TryParse<EventManager.kADJUST_EVENT_NAME>(name, ignoreCase: false, out var milestone)
                    && Enum.IsDefined(milestone) && !int.TryParse(name, out _))
                    events.AdjustEvent(milestone);
                else
                    SDebug.LogWarning($"AnalyticsLinks: unknown story event '{name}'; not sent");
                break;
        }
    }

    private static DirectionData? Direction(string name, int index)
    {
        var direction = FindDirection(index);
        if (direction == null) SDebug.LogWarning($"AnalyticsLinks: '{name}' names direction {index}, which the tables do not have");
        return direction;
    }
}
