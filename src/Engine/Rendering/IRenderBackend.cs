namespace Engine;

/// <summary>
/// What the engine needs from a place to draw: events in, a drawn frame out. The raylib window and the
/// headless backend both implement it; nothing above the engine knows which one runs.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Canvas size in pixels: 720 wide, 1280..1560 tall depending on the window's shape.</summary>
    int CanvasWidth { get; }
    int CanvasHeight { get; }
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the platform's events and feeds <see cref="Input"/>; reports focus changes.</summary>
    void PollEvents(IFrameEvents events);

    /// <summary>Draws the list onto the canvas and presents it in the window.</summary>
    void Render(DrawList list);

    /// <summary>Writes the last drawn canvas as a PNG. False (with a log line) when it cannot.</summary>
    bool SaveCanvasPng(string path);
}

/// <summary>How a backend reports what it saw while polling.</summary>
public interface IFrameEvents
{
    void FocusChanged(bool hasFocus);
}
