/*
 * Tests when a requested memory settle takes place, with m_Clock standing in for real time. The
 * constructor installs that clock and Dispose removes it, and xUnit builds a new instance for each
 * test, so each starts at 100 seconds. A test moves the clock by hand and then runs a frame, since
 * the checks look for a change only after RunFrame.
 */
using Engine.Backends;
using Xunit;

namespace Engine.Tests.Core;

public sealed class MemoryTests : IDisposable
{
    private double m_Clock = 100;

    public MemoryTests()
    {
        EngineHost.ResetAll();
        Time.SetClock(() => m_Clock);
    }

    public void Dispose()
    {
        Time.SetClock(null);
        EngineHost.ResetAll();
    }

    [Fact]
    public void A_settle_asked_for_waits_until_the_game_has_been_quiet_and_a_finger_down_puts_it_off()
    {
        var replay = InputReplay.Parse("2 down 10 10\n5 up 10 10", "finger")!;
        using var host = new EngineHost(new ReplayBackend(new HeadlessBackend(), replay));
        Memory.SettleWhenQuiet();
        host.RunFrame(1f / 60f);
        Assert.True(Memory.IsSettlePending);

        // The quiet time passes while the finger is down: nothing happens, and the wait starts again.
        m_Clock += Memory.kQUIET_SECONDS - 0.5;
        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        m_Clock += 1.0;
        // The clock is now half a second past the quiet time counted from the request, so only the
        // touch can explain that the settle is still pending.
        for (int i = 0; i < 2; i++) host.RunFrame(1f / 60f);
        Assert.True(Memory.IsSettlePending);

        m_Clock += Memory.kQUIET_SECONDS;
        host.RunFrame(1f / 60f);
        Assert.False(Memory.IsSettlePending);
        // The backend is told to free the GPU copies of what the collection took.
        Assert.True(Memory.SweepRequested);
    }

    [Fact]
    public void Each_new_request_moves_the_settle_on()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Memory.SettleWhenQuiet();
        m_Clock += Memory.kQUIET_SECONDS - 0.5;
        Memory.SettleWhenQuiet(); // another screen closes
        // That makes Q + 0.5 seconds since the first request, Q being kQUIET_SECONDS, but only 1
        // since the second. One more second settles it, so the test needs Q to lie between 1 and
        // 2.
        m_Clock += 1.0;
        host.RunFrame(1f / 60f);
        Assert.True(Memory.IsSettlePending);
        m_Clock += 1.0;
        host.RunFrame(1f / 60f);
        Assert.False(Memory.IsSettlePending);
    }
}
