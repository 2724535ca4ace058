/*
 * Drives the tutorial overlay on a headless lobby, from its first step to the server's answer that
 * closes it. The constructor loads a three-step table and swaps the static clear request for one
 * that only queues its answer, so a test decides when, or whether, the server replies. Pushing the
 * scene opens the tutorial, taps move it on, and frames are run after each action before the
 * result is checked. Two further tests call the static angle and offset calculations directly. The
 * hooks and the screen size are static, so they outlive a test unless put back.
 */
using System.Numerics;
using Engine;
using Game.Tests.Lobby;
using Xunit;

namespace Game.Tests.Widgets;

public sealed class TutorialTests : IDisposable
{
    // A bare step, a step on the story button (its face at (0, -400) on the lobby page) and a closing line.
    private const string kSTEPS = """
        [
          {"STRING_INDEX": 0, "MOUSE": {"DIRECTION": 0, "X": 0, "Y": 0}, "TALK_BOX": {"X": 0, "Y": 0}, "TARGET_POS": {"X": 0, "Y": 0}, "IS_RATIO": false},
          {"STRING_INDEX": 38002, "MOUSE": {"DIRECTION": 2, "X": 10, "Y": -330}, "TALK_BOX": {"X": 0, "Y": -120}, "TARGET_POS": {"X": 0, "Y": -400}, "IS_RATIO": false},
          {"STRING_INDEX": 38009, "MOUSE": {"DIRECTION": 0, "X": 0, "Y": 0}, "TALK_BOX": {"X": 0, "Y": 160}, "TARGET_POS": {"X": 0, "Y": 0}, "IS_RATIO": false}
        ]
        """;

    private readonly LobbyScene m_Scene;
    /// <summary>
    /// Unanswered clear requests, oldest first. Nothing changes in the user data until a test
    /// invokes an entry, and leaving one alone plays a failed request.
    /// </summary>
    private readonly List<Action> m_Requests = new();
    private int m_Notices;

    public TutorialTests()
    {
        m_Scene = new LobbyScene();
        m_Scene.Tables[TableManager.kPATH_TUTORIAL] = kSTEPS;
        // The reload comes after the table text is set, so that the steps above are the ones read.
        m_Scene.ReloadTables();
        // Zero means not done yet, and must be set before Push for the tutorial to open.
        m_Scene.S.Data.UserData!.TUTORIAL = 0;
        TextManager.Instance.m_DicBundleText[38002] = "Tap this button to start the next story.";
        TextManager.Instance.m_DicBundleText[38009] = "All set!";
        // As the server does: the answer marks the tutorial done before the callback runs.
        UITutorial.RequestClear = done => m_Requests.Add(() =>
        {
            m_Scene.S.Data.UserData!.TUTORIAL = 1;
            done();
        });
        LobbyLinks.ShowNotice = (_, _, _) => { m_Notices++; return false; };
    }

    public void Dispose()
    {
        // Puts the network request back, since the queueing lambda would otherwise keep this
        // test's scene and list reachable from static state.
        UITutorial.RequestClear = static done => NetworkManager.Instance.ReqTutorialClear(done);
        m_Scene.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each read, so it turns null once the tutorial has closed. Keep the
    /// result in a local to go on inspecting the same instance.
    /// </summary>
    private UITutorial? Tutorial => m_Scene.Game.GetObject<UITutorial>();

    private void Touch()
    {
        m_Scene.S.Popups.App.Tap(new Vector2(360, 900)); // an empty spot of the dim, over the character
        m_Scene.Frames(2);
    }

    /// <summary>
    /// Finds the face by its parent's name, so call it before a touch lifts the face: under the
    /// tutorial the parent is another object and Single would throw.
    /// </summary>
    private SceneObject StoryButtonFace() =>
        m_Scene.Lobby.SceneObject.GetComponentsInChildren<Engine.UI.UIButton>().Single(b => b.SceneObject.Transform.Parent!.SceneObject.Name == "EpisodeButton").SceneObject;

    [Fact]
    public void The_steps_come_in_order_and_the_lifted_control_goes_back_before_the_tutorial_closes()
    {
        m_Scene.Push();
        var tutorial = Tutorial;
        Assert.NotNull(tutorial);
        Assert.Equal(0, m_Notices);

        // A step without hand, box or target shows only the dim.
        Assert.False(tutorial!.m_ObjectOfMouse!.ActiveSelf);
        Assert.False(tutorial.m_ObjectOfTalkBox!.ActiveSelf);
        Assert.Null(tutorial.m_ObjectTarget);

        var face = StoryButtonFace();
        // Parent and position are recorded before the touch, as the lift changes the parent.
        var home = face.Transform.Parent;
        var world = face.Transform.Position;
        Touch();

        Assert.Same(face, tutorial.m_ObjectTarget);
        Assert.True(face.Transform.IsChildOf(tutorial.Transform));
        Assert.Equal(world, face.Transform.Position); // lifted where it stood
        Assert.False(face.GetComponent<Engine.UI.UIButton>()!.Enabled);
        Assert.True(tutorial.m_ObjectOfMouse.ActiveSelf);
        Assert.Equal(new Vector3(10, -330, 0), tutorial.m_ObjectOfMouse.Transform.LocalPosition);
        Assert.Equal("Tap this button to start the next story.", tutorial.m_LabelOfTalkbox!.Text);
        Assert.Equal(new Vector3(0, -120, 0), tutorial.m_ObjectOfTalkBox.Transform.LocalPosition);

        Touch();
        Assert.Same(home, face.Transform.Parent);
        Assert.True(face.GetComponent<Engine.UI.UIButton>()!.Enabled);
        Assert.Null(tutorial.m_ObjectTarget);
        Assert.Equal("All set!", tutorial.m_LabelOfTalkbox.Text);
        // Showing the last step sends nothing; the request goes out on the touch that follows it.
        Assert.Empty(m_Requests);

        Touch();
        Assert.Single(m_Requests);
        Assert.NotNull(Tutorial); // open until the server has it

        m_Requests[0]();
        m_Scene.Frames(2);
        Assert.Null(Tutorial);
        Assert.Equal(1, m_Notices); // the lobby goes on with its notices
        Assert.True(m_Scene.Lobby.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Skip_puts_the_lifted_control_back_and_a_failed_request_leaves_the_tutorial_open_for_another_try()
    {
        m_Scene.Push();
        var face = StoryButtonFace();
        Touch();
        var tutorial = Tutorial!;
        Assert.Same(face, tutorial.m_ObjectTarget);

        tutorial.OnTouchSkip();
        // The control is back as soon as skip is called, without waiting for the answer.
        Assert.False(face.Transform.IsChildOf(tutorial.Transform));
        Assert.Single(m_Requests);

        // No answer (the request failed): still open, and the back key does not close it either.
        m_Scene.S.Popups.BackKey();
        m_Scene.Frames(2);
        Assert.NotNull(Tutorial);
        // A second skip queues a second request although the first was never answered, and
        // answering that one alone closes the tutorial.
        tutorial.OnTouchSkip();
        Assert.Equal(2, m_Requests.Count);

        m_Requests[1]();
        m_Scene.Frames(2);
        Assert.Null(Tutorial);
        Assert.Equal(1, m_Notices);
    }

    [Fact]
    public void The_clear_request_reaches_the_server_and_its_answer_closes_the_tutorial()
    {
        // Replaces the constructor's queue with the real network path, so m_Requests stays empty
        // here.
        UITutorial.RequestClear = static done => NetworkManager.Instance.ReqTutorialClear(done);
        m_Scene.S.Functions.Immediate = """{"TUTORIAL": 1700000000000}""";
        m_Scene.Push();

        Tutorial!.OnTouchSkip();
        // The answer may take several frames: the loop stops at the close or after 30 frames, and
        // the assertion below then decides.
        for (int i = 0; i < 30 && Tutorial != null; i++) m_Scene.Frames();

        Assert.Null(Tutorial);
        Assert.Contains(m_Scene.S.Functions.Calls,
            c => c.Name == "user" && c.Data.Contains($"\"API_TYPE\":{Constants.kAPI_TYPE_USER_TUTORIAL_CLEAR}"));
        Assert.NotEqual(0, m_Scene.S.Data.UserData!.TUTORIAL);
    }

    [Theory]
    [InlineData(MouseData.kDIRECTION.None, 0f)]
    [InlineData(MouseData.kDIRECTION.Top, 0f)]
    [InlineData(MouseData.kDIRECTION.Bottom, 180f)]
    [InlineData(MouseData.kDIRECTION.Left, 90f)]
    [InlineData(MouseData.kDIRECTION.Right, 270f)]
    [InlineData((MouseData.kDIRECTION)9, 0f)]
    public void The_hand_turns_towards_its_direction(MouseData.kDIRECTION direction, float degrees)
    {
        // Angles are in degrees, and a value outside the named directions, such as 9, gives 0 just
        // like None.
        Assert.Equal(degrees, UITutorial.GetMouseAngle(direction));
    }

    /// <summary>
    /// The screen grows from 1280 to 1560 at the same width, 280 more, so each edge moves 140 from
    /// the centre. A target below the centre (-400) expects 140 and one above (592) expects -140,
    /// opposite in sign to the control's own move. With IS_RATIO false the offset stays zero.
    /// </summary>
    [Theory]
    [InlineData(false, 0, -400, 0, 0f)]
    [InlineData(true, 0, -400, 0, 140f)] // the story button went down by the extra height: the step goes with it
    [InlineData(true, -236, 592, 0, -140f)] // the top bar went up
    [InlineData(true, 0, 0, -300, 140f)] // no target: the hand's side decides
    [InlineData(true, 0, 0, 300, -140f)]
    public void On_a_taller_screen_a_step_that_follows_the_edge_moves_with_the_controls_at_that_edge(bool ratio, int targetX, int targetY,
        int mouseY, float taken)
    {
        GameManager.ApplyScreenSize(720, 1560, 720, 1280, ScreenOrientation.Portrait);
        try
        {
            var step = new TutorialData { IS_RATIO = ratio, TARGET_POS = new TargetPosData { X = targetX, Y = targetY }, MOUSE = new MouseData { Y = mouseY } };
            Assert.Equal(new Vector2(0, taken), UITutorial.GetOffset(step));
        }
        finally
        {
            // Runs even when the assertion fails, so that later tests find the 1280 height again.
            GameManager.ApplyScreenSize(720, 1280, 720, 1280, ScreenOrientation.Portrait);
        }
    }
}
