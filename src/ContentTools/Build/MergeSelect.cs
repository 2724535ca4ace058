using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentTools.Build;

/// <summary>
/// "merge-select CONTENT_DIR": joins the writers' choice rows (Scripts/_select_*.json, one file per writer so that
/// nobody edits another's rows) into the single choice table the game reads, Scripts/SELECT.json. Files are taken in
/// name order and rows in file order. Any fault (a broken file, a row without a whole-number SELECT_INDEX, an index
/// used twice) leaves the table as it was, so a writer caught mid-edit never costs the others their rows.
/// </summary>
public static class MergeSelect
{
    public const int kEXIT_DONE = 0;
    public const int kEXIT_FAULTS = 1;
    public const int kEXIT_USAGE = 2;
    public const string kUSAGE = "usage: ContentTools merge-select CONTENT_DIR   (Scripts/_select_*.json → Scripts/SELECT.json)";
    public const string kSOURCE_PATTERN = "_select_*.json";
    public const string kTARGET = "SELECT.json";

    private static readonly JsonSerializerOptions s_Row = new()
    {
        // The table is read by people too: keep letters as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private static readonly JsonDocumentOptions s_Read = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            error.WriteLine(kUSAGE);
            return kEXIT_USAGE;
        }
        var scripts = Path.Combine(args[0], "Scripts");
        if (!Directory.Exists(scripts))
        {
            error.WriteLine($"merge-select: '{scripts}' is not a folder");
            return kEXIT_USAGE;
        }
        try { return Merge(scripts, output, error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"merge-select: {e.Message}; {kTARGET} is unchanged");
            return kEXIT_FAULTS;
        }
    }

    /// <summary>Merges the sources in <paramref name="scripts"/>; the table is written only when every source is sound.</summary>
    public static int Merge(string scripts, TextWriter output, TextWriter error)
    {
        var sources = Directory.GetFiles(scripts, kSOURCE_PATTERN).Order(StringComparer.Ordinal).ToList();
        if (sources.Count == 0)
        {
            error.WriteLine($"merge-select: no {kSOURCE_PATTERN} in '{scripts}'; {kTARGET} is unchanged");
            return kEXIT_FAULTS;
        }

        var rows = new List<string>();
        var seen = new Dictionary<long, string>();
        int faults = 0;
        foreach (var source in sources)
        {
            var name = Path.GetFileName(source);
            JsonNode? root;
            try { root = JsonNode.Parse(File.ReadAllText(source, Encoding.UTF8), documentOptions: s_Read); }
            catch (JsonException e)
            {
                error.WriteLine($"{name}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
                faults++;
                continue;
            }
            if (root is not JsonArray array)
            {
                error.WriteLine($"{name}: not a JSON array of rows");
                faults++;
                continue;
            }
            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonObject row)
                {
                    error.WriteLine($"{name}: row {i + 1} is not an object");
                    faults++;
                    continue;
                }
                if (!TryIndex(row, out long index))
                {
                    error.WriteLine($"{name}: row {i + 1} has no whole-number SELECT_INDEX");
                    faults++;
                    continue;
                }
                if (seen.TryGetValue(index, out var first))
                {
                    error.WriteLine($"{name}: row {i + 1}: SELECT_INDEX {index} is already used in {first}");
                    faults++;
                    continue;
                }
                seen[index] = name;
                rows.Add(row.ToJsonString(s_Row));
            }
        }
        if (faults > 0)
        {
            error.WriteLine($"merge-select: {faults} fault(s); {kTARGET} is unchanged");
            return kEXIT_FAULTS;
        }

        var text = new StringBuilder("[\n");
        for (int i = 0; i < rows.Count; i++)
            text.Append("  ").Append(rows[i]).Append(i + 1 < rows.Count ? ",\n" : "\n");
        text.Append("]\n");

        // Written beside the table and moved over it, so a reader never sees half a file.
        var target = Path.Combine(scripts, kTARGET);
        var temporary = target + ".tmp";
        File.WriteAllText(temporary, text.ToString(), new UTF8Encoding(false));
        File.Move(temporary, target, overwrite: true);
        output.WriteLine($"merge-select: {rows.Count} row(s) from {sources.Count} file(s) into {kTARGET}");
        return kEXIT_DONE;
    }

    private static bool TryIndex(JsonObject row, out long index)
    {
        index = 0;
        return row["SELECT_INDEX"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out index);
    }
}
