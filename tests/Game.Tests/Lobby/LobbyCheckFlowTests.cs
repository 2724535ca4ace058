/*
 * Checks the chain of greetings that the lobby runs when it is shown: which pop-ups come, in what
 * order, and where the chain stops or skips one. Due prepares a player for whom the greetings
 * apply, and Recorder replaces static LobbyLinks delegates to note each request and hold its
 * continuation. Push starts the chain, which then stands at the first pop-up until CloseAll calls
 * the held continuations. Recorder must be created after the scene, whose constructor resets
 * LobbyLinks, and before Push.
 */
using Engine;
using Xunit;

namespace Game.Tests.Lobby;

public sealed class LobbyCheckFlowTests
{
    private const string kSALE = """
        [ {"ACTION": {"TYPE": 2, "VALUE": ""}, "POPUP_SCRIPT": {"TITLE": 1, "SUB": 2}, "TIMER": true,
           "UNIXTIME": {"STDT": 1600000000000, "EDDT": 1900000000000}, "IMAGE_NAME": "X", "BUTTON_TEXT": 3, "SHOP": []} ]
        """;

    private const string kSHOP = """
        [ {"INDEX": 601, "LOG_NAME": "level", "ACTIVE": true, "TYPE": 6, "AOS_ID": "level_1", "IOS_ID": "level_1", "TAB": 1,
           "IF": [], "PAYMENT": {"ITEM_CODE": 0, "QTY": 0}, "REWARD": [{"ITEM_CODE": 200, "QTY": 10}]} ]
        """;

    /// <summary>Every pop-up the chain asks for, recorded; each one waits until the test closes it.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Shown = new();
        /// <summary>
        /// Continuations of the pop-ups still open, oldest first. Two can wait at once when a run
        /// is started again before the first pop-up is closed.
        /// </summary>
        private readonly Queue<Action> m_Close = new();
        private readonly LobbyScene m_Scene;

        public Recorder(LobbyScene s)
        {
            m_Scene = s;
            LobbyLinks.ShowTutorial = next => Wait("Tutorial", next);
            LobbyLinks.ShowNotice = (notices, now, next) => Wait($"Notice {notices.Count} {now > 0}", next);
            // A null continuation marks the offer at the chain's end: it is recorded but queues
            // nothing, so CloseAll has nothing to close for it. With a continuation it is the
            // daily package, and the chain waits.
            LobbyLinks.ShowLevelPackagePopup = next => next == null ? Record("LevelPackageOffer") : Wait("LevelPackageDaily", next);
            LobbyLinks.ShowAttendance = next => Wait("Attendance", next);
            LobbyLinks.ShowCurrencySale = next => Wait("CurrencySale", next);
            // The item pop-up goes on through the lobby when it closes.
            LobbyLinks.ShowClearRewards = rewards => Wait($"ClearRewards {rewards.Count}",
                () => GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.CheckEpisodeReward));
            LobbyLinks.ShowEpisodeReward = next => Wait("EpisodeReward", next);
        }

        private bool Record(string what)
        {
            Shown.Add(what);
            return true;
        }

        private bool Wait(string what, Action next)
        {
            Shown.Add(what);
            m_Close.Enqueue(next);
            return true;
        }

        /// <summary>Closes whatever is open, oldest first, until nothing is.</summary>
        public void CloseAll()
        {
            // Three frames let the chain ask for its next pop-up before an empty queue is taken as
            // the end. The limit of 40 rounds keeps a chain that goes on asking from hanging the
            // test.
            for (int guard = 0; guard < 40; guard++)
            {
                m_Scene.Frames(3);
                if (m_Close.Count == 0) return;
                m_Close.Dequeue()();
            }
        }
    }

    /// <summary>A player for whom every greeting is due.</summary>
    private static LobbyScene Due(bool episodeReward = true)
    {
        var s = new LobbyScene(sceneNumber: 3);
        s.Tables[TableManager.kPATH_CURRENCY_SALE] = kSALE;
        s.Tables[TableManager.kPATH_SHOP] = kSHOP;
        s.ReloadTables();
        var user = s.S.Data.UserData!;
        // This and the next assignment undo what the LobbyScene constructor set, which would keep
        // the tutorial and the attendance greeting away.
        user.TUTORIAL = 0;
        user.ATTENDANCE.DT = 0;
        user.PACKAGE.LEVEL_CHECK = 1;
        user.PACKAGE.DAILY_LIMIT_DT = 1_900_000_000_000;
        user.STORY.REWARD_SCENE_NUMBER = episodeReward ? 3 : 0;
        s.S.Data.ServerData!.NOTICE.Add(new NoticeData { STDT = 1, EDDT = 2 });
        StoryManager.Instance.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData { ITEM_CODE = 200, QTY = 5 }]);
        // Gives the fake back end a ready answer, since tests built on Due answer no call by hand
        // and the chain has to get past its server call.
        s.S.Functions.Immediate = "{}";
        return s;
    }

    [Fact]
    public void Every_greeting_comes_in_its_order_each_after_the_last_has_closed()
    {
        using var s = Due();
        var r = new Recorder(s);
        var lobby = s.Push();

        Assert.Equal(new[] { "Tutorial" }, r.Shown);
        Assert.False(lobby.m_RootOfLobbyScriptButton!.ActiveSelf); // the bubble waits for the tutorial
        r.CloseAll();

        Assert.Equal(new[]
        {
            "Tutorial", "Notice 1 True", "LevelPackageDaily", "Attendance", "CurrencySale", "ClearRewards 1", "EpisodeReward",
            "LevelPackageOffer",
        }, r.Shown);
        Assert.Contains(s.S.Functions.Calls, c => c.Name == "user" && c.Data.Contains($"\"API_TYPE\":{Constants.kAPI_TYPE_USER_LEVEL_PACKAGE_UPDATE}"));
        Assert.Equal(LobbyCheckFlow.kSTEP.End, lobby.m_CheckFlow.Waiting);
    }

    [Fact]
    public void Without_an_episode_reward_the_chain_ends_before_the_level_package_offer()
    {
        using var s = Due(episodeReward: false);
        var r = new Recorder(s);
        s.Push();
        r.CloseAll();

        Assert.Equal("ClearRewards 1", r.Shown[^1]);
        Assert.DoesNotContain("LevelPackageOffer", r.Shown);
    }

    [Fact]
    public void Notices_come_once_per_lobby_and_never_under_review()
    {
        using var s = Due();
        var r = new Recorder(s);
        var lobby = s.Push();
        r.CloseAll();
        int first = r.Shown.Count(x => x.StartsWith("Notice", StringComparison.Ordinal));

        // Showing the lobby again starts a second run. The test leaves ATTENDANCE.DT at 0, so the
        // attendance greeting is due again, while m_IsShowNoticePopup records that the notices
        // have been shown.
        lobby.Hide();
        lobby.Show();
        r.CloseAll();

        Assert.Equal(1, first);
        Assert.Equal(1, r.Shown.Count(x => x.StartsWith("Notice", StringComparison.Ordinal)));
        Assert.Equal(2, r.Shown.Count(x => x == "Attendance")); // the rest of the chain runs on every visit
        Assert.True(lobby.m_IsShowNoticePopup);

        // Building this scene resets the static LobbyLinks and the new Recorder fills them, so
        // from here requests go to rr and no longer to r. The version is set before Push because
        // the chain starts there.
        using var review = Due();
        review.S.Data.ServerData!.REVIEW_VERSION = 1;
        var rr = new Recorder(review);
        review.Push();
        rr.CloseAll();
        Assert.DoesNotContain(rr.Shown, x => x.StartsWith("Notice", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_starts_again_leaves_the_waiting_one_behind()
    {
        using var s = Due();
        var r = new Recorder(s);
        var lobby = s.Push();
        Assert.Equal(LobbyCheckFlow.kSTEP.Tutorial, lobby.m_CheckFlow.Waiting);

        lobby.StartCheckFlow(); // a second visit while the tutorial of the first is still open
        r.CloseAll();

        // The abandoned tutorial's close (closed first) is ignored: after the two tutorials each greeting comes once.
        Assert.Equal(new[] { "Tutorial", "Tutorial" }, r.Shown.Take(2));
        // Nine requests are expected in all: two tutorials and seven other greetings. Had the
        // abandoned run gone on as well, greetings would repeat and the distinct count would fall
        // below seven.
        Assert.Equal(r.Shown.Count - 2, r.Shown.Skip(2).Distinct().Count());
        Assert.Equal("LevelPackageOffer", r.Shown[^1]);
    }

    [Fact]
    public void Missing_screens_are_skipped_with_one_log_line_each_and_no_error()
    {
        using var s = new LobbyScene();
        s.S.Data.UserData!.TUTORIAL = 0;
        s.Tables[TableManager.kPATH_CURRENCY_SALE] = kSALE;
        s.ReloadTables();
        var lobby = s.Push();
        // No Recorder is used, so the default links try to open the real screens. The second visit
        // runs the chain again, and a missing screen must still be logged just once.
        lobby.Hide();
        lobby.Show();
        s.Frames(3);
        // A screen that is built is pushed and waits for the player; its back key lets the flow go on.
        while (s.S.Game.GetObject<UICurrencySalePopUp>() is { } sale)
        {
            sale.OnEscapeEvent();
            s.Frames(2);
        }

        var app = s.S.Popups.App;
        Assert.Equal(0, app.ErrorCount());
        Assert.Equal(LobbyCheckFlow.kSTEP.End, lobby.m_CheckFlow.Waiting);
        foreach (var path in new[] { Constants.kPREFAB_UI_TUTORIAL, Constants.kPREFAB_UI_ATTENDANCE, Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP })
        {
            if (LobbyScreens.IsReady(path)) continue; // built meanwhile: then it is pushed, not skipped
            lock (app.Logs) Assert.Single(app.Logs, l => l.Text.Contains($"'{path}' is not built yet", StringComparison.Ordinal));
        }
    }
}
