/*
 * Checks the small helpers used around the frame loop: singletons in and out of the scene, shared
 * waits, the touch blocker, the animation end hook and debug logging. Tests that need a scene open
 * their own AppScene, which resets GameManager's class state at both ends. They step frames by
 * hand, so game time is the frame count times the step.
 */
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class Probe : SingletonGameObject<Probe> { }

public sealed class PlainProbe : SingletonObject<PlainProbe> { }

public sealed class FrameHelperTests
{
    [Fact]
    public void SceneSingleton_IsMadeOnFirstUseNamedAfterItsClass()
    {
        using var app = new AppScene();
        var a = Probe.Instance;
        Assert.Same(a, Probe.Instance);
        Assert.Equal(typeof(Probe).FullName, a.SceneObject.Name);
        Assert.True(a.SceneObject.DontDestroyOnLoad);
    }

    [Fact]
    public void SceneSingleton_FindsOneAlreadyInTheScene()
    {
        using var app = new AppScene();
        var placed = new SceneObject("Placed");
        // The placed object is inactive, so the lookup has to include inactive objects; otherwise
        // Instance would make a second Probe.
        placed.SetActive(false);
        var existing = placed.AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
    }

    [Fact]
    public void SceneSingleton_DisposeObject_DestroysAtOnceAndTheNextUseMakesANewOne()
    {
        using var app = new AppScene();
        var a = Probe.Instance;
        a.DisposeObject();
        Assert.True(a.SceneObject.IsDestroyed);
        // HasInstance asks without creating anything, so it has to be read before Instance, which
        // would make a new one.
        Assert.False(Probe.HasInstance);
        var b = Probe.Instance;
        Assert.NotSame(a, b);
    }

    [Fact]
    public void PlainSingleton_IsOneObjectForTheRun()
    {
        Assert.Same(PlainProbe.Instance, PlainProbe.Instance);
        Assert.NotNull(UtilManager.Instance);
    }

    [Fact]
    public void YieldManager_SharesOneWaitPerDuration()
    {
        var yields = new YieldManager();
        var a = yields.GetYield(0.5f);
        Assert.Same(a, yields.GetYield(0.5f));
        Assert.Equal(0.5f, a.Seconds);
        Assert.NotSame(a, yields.GetYield(1f));
        yields.Clear();
        // Clear empties the cache, so even a duration used before now gets a new wait object.
        Assert.NotSame(a, yields.GetYield(0.5f));
    }

    [Fact]
    public void YieldManager_WaitsWorkInRoutines()
    {
        using var app = new AppScene();
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        bool done = false;
        host.StartCoroutine(Wait(() => done = true));
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s wait; the ten below bring it to 0.6
        // s.
        app.Frames(20, 0.02f);
        Assert.False(done);
        app.Frames(10, 0.02f);
        Assert.True(done);

        static System.Collections.IEnumerator Wait(Action then)
        {
            yield return YieldManager.Instance.GetYield(0.5f);
            then();
        }
    }

    [Fact]
    public void TouchIgnore_PopsItselfOnceItsDurationHasRun()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        app.Game.Push<UITouchIgnore>(l => l!.UpdateUI(0.5f), Constants.kPREFAB_UI_COMMON_TOUCH_IGNORE);
        // Checked on both sides of the 0.5 s duration: still pushed after 0.4 s, gone after 0.6 s
        // without any Pop from the test.
        app.Frames(20, 0.02f);
        Assert.True(app.Game.HasKey<UITouchIgnore>());
        app.Frames(10, 0.02f);
        Assert.False(app.Game.HasKey<UITouchIgnore>());
    }

    [Fact]
    public void TouchIgnore_SwallowsTouchesMeanwhile()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        var below = new SceneObject("Below", app.UIRoot);
        below.AddComponent<Engine.UI.UIPanel>();
        var rect = new SceneObject("Button", below.Transform).AddComponent<UIRectWidget>();
        rect.Size = new System.Numerics.Vector2(300, 120);
        var button = rect.SceneObject.AddComponent<Engine.UI.UIButton>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        app.Frames();

        // Ten seconds far outlast the few frames below, so the blocker cannot expire before the
        // tap.
        app.Game.Push<UITouchIgnore>(l => l!.UpdateUI(10f), Constants.kPREFAB_UI_COMMON_TOUCH_IGNORE);
        app.Frames();
        // The centre of the 720 by 1280 canvas, which is where the button sits at the root's
        // origin.
        app.Tap(new System.Numerics.Vector2(360, 640));
        Assert.Equal(0, clicks);

        app.Game.Pop<UITouchIgnore>();
        app.Frames();
        app.Tap(new System.Numerics.Vector2(360, 640));
        // The same tap now clicks, which shows that the first one was swallowed and did not simply
        // miss the button.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EndAnimation_RaisesItsEventAndSwitchesItsObjectOff()
    {
        using var app = new AppScene();
        var end = new SceneObject("Animated").AddComponent<EndAnimation>();
        int ended = 0;
        end.OnEndAnimation += () => ended++;

        end.OnAnimationEvent("__END_ANIMATION__");
        end.OnAnimationEvent("SomethingElse");
        // Only the first name raises the event; an unknown name is ignored and leaves the object
        // on.
        Assert.Equal(1, ended);
        Assert.True(end.SceneObject.ActiveSelf);

        // This name switches the object off without raising the event, so the count is still 1 at
        // the end.
        end.OnAnimationEvent("__END_ANIMATION_INACTIVE_");
        Assert.False(end.SceneObject.ActiveSelf);

        end.DisposeObject();
        // After DisposeObject even a direct call no longer reaches the subscriber.
        end.__END_ANIMATION__();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void SDebug_Assert_LogsOnlyWhenTheConditionFails()
    {
        using var app = new AppScene();
        SDebug.Assert("holds", true);
        Assert.Equal(0, app.ErrorCount());
        SDebug.Assert("the pool is empty", false);
        Assert.True(app.HasError("the pool is empty"));
        // string.Format throws a FormatException when {1} has no argument, so the helper must
        // catch it and log an error.
        SDebug.LogFormat("{0} and {1}", "one"); // a broken format is a log line, not a crash
        Assert.True(app.HasError("bad log format"));
    }

    private sealed class RoutineHost : Behaviour { }
}
