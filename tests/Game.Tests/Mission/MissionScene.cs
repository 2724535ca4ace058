/*
 * Builds and clears the shared setting of the mission and attendance tests. The constructor starts
 * a ServerScene with the player's record, loads small tables and texts into their singletons, and
 * points the static hooks of MissionLinks, DataManager and UIAttendance at recorders. Tests then
 * act through the helpers and read Calls, Effects, Events and Adverts. Since the hooks and tables
 * are static, two scenes alive at once would overwrite each other's; each has to be disposed,
 * which resets them, before the next is built.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Server;

namespace Game.Tests.Mission;

/// <summary>
/// The start scene over the fake back end with three missions, the mission values, two attendance days and the
/// texts these screens show. Sounds, app events and adverts asked for are recorded; an advert waits until the test
/// answers it.
/// </summary>
internal sealed class MissionScene : IDisposable
{
    /// <summary>
    /// Server time in milliseconds. The need time and the cool-down below are in seconds and must
    /// be multiplied by 1000 before they are added to it.
    /// </summary>
    public const long kNOW = 1_700_000_000_000;
    public const int kNEED_TIME = 1800;
    public const int kCHANGE_PRICE = 5;
    public const int kCHANGE_AD_COOLDOWN = 600;
    public const int kREDUCTION_PRICE = 10;

    public const string kMISSION = """
        [ {"INDEX": 32001, "IMAGE_NAME": "park_day"}, {"INDEX": 32002, "IMAGE_NAME": "beach_day"}, {"INDEX": 32003, "IMAGE_NAME": "cafe_day"} ]
        """;

    /// <summary>
    /// The second row has two rewards so that a test can tell whether only the first is shown. The
    /// STRING_INDEX values must match the greeting texts set in the constructor.
    /// </summary>
    public const string kATTENDANCE = """
        [
          {"INDEX": 1, "CHARACTER_CODE": 2, "STRING_INDEX": 38201, "REWARD": [{"ITEM_CODE": 200, "QTY": 50}]},
          {"INDEX": 2, "CHARACTER_CODE": 3, "STRING_INDEX": 38202, "REWARD": [{"ITEM_CODE": 201, "QTY": 2}, {"ITEM_CODE": 200, "QTY": 5}]}
        ]
        """;

    /// <summary>
    /// In a raw string with two dollar signs single braces stay JSON and double braces insert a
    /// value. The cool-down is a parameter because one test needs -1.
    /// </summary>
    public static string Values(int reductionAdCoolDown) => $$"""
        [ {"INDEX": 30003, "VALUE": {{kNEED_TIME}}}, {"INDEX": 30004, "VALUE": {{kCHANGE_PRICE}}},
          {"INDEX": 30005, "VALUE": {{kCHANGE_AD_COOLDOWN}}}, {"INDEX": 30007, "VALUE": {{reductionAdCoolDown}}},
          {"INDEX": 30008, "VALUE": {{kREDUCTION_PRICE}}} ]
        """;

    /// <summary>A player with <paramref name="gems"/> gems on mission 32001 ending at <paramref name="endDt"/>.</summary>
    public static string User(long endDt = 0, long adEndDt = 0, int gems = 30, long attendanceDt = 0) => $$"""
        { "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": {{gems}} } },
          "MISSION": { "INDEX": 32001, "EDDT": {{endDt}}, "AD_EDDT": {{adEndDt}} },
          "ATTENDANCE": { "INDEX": 0, "COUNT": 3, "DT": {{attendanceDt}} } }
        """;

    public ServerScene S { get; }
    public readonly List<(SoundManager.kSFX Sfx, bool FromPackage)> Effects = new();
    public readonly List<EventManager.kEVENT_NAME> Events = new();
    /// <summary>Adverts asked for and not answered yet.</summary>
    public readonly List<Action<AppLovinManager.kSTATE>> Adverts = new();
    public int MusicPauses, MusicResumes, ShopVisits;

    /// <summary>
    /// With no user given the player has 30 gems, mission 32001 on offer and no claim yet. Passing
    /// false for advert leaves the video hook null, which the screens take as no advert to offer.
    /// </summary>
    public MissionScene(string? user = null, int reductionAdCoolDown = 900, bool advert = true)
    {
        S = new ServerScene().WithRecords(kNOW, user ?? User());
        var files = new Dictionary<string, string>
        {
            [TableManager.kPATH_MISSION] = kMISSION,
            [TableManager.kPATH_VALUE] = Values(reductionAdCoolDown),
            [TableManager.kPATH_ATTENDANCE] = kATTENDANCE,
        };
        // Must be set before LoadTables, which reads through it. Paths outside the dictionary give
        // null, so the other tables have no source here.
        TableManager.Instance.m_TableSource = path => files.TryGetValue(path, out var json) ? json : null;
        TableManager.Instance.LoadTables();

        var text = TextManager.Instance.m_DicBundleText;
        text[UIMission.kTEXT_CONFIRM] = "OK";
        text[UIMission.kTEXT_START] = "Start";
        text[UIMission.kTEXT_REDUCTION_WITH_AD] = "Watch an ad to skip";
        text[UIMission.kTEXT_IN_PROGRESS] = "In progress";
        text[UIMission.kTEXT_COMPLETE] = "Complete!";
        text[UIMission.kTEXT_AD_FAILED] = "The ad couldn't be shown.";
        text[UIMission.kTEXT_PREPARE_HINT] = "Takes {0}.";
        text[UIMissionChange.kTEXT_RELOAD_WITH_AD] = "Watch an ad to change";
        text[UIAttendance.kTEXT_WATCH_AD] = "Watch an ad for {0}";
        text[DataManager.kTEXT_NEED_GEM] = "Not enough gems.";
        text[32001] = "Park Trail";
        text[32002] = "Sunny Beach";
        text[32003] = "Café";
        text[38201] = "Good morning!";
        text[38202] = "Good to see you.";

        // The reset comes first, as it would otherwise wipe out the recorders set below.
        MissionLinks.Reset();
        MissionLinks.PlayEffect = (sfx, fromPackage) => Effects.Add((sfx, fromPackage));
        MissionLinks.SendAppEvent = Events.Add;
        MissionLinks.PauseMusic = () => MusicPauses++;
        MissionLinks.ResumeMusic = () => MusicResumes++;
        // The hook receives the screen's callback, so adding it to the list is all that asking for
        // an advert does; nothing happens until AnswerAdvert calls it.
        MissionLinks.ShowRewardedVideo = advert ? Adverts.Add : null;
        RoomLinks.Reset();
        DataManager.ShowShopForMissingItem = _ => ShopVisits++;
        // A fixed seed makes the draw the same on each run for tests that do not set their own.
        UIAttendance.s_Random = new Random(3);
    }

    public GameManager Game => S.Game;
    public DataManager Data => S.Data;
    public IReadOnlyList<FakeCall> Calls => S.Functions.Calls;

    public JsonObject LastRequest => S.LastRequest;

    public void Answer(string text = "{}") => S.AnswerLast(text);

    public void Fail() => S.FailLast();

    /// <summary>Answers the oldest advert still waiting.</summary>
    public void AnswerAdvert(AppLovinManager.kSTATE state)
    {
        // Throws when no advert is waiting. The entry is removed before the call, so a callback
        // that asks for another advert leaves only that one in the list.
        var callback = Adverts[0];
        Adverts.RemoveAt(0);
        callback(state);
        S.Frames();
    }

    public void Frames(int count = 1) => S.Frames(count);

    public UIMission PushPage()
    {
        var page = Game.Push<UIMission>(Constants.kPREFAB_UI_MISSION);
        return page ?? throw new InvalidOperationException("the mission page was not pushed");
    }

    public List<SoundManager.kSFX> Sounds => Effects.Select(e => e.Sfx).ToList();

    /// <summary>Texts of the toasts on screen.</summary>
    public List<string> Toasts() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIToast>().Where(t => t.IsShowing).Select(t => t.m_LabelText!.Text).ToList();

    /// <summary>Backgrounds the window for <paramref name="seconds"/> of real time, then brings it back.</summary>
    public void Background(double seconds)
    {
        double clock = 1000;
        // The lambda reads the local each time, so raising it below moves the engine's clock. Only
        // the difference counts, not the starting 1000.
        Time.SetClock(() => clock);
        try
        {
            var window = S.Popups.App.Engine.Backend;
            window.SetFocus(false);
            // This frame lets the loss of focus be handled at the old time; without it the clock
            // would jump before the absence had begun.
            S.Frames();
            clock += seconds;
            window.SetFocus(true);
            S.Frames();
        }
        finally { Time.SetClock(null); }
    }

    public void Dispose()
    {
        // The pop-ups go before the page, and all of them while the hooks are still in place,
        // since closing may use them. The check is needed because a test may have closed some
        // already.
        foreach (var type in new[] { typeof(UIItemPopup), typeof(UIMissionChange), typeof(UIMission), typeof(UIAttendance) })
            if (Game.m_Dic.ContainsKey(type)) Game.Pop(type);
        MissionLinks.Reset();
        RoomLinks.Reset();
        DataManager.ShowShopForMissingItem = null;
        UIAttendance.s_Random = new Random();
        // Loading again from a source that gives null keeps this scene's rows out of later tests.
        TableManager.Instance.m_TableSource = static _ => null;
        TableManager.Instance.LoadTables();
        // Comes last, because Game, used above, belongs to this scene.
        S.Dispose();
    }
}
