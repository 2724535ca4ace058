using Xunit;
using Engine;

namespace Game.Tests;

/// <summary>Collects what is written to the platform log while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = new();

    public LogCapture() { Log.AddSink(OnLine); }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => m_Lines;

    public IEnumerable<string> Warnings => m_Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public IEnumerable<string> Errors => m_Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>The only warning or error, checked to contain every given piece.</summary>
    public string SingleProblem(params string[] pieces)
    {
        var line = Assert.Single(Warnings);
        foreach (var piece in pieces) Assert.Contains(piece, line);
        return line;
    }

    private void OnLine(LogLevel level, string message) => m_Lines.Add((level, message));

    public void Dispose() => Log.RemoveSink(OnLine);
}
