using BenchmarkDotNet.Attributes;

/// <summary>
/// Queuing an analytics event happens inside a frame (a line of the prologue, a button press), so it must cost
/// next to nothing: the event record itself is the only allocation. Sending is off the main thread and not here.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private const int kEVENTS = 400;
    private EventManager m_Events = null!;
    private DirectionData m_Direction = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Events = new EventManager
        {
            m_Transport = null,
            m_IsConsent = static () => true,
            m_Now = static () => 1_800_000_000_000,
        };
        m_Direction = new DirectionData { INDEX = 7, DIRECTION_FILE = "EP_01" };
    }

    /// <summary>A table event by its enumeration value: only the event record is allocated.</summary>
    [Benchmark(OperationsPerInvoke = kEVENTS)]
    public int AppEvent()
    {
        for (int i = 0; i < kEVENTS; i++) m_Events.AppEvent(EventManager.kEVENT_NAME.MISSION_PLAY);
        int count = m_Events.QueuedCount;
        m_Events.Clear();
        return count;
    }

    /// <summary>A story event, whose name is built from the direction file (the name string and the record).</summary>
    [Benchmark(OperationsPerInvoke = kEVENTS)]
    public int StoryPlayEvent()
    {
        for (int i = 0; i < kEVENTS; i++) m_Events.StoryPlayEvent(m_Direction);
        int count = m_Events.QueuedCount;
        m_Events.Clear();
        return count;
    }

    /// <summary>One full batch written as the server reads it (on the main thread, before the send).</summary>
    [Benchmark]
    public int BuildBatch()
    {
        var batch = new List<AnalyticsEvent>(EventManager.kMAX_BATCH);
        for (int i = 0; i < EventManager.kMAX_BATCH; i++) batch.Add(new AnalyticsEvent("PROLOGUE_INDEX_12", 1_800_000_000_000 + i));
        return EventManager.BuildBatch(batch).Length;
    }
}
