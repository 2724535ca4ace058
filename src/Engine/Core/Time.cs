namespace Engine;

/// <summary>Frame time, scaled game time, unscaled real time since start and the frame count.</summary>
public static class Time
{
    /// <summary>Longest frame step the game sees; a stall (debugger, window drag) does not fast-forward the story.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds since start (double keeps precision over long sessions).</summary>
    public static double TimeSinceStart { get; private set; }
    public static double RealtimeSinceStartup => s_Clock?.Invoke() ?? s_Stopwatch.Elapsed.TotalSeconds;
    public static int FrameCount { get; private set; }

    private static readonly System.Diagnostics.Stopwatch s_Stopwatch = System.Diagnostics.Stopwatch.StartNew();
    private static Func<double>? s_Clock;

    /// <summary>Replaces the real clock; headless runs and tests step time exactly.</summary>
    public static void SetClock(Func<double>? clock) => s_Clock = clock;

    internal static void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
