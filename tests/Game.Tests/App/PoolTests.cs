/*
 * Checks PoolManager, which keeps one pool per class: Create fills it from a template, Pop takes
 * an instance out and builds another when none is idle, Push takes it back. An idle instance waits
 * hidden under the manager. A taken one comes out with its transform reset and still hidden, so
 * the user has to show it. The tests start with NewPools, because Initialization sets the default
 * parent that Pop relies on. They read m_DicObject directly to see how many instances are idle.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.App;

/// <summary>
/// A minimal pooled class. Its DisposeObject does not destroy anything but returns the instance to
/// its pool, so disposing it and pushing it amount to the same.
/// </summary>
public sealed class PooledThing : SObject
{
    /// <summary>
    /// Written by MarkedTemplate, to tell which template an instance was built from.
    /// </summary>
    public string m_Made = "";
    public override void DisposeObject() => PoolManager.Instance.Push(this);
}

public sealed class PoolTests
{
    /// <summary>
    /// Fetches the pool manager and initialises it with the UIRoot tag. The scene must already
    /// exist, since the tag has to lead to its root; the assertion stops a test early if it does
    /// not.
    /// </summary>
    private static PoolManager NewPools(AppScene app)
    {
        var pools = PoolManager.Instance;
        pools.Initialization(kTAG.UIRoot);
        Assert.Same(app.UIRoot, pools.m_DefaultParent);
        return pools;
    }

    [Fact]
    public void Create_FillsThePoolWithHiddenInstancesUnderTheManager()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 3);

        var pool = pools.m_DicObject[typeof(PooledThing)];
        Assert.Equal(3, pool.Count);
        Assert.All(pool.m_Queue, o =>
        {
            Assert.False(o.SceneObject.ActiveSelf);
            Assert.Same(pools.Transform, o.Transform.Parent);
        });
    }

    [Fact]
    public void APoolOfOne_AskedForThree_GrowsToThreeAllOut()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 1);

        // The first Pop takes the instance that was ready, the next two are built on demand. Count
        // covers idle instances only, so it is 0 while all three are out and 3 after they return:
        // the extra ones stay in the pool.
        var taken = new[] { pools.Pop<PooledThing>(), pools.Pop<PooledThing>(), pools.Pop<PooledThing>() };

        Assert.All(taken, Assert.NotNull);
        Assert.Equal(3, taken.Distinct().Count());
        Assert.Equal(0, pools.m_DicObject[typeof(PooledThing)].Count);
        Assert.All(taken, t => Assert.Same(app.UIRoot, t!.Transform.Parent));

        pools.Push<PooledThing>(taken!);
        Assert.Equal(3, pools.m_DicObject[typeof(PooledThing)].Count);
    }

    [Fact]
    public void ATakenObject_StartsAtZeroWithScaleOneAndNoRotation_AndHidden()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 1);
        var a = pools.Pop<PooledThing>()!;
        // Leaves the instance shown, moved, scaled and turned, to prove that none of this reaches
        // the next user. With a pool of one the next Pop must give back this very object; a new
        // one would pass the checks without any reset.
        a.Show();
        a.Transform.LocalPosition = new Vector3(50, -20, 3);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        pools.Push(a);

        var again = pools.Pop<PooledThing>()!;
        Assert.Same(a, again);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, again.Transform.LocalRotation);
        Assert.False(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GivenBackObjects_AreHandedOutOldestFirst()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        // With size 0 each of the three Pops builds a new instance, and the queue then holds just
        // what is given back. It is returned as b, c, a, which differs from the order of creation,
        // so only a first-in, first-out queue passes.
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 0);
        var a = pools.Pop<PooledThing>()!;
        var b = pools.Pop<PooledThing>()!;
        var c = pools.Pop<PooledThing>()!;
        pools.Push(b, c);
        pools.Push(a);
        Assert.Same(b, pools.Pop<PooledThing>());
        Assert.Same(c, pools.Pop<PooledThing>());
        Assert.Same(a, pools.Pop<PooledThing>());
    }

    [Fact]
    public void AnObjectGivenBackTwice_IsHandedOutOnce()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 0);
        var a = pools.Pop<PooledThing>()!;
        a.DisposeObject();
        // The second return is ignored because the instance is already idle. If it were queued
        // twice, two users would later hold the same object; here the second Pop has to build a
        // new one.
        a.DisposeObject();

        Assert.Equal(1, pools.m_DicObject[typeof(PooledThing)].Count);
        Assert.Same(a, pools.Pop<PooledThing>());
        Assert.NotSame(a, pools.Pop<PooledThing>());
    }

    [Fact]
    public void CreateASecondTime_KeepsTheFirstTemplateAndSize()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        var first = MarkedTemplate("first");
        pools.Create<PooledThing>(first, 2);
        // Once the class has a pool, later calls add nothing and replace nothing: the count stays
        // 2, not 2 + 5 + 5. Two Pops use up the idle ones, and the third has to build from the
        // template that was kept.
        pools.Create<PooledThing>(MarkedTemplate("second"), 5);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 5);

        Assert.Equal(2, pools.m_DicObject[typeof(PooledThing)].Count);
        pools.Pop<PooledThing>();
        pools.Pop<PooledThing>();
        Assert.Equal("first", pools.Pop<PooledThing>()!.m_Made); // grown from the first template
    }

    [Fact]
    public void Pop_UnderAParent_AsGiven_AndByClassWithNoneMeaningTheDefault()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 1);
        var holder = new SceneObject("Holder", app.UIRoot);

        // Null means different things in the two forms. The generic Pop takes it literally and
        // leaves the object without a parent, while Pop by Type replaces it with the default
        // parent.
        Assert.Same(holder.Transform, pools.Pop<PooledThing>(holder.Transform)!.Transform.Parent);
        Assert.Null(pools.Pop<PooledThing>((Transform?)null)!.Transform.Parent);
        Assert.Same(app.UIRoot, pools.Pop(typeof(PooledThing), null)!.Transform.Parent);
    }

    [Fact]
    public void AClassWithoutAPool_YieldsNoneAndTakesNothingBack()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        var stray = new SceneObject("Stray", app.UIRoot).AddComponent<PooledThing>();

        Assert.False(pools.HasKey<PooledThing>());
        Assert.Null(pools.Pop<PooledThing>());
        Assert.Null(pools.Pop(typeof(PooledThing), null));
        // With no pool for its class the object is left as it was, still visible and under its old
        // parent, so the caller keeps charge of it.
        pools.Push(stray);

        Assert.Same(app.UIRoot, stray.Transform.Parent);
        Assert.True(stray.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clear_DestroysOnlyTheIdleInstancesAndForgetsThePool()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 2);
        // Copied while both instances are idle. After one is taken out, the other can be found by
        // elimination and followed beyond Clear, when the queue can no longer be asked.
        var idle = pools.m_DicObject[typeof(PooledThing)].m_Queue.ToArray();
        var outside = pools.Pop<PooledThing>()!;
        var stillIdle = idle.Single(o => o != outside);

        pools.Clear<PooledThing>();
        app.Frames();

        Assert.False(pools.HasKey<PooledThing>());
        Assert.True(stillIdle.IsDestroyed);
        // An instance in use is left to its holder. Its pool is gone, so pushing it later would
        // not put it away.
        Assert.False(outside.IsDestroyed);
    }

    [Fact]
    public void ClearAll_AndDisposeObject_ForgetEveryPool()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 1);
        // A second class, so that Clear without a type argument is seen to remove more than one
        // pool.
        pools.Create<UITouchEffect>(TestTemplates.Object<UITouchEffect>(), 1);
        pools.Clear();
        Assert.Empty(pools.m_DicObject);

        pools.Create<PooledThing>(TestTemplates.Object<PooledThing>(), 1);
        pools.DisposeObject();
        Assert.True(pools.IsDestroyed);
        // Asking for Instance after the disposal makes a new manager, which starts without the old
        // pools.
        var fresh = PoolManager.Instance;
        Assert.NotSame(pools, fresh);
        Assert.False(fresh.HasKey<PooledThing>());
    }

    [Fact]
    public void AMissingTemplate_GivesAnEmptyPoolAndALogLine()
    {
        using var app = new AppScene();
        var pools = NewPools(app);
        pools.Create<PooledThing>("Prefabs/UI/Nowhere/UIThing", 2);
        // The pool is registered even though it cannot build anything, so HasKey does not promise
        // that Pop returns an object.
        Assert.True(pools.HasKey<PooledThing>());
        Assert.Null(pools.Pop<PooledThing>());
        Assert.True(app.HasError("Prefabs/UI/Nowhere/UIThing"));
    }

    /// <summary>
    /// Makes a template that needs no prefab: the function builds an object under the given parent
    /// and stamps the mark on it. It runs for each instance, so those built later when the pool
    /// grows carry the mark too.
    /// </summary>
    private static Template MarkedTemplate(string mark) => new($"Tests/Marked/{mark}", parent =>
    {
        var obj = new SceneObject(mark, parent);
        obj.AddComponent<PooledThing>().m_Made = mark;
        return obj;
    });
}
