/*
 * Drops messages below the minimum level, then passes the rest on the caller's thread to stderr
 * and the registered sinks.
 */
namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log. Lines go to stderr by default; tests and tools can add sinks to look at them.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    /// <summary>
    /// Replaced under the lock, not edited in place, so the loop in Write needs no lock and
    /// finishes its array even if a sink removes itself.
    /// </summary>
    private static Action<LogLevel, string>[] s_Sinks = Array.Empty<Action<LogLevel, string>>();

    public static bool WriteToConsole = true;
    public static LogLevel MinimumLevel = LogLevel.Info;

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (s_Lock) s_Sinks = [.. s_Sinks, sink];
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        // Delegates compare by target and method, so a sink added twice loses both entries.
        lock (s_Lock) s_Sinks = s_Sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Applies to sinks too: at Warning (1), Info (0) reaches neither output.
        if (level < MinimumLevel) return;
        if (WriteToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
            Console.Error.WriteLine($"[{prefix}] {message}");
        }
        foreach (var s in s_Sinks) s(level, message);
    }
}
