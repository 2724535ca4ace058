namespace Engine.Backends;

/// <summary>
/// Does everything but draw: the frame runs, the draw list is built and counted, input comes from the
/// test through <see cref="Input"/>. Tests and benchmarks use it; it needs no display.
/// </summary>
public sealed class HeadlessBackend(int canvasWidth = 720, int canvasHeight = 1280) : IRenderBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public int CanvasWidth { get; set; } = canvasWidth;
    public int CanvasHeight { get; set; } = canvasHeight;
    public bool CloseRequested { get; set; }

    public int FramesRendered { get; private set; }
    public int LastQuadCount { get; private set; }
    public int LastBatchCount { get; private set; }

    private bool? _pendingFocus;

    /// <summary>Simulates the window losing or regaining focus on the next poll.</summary>
    public void SetFocus(bool hasFocus) => _pendingFocus = hasFocus;

    public void PollEvents(IFrameEvents events)
    {
        if (_pendingFocus is { } f)
        {
            _pendingFocus = null;
            events.FocusChanged(f);
        }
    }

    public void Render(DrawList list)
    {
        FramesRendered++;
        LastQuadCount = list.QuadCount;
        LastBatchCount = list.BatchCount;
    }

    public bool SaveCanvasPng(string path)
    {
        Log.Warning($"headless backend has no pixels to write to {path}");
        return false;
    }

    public void Dispose() { }
}
