using Xunit;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.Analytics;

/// <summary>A server the test answers by hand: every body is recorded and waits until the test says how it went.</summary>
internal sealed class ScriptedTransport : IAnalyticsTransport
{
    private readonly object m_Lock = new();
    private readonly List<(string Route, string Body)> m_Sent = new();
    private readonly Queue<TaskCompletionSource<AnalyticsTransport.kRESULT>> m_Pending = new();

    /// <summary>When set, every send is answered at once with this.</summary>
    public AnalyticsTransport.kRESULT? AutoAnswer;
    /// <summary>When set, every send fails with this exception.</summary>
    public Exception? Throw;

    public Task<AnalyticsTransport.kRESULT> Send(string route, string body)
    {
        lock (m_Lock)
        {
            m_Sent.Add((route, body));
            if (Throw != null) return Task.FromException<AnalyticsTransport.kRESULT>(Throw);
            if (AutoAnswer is { } answer) return Task.FromResult(answer);
            var pending = new TaskCompletionSource<AnalyticsTransport.kRESULT>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_Pending.Enqueue(pending);
            return pending.Task;
        }
    }

    public int Count
    {
        get { lock (m_Lock) return m_Sent.Count; }
    }

    public (string Route, JsonObject Body) this[int i]
    {
        get { lock (m_Lock) return (m_Sent[i].Route, JsonNode.Parse(m_Sent[i].Body)!.AsObject()); }
    }

    /// <summary>Waits (off the frame loop) until the manager's send reached this transport.</summary>
    public void WaitForSends(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => Count >= count, TimeSpan.FromSeconds(10)), $"expected {count} sends, saw {Count}");
    }

    public void Answer(AnalyticsTransport.kRESULT result)
    {
        TaskCompletionSource<AnalyticsTransport.kRESULT> pending;
        lock (m_Lock) pending = m_Pending.Dequeue();
        pending.SetResult(result);
    }

    /// <summary>The event names of the i-th batch.</summary>
    public List<string> Names(int i) => this[i].Body["events"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()).ToList();
}

/// <summary>Warnings and errors logged during a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> m_Sink;
    public List<string> Warnings { get; } = new();

    public LogCapture()
    {
        m_Sink = (level, text) =>
        {
            if (level == LogLevel.Info) return;
            lock (Warnings) Warnings.Add(text);
        };
        Log.AddSink(m_Sink);
    }

    public int Count(string fragment)
    {
        lock (Warnings) return Warnings.Count(w => w.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => Log.RemoveSink(m_Sink);
}
