using Engine;
using Engine.Backends;

// The engine keeps its scene in static state, so tests of one assembly run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TestSupport;

/// <summary>A fresh headless engine per test: create it in the test, dispose it at the end.</summary>
public sealed class HeadlessScene : IDisposable
{
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    public HeadlessScene(int width = 720, int height = 1280)
    {
        EngineHost.ResetAll();
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend);
    }

    /// <summary>Runs frames of a fixed length (default 1/60 s).</summary>
    public void Frames(int count = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Host.RunFrame(dt);
    }

    public void Dispose()
    {
        EngineHost.ResetAll();
        Host.Dispose();
    }
}
