/*
 * Checks the timing, text lookup, stacking and label size of toasts inside a PopupScene. A toast
 * is taken from the pool and shown, and frames are advanced where time matters, with seconds
 * turned into frames at 60 a second. The frame counts stop well short of a boundary or well past
 * it, so rounding does not decide a result. UIToast counts in static fields, which the scene
 * resets when it is made and disposed.
 */
using Engine;
using Xunit;

namespace Game.Tests.Popup;

public sealed class ToastTests
{
    private static UIToast Take(PopupScene s) => PoolManager.Instance.Pop<UIToast>(s.App.UIRoot)!;

    [Fact]
    public void Toast_ShowsItsText_ThenEndsAndGoesBackToThePool()
    {
        using var s = new PopupScene();
        var toast = Take(s);
        toast.Show(PopupScene.kTEXT_MESSAGE, null, 0f, useLocalData: true);
        Assert.Equal(PopupScene.kMESSAGE, toast.m_LabelText!.Text);
        Assert.True(toast.m_RootOfPanel!.SceneObject.ActiveSelf);
        Assert.Equal(1, UIToast.m_Count);

        // Stops 10 frames before the toast ends; the 20 frames that follow land 10 past the end.
        s.Frames((int)(PopupTemplates.ToastLength * 60) - 10);
        Assert.True(toast.IsShowing);
        s.Frames(20);
        Assert.False(toast.IsShowing);
        Assert.False(toast.CachedSceneObject.ActiveSelf);
        Assert.Contains(toast, PoolManager.Instance.m_DicObject[typeof(UIToast)].m_Queue);
        Assert.Equal((0, 0), (UIToast.m_Count, UIToast.m_DisposeCount));
    }

    [Fact]
    public void Toast_UsesServerTextUnlessLocal()
    {
        using var s = new PopupScene();
        var toast = Take(s);
        toast.Show(PopupScene.kTEXT_SERVER, null, 0f, useLocalData: false);
        Assert.Equal(PopupScene.kSERVER_MESSAGE, toast.m_LabelText!.Text);
    }

    [Fact]
    public void Delay_HoldsThePanelAndTheCallbackUntilItPasses()
    {
        using var s = new PopupScene();
        var toast = Take(s);
        int called = 0;
        // A delay of 0.5 is 30 frames: after 24 nothing has fired, after 34 both the callback and
        // the panel have. The toast's own object is active at once; only its panel waits.
        toast.Show("later", () => called++, 0.5f);
        Assert.True(toast.CachedSceneObject.ActiveSelf);
        Assert.False(toast.m_RootOfPanel!.SceneObject.ActiveSelf);
        s.Frames(24);
        Assert.Equal(0, called);
        Assert.False(toast.m_RootOfPanel.SceneObject.ActiveSelf);
        s.Frames(10);
        Assert.Equal(1, called);
        Assert.True(toast.m_RootOfPanel.SceneObject.ActiveSelf);
        s.Frames((int)(PopupTemplates.ToastLength * 60) + 10);
        // The end of the toast must not run the callback a second time.
        Assert.Equal(1, called);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void NoDelay_CallsBackAtOnce()
    {
        using var s = new PopupScene();
        int called = 0;
        Take(s).Show("now", () => called++, 0f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void TwoToasts_TheSecondDrawsAbove_AndTheCountersResetAfterBoth()
    {
        using var s = new PopupScene();
        var first = Take(s);
        first.Show("first", null, 0f);
        s.Frames(30);
        var second = Take(s);
        Assert.NotSame(first, second);
        second.Show("second", null, 0f);
        Assert.True(second.m_RootOfPanel!.Depth > first.m_RootOfPanel!.Depth);
        Assert.Equal(PopupTemplates.kTOAST_DEPTH, UIToast.m_Depth);
        Assert.Equal(2, UIToast.m_Count);

        // The first toast is now 15 frames past its end, and the second, shown 30 frames later, is
        // 15 short of it. One finished toast only raises the dispose count; both counters go back
        // to zero when the second ends too.
        s.Frames((int)(PopupTemplates.ToastLength * 60) - 15);
        Assert.False(first.IsShowing);
        Assert.True(second.IsShowing);
        Assert.Equal((2, 1), (UIToast.m_Count, UIToast.m_DisposeCount));
        s.Frames(30);
        Assert.False(second.IsShowing);
        Assert.Equal((0, 0), (UIToast.m_Count, UIToast.m_DisposeCount));
    }

    [Theory]
    [InlineData("Short")]
    [InlineData("A much longer notice that will not fit on one line of the toast and has to wrap onto the next line")]
    public void Label_TakesTheSizeOfItsText_UpToTheScreen(string text)
    {
        using var s = new PopupScene();
        var toast = Take(s);
        toast.Show(text, null, 0f);
        s.Frames(20);
        var label = toast.m_LabelText!;
        Assert.True(label.Width <= UIToast.kMAX_LABEL_WIDTH);
        // The half unit here and the one unit below leave room for rounding.
        Assert.True(label.PrintedSize.X <= label.Width + 0.5f);
        Assert.True(toast.m_SpriteBG!.Width >= label.Width + UIToast.kPADDING_X * 2 - 1);
        Assert.True(toast.m_SpriteBG.Height >= label.Height);
        Assert.True(toast.m_SpriteBG.Width <= 720);
        LayoutChecks.AssertFits(toast.CachedSceneObject, 1280);
    }
}
