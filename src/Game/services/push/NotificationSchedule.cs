using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>One notification waiting for its time: what it says, when (epoch ms, UTC) and how often it repeats.</summary>
public sealed class ScheduledNotification
{
    public int ID;
    public string TITLE = string.Empty;
    public string TEXT = string.Empty;
    public long DUE_DT;
    /// <summary>0: once; otherwise the seconds to the next time (a day, a week).</summary>
    public long REPEAT_SECONDS;
}

/// <summary>
/// The schedule kept in the user's data folder, so that a reminder that falls due after the game has quit can be
/// shown at the next start. A file that cannot be read is reported and treated as empty: a lost reminder is a
/// small loss, a start that fails over it is not.
/// </summary>
public static class NotificationSchedule
{
    public const string kFILE_NAME = "NotificationSchedule.json";
    public const int kFORMAT_VERSION = 1;
    /// <summary>More than any screen asks for; a file holding thousands is not ours.</summary>
    public const int kMAX_ENTRIES = 64;
    public const int kMAX_TEXT_LENGTH = 1000;
    public const long kMIN_REPEAT_SECONDS = 60;

    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, kFILE_NAME);

    /// <summary>The stored schedule, by id; an absent file is an empty schedule, a broken one too (with a log line).</summary>
    public static List<ScheduledNotification> Load(string path)
    {
        var list = new List<ScheduledNotification>();
        string json;
        try
        {
            if (!File.Exists(path)) return list;
            json = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"notifications: the schedule {path} cannot be read ({e.Message}); starting with none");
            return list;
        }

        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"notifications: the schedule {path} is not valid JSON ({e.Message}); starting with none");
            return list;
        }
        if (root is not JsonObject obj || obj["LIST"] is not JsonArray array)
        {
            Log.Error($"notifications: the schedule {path} has no LIST; starting with none");
            return list;
        }
        foreach (var node in array)
        {
            if (list.Count >= kMAX_ENTRIES)
            {
                Log.Warning($"notifications: the schedule {path} holds more than {kMAX_ENTRIES} entries; the rest are dropped");
                break;
            }
            var entry = ReadEntry(node, out var problem);
            if (entry == null)
            {
                Log.Warning($"notifications: a schedule entry is skipped ({problem})");
                continue;
            }
            // The same id twice: the later one wins, as a new schedule replaces the old.
            list.RemoveAll(e => e.ID == entry.ID);
            list.Add(entry);
        }
        return list;
    }

    private static ScheduledNotification? ReadEntry(JsonNode? node, out string problem)
    {
        problem = string.Empty;
        if (node is not JsonObject obj) { problem = "not an object"; return null; }
        if (!TryInt(obj["ID"], out int id)) { problem = "no ID"; return null; }
        if (!TryText(obj["TITLE"], out var title) || !TryText(obj["TEXT"], out var text)) { problem = $"id {id}: no TITLE or TEXT"; return null; }
        if (!TryLong(obj["DUE_DT"], out long due) || due <= 0) { problem = $"id {id}: no DUE_DT"; return null; }
        long repeat = 0;
        // A repeat under a minute would pop up every check; none of ours is shorter than a day.
        if (obj["REPEAT_SECONDS"] != null && (!TryLong(obj["REPEAT_SECONDS"], out repeat) || repeat < 0 || (repeat > 0 && repeat < kMIN_REPEAT_SECONDS)))
        {
            problem = $"id {id}: bad REPEAT_SECONDS";
            return null;
        }
        return new ScheduledNotification { ID = id, TITLE = title, TEXT = text, DUE_DT = due, REPEAT_SECONDS = repeat };
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static bool TryText(JsonNode? node, out string value)
    {
        value = string.Empty;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        value = v.GetValue<string>();
        return value.Length > 0 && value.Length <= kMAX_TEXT_LENGTH;
    }

    /// <summary>Writes the schedule atomically; an empty schedule removes the file. False (and a log line) on failure.</summary>
    public static bool Save(string path, IReadOnlyList<ScheduledNotification> list)
    {
        try
        {
            if (list.Count == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return true;
            }
            var array = new JsonArray();
            foreach (var e in list)
            {
                array.Add(new JsonObject
                {
                    ["ID"] = e.ID,
                    ["TITLE"] = e.TITLE,
                    ["TEXT"] = e.TEXT,
                    ["DUE_DT"] = e.DUE_DT,
                    ["REPEAT_SECONDS"] = e.REPEAT_SECONDS,
                });
            }
            var root = new JsonObject { ["VERSION"] = kFORMAT_VERSION, ["LIST"] = array };
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(root.ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"notifications: the schedule {path} cannot be written ({e.Message}); reminders last for this run only");
            return false;
        }
    }
}
