namespace ContentTools.Lint;

public enum LintSeverity { Warning, Error }

/// <summary>One finding: the file relative to the content root (with '/'), its 1-based line, and what is wrong.</summary>
public sealed record LintMessage(string File, int Line, LintSeverity Severity, string Text)
{
    public string Format(string root)
    {
        var path = string.IsNullOrEmpty(root) ? File : Path.Combine(root, File).Replace('\\', '/');
        var kind = Severity == LintSeverity.Error ? "error" : "warning";
        return $"{path}:{Line}: {kind}: {Text}";
    }

    public override string ToString() => Format(string.Empty);
}

/// <summary>Everything the linter found, in the order writers want to read it: by file, then by line.</summary>
public sealed class LintReport
{
    private readonly List<LintMessage> m_Messages = new();

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Error(string file, int line, string text) => Add(new LintMessage(file, Math.Max(1, line), LintSeverity.Error, text));

    public void Warning(string file, int line, string text) => Add(new LintMessage(file, Math.Max(1, line), LintSeverity.Warning, text));

    public void Add(LintMessage message)
    {
        m_Messages.Add(message);
        if (message.Severity == LintSeverity.Error) ErrorCount++;
        else WarningCount++;
    }

    public IReadOnlyList<LintMessage> Sorted()
    {
        var list = new List<LintMessage>(m_Messages);
        list.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            if (c != 0) return c;
            c = a.Line.CompareTo(b.Line);
            if (c != 0) return c;
            c = b.Severity.CompareTo(a.Severity); // errors before warnings on the same line
            return c != 0 ? c : string.CompareOrdinal(a.Text, b.Text);
        });
        return list;
    }
}
