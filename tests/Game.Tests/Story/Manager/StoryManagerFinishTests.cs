/*
 * Checks what the story manager does when FinishEpisode is called: whether a clear goes to the
 * server, and what state is left behind. Each test builds a Scene over a fake server and a
 * two-unit sequence table, sets the current unit by hand, ends it, and reads the recorded calls.
 * StoryManager and TableManager are singletons and the lobby and diary hooks are static, so
 * whatever a test changes there has to be put back before the next one runs.
 */
using System.Text.Json.Nodes;
using Brindle;
using Game.Tests.Server;
using Xunit;

/// <summary>When the end of a unit reports its clear, and what the manager keeps afterwards.</summary>
public sealed class StoryManagerFinishTests
{
    private const string kSEQUENCE = """
        [ { "INDEX": 1, "TYPE": 0, "DIRECTION_FILE": "p", "SCENE_NUMBER": { "CURRENT": 0, "NEXT": 10 } },
          { "INDEX": 2, "TYPE": 1, "DIRECTION_FILE": "e", "SCENE_NUMBER": { "CURRENT": 10, "NEXT": 20 } } ]
        """;

    private sealed class Scene : IDisposable
    {
        public ServerScene S { get; } = new ServerScene().WithRecords();
        public StoryManager M => StoryManager.Instance;
        /// <summary>
        /// Counts OnShowLobby calls; zero after a finish means the player has not been sent to the
        /// lobby.
        /// </summary>
        public int Lobby;

        public Scene()
        {
            // The source has to be in place before LoadTables reads it. Paths other than the
            // sequence table answer null.
            TableManager.Instance.m_TableSource = static path => path == TableManager.kPATH_DIRECTION_SEQ ? kSEQUENCE : null;
            TableManager.Instance.LoadTables();
            StoryManager.OnShowLobby = () => Lobby++;
            // Play-through 2 leaves room for an earlier one, so a clear stored with ROUND 1 is old
            // and one with ROUND 2 is current.
            S.Data.UserStoryData!.ROUND = 2;
        }

        /// <summary>
        /// The query runs anew at each enumeration, so a second look also counts calls made since
        /// the first.
        /// </summary>
        public IEnumerable<FakeCall> Clears => S.Functions.Calls.Where(c =>
            c.Name == "story" && JsonNode.Parse(c.Data)!["API_TYPE"]!.GetValue<int>() == 1);

        public void Dispose()
        {
            StoryManager.OnShowLobby = null;
            if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
            // Reloading from a source that answers null keeps the two test units from reaching
            // later tests.
            TableManager.Instance.m_TableSource = static _ => null;
            TableManager.Instance.LoadTables();
            S.Dispose();
        }
    }

    [Theory]
    [InlineData("new play", true)]
    [InlineData("given up", false)]
    [InlineData("replay", false)]
    [InlineData("cleared in this play-through", false)]
    [InlineData("cleared in an earlier play-through", true)]
    public void TheClearIsReportedOncePerUnitAndPlayThrough(string situation, bool expectClear)
    {
        using var s = new Scene();
        s.M.m_CurrentDirection = s.M.GetDirectionData(2);
        // The same index is added twice on purpose; the report is then checked to hold an entry
        // under key 7.
        s.M.AddSelectIndex(7);
        s.M.AddSelectIndex(7);
        s.M.m_IsReplay = situation == "replay";
        // "cleared in this play-through" contains "this" and stores ROUND 2, which suppresses the
        // report; the earlier case stores ROUND 1 and unit 2 is reported again.
        if (situation.StartsWith("cleared", StringComparison.Ordinal))
            s.S.Data.UserStoryData!.CLEAR.Add(new UserClearData { INDEX = 2, ROUND = situation.Contains("this") ? 2 : 1 });

        s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: situation == "given up");

        var clears = s.Clears.ToList();
        Assert.Equal(expectClear ? 1 : 0, clears.Count);
        if (expectClear)
        {
            var node = JsonNode.Parse(clears[0].Data)!;
            Assert.Equal(2, node["INDEX"]!.GetValue<int>());
            Assert.NotNull(node["SELECT"]!["7"]);
            Assert.Equal(0, s.Lobby); // the player stays until the server answers
        }
        else
        {
            // With nothing to report there is no answer to wait for, so unit and picks are gone as
            // soon as FinishEpisode returns, without a frame being run.
            Assert.Null(s.M.m_CurrentDirection);
            Assert.Empty(s.M.GetSelectIndexs());
            Assert.Null(s.M.ClearRewards);
        }
    }

    [Fact]
    public void TapsWhileTheClearIsOnItsWaySendNothingMoreButATapAfterARefusalSendsItAgain()
    {
        using var s = new Scene();
        s.M.m_CurrentDirection = s.M.GetDirectionData(2);

        s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: false);
        s.S.Frames(2);
        s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: false);
        s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: false);
        Assert.Single(s.Clears);

        // The answer is given as if from a worker thread, so frames are run before its effect is
        // checked.
        s.Clears.Single().AnswerFromWorker("""{ "ERROR": { "CODE": 9005, "MESSAGE": "story unit 2 is not the one being played" } }""");
        s.S.Frames(3);
        Assert.Equal(0, s.S.Network.ConnectCount);
        // The refusal has ended the wait, so this tap sends a second clear, and the player is
        // still not in the lobby.
        s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: false);
        Assert.Equal(2, s.Clears.Count());
        Assert.Equal(0, s.Lobby);
    }

    [Fact]
    public void AReplayLeavesTheReplayFlagClearedAndGoesBackToTheDiary()
    {
        using var s = new Scene();
        int diary = 0;
        // Scene.Dispose does not reset this static hook, hence the finally block that does.
        StoryManager.OnShowDiary = () => diary++;
        try
        {
            s.M.m_CurrentDirection = s.M.GetDirectionData(1);
            s.M.m_IsReplay = true;
            s.M.FinishEpisode(VNStoryData.kESCAPE.None, giveUp: false);
            s.S.Frames(200);
            Assert.Equal(1, diary);
            Assert.Equal(0, s.Lobby);
            Assert.False(s.M.IsReplay());
            Assert.Empty(s.Clears);
        }
        finally { StoryManager.OnShowDiary = null; }
    }

    [Fact]
    public void APrologueEscapeLineInThePrologueDoesNotEndIt()
    {
        using var s = new Scene();
        s.M.m_CurrentDirection = s.M.GetDirectionData(1);
        // The escape type is set on the manager as well as passed in, so the test can see it fall
        // back to None while unit 1 stays current and nothing is sent.
        s.M.m_EscapeType = VNStoryData.kESCAPE.Prologue;
        s.M.FinishEpisode(VNStoryData.kESCAPE.Prologue, giveUp: false);
        Assert.Equal(VNStoryData.kESCAPE.None, s.M.m_EscapeType);
        Assert.NotNull(s.M.m_CurrentDirection);
        Assert.Empty(s.Clears);
    }
}
