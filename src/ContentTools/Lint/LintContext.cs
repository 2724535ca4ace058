namespace ContentTools.Lint;

/// <summary>What every check of one run shares: the tree, the report and the known text codes.</summary>
internal sealed class LintContext
{
    public readonly ContentTree Tree;
    public readonly LintReport Report;
    public readonly HashSet<int> ServerTexts = new();
    public readonly HashSet<int> LocalTexts = new();

    public LintContext(ContentTree tree, LintReport report)
    {
        Tree = tree;
        Report = report;
    }

    public bool HasText(int code) => ServerTexts.Contains(code) || LocalTexts.Contains(code);

    /// <summary>A text code named at <paramref name="line"/>; 0 means none and is never looked up.</summary>
    public void CheckText(string file, int line, int code, string what)
    {
        if (code == 0 || HasText(code)) return;
        Report.Error(file, line, $"{what}: text {code} is not in {ContentTree.kSTRING_SERVER}");
    }

    public void CheckAsset(string file, int line, AssetFolder folder, string name, string extension, bool required = true)
    {
        if (string.IsNullOrEmpty(name) || Tree.HasAsset(folder, name, extension, out var problem)) return;
        if (required) Report.Error(file, line, problem);
        else Report.Warning(file, line, problem);
    }
}
