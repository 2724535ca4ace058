using Engine.UI;

namespace Engine;

/// <summary>
/// Runs frames in a fixed order: input is sampled, the update pass, the waiting routines, the late pass,
/// the fixed steps, then the draw list is built and drawn; destroys asked for during the frame happen last.
/// </summary>
public sealed class EngineHost : IFrameEvents, IDisposable
{
    private const int MaxFixedStepsPerFrame = 5;
    private double _fixedAccumulator;
    private double _lastFrameTime = -1;

    public IRenderBackend Backend { get; }
    public DrawList DrawList { get; } = new();

    /// <summary>Raised after each frame has been drawn (screenshots, replay, benchmarks hook here).</summary>
    public event Action<EngineHost>? FrameEnded;

    public EngineHost(IRenderBackend backend)
    {
        Backend = backend;
        Application.IsPlaying = true;
        Screen.SetCanvasSize(backend.CanvasWidth, backend.CanvasHeight);
    }

    /// <summary>One frame with the given real time step (seconds).</summary>
    public void RunFrame(float realDelta)
    {
        Backend.PollEvents(this);
        Screen.SetCanvasSize(Backend.CanvasWidth, Backend.CanvasHeight);
        Input.BeginFrame();
        Time.BeginFrame(realDelta);

        Scene.RunUpdate();
        Routines.StepAll();
        Scene.RunLateUpdate();

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            Scene.RunFixedUpdate();
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0; // a long stall does not queue a burst of steps

        UIRenderer.Build(DrawList);
        Backend.Render(DrawList);

        Scene.FlushDestroyed();
        Memory.EndFrame();
        Input.EndFrame();
        FrameEnded?.Invoke(this);
    }

    /// <summary>One frame timed by the real clock.</summary>
    public void RunFrame()
    {
        double now = Time.RealtimeSinceStartup;
        float dt = _lastFrameTime < 0 ? 1f / Math.Max(1, Application.TargetFrameRate) : (float)(now - _lastFrameTime);
        _lastFrameTime = now;
        RunFrame(dt);
    }

    /// <summary>Runs until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!Backend.CloseRequested && !Application.QuitRequested) RunFrame();
        Application.RaiseQuitting();
    }

    void IFrameEvents.FocusChanged(bool hasFocus) => Application.SetFocus(hasFocus);

    /// <summary>Clears the whole engine state: scene, routines, input, time. Tests call it between cases.</summary>
    public static void ResetAll()
    {
        Scene.Reset();
        Input.Reset();
        Time.Reset();
        Application.Reset();
        Memory.Reset();
    }

    public void Dispose() => Backend.Dispose();
}
