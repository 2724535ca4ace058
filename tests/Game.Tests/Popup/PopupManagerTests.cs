/*
 * Exercises popups from showing to closing: PopupManager fills a pooled UIPopUp with text and
 * buttons, and a button or the back key closes it and returns it to its pool. Open popups wait in
 * m_EscapePopupQueue, and the one at the front answers the back key, so queue, pool and button
 * list must stay in step on each way of closing. The managers are shared static instances, so
 * tests create a PopupScene before using them; its Tap and BackKey play the user, and its Sounds
 * list records what was played. The last class checks ServerErrorPopup, which turns one error code
 * into a popup that only quits.
 */
using Engine;
using Xunit;

namespace Game.Tests.Popup;

public sealed class PopupManagerTests
{
    [Fact]
    public void OneButton_ShowsTheLocalText_AndItsButtonConfirmsOnceThenCloses()
    {
        using var s = new PopupScene();
        int confirmed = 0;
        var popup = PopupManager.Instance.ShowLocalPopup(PopupScene.kTEXT_MESSAGE, false, () => confirmed++)!;
        s.Frames(2);

        Assert.True(popup.CachedSceneObject.ActiveSelf);
        Assert.Equal(PopupScene.kMESSAGE, popup.MainText);
        Assert.Equal(["OK"], popup.m_ButtonList.Select(b => b.m_ButtonLabelText!.Text));
        Assert.Same(popup, s.Game.m_EscapePopupQueue.Peek());
        // Showing plays its own sound, so the confirm sound after the tap is expected as the
        // second entry.
        Assert.Equal(["TOASTSTING"], s.Sounds);

        s.Tap(popup.m_ButtonList[0]);
        s.Frames();
        Assert.Equal(1, confirmed);
        Assert.Equal(["TOASTSTING", "CONFIRM"], s.Sounds);
        Assert.False(popup.CachedSceneObject.ActiveSelf);
        Assert.False(s.Game.IsActivePopup());
        // Closing gives the buttons back; any left in the list would turn up again when the pooled
        // popup is reused.
        Assert.Empty(popup.m_ButtonList);
    }

    /// <summary>
    /// A blocked popup stays both visible and queued, which is why the two state checks below
    /// compare with isDontEscape itself.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void OneButton_BackKey_DoesWhatTheButtonDoes_UnlessBlocked(bool isDontEscape, int expectedConfirms)
    {
        using var s = new PopupScene();
        int confirmed = 0;
        var popup = PopupManager.Instance.ShowPopup("plain text", isDontEscape, () => confirmed++)!;
        s.Frames();
        s.BackKey();
        Assert.Equal(expectedConfirms, confirmed);
        Assert.Equal(isDontEscape, popup.IsShowing);
        Assert.Equal(isDontEscape, s.Game.IsActivePopup());
        if (!isDontEscape) Assert.Equal("CONFIRM", s.Sounds[^1]);
    }

    [Fact]
    public void BootFailurePopup_CannotBeClosedByTheBackKey_ItsButtonClosesItAndCallsNothing()
    {
        using var s = new PopupScene();
        var popup = PopupManager.Instance.ShowLocalPopup(10000, true, null)!;
        s.Frames();
        // Pressed three times, so that a block which only swallowed the first key would be
        // noticed.
        for (int i = 0; i < 3; i++) s.BackKey();
        Assert.True(popup.IsShowing);
        Assert.Equal("", popup.MainText); // a code the table lacks shows nothing rather than failing

        // The popup was given a null action, so the button has to close it without anything to
        // call.
        s.Tap(popup.m_ButtonList.Single());
        Assert.False(popup.IsShowing);
        Assert.False(s.Game.IsActivePopup());
        Assert.Equal(0, s.App.ErrorCount());
    }

    [Theory]
    [InlineData("OK", 1, 0, "CONFIRM")]
    [InlineData("Cancel", 0, 1, "CANCEL")]
    public void YesNo_EachButtonRunsItsOwnAction(string caption, int confirms, int cancels, string sound)
    {
        using var s = new PopupScene();
        int confirmed = 0, cancelled = 0;
        var popup = PopupManager.Instance.ShowYesNoPopup(PopupScene.kTEXT_SERVER, () => confirmed++, () => cancelled++)!;
        s.Frames(2);
        Assert.Equal(PopupScene.kSERVER_MESSAGE, popup.MainText);
        // The list holds cancel first, and the layout follows it from left to right. Code that
        // picks a button by index must keep to this order.
        Assert.Equal(["Cancel", "OK"], popup.m_ButtonList.Select(b => b.m_ButtonLabelText!.Text));
        // Cancel on the left, confirm on the right.
        Assert.True(popup.m_ButtonList[0].CachedTransform.LocalPosition.X < popup.m_ButtonList[1].CachedTransform.LocalPosition.X);

        s.Tap(s.Button(popup, caption));
        Assert.Equal((confirms, cancels), (confirmed, cancelled));
        Assert.Equal(sound, s.Sounds[^1]);
        Assert.False(popup.IsShowing);
    }

    /// <summary>
    /// With two buttons the back key stands for cancel and never confirms, unlike the one-button
    /// popup, where it confirms.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LocalYesNo_BackKeyCancels_UnlessBlocked(bool isDontEscape, bool expectCancel)
    {
        using var s = new PopupScene();
        int confirmed = 0, cancelled = 0;
        var popup = PopupManager.Instance.ShowLocalYesNoPopup(PopupScene.kTEXT_MESSAGE, isDontEscape, () => confirmed++, () => cancelled++)!;
        s.Frames();
        s.BackKey();
        Assert.Equal(0, confirmed);
        Assert.Equal(expectCancel ? 1 : 0, cancelled);
        Assert.Equal(!expectCancel, popup.IsShowing);
    }

    [Fact]
    public void ExitPopup_RunsItsExitOnlyOnceThePopupIsBackInItsPool_WithoutASound()
    {
        using var s = new PopupScene();
        var pool = PoolManager.Instance.m_DicObject[typeof(UIPopUp)];
        // Both start as null, and the asserts below fail on null as well, so an exit action that
        // never ran cannot pass.
        bool? wasInPool = null;
        bool? wasQueued = null;
        // Declared ahead so that the exit action can capture it; the action runs on the tap, when
        // the variable has been assigned.
        UIPopUp? popup = null;
        popup = PopupManager.Instance.ShowExitYesNoPopup(PopupScene.kTEXT_SERVER, () =>
        {
            wasInPool = pool.m_Queue.Contains(popup!);
            wasQueued = s.Game.IsActivePopup();
        }, null)!;
        s.Frames(2);
        // Drops the sound of showing, so that an empty list at the end speaks for the exit alone.
        s.Sounds.Clear();

        s.Tap(s.Button(popup, "OK"));
        Assert.True(wasInPool);
        Assert.False(wasQueued);
        Assert.Empty(s.Sounds);
        // The exit state must be cleared with the close, or the next user of this pooled popup
        // would inherit the exit.
        Assert.False(popup.m_IsExitEvent);
        Assert.Null(popup.m_ExitCallback);
    }

    [Fact]
    public void ExitPopup_BackKeyCancels_AndNeverExits()
    {
        using var s = new PopupScene();
        int exits = 0, cancels = 0;
        var popup = PopupManager.Instance.ShowExitYesNoPopup(PopupScene.kTEXT_SERVER, () => exits++, () => cancels++)!;
        s.Frames();
        s.BackKey();
        Assert.Equal((0, 1), (exits, cancels));
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void ReusedPopup_StartsClean()
    {
        using var s = new PopupScene();
        int firstCancel = 0;
        // Leaves the most to clean up in the pooled object: two buttons, a cancel action and an
        // unblocked back key. The second popup then asks for the opposite of each.
        var first = PopupManager.Instance.ShowLocalYesNoPopup("first", false, null, () => firstCancel++)!;
        s.Frames();
        s.BackKey();
        Assert.Equal(1, firstCancel);

        int confirmed = 0;
        var second = PopupManager.Instance.ShowPopup("second", true, () => confirmed++)!;
        Assert.Same(first, second); // the pool handed the same one back
        Assert.Single(second.m_ButtonList);
        Assert.True(second.m_IsDontEscapeEvent);
        s.Frames();
        s.BackKey();
        // Still 1: the key is blocked for the second popup, and it does not reach the cancel
        // action left from the first either.
        Assert.Equal(1, firstCancel);
        Assert.True(second.IsShowing);
    }

    [Fact]
    public void TwoPopups_BackKeyGoesToTheOldest_AndClosingTheNewerLeavesTheOlderAnswering()
    {
        using var s = new PopupScene();
        var calls = new List<string>();
        var older = PopupManager.Instance.ShowPopup("older", false, () => calls.Add("older"))!;
        var newer = PopupManager.Instance.ShowPopup("newer", false, () => calls.Add("newer"))!;
        Assert.NotSame(older, newer);
        Assert.True(newer.Depth > older.Depth); // the newer one draws on top
        s.Frames(2);

        // The newer popup closes while the older is at the front of the queue. Simply taking the
        // front entry off would drop the wrong one, so the closing popup itself has to be removed.
        s.Tap(newer.m_ButtonList[0]);
        Assert.Equal(["newer"], calls);
        Assert.Equal([older], s.Game.m_EscapePopupQueue);

        s.BackKey();
        Assert.Equal(["newer", "older"], calls);
        Assert.False(s.Game.IsActivePopup());
    }

    [Fact]
    public void TwoPopups_BackKeyClosesThemOldestFirst()
    {
        using var s = new PopupScene();
        var calls = new List<string>();
        PopupManager.Instance.ShowPopup("older", false, () => calls.Add("older"));
        PopupManager.Instance.ShowPopup("newer", false, () => calls.Add("newer"));
        // Nobody taps here: the keys alone work through the queue in the order of showing,
        // although the newer popup is drawn on top.
        s.Frames();
        s.BackKey();
        Assert.Equal(["older"], calls);
        s.BackKey();
        Assert.Equal(["older", "newer"], calls);
    }

    [Fact]
    public void ButtonAndBackKeyInOneFrame_CloseOnce()
    {
        using var s = new PopupScene();
        int confirmed = 0, disposed = 0;
        // Stays open behind the other one as a witness: if a repeated close took one more entry
        // off the queue, this popup would be lost from it.
        var older = PopupManager.Instance.ShowPopup("older", false, null)!;
        var popup = PopupManager.Instance.ShowPopup("newer", false, () => confirmed++)!;
        popup.DisposeEventSetting(() => disposed++);
        // Three ways of closing follow each other with no frame between them. The first must mark
        // the popup as closed so that the other two do nothing, giving one confirm and one
        // dispose.
        popup.m_ButtonList[0].OnTouchButton();
        popup.OnEscapeEvent();
        popup.DisposeObject();
        Assert.Equal((1, 1), (confirmed, disposed));
        Assert.Equal([older], s.Game.m_EscapePopupQueue);
    }

    [Fact]
    public void ActionThatShowsAnotherPopup_LeavesTheNewOneShowing()
    {
        using var s = new PopupScene();
        UIPopUp? next = null;
        // The action opens a popup within the same tap that closes the first, so the clean-up of
        // the first must not take the new one off the queue or hide it.
        var first = PopupManager.Instance.ShowPopup("first", false, () => next = PopupManager.Instance.ShowPopup("next", false, null))!;
        s.Frames(2);
        s.Tap(first.m_ButtonList[0]);
        Assert.NotNull(next);
        Assert.True(next!.IsShowing);
        Assert.Equal([next], s.Game.m_EscapePopupQueue);
        Assert.Equal("next", next.MainText);
    }

    [Fact]
    public void ThrowingAction_IsLogged_AndThePopupStillCloses()
    {
        using var s = new PopupScene();
        // The exception must be caught and logged on the way; if it escaped, the popup would stay
        // open and keep its place in the queue.
        var popup = PopupManager.Instance.ShowPopup("boom", false, () => throw new InvalidOperationException("boom"))!;
        s.Frames(2);
        s.Tap(popup.m_ButtonList[0]);
        Assert.False(popup.IsShowing);
        Assert.True(s.App.HasError("boom"));
    }

    [Fact]
    public void MissingButtonTemplate_ShowsWithoutButtons_AndTheBackKeyStillCloses()
    {
        using var s = new PopupScene();
        // Taken straight from the pool, not through PopupManager, so that the button template can
        // be removed before any button is built.
        var popup = PoolManager.Instance.Pop<UIPopUp>(s.App.UIRoot)!;
        var template = popup.m_ButtonPrefab;
        popup.m_ButtonPrefab = null;
        // The pool has to go too, since buttons waiting in it could be handed out without a
        // template.
        PoolManager.Instance.Clear<UIPopUpButton>();
        try
        {
            popup.MainStringText("no buttons");
            Assert.Null(popup.ButtonStringSetting("OK", PopupManager.kSPRITE_CONFIRM, null));
            popup.Show();
            Assert.Empty(popup.m_ButtonList);
            s.Frames();
            // There is no button whose action the key could borrow, so the popup has to close on
            // its own; otherwise the user would be stuck.
            s.BackKey();
            Assert.False(popup.IsShowing);
            // Closing returns the popup to the pool, and without its template the next popup built
            // from it would have no buttons.
            Assert.False(s.Game.IsActivePopup());
        }
        finally { popup.m_ButtonPrefab = template; }
    }

    [Fact]
    public void ButtonPoolGoneWhileShowing_IsMadeAgainForTheClose()
    {
        using var s = new PopupScene();
        var popup = PopupManager.Instance.ShowLocalYesNoPopup("two", false, null, null)!;
        // Copied, because closing empties m_ButtonList and the two buttons are still needed for
        // the last check.
        var buttons = popup.m_ButtonList.ToList();
        PoolManager.Instance.Clear<UIPopUpButton>();
        popup.Close();
        Assert.True(PoolManager.Instance.HasKey<UIPopUpButton>());
        var pool = PoolManager.Instance.m_DicObject[typeof(UIPopUpButton)];
        Assert.Equal(4, pool.Count); // two made afresh, and the two that came back
        Assert.All(buttons, b => Assert.False(b.CachedSceneObject.ActiveSelf));
    }

    [Fact]
    public void Defaults_AndSetters()
    {
        // A manager of its own, so that the setters do not change captions and sounds on the
        // shared instance. In each pair confirm comes first: 1000 before 999.
        var manager = new PopupManager();
        Assert.Equal((1000, 999), manager.GetBtnText());
        manager.SetBtnText(5, 6);
        manager.SetBtnSFX("A", "B");
        manager.SetShowSFX("C");
        Assert.Equal((5, 6), manager.GetBtnText());
        Assert.Equal(("A", "B"), manager.GetBtnSFX());
        Assert.Equal("C", manager.m_ShowSFX);
    }

    /// <summary>
    /// Two heights at the same width of 720: the labels must stay within 640 units of the centre in
    /// the first case and 780 in the second.
    /// </summary>
    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void Layout_ButtonsAtLeast80Tall_TextInsideTheScreenAndUnshrunk(int height)
    {
        using var s = new PopupScene(720, height);
        var popup = PopupManager.Instance.ShowLocalYesNoPopup(
            "A longer message that has to wrap over two or three lines to fit inside the pop-up card.", false, null, null)!;
        // Lets the layout settle before positions and printed sizes are measured.
        s.Frames(3);
        LayoutChecks.AssertFits(popup.CachedSceneObject, height);
        Assert.All(popup.m_ButtonList, b => Assert.True(b.m_Button!.GetComponent<Engine.UI.UIWidget>()!.Height >= 80));
    }
}

public sealed class ServerErrorPopupTests
{
    [Fact]
    public void DuplicateAccess_BlocksWithOnePopupThatOnlyQuits()
    {
        using var s = new PopupScene();
        // Puts the text into the table directly, so the message checked below does not depend on
        // loaded data.
        TextManager.Instance.m_DicBundleText[ServerErrorPopup.kTEXT_DUPLICATE_ACCESS] = "Signed in on another device.";
        Assert.True(ServerErrorPopup.CheckErrorCode(Constants.kERROR_DUPLICATE_ACCESS));
        // The repeated code is still reported as handled, but no second popup joins the queue
        // while the first is open.
        Assert.True(ServerErrorPopup.CheckErrorCode(Constants.kERROR_DUPLICATE_ACCESS));
        Assert.Single(s.Game.m_EscapePopupQueue);
        var popup = (UIPopUp)s.Game.m_EscapePopupQueue.Peek();
        Assert.Equal("Signed in on another device.", popup.MainText);
        s.Frames(2);
        // The back key neither closes the popup nor quits; only the tap on its single button
        // raises the quit request.
        s.BackKey();
        Assert.True(popup.IsShowing);
        Assert.False(Engine.Application.QuitRequested);
        s.Tap(popup.m_ButtonList.Single());
        Assert.True(Engine.Application.QuitRequested);
    }

    /// <summary>
    /// For these codes the return value is false and the queue stays empty, so the result tells the
    /// caller whether a popup took over.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(9001)]
    public void OtherCodes_ShowNothing(int code)
    {
        using var s = new PopupScene();
        Assert.False(ServerErrorPopup.CheckErrorCode(code));
        Assert.False(s.Game.IsActivePopup());
    }
}
