/*
 * Loads the game's tables and story choices from a folder in the constructor and answers lookups
 * from memory afterwards. The constructor hooks the log and clock into TableManager, points it at
 * ReadText, loads the tables, indexes the story units and last attaches choices to each unit.
 * Problems in choice tables and scripts that are recognised here are logged and skipped, so one
 * bad row or file costs only its own choices. Lookups for unknown units return null or an empty
 * list rather than throwing.
 */
using System.Text.Json;
using Backend.Hosting;

namespace Backend.Content;

/// <summary>
/// The tables and story choice tables of the built content, read once at start from the folder that configuration
/// "Content:Path" names (the source layout: "Scripts/VALUE.json", "Scripts/Story/&lt;unit&gt;_SELECT.json" …). The
/// game rules check every request against these. Without a folder every table is empty, so every rule that needs a
/// row refuses; that is said once in the log, not at every call.
/// </summary>
public sealed class ServerContent
{
    public const string kCONFIG_PATH = "Content:Path";
    private const string kSTORY_FOLDER = "Scripts/Story/";
    private const string kSHARED_CHOICES = "Scripts/SELECT";

    private static readonly JsonDocumentOptions s_Json = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly ILogger m_Log;
    private readonly Dictionary<int, DirectionData> m_Directions = new();
    /// <summary>
    /// Holds only units that offer at least one choice; GetChoices supplies the empty list for the
    /// others.
    /// </summary>
    private readonly Dictionary<int, IReadOnlyList<StoryChoice>> m_ChoicesOfUnit = new();

    /// <summary>The folder read, or null when none is configured or it does not exist.</summary>
    public string? Folder { get; }

    /// <summary>The shared table readers and lookups, loaded from the folder. Treat as read-only.</summary>
    public TableManager Tables { get; } = new();

    public IReadOnlyList<AttendanceData> Attendance { get; private set; } = [];

    public ServerContent(string? folder, ServerClock clock, ILogger log)
    {
        m_Log = log;
        // The hooks are set before the early returns below, so the table manager has its log and
        // clock even when no folder is loaded.
        Tables.m_Log = line => m_Log.LogWarning("Content: {Problem}", line);
        Tables.m_ServerTime = () => clock.NowMs;
        Tables.m_LocalServerTime = () => clock.NowMs;

        if (string.IsNullOrWhiteSpace(folder))
        {
            log.LogWarning("No content folder is configured ({Key}); every table is empty and rules that need one refuse",
                kCONFIG_PATH);
            return;
        }
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            log.LogError("The content folder {Folder} does not exist; every table is empty", full);
            return;
        }

        // Folder must be set before LoadTables runs, because the table source is ReadText, which
        // builds its paths from Folder.
        Folder = full;
        Tables.m_TableSource = ReadText;
        Tables.LoadTables();
        Attendance = Tables.LoadAttendanceDatas();
        foreach (var direction in Tables.GetDirectionData())
        {
            // TryAdd keeps the first row of a repeated index. Directions still returns the table
            // manager's own list, so the logged count of units is that of distinct indexes.
            if (!m_Directions.TryAdd(direction.INDEX, direction))
                log.LogWarning("Content: direction {Index} is listed twice; the first row counts", direction.INDEX);
        }
        // Needs m_Directions filled, since it walks the units found there.
        LoadChoices();
        // A shared row is counted once for each unit that offers it, so the choice total can
        // exceed the number of rows in the tables.
        log.LogInformation("Content loaded from {Folder}: {Directions} story units, {Choices} choices",
            full, m_Directions.Count, m_ChoicesOfUnit.Values.Sum(c => c.Count));
    }

    /// <summary>Configuration "Content:Path" (relative paths from the working folder).</summary>
    public static ServerContent FromConfiguration(IConfiguration config, ServerClock clock, ILogger log) =>
        new(config[kCONFIG_PATH], clock, log);

    /// <summary>Every story unit in story order.</summary>
    public IReadOnlyList<DirectionData> Directions => Tables.GetDirectionData();

    /// <summary>
    /// Null for an index that no row has.
    /// </summary>
    public DirectionData? GetDirection(int index) => m_Directions.GetValueOrDefault(index);

    public ItemData? GetItem(int itemCode) => Tables.GetItemData(itemCode);

    /// <summary>A row of the VALUE table; 0 when the row is missing.</summary>
    public int GetValue(int row) => Tables.GetValue(row);

    /// <summary>
    /// A row that is present but holds 0 also counts as absent, because GetValue gives 0 for both.
    /// </summary>
    public bool HasValue(int row) => Tables.GetValue(row) != 0;

    /// <summary>The choice buttons offered in a unit (empty for a unit without choices or unknown).</summary>
    public IReadOnlyList<StoryChoice> GetChoices(int directionIndex) =>
        m_ChoicesOfUnit.GetValueOrDefault(directionIndex) ?? [];

    /// <summary>The button <paramref name="selectIndex"/> of that unit, or null when the unit offers no such one.</summary>
    public StoryChoice? FindChoice(int directionIndex, int selectIndex)
    {
        // ParseChoices drops repeated indexes within a table, and a unit's choices come from a
        // single table, so at most one button can match.
        foreach (var choice in GetChoices(directionIndex))
            if (choice.SelectIndex == selectIndex) return choice;
        return null;
    }

    /// <summary>
    /// Takes a table path without extension, so "Scripts/SELECT" reads Scripts/SELECT.json under
    /// Folder. A missing file gives null, which the parsers here treat as an empty table.
    /// </summary>
    private string? ReadText(string tablePath)
    {
        string file = Path.Combine(Folder!, tablePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private void LoadChoices()
    {
        List<StoryChoice>? shared = null;
        foreach (var direction in m_Directions.Values)
        {
            string unit = direction.DIRECTION_FILE;
            if (unit.Length == 0) continue;
            // The name becomes part of a file path, and a separator, colon or ".." could lead the
            // read out of the story folder. The unit itself stays listed; it only gets no choices.
            if (unit.Contains("..") || unit.IndexOfAny(['/', '\\', ':']) >= 0)
            {
                m_Log.LogWarning("Content: direction {Index} names the script \"{File}\", which is not a plain file name; it offers no choices",
                    direction.INDEX, unit);
                continue;
            }
            // The unit's own table wins as soon as its file exists. If that file is empty or
            // broken the unit has no choices; the shared table is not tried.
            string? own = ReadText(kSTORY_FOLDER + unit + "_SELECT");
            List<StoryChoice> choices;
            if (own != null)
            {
                choices = ParseChoices(kSTORY_FOLDER + unit + "_SELECT", own);
            }
            else
            {
                // A unit without its own table takes the rows of the shared table whose choices its script offers.
                shared ??= ParseChoices(kSHARED_CHOICES, ReadText(kSHARED_CHOICES));
                var groups = GroupsOfScript(kSTORY_FOLDER + unit, ReadText(kSTORY_FOLDER + unit));
                // Rows without a GROUP_CODE carry 0 and never match, since GroupsOfScript leaves 0
                // out.
                choices = shared.FindAll(c => groups.Contains(c.GroupCode));
            }
            if (choices.Count > 0) m_ChoicesOfUnit[direction.INDEX] = choices;
        }
    }

    private List<StoryChoice> ParseChoices(string table, string? text)
    {
        var list = new List<StoryChoice>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text, s_Json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                m_Log.LogWarning("Content: choice table {Table} is not an array; no choices", table);
                return list;
            }
            // Counts from 0 and includes skipped rows, so the number in a warning is the element's
            // position in the array.
            int row = 0;
            var seen = new HashSet<int>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    m_Log.LogWarning("Content: choice table {Table} row {Row} is not an object; skipped", table, row++);
                    continue;
                }
                int index = Int(e, "SELECT_INDEX");
                // Int gives 0 for a missing or unreadable number, so 0 cannot be used as a real
                // SELECT_INDEX. Of two rows with the same index the first stays.
                if (index == 0 || !seen.Add(index))
                {
                    m_Log.LogWarning("Content: choice table {Table} row {Row} has a missing or repeated SELECT_INDEX; skipped", table, row++);
                    continue;
                }
                // Without a PAY object this is a default element of kind Undefined. Calling
                // TryGetProperty on that would throw, hence the kind checks before NEED_INDEX and
                // NEED_QTY are read; the price is then 0 and the button free.
                var pay = e.TryGetProperty("PAY", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
                var rewards = new List<StoryChoiceReward>();
                if (e.TryGetProperty("REWARD", out var r) && r.ValueKind == JsonValueKind.Array)
                {
                    foreach (var reward in r.EnumerateArray())
                    {
                        if (reward.ValueKind != JsonValueKind.Object) continue;
                        var entry = new StoryChoiceReward(Int(reward, "TYPE"), Int(reward, "ITEM_CODE"), Int(reward, "QTY"));
                        // A reward without an item code is dropped without a warning, while the
                        // choice itself is kept.
                        if (entry.ItemCode != 0) rewards.Add(entry);
                    }
                }
                // Only a JSON true counts; 1 or "true" leaves the button without the
                // advertisement.
                bool ad = e.TryGetProperty("AD", out var a) && a.ValueKind == JsonValueKind.True;
                list.Add(new StoryChoice(Int(e, "GROUP_CODE"), index, ad,
                    pay.ValueKind == JsonValueKind.Object ? Int(pay, "NEED_INDEX") : 0,
                    pay.ValueKind == JsonValueKind.Object ? Int(pay, "NEED_QTY") : 0, rewards));
                row++;
            }
        }
        catch (JsonException e)
        {
            // Parse reads the whole text before the first row is handled, so a syntax error
            // anywhere, even in the last row, leaves the list empty.
            m_Log.LogWarning("Content: choice table {Table} is not valid JSON ({Problem}); no choices", table, e.Message);
        }
        return list;
    }

    /// <summary>
    /// Collects the choice groups that a script's lines refer to through SELECT.GROUP_CODE. A set
    /// is enough, because a group named on several lines must still add its rows only once.
    /// </summary>
    private HashSet<int> GroupsOfScript(string script, string? text)
    {
        var groups = new HashSet<int>();
        if (string.IsNullOrWhiteSpace(text)) return groups;
        try
        {
            using var doc = JsonDocument.Parse(text, s_Json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return groups;
            foreach (var line in doc.RootElement.EnumerateArray())
            {
                if (line.ValueKind == JsonValueKind.Object && line.TryGetProperty("SELECT", out var select)
                    && select.ValueKind == JsonValueKind.Object && Int(select, "GROUP_CODE") is var group and not 0)
                    groups.Add(group);
            }
        }
        catch (JsonException e)
        {
            m_Log.LogWarning("Content: script {Script} is not valid JSON ({Problem}); it offers no choices", script, e.Message);
        }
        return groups;
    }

    /// <summary>
    /// Gives 0 for a missing key, a non-number, a fraction such as 1.5 or a value beyond 32 bits
    /// such as 3000000000. Callers therefore treat 0 as "not given". The element must be a JSON
    /// object, as TryGetProperty throws on other kinds.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}
