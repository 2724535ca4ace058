using System.Text.RegularExpressions;
using Engine;

namespace ContentTools.Lint;

/// <summary>
/// Listens to the log while the game's own script reader reads one record, so that what the reader would complain
/// about in the game is reported with a file and a line. The reader names what it reads by a label; the label is
/// unique, so lines logged by anything else at the same time are not taken.
/// </summary>
internal sealed partial class ReaderLog : IDisposable
{
    public readonly string Label = $"lint-{Guid.NewGuid():N}";
    private readonly List<(LogLevel Level, string Message)> m_Lines = new();
    private readonly Action<LogLevel, string> m_Sink;

    public ReaderLog()
    {
        m_Sink = (level, message) =>
        {
            if (!message.Contains(Label, StringComparison.Ordinal)) return;
            lock (m_Lines) m_Lines.Add((level, message));
        };
        Log.AddSink(m_Sink);
    }

    /// <summary>The faults logged since the last call, as (key path or null, message without the reader's prefix).</summary>
    public List<(string? Key, string Text)> Take()
    {
        var result = new List<(string?, string)>();
        lock (m_Lines)
        {
            foreach (var (_, message) in m_Lines)
            {
                var match = Pattern().Match(message);
                if (match.Success)
                    result.Add((match.Groups["key"].Success ? match.Groups["key"].Value : null, match.Groups["text"].Value));
                else
                    result.Add((null, message.Replace($"'{Label}'", "the record", StringComparison.Ordinal)));
            }
            m_Lines.Clear();
        }
        return result;
    }

    public void Dispose() => Log.RemoveSink(m_Sink);

    [GeneratedRegex(@"element \d+(, key '(?<key>[^']*)')?: (?<text>.*)$")]
    private static partial Regex Pattern();
}
