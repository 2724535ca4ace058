using System.Globalization;

namespace ContentTools.Lint;

/// <summary>
/// The direction sequence: every unit names a script that exists, and the scene numbers chain from the first
/// prologue to every unit, with somewhere to go after each one.
/// </summary>
internal static class DirectionLint
{
    /// <summary>What each named script is used as, by its path under the story folder ("EP_01.json").</summary>
    public static Dictionary<string, ScriptUse> Lint(LintContext c, TableRows<DirectionData>? table)
    {
        var uses = new Dictionary<string, ScriptUse>(StringComparer.Ordinal);
        var path = TableManager.kPATH_DIRECTION_SEQ + ".json";
        if (table == null)
        {
            c.Report.Error(path, 1, "the direction sequence is missing; no story can be played");
            return uses;
        }
        var rows = table.Rows;
        var byIndex = new Dictionary<int, int>();
        foreach (var (d, e) in rows)
        {
            if (!byIndex.TryAdd(d.INDEX, e))
                c.Report.Error(path, table.LineOf(e, "INDEX"), $"INDEX {d.INDEX} is already used at line {table.LineOf(byIndex[d.INDEX], "INDEX")}");
            if (!Enum.IsDefined(d.TYPE))
                c.Report.Error(path, table.LineOf(e, "TYPE"), $"TYPE {(int)d.TYPE} is not a kind of story unit (0 to 7)");
            CheckScript(c, table, d, e, uses);
            foreach (var (reward, i) in d.REWARD.Select((r, i) => (r, i)))
                c.CheckText(path, table.LineOf(e, $"REWARD[{i}].ITEM_DESC"), reward.ITEM_DESC, "reward ITEM_DESC");
        }
        if (rows.Count > 0) CheckGraph(c, table);
        return uses;
    }

    private static void CheckScript(LintContext c, TableRows<DirectionData> table, DirectionData d, int e, Dictionary<string, ScriptUse> uses)
    {
        var path = table.File.Path;
        int line = table.LineOf(e, "DIRECTION_FILE");
        var name = d.DIRECTION_FILE;
        if (string.IsNullOrEmpty(name))
        {
            c.Report.Error(path, line, $"story unit {d.INDEX} names no DIRECTION_FILE");
            return;
        }
        if (!ContentTree.IsSafeName(name))
        {
            c.Report.Error(path, line, $"DIRECTION_FILE '{name}' is not a plain name inside {ContentTree.kSTORY}/");
            return;
        }
        var file = name + ".json";
        var use = d.TYPE == DirectionData.kTYPE.Prologue ? ScriptUse.Prologue : ScriptUse.Other;
        // A script played both as a prologue and as something else is linted by the stricter rule.
        uses[file] = uses.TryGetValue(file, out var before) && before != use ? ScriptUse.Other : use;
        if (c.Tree.Exists($"{ContentTree.kSTORY}/{file}")) return;
        var hint = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? " (DIRECTION_FILE is written without '.json')" : string.Empty;
        c.Report.Error(path, line, $"story unit {d.INDEX} plays '{name}', but there is no {ContentTree.kSTORY}/{file}{hint}");
    }

    /// <summary>
    /// Walks the story as the game picks it: the first prologue at scene 0, then after each unit the units at its
    /// NEXT scene (gift stories come from gifts, not from scenes). Findings here are warnings: the table may be
    /// mid-edit, and only the writer knows which units are still to be linked.
    /// </summary>
    private static void CheckGraph(LintContext c, TableRows<DirectionData> table)
    {
        var path = table.File.Path;
        var rows = table.Rows;
        var atScene = new Dictionary<int, List<int>>();
        for (int r = 0; r < rows.Count; r++)
        {
            var d = rows[r].Record;
            if (d.TYPE == DirectionData.kTYPE.Gift) continue;
            if (!atScene.TryGetValue(d.SCENE_NUMBER.CURRENT, out var list)) atScene[d.SCENE_NUMBER.CURRENT] = list = new();
            list.Add(r);
        }
        int first = rows.FindIndex(x => x.Record.TYPE == DirectionData.kTYPE.Prologue);
        if (first < 0)
        {
            c.Report.Error(path, table.LineOf(rows[0].Element), "there is no Prologue unit, so a new player has nothing to play");
            return;
        }
        var reached = new bool[rows.Count];
        var queue = new Queue<int>();
        reached[first] = true;
        queue.Enqueue(first);
        while (queue.Count > 0)
        {
            int r = queue.Dequeue();
            var (d, e) = rows[r];
            bool ends = d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden;
            if (!atScene.TryGetValue(d.SCENE_NUMBER.NEXT, out var next))
            {
                if (!ends)
                    c.Report.Warning(path, table.LineOf(e, "SCENE_NUMBER.NEXT"),
                        $"after story unit {d.INDEX} the story moves to scene {d.SCENE_NUMBER.NEXT}, where there is no unit");
                continue;
            }
            if (!ends && next.All(n => rows[n].Record.IF.Count > 0))
                c.Report.Warning(path, table.LineOf(e, "SCENE_NUMBER.NEXT"),
                    $"every unit at scene {d.SCENE_NUMBER.NEXT} has conditions; a player who meets none of them after unit {d.INDEX} is stuck");
            foreach (var n in next)
                if (!reached[n]) { reached[n] = true; queue.Enqueue(n); }
        }
        for (int r = 0; r < rows.Count; r++)
        {
            var (d, e) = rows[r];
            if (reached[r] || d.TYPE == DirectionData.kTYPE.Gift) continue;
            c.Report.Warning(path, table.LineOf(e, "SCENE_NUMBER.CURRENT"),
                $"story unit {d.INDEX} at scene {d.SCENE_NUMBER.CURRENT.ToString(CultureInfo.InvariantCulture)} is never reached from the prologue");
        }
    }
}
