using System.Text.Json;

namespace ContentTools.Lint;

/// <summary>The checks every content file gets before its records are looked at.</summary>
internal static class FileChecks
{
    /// <summary>
    /// True when the file is a JSON array whose records can be linted. Broken JSON, another root and text after the
    /// closing bracket are errors; elements that are not objects are reported here, one by one.
    /// </summary>
    public static bool IsArrayOfObjects(JsonFile file, LintReport report, string record)
    {
        if (file.IsBroken)
        {
            report.Error(file.Path, file.BrokenLine, file.BrokenMessage!);
            return false;
        }
        if (file.IsBlank)
        {
            report.Warning(file.Path, 1, "file is empty; it loads as an empty list");
            return false;
        }
        if (file.RootKind != JsonTokenType.StartArray)
        {
            report.Error(file.Path, 1, $"must be a JSON array of objects, not {ContentJson.Describe(file.RootKind)}; nothing in it is read");
            return false;
        }
        if (file.TrailingLine > 0)
            report.Error(file.Path, file.TrailingLine, "text after the closing ']' is ignored by the game");
        for (int i = 0; i < file.Elements.Count; i++)
        {
            var e = file.Elements[i];
            if (e.Kind != JsonTokenType.StartObject)
                report.Error(file.Path, file.LineOf(i), $"{record} {i + 1} is {ContentJson.Describe(e.Kind)}, not an object");
            foreach (var (key, offset) in e.Repeated)
                report.Warning(file.Path, file.Lines.LineOf(offset), $"key '{key}' appears twice in one {record}; the last one wins");
        }
        return true;
    }
}
