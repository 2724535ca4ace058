/*
 * Drives the shared EventManager with headless engine frames instead of calling Tick directly, and
 * checks that elapsed time, focus loss and quitting each push the queue to a transport that
 * answers Sent at once. The constructor installs the test transport and reads
 * EventManagerPump.Instance so that a pump exists in the scene. Dispose undoes both before the
 * scene itself goes.
 */
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Analytics;

/// <summary>The queue driven by real frames: the interval, focus loss and quitting.</summary>
public sealed class EventManagerPumpTests : IDisposable
{
    private readonly HeadlessScene m_Scene = new();
    private readonly ScriptedTransport m_Transport = new() { AutoAnswer = AnalyticsTransport.kRESULT.Sent };
    private readonly EventManager m_Events = EventManager.Instance;
    private readonly (IAnalyticsTransport?, Func<bool>) m_Saved;

    public EventManagerPumpTests()
    {
        m_Saved = (m_Events.m_Transport, m_Events.m_IsConsent);
        m_Events.Clear();
        m_Events.m_Transport = m_Transport;
        m_Events.m_IsConsent = () => true;
        _ = EventManagerPump.Instance;
    }

    public void Dispose()
    {
        // Removed before the old transport returns, so this pump cannot drive the manager with it.
        EventManagerPump.Instance.DisposeObject();
        (m_Events.m_Transport, m_Events.m_IsConsent) = m_Saved;
        m_Events.Clear();
        m_Scene.Dispose();
    }

    private void Queue(params string[] names)
    {
        foreach (var name in names) m_Events.AppEvent(name);
    }

    [Fact]
    public void Frames_send_a_batch_once_the_interval_has_passed()
    {
        Queue("A", "B");
        m_Scene.Frames(60, 1f / 60f);
        Assert.Equal(0, m_Transport.Count);
        // Added to the 60 frames above, this brings the total to the interval plus about a second,
        // clearly past the threshold.
        m_Scene.Frames((int)(EventManager.kFLUSH_INTERVAL_SEC * 60) + 1, 1f / 60f);
        m_Transport.WaitForSends(1);
        Assert.Equal(["A", "B"], m_Transport.Names(0));
    }

    [Fact]
    public void Losing_focus_sends_what_waits_at_once()
    {
        Queue("A");
        m_Scene.Frames(1);
        m_Scene.Backend.SetFocus(false);
        m_Scene.Frames(1);
        // The send runs off the frame loop, so the test waits for it instead of reading the count
        // straight away.
        m_Transport.WaitForSends(1);
        Assert.Equal(["A"], m_Transport.Names(0));
    }

    [Fact]
    public void Quitting_sends_what_waits()
    {
        Queue("A", "B", "C");
        m_Scene.Frames(1);
        Application.Quit();
        m_Scene.Host.Run();
        // Read without waiting: the send has to be finished by the time Run returns.
        Assert.Equal(1, m_Transport.Count);
        Assert.Equal(["A", "B", "C"], m_Transport.Names(0));
        Assert.Equal(0, m_Events.QueuedCount);
    }
}
