using System.Text.Json;

namespace ContentTools.Lint;

/// <summary>
/// The string tables: entries {"INDEX": code, "SCRIPT": {language: text, …}}. The game stops loading a table at a
/// repeated code, so a repeat loses every text after it; an entry without "SCRIPT" is a writer's note.
/// </summary>
internal static class StringTableLint
{
    /// <summary>Lints one table and adds its codes to <paramref name="codes"/>. Nothing happens when the file is absent.</summary>
    public static void Lint(ContentTree tree, string path, LintReport report, HashSet<int> codes, bool required)
    {
        if (!tree.Exists(path))
        {
            if (required) report.Error(path, 1, "the server string table is missing; every text code is unknown");
            return;
        }
        var file = JsonFile.Load(tree.Full(path), path);
        if (!FileChecks.IsArrayOfObjects(file, report, "entry")) return;
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < file.Elements.Count; i++)
        {
            if (file.Elements[i].Kind != JsonTokenType.StartObject) continue;
            using var doc = JsonDocument.Parse(file.ElementAsArray(i));
            var entry = doc.RootElement[0];
            if (!entry.TryGetProperty("SCRIPT", out var script)) continue;
            if (!entry.TryGetProperty("INDEX", out var index) || index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out var code))
            {
                report.Error(path, file.LineOf(i, "INDEX"), "entry has no whole-number INDEX; the game skips it");
                continue;
            }
            if (seen.TryGetValue(code, out var firstLine))
            {
                report.Error(path, file.LineOf(i, "INDEX"),
                    $"INDEX {code} repeats the entry at line {firstLine}; the game stops loading here and loses every text after it");
                continue;
            }
            seen[code] = file.LineOf(i, "INDEX");
            codes.Add(code);
            if (script.ValueKind != JsonValueKind.Object)
            {
                report.Error(path, file.LineOf(i, "SCRIPT"), $"text {code}: SCRIPT must be an object of texts by language; the game skips it");
                continue;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var language in script.EnumerateObject())
            {
                if (language.Value.ValueKind == JsonValueKind.String) texts[language.Name] = language.Value.GetString() ?? string.Empty;
                else if (language.Value.ValueKind != JsonValueKind.Null)
                    report.Error(path, file.LineOf(i, $"SCRIPT.{language.Name}"), $"text {code}: {language.Name} must be a string");
            }
            // A text code is always looked up in every language, so an entry with no text at all still needs them.
            bool any = texts.Values.Any(t => t.Length > 0);
            if (!any)
            {
                report.Warning(path, file.LineOf(i, "SCRIPT"), $"text {code} is empty in every language");
                continue;
            }
            TextChecks.CheckTexts(report, file, i, "SCRIPT", l => texts.GetValueOrDefault(l, string.Empty), $"text {code}");
        }
    }
}
