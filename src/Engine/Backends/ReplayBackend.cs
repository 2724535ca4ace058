namespace Engine.Backends;

/// <summary>
/// Wraps a backend and plays an <see cref="InputReplay"/> on top of what it reads, one frame per poll.
/// Drawing, the canvas and everything else go to the wrapped backend unchanged.
/// </summary>
public sealed class ReplayBackend(IRenderBackend inner, InputReplay replay) : IRenderBackend
{
    public IRenderBackend Inner { get; } = inner;
    public InputReplay Replay { get; } = replay;
    /// <summary>Frames polled so far; the frame being run during a poll.</summary>
    public int Frame { get; private set; }

    public string Name => Inner.Name;
    public bool IsHeadless => Inner.IsHeadless;
    public int CanvasWidth => Inner.CanvasWidth;
    public int CanvasHeight => Inner.CanvasHeight;
    public bool CloseRequested => Inner.CloseRequested;

    public void PollEvents(IFrameEvents events)
    {
        Inner.PollEvents(events);
        Frame++;
        Replay.Apply(Frame, Inner.CanvasHeight);
    }

    public void Render(DrawList list) => Inner.Render(list);
    public bool SaveCanvasPng(string path) => Inner.SaveCanvasPng(path);
    public void Dispose() => Inner.Dispose();
}
