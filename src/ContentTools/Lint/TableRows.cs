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
                var match = Fault().Match(fault);
                var key = match.Success && match.Groups["path"].Success ? match.Groups["path"].Value.TrimStart('$', '.') : null;
                var text = match.Success ? match.Groups["text"].Value : fault;
                context.Report.Error(path, file.LineOf(i, key), text);
            }
            if (read.Count > 0) table.Rows.Add((read[0], i));
        }
        return table;
    }

    [GeneratedRegex(@"row \d+( at (?<path>\S+))?: (?<text>.*)$")]
    private static partial Regex Fault();
}
