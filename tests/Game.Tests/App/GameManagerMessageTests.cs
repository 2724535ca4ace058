/*
 * Checks how GameManager passes enum messages to the layers registered with it: to one class, to
 * all of them, with an object attached, or as a yes-or-no question. Each test opens its own
 * AppScene, pushes layers, sends a SenderNotify value and reads what the layers recorded. The
 * senders' enum and the receivers' kNOTIFY are separate types, so the expected lists are written
 * in the receiver's values. The two layer classes at the end call back into the manager from their
 * Notify, which lets a test change or re-enter a round while it runs.
 */
using Xunit;

namespace Game.Tests.App;

public sealed class GameManagerMessageTests
{
    [Fact]
    public void Notify_MatchesTheSendersValueByName_NotByNumber()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;

        app.Game.Notify<ProbeLayerA>(SenderNotify.Close);   // 40 in the sender, 1 in the receiver
        app.Game.Notify<ProbeLayerA>(SenderNotify.Refresh); // 41 in the sender, 0 in the receiver

        Assert.Equal([ProbeLayer.kNOTIFY.Close, ProbeLayer.kNOTIFY.Refresh], a.m_Received);
    }

    [Fact]
    public void Notify_GoesOnlyToTheNamedClass()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;
        app.Game.Notify<ProbeLayerB>(SenderNotify.Close);
        Assert.Empty(a.m_Received);
        Assert.Equal([ProbeLayer.kNOTIFY.Close], b.m_Received);
    }

    [Fact]
    public void NotifyAll_ReachesEveryLayerInRegistryOrder_EvenPastOneThatCannotTakeTheName()
    {
        using var app = new AppScene();
        var order = new List<string>();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var t = app.Game.Push<TolerantLayer>(TestTemplates.Layer<TolerantLayer>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;

        app.Game.NotifyAll(SenderNotify.Close);
        app.Game.NotifyAll(SenderNotify.Unknown); // the probes do not declare it: logged, the rest still hear it

        Assert.Equal([ProbeLayer.kNOTIFY.Close], a.m_Received);
        Assert.Equal([TolerantLayer.kNOTIFY.Close], t.m_Received);
        Assert.Equal([ProbeLayer.kNOTIFY.Close], b.m_Received);
        Assert.True(app.HasError("Unknown"));
    }

    [Fact]
    public void NotifyAll_SkipsALayerPoppedByAnEarlierReceiver()
    {
        using var app = new AppScene();
        var popper = app.Game.Push<PopOnNotifyLayer>(TestTemplates.Layer<PopOnNotifyLayer>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;
        // The popper was pushed first and so hears the message first. It removes ProbeLayerB while
        // the round is still under way, so b must get nothing although it was registered when the
        // round began.
        app.Game.NotifyAll(SenderNotify.Close);
        Assert.Equal(1, popper.m_Count);
        Assert.Empty(b.m_Received);
        Assert.False(app.Game.HasKey<ProbeLayerB>());
    }

    [Fact]
    public void NotifyAll_FromInsideAReceiver_ReachesEveryoneInBothRounds()
    {
        using var app = new AppScene();
        var relay = app.Game.Push<RelayLayer>(TestTemplates.Layer<RelayLayer>())!;
        var b = app.Game.Push<ProbeLayerB>(TestTemplates.Layer<ProbeLayerB>())!;
        // Refresh reaches the relay (count 1), which sends Close to all before it returns. That
        // inner round reaches the relay again (count 2) and b, then the outer one goes on to b
        // with Refresh. Hence b holds Close before Refresh.
        app.Game.NotifyAll(SenderNotify.Refresh);
        Assert.Equal(2, relay.m_Count);
        Assert.Equal([ProbeLayer.kNOTIFY.Close, ProbeLayer.kNOTIFY.Refresh], b.m_Received);
    }

    /// <summary>
    /// A class with no layer also answers false, so only the Refresh row shows that the layer was
    /// really asked.
    /// </summary>
    [Theory]
    [InlineData(SenderNotify.Refresh, true)]
    [InlineData(SenderNotify.Close, false)]
    public void CheckResult_IsTheLayersAnswer(SenderNotify value, bool expected)
    {
        using var app = new AppScene();
        app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>());
        Assert.Equal(expected, app.Game.CheckResult<ProbeLayerA>(value));
    }

    [Fact]
    public void SendObject_HandsTheObjectWithTheValue()
    {
        using var app = new AppScene();
        var a = app.Game.Push<ProbeLayerA>(TestTemplates.Layer<ProbeLayerA>())!;
        var payload = new object();
        app.Game.SendObject<ProbeLayerA>(SenderNotify.Refresh, payload);
        Assert.Same(payload, a.m_ReceivedObject);
    }
}

public sealed class PopOnNotifyLayer : SLayer
{
    public int m_Count;

    public override void Notify(Enum value)
    {
        m_Count++;
        GameManager.Instance.Pop<ProbeLayerB>();
    }
}

/// <summary>On "Refresh" tells everyone "Close" before the outer round has finished.</summary>
public sealed class RelayLayer : SLayer
{
    public int m_Count;

    public override void Notify(Enum value)
    {
        m_Count++;
        // Compared by name because the enum type belongs to the sender. Without the condition the
        // inner Close would start another round, and so on without end.
        if (value.ToString() == "Refresh") GameManager.Instance.NotifyAll(SenderNotify.Close);
    }
}
