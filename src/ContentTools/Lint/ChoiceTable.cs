/*
 * Runs every button of one choice file through the game's own reader, reports bad or clashing
 * codes, and groups the buttons by GROUP_CODE. Load builds the table, and Group then answers
 * lookups from it. ReportUnoffered belongs after the script checks, since it compares the loaded
 * groups with whatever has been added to Offered by then.
 */
using System.Text.Json;
using Brindle;

namespace ContentTools.Lint;

/// <summary>The choice table as the game reads it, each button with the element it came from.</summary>
internal sealed class ChoiceTable
{
    public sealed record Button(VNSelectData Data, int Element);

    public readonly JsonFile? File;
    public readonly List<Button> Buttons = new();
    private readonly Dictionary<int, List<Button>> m_ByGroup = new();
    /// <summary>Groups some script offers; the rest are reported as unused at the end.</summary>
    public readonly HashSet<int> Offered = new();

    private ChoiceTable(JsonFile? file) { File = file; }

    public static readonly ChoiceTable Empty = new(null);

    public IReadOnlyList<Button> Group(int groupCode) =>
        m_ByGroup.TryGetValue(groupCode, out var list) ? list : Array.Empty<Button>();

    public int LineOf(Button button, string key) => File?.LineOf(button.Element, key) ?? 1;

    public static ChoiceTable Load(ContentTree tree, string path, LintReport report)
    {
        if (!tree.Exists(path)) return Empty;
        var file = JsonFile.Load(tree.Full(path), path);
        var table = new ChoiceTable(file);
        if (!FileChecks.IsArrayOfObjects(file, report, "button")) return table;

        var bySelectIndex = new Dictionary<int, Button>();
        using var log = new ReaderLog();
        for (int i = 0; i < file.Elements.Count; i++)
        {
            // Already reported by IsArrayOfObjects. Skipping here instead of filtering the list
            // keeps i equal to the element's index, which LineOf needs.
            if (file.Elements[i].Kind != JsonTokenType.StartObject) continue;
            // Reading one element at a time ties whatever the reader logs to element i, and so to
            // its lines.
            var read = VNScriptReader.ReadSelect(file.ElementAsArray(i), log.Label);
            foreach (var (key, text) in log.Take())
                report.Error(path, file.LineOf(i, key), key == null ? text : $"{key}: {text}");
            if (read.Count == 0) continue;
            var button = new Button(read[0], i);
            table.Buttons.Add(button);
            var data = button.Data;
            // Such a button stays in Buttons but joins no group, so ReportUnoffered doesn't report
            // it a second time.
            if (data.GROUP_CODE == 0)
                report.Error(path, file.LineOf(i, "GROUP_CODE"), "button has no GROUP_CODE; no choice can offer it");
            else
            {
                if (!table.m_ByGroup.TryGetValue(data.GROUP_CODE, out var list)) table.m_ByGroup[data.GROUP_CODE] = list = new();
                list.Add(button);
            }
            // The first holder of an index stays registered: if elements 0, 2 and 5 share index 7,
            // elements 2 and 5 each get an error naming element 0's line.
            if (data.SELECT_INDEX == 0)
                report.Error(path, file.LineOf(i, "SELECT_INDEX"), "button has no SELECT_INDEX; picks of it cannot be recorded");
            else if (bySelectIndex.TryGetValue(data.SELECT_INDEX, out var first))
                report.Error(path, file.LineOf(i, "SELECT_INDEX"),
                    $"SELECT_INDEX {data.SELECT_INDEX} is already used at line {file.LineOf(first.Element, "SELECT_INDEX")}; picks of the two cannot be told apart");
            else bySelectIndex[data.SELECT_INDEX] = button;
        }
        return table;
    }

    /// <summary>Buttons of groups that no script offers: never shown.</summary>
    public void ReportUnoffered(LintReport report)
    {
        if (File == null) return;
        // A group is created together with its first button, so buttons[0] exists.
        foreach (var (group, buttons) in m_ByGroup)
            if (!Offered.Contains(group))
                report.Warning(File.Path, LineOf(buttons[0], "GROUP_CODE"), $"choice group {group} is offered by no script");
    }
}
