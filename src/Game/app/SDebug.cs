/// <summary>The game's log calls, written to the engine's platform log.</summary>
public static class SDebug
{
    // Read-only rather than const, so that callers' "if (isDebugBuild)" does not turn into dead code.
#if DEBUG
    public static readonly bool isDebugBuild = true;
#else
    public static readonly bool isDebugBuild = false;
#endif

    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Engine.Log.Warning(message?.ToString() ?? "null");

    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "null");

    public static void LogFormat(string format, params object?[] args)
    {
        try { Engine.Log.Info(string.Format(format, args)); }
        catch (FormatException) { Engine.Log.Error($"bad log format '{format}' with {args.Length} argument(s)"); }
    }

    /// <summary>Logs an error when the condition does not hold; the game goes on.</summary>
    public static void Assert(string message, bool condition)
    {
        if (!condition) Engine.Log.Error($"assertion failed: {message}");
    }
}
