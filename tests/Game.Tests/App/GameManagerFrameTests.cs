/*
 * Checks what GameManager does during a frame: who receives the back key, where a touch effect
 * appears and returns to, and how the tick counter grows. Each test opens its own AppScene, feeds
 * input or focus, then runs frames so that the manager handles it. The probe layers count their
 * back key calls in m_EscapeCount, so the counters show who received it. A visible network
 * progress overlay blocks the key; otherwise the oldest queued popup comes first, then the top
 * layer.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class GameManagerFrameTests
{
    [Fact]
    public void BackKey_GoesToTheTopLayer()
    {
        using var app = new AppScene();
        var low = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 1))!;
        // Layer B is on top both by depth and by push order.
        var high = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 2))!;
        app.BackKey();
        Assert.Equal(0, low.m_EscapeCount);
        Assert.Equal(1, high.m_EscapeCount);
    }

    [Fact]
    public void BackKey_WithoutAPress_DoesNothing()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        app.Frames(3);
        Assert.Equal(0, a.m_EscapeCount);
    }

    [Fact]
    public void BackKey_GoesToTheOldestQueuedPopupBeforeAnyScreen()
    {
        using var app = new AppScene();
        // Even a depth of 100 does not put the screen ahead, because queued popups are asked
        // before any pushed layer.
        var screen = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 100))!;
        var first = new SceneObject("Popup1", app.UIRoot).AddComponent<ProbeLayerB>();
        var second = new SceneObject("Popup2", app.UIRoot).AddComponent<ProbeLayerC>();
        // These popups are built by hand and not through Push, so the test initialises them itself
        // before queueing them.
        first.Initialization();
        second.Initialization();
        app.Game.AddPopup(first);
        app.Game.AddPopup(second);

        app.BackKey();
        Assert.Equal((0, 1, 0), (screen.m_EscapeCount, first.m_EscapeCount, second.m_EscapeCount));

        app.Game.RemovePopup(); // whichever closes, the oldest entry leaves
        app.BackKey();
        Assert.Equal((0, 1, 1), (screen.m_EscapeCount, first.m_EscapeCount, second.m_EscapeCount));

        app.Game.RemovePopup();
        Assert.False(app.Game.IsActivePopup());
        // With the queue empty, the key falls through to the pushed screen.
        app.BackKey();
        Assert.Equal((1, 1, 1), (screen.m_EscapeCount, first.m_EscapeCount, second.m_EscapeCount));
    }

    [Fact]
    public void BackKey_IsIgnoredWhileTheNetworkProgressOverlayShows()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        var screen = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var progress = app.Game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS)!;

        // Being pushed is not enough to block the key; the overlay's state decides. After
        // UpdateState(false) it is still pushed, yet the key gets through.
        progress.UpdateState(true);
        app.BackKey();
        Assert.Equal(0, screen.m_EscapeCount);

        progress.UpdateState(false);
        app.BackKey();
        Assert.Equal(1, screen.m_EscapeCount);
    }

    [Fact]
    public void BackKey_SkipsAReceiverThatDoesNotTakeIt()
    {
        using var app = new AppScene();
        var low = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 1))!;
        var high = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 2))!;
        high.IsEscapeEvent = false;
        app.BackKey();
        Assert.Equal(0, high.m_EscapeCount);
        Assert.Equal(0, low.m_EscapeCount); // the receiver is the top layer; it just declines
    }

    [Fact]
    public void BackKey_ADestroyedQueuedPopupDoesNotSwallowIt()
    {
        using var app = new AppScene();
        var screen = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var popup = new SceneObject("Popup", app.UIRoot).AddComponent<ProbeLayerB>();
        popup.Initialization();
        app.Game.AddPopup(popup);
        // Destroyed without a RemovePopup call, so the queue was never told. The key must still
        // reach the screen.
        SceneObject.DestroyImmediate(popup.SceneObject);
        app.BackKey();
        Assert.Equal(1, screen.m_EscapeCount);
    }

    /// <summary>
    /// Pointer input starts at the bottom-left corner while the root's local space is centred, so
    /// the expected position is the point minus half the canvas: 700 - 360 = 340 and 1200 - 640 =
    /// 560.
    /// </summary>
    [Theory]
    [InlineData(360f, 640f, 0f, 0f)]       // canvas centre
    [InlineData(0f, 0f, -360f, -640f)]     // bottom-left corner
    [InlineData(700f, 1200f, 340f, 560f)]
    public void TouchEffect_SpawnsWhereTheFingerLifts(float x, float y, float ux, float uy)
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        // The pool has to exist for the effect to spawn; the test without one below gets nothing.
        PoolManager.Instance.Create<UITouchEffect>(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, 1);
        app.Game.SetTouchEffectType(typeof(UITouchEffect));

        Input.FeedPointer(new Vector2(x, y), true);
        app.Frames();
        // The search skips inactive objects by default, so the instance waiting in the pool does
        // not count.
        Assert.Null(Scene.FindObjectOfType<UITouchEffect>()); // nothing until the finger lifts
        Input.FeedPointer(new Vector2(x, y), false);
        app.Frames();

        var effect = Scene.FindObjectOfType<UITouchEffect>();
        Assert.NotNull(effect);
        // While it plays, the effect hangs under the UI root, which is what makes its local
        // position comparable with canvas coordinates.
        Assert.Same(app.UIRoot, effect!.Transform.Parent);
        var p = effect.Transform.LocalPosition;
        Assert.Equal(ux, p.X, 3);
        Assert.Equal(uy, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void TouchEffect_GoesBackToItsPoolOnceItHasPlayed()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PoolManager.Instance.Create<UITouchEffect>(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, 1);
        app.Game.SetTouchEffectType(typeof(UITouchEffect));

        app.Tap(new Vector2(100, 100));
        var effect = Scene.FindObjectOfType<UITouchEffect>()!;
        // 60 frames at the default 1/60 s give the effect about a second to finish.
        app.Frames(60);

        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.Same(PoolManager.Instance.Transform, effect.Transform.Parent);
        // The effect is returned, not destroyed: switched off, back under the pool's transform,
        // and counted again as the one free instance.
        Assert.Equal(1, PoolManager.Instance.m_DicObject[typeof(UITouchEffect)].Count);
    }

    [Fact]
    public void TouchEffect_OffOrWithoutAPool_SpawnsNothing()
    {
        using var app = new AppScene();
        app.Game.SetTouchEffectType(typeof(UITouchEffect)); // no pool made
        app.Tap(new Vector2(100, 100));
        // Inactive objects are included here, so this also rules out a hidden instance made
        // without a pool.
        Assert.Null(Scene.FindObjectOfType<UITouchEffect>(includeInactive: true));

        GameTemplates.RegisterAll();
        PoolManager.Instance.Create<UITouchEffect>(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, 1);
        // A null type turns the effect off even though a pool now exists.
        app.Game.SetTouchEffectType(null);
        app.Tap(new Vector2(100, 100));
        Assert.Null(Scene.FindObjectOfType<UITouchEffect>());
    }

    [Fact]
    public void Tick_GrowsByTheFrameTimeAndClears()
    {
        using var app = new AppScene();
        app.Game.ClearTick();
        app.Frames(30, 0.1f);
        // 30 frames of 0.1 s add up to 3 s; comparing to three decimals absorbs the float rounding
        // of the sum.
        Assert.Equal(3f, app.Game.GetTick(), 3);
        app.Game.ClearTick();
        Assert.Equal(0f, app.Game.GetTick());
    }

    [Fact]
    public void Tick_AddsTheRealTimeSpentWithoutFocus()
    {
        using var app = new AppScene();
        // The clock delegate reads this local, so assigning to it moves real time independently of
        // the frame step passed to Frames.
        double now = 100;
        Time.SetClock(() => now);
        // The clock is static. Without the finally block, a failed assertion would leave later
        // tests running on this fixed time.
        try
        {
            var heard = new List<bool>();
            GameManager.OnApplicationFocusEvent += heard.Add;
            app.Game.ClearTick();

            app.Engine.Backend.SetFocus(false);
            // The focus loss is handled within this frame: it records 100 as the pause time and
            // still adds its own 0.3 s.
            app.Frames(1, 0.3f);
            float atLoss = app.Game.GetTick();
            Assert.Equal(100f, app.Game.m_PauseTime);

            now = 145; // 45 s in the background
            app.Engine.Backend.SetFocus(true);
            // Clearing after SetFocus(true) does not lose the pause, because the change is handled
            // in the next frame. That frame adds 145 - 100 = 45 s and its own 0.25 s, giving
            // 45.25.
            app.Game.ClearTick();
            app.Frames(1, 0.25f);

            Assert.Equal(0.3f, atLoss, 3);
            Assert.Equal(45.25f, app.Game.GetTick(), 3);
            Assert.Equal([false, true], heard);
        }
        finally { Time.SetClock(null); }
    }
}
