using System.Text.Json;
using System.Text.RegularExpressions;

namespace ContentTools.Lint;

/// <summary>A table read row by row with the game's own table reader, so each record keeps the element it came from.</summary>
internal sealed partial class TableRows<T> where T : class
{
    public readonly JsonFile File;
    public readonly List<(T Record, int Element)> Rows = new();

    private TableRows(JsonFile file) { File = file; }

    public int LineOf(int element, string? key = null) => File.LineOf(element, key);

    /// <summary>None when the table is absent or cannot be read at all (which is reported).</summary>
    public static TableRows<T>? Load(LintContext context, string path)
    {
        if (!context.Tree.Exists(path)) return null;
        var file = JsonFile.Load(context.Tree.Full(path), path);
        var table = new TableRows<T>(file);
        if (!FileChecks.IsArrayOfObjects(file, context.Report, "row")) return table;
        var faults = new List<string>();
        for (int i = 0; i < file.Elements.Count; i++)
        {
            if (file.Elements[i].Kind != JsonTokenType.StartObject) continue;
            faults.Clear();
            var read = TableReader.Read<T>(path, file.ElementText(i), faults.Add);
            foreach (var fault in faults)
            {
                var (key, text) = Clean(fault);
                context.Report.Error(path, file.LineOf(i, key), key == null ? text : $"{key}: {text}");
            }
            if (read.Count > 0) table.Rows.Add((read[0], i));
        }
        return table;
    }

    /// <summary>
    /// The reader's line names the table and row, and the serializer's message its own path and position inside a
    /// one-row text; the key path and the plain reason are what a writer needs.
    /// </summary>
    private static (string? Key, string Text) Clean(string fault)
    {
        var match = Fault().Match(fault);
        if (!match.Success) return (null, fault);
        var key = match.Groups["path"].Success ? match.Groups["path"].Value : null;
        var text = match.Groups["text"].Value;
        var inner = Inner().Match(text);
        if (inner.Success)
        {
            key ??= inner.Groups["path"].Value;
            text = text[..inner.Index] + text[(inner.Index + inner.Length)..];
        }
        text = text.Replace("; row skipped", "; the game skips this row", StringComparison.Ordinal);
        key = key?.TrimStart('$').TrimStart('.');
        return (string.IsNullOrEmpty(key) ? null : key, text);
    }

    [GeneratedRegex(@"row \d+( at (?<path>\S+))?: (?<text>.*)$")]
    private static partial Regex Fault();

    [GeneratedRegex(@"\.? Path: (?<path>\S+) \| LineNumber: \d+ \| BytePositionInLine: \d+\.")]
    private static partial Regex Inner();
}
