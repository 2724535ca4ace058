using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;

/// <summary>
/// A story frame: the shipped demo episode on screen (background, characters, text box) through the real
/// player and layers, headless. IdleFrame is a frame with the first line fully shown; ReadingSixLines
/// plays 360 frames from a fresh start with a tap every 30 frames (typing, line changes, a choice), so its
/// time divided by 360 is the cost of an average reading frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoryFrameBenchmarks
{
    private static readonly Vector2 kTAP_POINT = new(360, 900);
    private EngineHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        StartStory();
    }

    private void StartStory()
    {
        m_Host?.Dispose();
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        if (!StoryPreview.Start(StoryPreview.kDEMO_SCRIPT, null, "English"))
            throw new InvalidOperationException("the demo episode did not start");
        for (int i = 0; i < 120; i++) m_Host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        EngineHost.ResetAll();
    }

    [Benchmark]
    public void IdleFrame() => m_Host.RunFrame(1f / 60f);

    // Each reading run starts the episode afresh, so it never measures the end card.
    [IterationSetup(Target = nameof(ReadingSixLines))]
    public void Restart() => StartStory();

    [Benchmark]
    [InvocationCount(1)]
    public void ReadingSixLines()
    {
        for (int f = 0; f < 360; f++)
        {
            if (f % 30 == 0) Input.FeedPointer(kTAP_POINT, true);
            if (f % 30 == 1) Input.FeedPointer(kTAP_POINT, false);
            m_Host.RunFrame(1f / 60f);
        }
    }
}
