/*
 * Turns the reward node of a server answer into typed records that UISelectSlot walks to show
 * favor. ParseList builds one record per JSON object it meets, reading each field through ReadInt
 * or ReadLong, which fall back to 0 instead of throwing.
 */
using System.Text.Json.Nodes;
using Brindle;

/// <summary>One reward the server gave for a choice: favor for a character, or an illustration.</summary>
public sealed class SelectRewardData
{
    /// <summary>
    /// The number is cast unchecked, so a record may hold a value with no name here.
    /// </summary>
    public enum kTYPE { Unknown = 0, Favor = 1, Illust = 2 }

    public int ITEM_CODE;
    public int QTY;
    public int ITEM_DESC;
    public long DT;
    public kTYPE TYPE;

    /// <summary>Every value of the answer's reward node, object or array; entries that are not records are logged and left out.</summary>
    public static List<SelectRewardData> ParseList(JsonNode? node)
    {
        var list = new List<SelectRewardData>();
        // A null node or a bare value gives an empty list, never null, so callers can loop without
        // a check.
        IEnumerable<JsonNode?> values = node switch
        {
            JsonObject obj => obj.Select(p => p.Value),
            JsonArray array => array,
            _ => Array.Empty<JsonNode?>(),
        };
        foreach (var value in values)
        {
            if (value is not JsonObject record)
            {
                SDebug.LogWarning($"choice reward: '{value?.ToJsonString()}' is not a reward record; left out");
                continue;
            }
            list.Add(new SelectRewardData
            {
                ITEM_CODE = ReadInt(record, "ITEM_CODE"),
                QTY = ReadInt(record, "QTY"),
                ITEM_DESC = ReadInt(record, "ITEM_DESC"),
                DT = ReadLong(record, "DT"),
                TYPE = (kTYPE)ReadInt(record, "TYPE"),
            });
        }
        return list;
    }

    /// <summary>
    /// Clamps instead of wrapping: 3000000000 becomes 2147483647.
    /// </summary>
    private static int ReadInt(JsonObject record, string key) => (int)Math.Clamp(ReadLong(record, key), int.MinValue, int.MaxValue);

    /// <summary>
    /// Tries a whole number, then a real one cut toward zero (2.9 gives 2), then digits in a string
    /// ("12" gives 12).
    /// </summary>
    private static long ReadLong(JsonObject record, string key)
    {
        if (record[key] is not JsonValue value) return 0;
        if (value.TryGetValue<long>(out var number)) return number;
        if (value.TryGetValue<double>(out var real)) return (long)real;
        return value.TryGetValue<string>(out var text) && long.TryParse(text, out var parsed) ? parsed : 0;
    }
}
