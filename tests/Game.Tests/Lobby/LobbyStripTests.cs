/*
 * Drives the lobby's strip of pages inside a LobbyScene and checks where it comes to rest after
 * swipes, the wheel, arrow keys, button taps and direct notifications. A typical test builds the
 * scene, pushes the lobby, feeds one input, lets the scene settle, then compares the navigation
 * state and the strip's X. The expected rows put the pages in the order Mission, Lobby, Room,
 * Gallery from left to right. Locks are arranged before Push, because the drag limits and button
 * states are read straight after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Lobby;

public sealed class LobbyStripTests
{
    /// <summary>
    /// Start point of the drags aimed at the page itself; the list test starts on its own widget
    /// instead.
    /// </summary>
    private static readonly Vector2 kCENTRE = new(360, 700);

    /// <summary>
    /// Taps are aimed at the child named Hit. A missing child fails here with a null reference
    /// rather than an assertion, so look at the button's layout first if that happens.
    /// </summary>
    private static UIRectWidget HitArea(UILobbyNavButton button) =>
        button.CachedTransform.Find("Hit")!.SceneObject.GetComponent<UIRectWidget>()!;

    /// <summary>
    /// Jumps to the starting page by notification, with no swipe involved. The assertion at the end
    /// keeps a failed setup from being mistaken for a failed swipe.
    /// </summary>
    private static void GoTo(LobbyScene s, UILobbyNav.kSTATE state)
    {
        s.Game.Notify<UILobbyNav>(UILobbyNav.GetShowValue(state));
        s.Settle();
        Assert.Equal(state, s.Nav.STATE);
    }

    /// <summary>
    /// A negative dx pulls the strip left and brings in the page on the right: Lobby with -200 goes
    /// to Room. At the ends nothing lies beyond, so Mission with 200 and Gallery with -200 stay
    /// put. With Room locked, Lobby with -200 stays too, while the way to Mission remains open.
    /// </summary>
    [Theory]
    [InlineData(UILobbyNav.kSTATE.Lobby, -200f, false, UILobbyNav.kSTATE.Room)]
    [InlineData(UILobbyNav.kSTATE.Lobby, 200f, false, UILobbyNav.kSTATE.Mission)]
    [InlineData(UILobbyNav.kSTATE.Lobby, -200f, true, UILobbyNav.kSTATE.Lobby)]
    [InlineData(UILobbyNav.kSTATE.Lobby, 200f, true, UILobbyNav.kSTATE.Mission)]
    [InlineData(UILobbyNav.kSTATE.Mission, 200f, false, UILobbyNav.kSTATE.Mission)]
    [InlineData(UILobbyNav.kSTATE.Mission, -200f, false, UILobbyNav.kSTATE.Lobby)]
    [InlineData(UILobbyNav.kSTATE.Room, -200f, false, UILobbyNav.kSTATE.Gallery)]
    [InlineData(UILobbyNav.kSTATE.Room, 200f, false, UILobbyNav.kSTATE.Lobby)]
    [InlineData(UILobbyNav.kSTATE.Gallery, -200f, false, UILobbyNav.kSTATE.Gallery)]
    [InlineData(UILobbyNav.kSTATE.Gallery, 200f, false, UILobbyNav.kSTATE.Room)]
    public void A_swipe_moves_one_page_within_the_limits(UILobbyNav.kSTATE from, float dx, bool roomLocked, UILobbyNav.kSTATE expected)
    {
        // An unlock step that has not been cleared locks Room; 0 asks for no step and leaves it
        // open.
        using var s = new LobbyScene(unlock: roomLocked ? LobbyScene.kUNLOCK_STEP : 0);
        s.Push();
        GoTo(s, from);

        s.Drag(kCENTRE, new Vector2(dx, 0));
        s.Settle();

        Assert.Equal(expected, s.Nav.STATE);
        // The state alone could be right with the strip stuck between pages, so the position is
        // compared as well, within half a unit.
        Assert.Equal(UILobbyNav.GetPosX(expected), s.Lobby.CachedTransform.LocalPosition.X, 0.5f);
        // The touch block put up during a move has to be gone again, also in the rows where the
        // page did not change.
        Assert.False(s.Game.HasKey<UITouchIgnore>());
    }

    /// <summary>
    /// The last row shows that a tie between the axes counts against the swipe: sideways travel
    /// must be the larger one.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f)]   // straight down
    [InlineData(-30f, 0f)]    // shorter than the threshold
    [InlineData(-120f, -120f)] // as much down as across
    public void A_drag_that_is_not_a_swipe_keeps_the_page(float dx, float dy)
    {
        using var s = new LobbyScene();
        s.Push();

        s.Drag(kCENTRE, new Vector2(dx, dy));
        s.Settle();

        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);
        Assert.Equal(0f, s.Lobby.CachedTransform.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void A_swipe_that_starts_on_a_scrolling_list_belongs_to_the_list()
    {
        using var s = new LobbyScene();
        var lobby = s.Push();
        // The list hangs under the lobby, so a drag on it also lies over the strip and the two
        // compete for the same touch.
        var list = new SceneObject("List", lobby.CachedTransform);
        list.Transform.LocalPosition = new Vector3(0, 60, 0);
        var area = list.AddComponent<UIRectWidget>();
        area.Size = new Vector2(600, 300);
        area.Depth = 90;
        area.RaycastTarget = true;
        list.AddComponent<UIDragScrollView>();
        s.Frames(2);

        // 250 to the left is further than the 200 that brings in Room elsewhere, and nothing is
        // locked here. Staying on Lobby therefore has to come from the list taking the drag.
        s.Drag(AppScene.CanvasPointOf(area), new Vector2(-250, 0));
        s.Settle();

        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);
        Assert.Equal(0f, lobby.CachedTransform.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void A_page_move_takes_a_quarter_second_behind_a_touch_block()
    {
        using var s = new LobbyScene();
        var lobby = s.Push();

        s.Game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowRoom);
        // Six frames being a tenth of a second means 60 frames a second, so the quarter-second
        // move is still under way here and ends at about frame 15.
        s.Frames(6); // a tenth of a second

        Assert.True(s.Game.HasKey<UITouchIgnore>());
        float x = lobby.CachedTransform.LocalPosition.X;
        // One unit is kept free at both ends, so the strip must have left the lobby and not yet
        // reached Room.
        Assert.InRange(x, UILobbyNav.kPOS_X_ROOM + 1f, -1f);
        // The state changes when the move starts, not when it arrives: Room is already current
        // while the strip is still sliding.
        Assert.True(s.Game.CheckResult<UILobbyNav>(UILobbyNav.kNOTIFY.CheckRoom));
        Assert.False(s.Game.CheckResult<UILobbyNav>(UILobbyNav.kNOTIFY.CheckLobby));
        // A Show value is an order, not a question, so asking with it gives false even though Room
        // is current.
        Assert.False(s.Game.CheckResult<UILobbyNav>(UILobbyNav.kNOTIFY.ShowRoom));
        Assert.Equal(new[] { "DOWN" }, s.Effects);

        // Twenty frames in all are a third of a second, comfortably past the move. The position is
        // then compared without tolerance, so the move must end exactly on its goal.
        s.Frames(14);
        Assert.False(s.Game.HasKey<UITouchIgnore>());
        Assert.Equal(new Vector3(UILobbyNav.kPOS_X_ROOM, 0, 0), lobby.CachedTransform.LocalPosition);
        Assert.False(lobby.m_RootOfGUI!.ActiveSelf); // the lobby page's buttons only show on the lobby page
    }

    [Theory]
    [InlineData(-1f, null, UILobbyNav.kSTATE.Room)]
    [InlineData(1f, null, UILobbyNav.kSTATE.Mission)]
    [InlineData(0f, Key.Right, UILobbyNav.kSTATE.Room)]
    [InlineData(0f, Key.Left, UILobbyNav.kSTATE.Mission)]
    public void The_wheel_and_the_arrow_keys_change_pages(float wheel, Key? key, UILobbyNav.kSTATE expected)
    {
        using var s = new LobbyScene();
        s.Push();

        // Each row feeds just one kind of input, so a page change can be traced to the wheel or to
        // the key, not to both.
        if (wheel != 0f) Input.FeedWheel(wheel);
        if (key is Key k) Input.FeedKeyPress(k);
        s.Frames();
        s.Settle();

        Assert.Equal(expected, s.Nav.STATE);
    }

    [Fact]
    public void Keys_do_not_reach_a_locked_page_nor_move_the_strip_under_an_open_menu()
    {
        using var s = new LobbyScene(unlock: LobbyScene.kUNLOCK_STEP);
        s.Push();

        // Room is the page to the right and is locked, so the key must respect the same limit as a
        // swipe.
        Input.FeedKeyPress(Key.Right);
        s.Frames();
        s.Settle();
        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);

        // Mission is never behind this lock, as the swipe rows show, so only the open menu can
        // hold back the Left key here.
        s.TopBar.OnTouchMenu();
        Input.FeedKeyPress(Key.Left);
        s.Frames();
        s.Settle();
        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);
    }

    /// <summary>
    /// One step governs both Room and Gallery. While it is uncleared the right limit falls back to
    /// the lobby's own position; once it is cleared, or when no step is asked for, the limit
    /// reaches Gallery. The left limit is Mission in all rows.
    /// </summary>
    [Theory]
    [InlineData(0, false, UILobbyNav.kPOS_X_GALLERY, true)]
    [InlineData(LobbyScene.kUNLOCK_STEP, false, UILobbyNav.kPOS_X_LOBBY, false)]
    [InlineData(LobbyScene.kUNLOCK_STEP, true, UILobbyNav.kPOS_X_GALLERY, true)]
    public void Locks_follow_the_cleared_step_and_set_the_drag_limits(int unlock, bool cleared, int rightLimit, bool open)
    {
        using var s = new LobbyScene(unlock: unlock);
        // The cleared record must be in place before Push, since the limits are checked with no
        // refresh in between.
        if (cleared) s.S.Data.UserStoryData!.CLEAR.Add(new UserClearData { INDEX = LobbyScene.kUNLOCK_STEP, ROUND = 1 });
        var lobby = s.Push();

        Assert.Equal(UILobbyNav.kPOS_X_MISSION, lobby.m_LeftLimitX);
        Assert.Equal(rightLimit, lobby.m_RightLimitX);
        foreach (var state in new[] { UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery })
        {
            var button = s.Nav.m_DicOfNavButton[state];
            Assert.Equal(open, button.m_IsUnLock);
            // The lock graphic has to be the exact opposite of the unlocked flag, otherwise a
            // button could look open and refuse the touch.
            Assert.Equal(!open, button.m_RootOfLock!.ActiveSelf);
        }
    }

    [Fact]
    public void Touching_a_locked_button_plays_the_lock_sound_and_names_the_episode_that_opens_it()
    {
        using var s = new LobbyScene(unlock: LobbyScene.kUNLOCK_STEP);
        s.Push();
        var room = s.Nav.m_DicOfNavButton[UILobbyNav.kSTATE.Room];

        s.S.Popups.App.Tap(AppScene.CanvasPointOf(HitArea(room)));
        s.Settle();

        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);
        Assert.Equal(new[] { "LOCKED" }, s.Effects);
        var toast = Scene.FindObjectOfType<UIToast>();
        Assert.NotNull(toast);
        // The 4 belongs to kUNLOCK_STEP, so changing that constant means changing this text.
        Assert.Equal("Opens after Episode 4.", toast!.m_LabelText!.Text);
    }

    [Fact]
    public void Touching_an_open_button_shows_its_page()
    {
        using var s = new LobbyScene();
        s.Push();
        var gallery = s.Nav.m_DicOfNavButton[UILobbyNav.kSTATE.Gallery];

        s.S.Popups.App.Tap(AppScene.CanvasPointOf(HitArea(gallery)));
        s.Settle();

        Assert.Equal(UILobbyNav.kSTATE.Gallery, s.Nav.STATE);
        // Only the current page's button may show its enabled look, so the lobby's must go off as
        // Gallery's comes on.
        Assert.True(gallery.m_RootOfEnableButton!.ActiveSelf);
        Assert.False(s.Nav.m_DicOfNavButton[UILobbyNav.kSTATE.Lobby].m_RootOfEnableButton!.ActiveSelf);
    }

    /// <summary>
    /// The rows fit the remainder after division by 100, written without leading zeros: 1005 gives
    /// 5, 110 gives 10 and 100 gives 0.
    /// </summary>
    [Theory]
    [InlineData(104, "4")]
    [InlineData(110, "10")]
    [InlineData(1005, "5")]
    [InlineData(7, "7")]
    [InlineData(100, "0")]
    public void The_lock_toast_reads_the_episode_from_the_step_index(int value, string expected) =>
        Assert.Equal(expected, UILobbyNavButton.GetEpisodeNumberText(value));

    [Fact]
    public void Pages_without_their_screen_show_the_stand_in_and_the_rest_ride_on_the_strip()
    {
        using var s = new LobbyScene();
        var lobby = s.Push();

        foreach (var (state, path) in UILobby.kPAGES)
        {
            // Readiness is asked at run time, so the test holds for a page with its screen and for
            // one without. Exactly one of the real page and the placeholder may be present.
            bool real = LobbyScreens.IsReady(path);
            Assert.Equal(real, lobby.m_DicOfPage.ContainsKey(state));
            Assert.Equal(!real, lobby.m_DicOfPagePlaceholder[state].ActiveSelf);
            if (real)
            {
                var page = lobby.m_DicOfPage[state];
                Assert.Same(lobby.CachedTransform, page.CachedTransform.Parent);
                // A page sits at the negative of the strip position that shows it, so the two
                // cancel out and the page lands at X 0 when the strip reaches it.
                Assert.Equal(-UILobbyNav.GetPosX(state), page.CachedTransform.LocalPosition.X);
            }
        }
        Assert.Equal(0, s.S.Popups.App.ErrorCount());
    }
}
