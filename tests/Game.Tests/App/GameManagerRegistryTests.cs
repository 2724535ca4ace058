/*
 * Checks the registry in which GameManager holds at most one layer per class: what Push builds and
 * registers, what Pop, Clear and DestroySLayer take down, and what the queries answer for a class
 * that is not there. The probe layers log "init" and "dispose" in m_Calls, so comparing that list
 * exactly proves both the order and the number of life-cycle calls. After Pop and Clear the tests
 * run a frame before they look for destroyed scene objects, while DestroySLayer is checked at
 * once.
 */
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class GameManagerRegistryTests
{
    [Fact]
    public void Push_RegistersInitializesAndHandsOverTheDisposeCallback()
    {
        using var app = new AppScene();
        int disposed = 0;
        var layer = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 7), () => disposed++);

        Assert.NotNull(layer);
        Assert.Same(layer, app.Game.GetObject<ProbeLayerA>());
        Assert.True(app.Game.HasKey<ProbeLayerA>());
        Assert.Equal(["init"], layer!.m_Calls);
        Assert.True(layer.IsEscapeEvent);
        Assert.True(layer.IsTopCheckable);
        Assert.Equal(7, layer.Depth);
        Assert.Same(app.UIRoot, layer.Transform.Parent);
        // The dispose callback is only stored by Push; it runs when the layer is popped.
        Assert.Equal(0, disposed);
    }

    [Fact]
    public void Push_OfARegisteredClass_MakesNoSecondLayerAndSkipsTheCallback()
    {
        using var app = new AppScene();
        var path = TestTemplates.Layer<ProbeLayerA>();
        int calls = 0;
        var first = app.Game.Push<ProbeLayerA>(l => calls++, path);
        // Counted after the first push, so a scene object built for one of the refused pushes
        // would show in the comparison below.
        int objects = Scene.ObjectCount;

        var second = app.Game.Push<ProbeLayerA>(l => calls++, path);
        var third = app.Game.Push<ProbeLayerA>(path);

        Assert.NotNull(first);
        // A refused push answers null, not the layer that is already there; GetObject is the way
        // to reach that one.
        Assert.Null(second);
        Assert.Null(third);
        Assert.Equal(1, calls);
        Assert.Equal(objects, Scene.ObjectCount);
        Assert.Same(first, app.Game.GetObject<ProbeLayerA>());
    }

    [Fact]
    public void Push_WithCallback_HandsTheNewLayerToIt()
    {
        using var app = new AppScene();
        ProbeLayerB? seen = null;
        var layer = app.Game.Push<ProbeLayerB>(l => seen = l, TestTemplates.Layer<ProbeLayerB>());
        Assert.NotNull(seen);
        Assert.Same(layer, seen);
        Assert.Equal(["init"], seen!.m_Calls); // initialised before the callback sees it
    }

    [Fact]
    public void Push_UnderAGivenParent()
    {
        using var app = new AppScene();
        // The holder is itself a child of UIRoot, the parent used when none is given, so a layer
        // that ignored the argument would end up one level too high and fail.
        var holder = new SceneObject("Holder", app.UIRoot);
        var layer = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(), null, holder.Transform);
        Assert.Same(holder.Transform, layer!.Transform.Parent);
    }

    [Fact]
    public void Pop_RemovesDisposesOnceAndDestroysAtTheEndOfTheFrame()
    {
        using var app = new AppScene();
        int disposed = 0;
        var layer = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(), () => disposed++)!;

        app.Game.Pop<ProbeLayerA>();
        Assert.False(app.Game.HasKey<ProbeLayerA>());
        Assert.Equal(1, disposed);
        Assert.Equal(["init", "dispose"], layer.m_Calls);

        // Both repeats find nothing to remove, one by class and one by an instance that was
        // already popped. Neither may run the callback or DisposeObject a second time.
        app.Game.Pop<ProbeLayerA>();
        app.Game.Pop(layer);
        app.Frames();
        Assert.Equal(1, disposed);
        Assert.True(layer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Pop_ByLayerAndByClass()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;

        app.Game.Pop(b);
        app.Game.Pop(typeof(ProbeLayerA));

        Assert.Empty(app.Game.Layers);
        Assert.Contains("dispose", a.m_Calls);
        Assert.Contains("dispose", b.m_Calls);
    }

    [Fact]
    public void QueriesOnAnUnregisteredClass_AnswerNothing()
    {
        using var app = new AppScene();
        Assert.False(app.Game.HasKey<ProbeLayerA>());
        Assert.False(app.Game.IsActive<ProbeLayerA>());
        Assert.False(app.Game.IsTop<ProbeLayerA>());
        Assert.Null(app.Game.GetObject<ProbeLayerA>());
        Assert.False(app.Game.TryGetObject<ProbeLayerA>(out _));
        Assert.False(app.Game.CheckResult<ProbeLayerA>(SenderNotify.Refresh));
        Assert.Null(app.Game.GetTopLayer());
        // These four return nothing, so the error count is their check: a message to an absent
        // class is quietly dropped, whereas an enum name that a present layer does not know is
        // logged.
        app.Game.Notify<ProbeLayerA>(SenderNotify.Refresh);
        app.Game.SendObject<ProbeLayerA>(SenderNotify.Refresh, "x");
        app.Game.Show<ProbeLayerA>();
        app.Game.Hide<ProbeLayerA>();
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void HideAndShow_ChangeIsActiveButKeepTheRegistration()
    {
        using var app = new AppScene();
        app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>());
        app.Game.Hide<ProbeLayerA>();
        Assert.True(app.Game.HasKey<ProbeLayerA>());
        Assert.False(app.Game.IsActive<ProbeLayerA>());
        app.Game.Show<ProbeLayerA>();
        Assert.True(app.Game.IsActive<ProbeLayerA>());
    }

    [Fact]
    public void Clear_DisposesEveryLayerThenCallsThen_LeavingThePopupQueue()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;
        // Puts b in the popup queue as well as in the registry. Clear empties only the registry,
        // so the queue still reports an active popup after b has been destroyed.
        app.Game.AddPopup(b);
        bool registryEmptyAtThen = false;

        // The flag starts as false, so it can be true only if the callback ran, and ran after the
        // last layer had left the registry.
        app.Game.Clear(() => registryEmptyAtThen = app.Game.Layers.Count == 0);
        app.Frames();

        Assert.True(registryEmptyAtThen);
        Assert.Null(app.Game.m_TopLayer);
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.Equal(["init", "dispose"], a.m_Calls);
        Assert.Equal(["init", "dispose"], b.m_Calls);
        Assert.True(app.Game.IsActivePopup());
    }

    [Fact]
    public void DestroySLayer_DisposesAndDestroysAtOnceWithoutTouchingTheRegistry()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        // No frame is run before the checks. The registry entry outlives the object, so a caller
        // must not take HasKey as proof that the layer still exists.
        app.Game.DestroySLayer(a);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Equal(["init", "dispose"], a.m_Calls);
        Assert.True(app.Game.HasKey<ProbeLayerA>());
    }

    [Fact]
    public void DisposeObjectList_DisposesEachAndEmptiesTheList()
    {
        using var app = new AppScene();
        // Built by hand and not through Push, so no "init" is logged and "dispose" is the only
        // entry expected.
        var list = new List<ProbeLayer>
        {
            new SceneObject("x").AddComponent<ProbeLayerA>(),
            new SceneObject("y").AddComponent<ProbeLayerB>(),
        };
        // Copied first because DisposeObjectList empties the list it is given, and the layers
        // still have to be inspected afterwards.
        var copy = list.ToArray();
        app.Game.DisposeObjectList(list);
        Assert.Empty(list);
        Assert.All(copy, l => Assert.Equal(["dispose"], l.m_Calls));
    }

    [Fact]
    public void MissingTemplate_PushesAnEmptyLayerOfTheClassAndLogsIt()
    {
        using var app = new AppScene();
        int calls = 0;
        // An unknown path is logged but still gives a registered, usable layer with a panel and no
        // children. Its object is named after the last segment of the path, here "UINothing", and
        // it can be popped like another layer.
        var layer = app.Game.Push<ProbeLayerC>(l => calls++, "Prefabs/UI/Nowhere/UINothing");

        Assert.NotNull(layer);
        Assert.Equal(1, calls);
        Assert.Same(layer, app.Game.GetObject<ProbeLayerC>());
        Assert.Equal("UINothing", layer!.SceneObject.Name);
        Assert.Equal(0, layer.Transform.ChildCount);
        Assert.NotNull(layer.m_Panel);
        Assert.True(app.HasError("Prefabs/UI/Nowhere/UINothing"));
        app.Game.Pop<ProbeLayerC>();
        Assert.Contains("dispose", layer.m_Calls);
    }

    [Fact]
    public void TemplateWithoutTheLayer_IsNotPushedAndLeavesNothingBehind()
    {
        using var app = new AppScene();
        var path = TestTemplates.Layer<ProbeLayerA>();
        // Run once before counting, so objects already due for removal do not distort the number,
        // and once after the push, so the rejected instance is gone before the two counts are
        // compared.
        app.Frames();
        int objects = Scene.ObjectCount;
        var pushed = app.Game.Push<ProbeLayerB>(path);
        app.Frames();
        Assert.Null(pushed);
        Assert.False(app.Game.HasKey<ProbeLayerB>());
        Assert.Equal(objects, Scene.ObjectCount);
        // Unlike a missing template, one that exists but lacks the requested layer class is
        // refused outright; the log names its path.
        Assert.True(app.HasError(path));
    }
}
