/*
 * Checks which layer GameManager takes as the top one, and when it announces a change. GetTopLayer
 * picks the deepest layer that is visible and top-checkable, and can answer even while m_TopLayer
 * is empty. CheckTopLayer compares that choice with m_TopLayer and raises OnChangeTopLayer when
 * they differ; pushing, popping and hiding lead to the same check. The events are static, so
 * handlers belong to the class and not to one manager, until DisposeObject empties the lists.
 */
using Xunit;

namespace Game.Tests.App;

public sealed class GameManagerTopLayerTests
{
    [Fact]
    public void TopLayer_IsTheVisibleCheckableLayerOfGreatestDepth()
    {
        using var app = new AppScene();
        // The deepest layer is pushed in the middle, so neither "first pushed" nor "last pushed"
        // would give the right answer.
        app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 5));
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 20))!;
        app.Game.Push<ProbeLayerC>(TestTemplates.Layer<ProbeLayerC>(depth: 10));

        Assert.Same(b, app.Game.GetTopLayer());
        Assert.True(app.Game.IsTop<ProbeLayerB>());
        Assert.False(app.Game.IsTop<ProbeLayerC>());
    }

    [Fact]
    public void TopLayer_OnEqualDepth_TheEarlierRegisteredWins()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 10))!;
        app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 10));
        Assert.Same(a, app.Game.GetTopLayer());
    }

    [Fact]
    public void TopLayer_OnEqualDepth_OrderSurvivesAPopAndAPushAgain()
    {
        using var app = new AppScene();
        app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 10));
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 10))!;
        // Popping gives up the place in the order. A comes back behind B, so at equal depth B is
        // now the earlier one and wins.
        app.Game.Pop<ProbeLayerA>();
        var a2 = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 10))!;
        Assert.NotSame(a2, app.Game.GetTopLayer());
        Assert.Same(b, app.Game.GetTopLayer());
    }

    [Fact]
    public void TopLayer_IgnoresHiddenLayersAndLayersThatAreNotTopCheckable()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 1))!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 50))!;
        var c = app.Game.Push<ProbeLayerC>(TestTemplates.Layer<ProbeLayerC>(depth: 90))!;

        // The two deeper layers drop out for different reasons, c by its flag and b by being
        // hidden, which leaves a at depth 1. Once a is hidden too, no candidate remains and the
        // answer is null.
        c.IsTopCheckable = false;
        b.Hide();
        Assert.Same(a, app.Game.GetTopLayer());

        a.Hide();
        Assert.Null(app.Game.GetTopLayer());
    }

    [Fact]
    public void CheckTopLayer_TellsListenersOnlyWhenTheTopChanges()
    {
        using var app = new AppScene();
        var seen = new List<SLayer?>();
        // Subscribed before the first push, because that push already changes the top from none to
        // a.
        GameManager.OnChangeTopLayer += l => seen.Add(l);

        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 1))!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>(depth: 9))!;
        app.Game.Push<ProbeLayerC>(TestTemplates.Layer<ProbeLayerC>(depth: 5)); // below b: no change
        // Nothing has moved since the last push, so an explicit check must stay silent.
        app.Game.CheckTopLayer();
        b.Hide();                                                                // c takes over
        app.Game.Pop<ProbeLayerC>();                                             // then a

        Assert.Equal(4, seen.Count);
        Assert.Same(a, seen[0]);
        Assert.Same(b, seen[1]);
        Assert.IsType<ProbeLayerC>(seen[2]);
        Assert.Same(a, seen[3]);
        Assert.Same(a, app.Game.m_TopLayer);
    }

    [Fact]
    public void CheckTopLayer_WithoutListeners_StoresNothing()
    {
        using var app = new AppScene();
        app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>(depth: 1));
        // The field is filled only while someone listens, so code that needs the top layer should
        // ask GetTopLayer.
        Assert.Null(app.Game.m_TopLayer);
        Assert.NotNull(app.Game.GetTopLayer());
    }

    [Fact]
    public void DisposeObject_EmptiesTheClassWideEventLists()
    {
        using var app = new AppScene();
        int calls = 0;
        GameManager.OnChangeTopLayer += _ => calls++;
        GameManager.OnApplicationFocusEvent += _ => calls++;
        app.Game.DisposeObject();

        var fresh = GameManager.Instance;
        Assert.NotSame(app.Game, fresh);
        // A push and a loss of focus are what would have called the two handlers. The count stays
        // at zero because the lists were emptied, even though a new manager now does the work.
        fresh.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>());
        app.Engine.Backend.SetFocus(false);
        app.Frames();
        Assert.Equal(0, calls);
    }
}
