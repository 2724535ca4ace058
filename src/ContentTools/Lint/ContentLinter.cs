/*
 * Runs all checks over one tree in dependency order, with a single report collecting the findings.
 * Text codes load first, then the direction table, whose result tells how each script is used,
 * then the choice tables, and finally the scripts that refer to them. Unoffered choice groups are
 * reported only after both script loops.
 */
namespace ContentTools.Lint;

/// <summary>Lints a whole content tree (layout in the tool's README) and returns what it found.</summary>
public static class ContentLinter
{
    public static LintReport Lint(string root)
    {
        var tree = new ContentTree(root);
        var report = new LintReport();
        var c = new LintContext(tree, report);

        // Texts first: every other file names text codes.
        StringTableLint.Lint(tree, ContentTree.kSTRING_SERVER, report, c.ServerTexts, required: true);
        StringTableLint.Lint(tree, ContentTree.kSTRING_LOCAL, report, c.LocalTexts, required: false);

        var directions = TableRows<DirectionData>.Load(c, TableManager.kPATH_DIRECTION_SEQ + ".json");
        var uses = DirectionLint.Lint(c, directions);
        TableLint.Lint(c, directions);

        var select = ChoiceTable.Load(tree, ContentTree.kSELECT, report);
        // Without a review table, both loops share one table and one Offered set.
        var reviewSelect = tree.Exists(ContentTree.kREVIEW_SELECT) ? ChoiceTable.Load(tree, ContentTree.kREVIEW_SELECT, report) : select;

        foreach (var path in tree.JsonFilesIn(ContentTree.kSTORY))
        {
            // Cuts "Scripts/Story/EP_01.json" to "EP_01.json", the form in which DirectionLint
            // keys its result.
            var name = path[(ContentTree.kSTORY.Length + 1)..];
            if (!uses.TryGetValue(name, out var use))
            {
                // With no direction table, uses is empty and the missing table is already an
                // error, so a warning per script would add nothing.
                use = ScriptUse.Unnamed;
                if (directions != null) report.Warning(path, 1, "no story unit of the direction sequence plays this script");
            }
            ScriptLint.Lint(c, path, select, use);
        }
        foreach (var path in tree.JsonFilesIn(ContentTree.kSTORY_REVIEW))
        {
            var name = path[(ContentTree.kSTORY_REVIEW.Length + 1)..];
            if (!tree.Exists($"{ContentTree.kSTORY}/{name}"))
                report.Warning(path, 1, $"review variant of {ContentTree.kSTORY}/{name}, which does not exist; the game never loads it");
            ScriptLint.Lint(c, path, reviewSelect, uses.GetValueOrDefault(name, ScriptUse.Unnamed));
        }

        select.ReportUnoffered(report);
        // When both names point to the same table, a second call would repeat every warning.
        if (!ReferenceEquals(reviewSelect, select)) reviewSelect.ReportUnoffered(report);
        return report;
    }
}
