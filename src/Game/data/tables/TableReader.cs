using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

/// <summary>
/// Reads one table file (a JSON array of objects) into records. A row that is not an object or does not fit its
/// record is reported with the table and the row number and left out; the rest of the table still loads. A file
/// that is missing, empty or not JSON at all gives an empty table.
/// </summary>
public static class TableReader
{
    private static readonly JsonDocumentOptions s_DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The records of the table, in file order. <paramref name="log"/> receives one line per fault.</summary>
    public static List<T> Read<T>(string table, string? json, Action<string> log) where T : class
    {
        var list = new List<T>();
        if (TableJsonContext.Default.GetTypeInfo(typeof(T)) is not JsonTypeInfo<T> info)
        {
            log($"table '{table}': {typeof(T).Name} is not a table record; nothing loaded");
            return list;
        }
        if (string.IsNullOrWhiteSpace(json))
        {
            log($"table '{table}' is missing or empty; it loads as an empty table");
            return list;
        }

        // Text editors leave a byte-order mark at the start, which is not JSON.
        int start = json[0] == '\uFEFF' ? 1 : 0;

        // Half of a broken character pair (a badly cut string) would stop the JSON reader on the spot; it becomes the
        // replacement character and the rest of the table still loads. The document reads from the rented bytes
        // until it is disposed, so they go back only after that.
        var encoding = System.Text.Encoding.UTF8;
        var utf8 = ArrayPool<byte>.Shared.Rent(encoding.GetMaxByteCount(json.Length - start));
        try
        {
            int length = encoding.GetBytes(json, start, json.Length - start, utf8, 0);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(utf8.AsMemory(0, length), s_DocumentOptions); }
            catch (JsonException e)
            {
                log($"table '{table}' is not valid JSON ({e.Message}); it loads as an empty table");
                return list;
            }

            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Array)
                {
                    log($"table '{table}' is a JSON {Describe(root.ValueKind)}, not an array; it loads as an empty table");
                    return list;
                }
                int row = 0;
                foreach (var element in root.EnumerateArray())
                {
                    var record = ReadRow(table, row, element, info, log);
                    if (record != null) list.Add(record);
                    row++;
                }
            }
        }
        finally { ArrayPool<byte>.Shared.Return(utf8); }
        return list;
    }

    private static T? ReadRow<T>(string table, int row, JsonElement element, JsonTypeInfo<T> info, Action<string> log)
        where T : class
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            log($"table '{table}' row {row}: a {Describe(element.ValueKind)}, not an object; row skipped");
            return null;
        }
        try
        {
            var record = element.Deserialize(info);
            if (record == null) log($"table '{table}' row {row}{RowKey(element)}: no record; row skipped");
            return record;
        }
        catch (JsonException e)
        {
            // The message of a value that does not fit says what was wanted; the path names the field.
            var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" field {e.Path.TrimStart('$', '.')}";
            log($"table '{table}' row {row}{RowKey(element)}{where}: {Explain(WithoutPosition(e.Message), element, e.Path)}; row skipped");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            log($"table '{table}' row {row}{RowKey(element)}: {e.Message}; row skipped");
            return null;
        }
    }

    /// <summary>
    /// The key a designer finds the row by in the sheet (its <c>INDEX</c> or <c>ITEM_CODE</c>), when the row has one
    /// that reads as a number: row numbers shift whenever rows are inserted above.
    /// </summary>
    private static string RowKey(JsonElement element)
    {
        foreach (var name in s_RowKeyNames)
        {
            if (element.TryGetProperty(name, out var key) && key.ValueKind == JsonValueKind.Number)
                return $" ({name} {key.GetRawText()})";
        }
        return "";
    }

    private static readonly string[] s_RowKeyNames = ["INDEX", "ITEM_CODE"];

    // The serializer's own messages end in the path again and a line and byte position inside the row alone, which
    // point nowhere in the file.
    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut].TrimEnd('.');
    }

    private const string kCANNOT_CONVERT = "The JSON value could not be converted to ";

    /// <summary>
    /// Says in a writer's words what does not fit: the serializer names the C# type it wanted ("DirectionData+kTYPE"),
    /// which means nothing in a sheet; the value found and the kind of value wanted do.
    /// </summary>
    private static string Explain(string message, JsonElement row, string? path)
    {
        if (!message.StartsWith(kCANNOT_CONVERT, StringComparison.Ordinal)) return message;
        var type = message[kCANNOT_CONVERT.Length..].TrimEnd('.');
        type = type[(type.LastIndexOfAny(['+', '.']) + 1)..];
        string wanted = type switch
        {
            "Int32" or "Int64" or "Int16" or "Byte" => "a whole number",
            "Single" or "Double" or "Decimal" => "a number",
            "String" => "a text",
            "Boolean" => "true or false",
            _ when type.StartsWith("List`", StringComparison.Ordinal) || type.EndsWith("[]", StringComparison.Ordinal) => "a list",
            _ when type.StartsWith('k') => $"one of the {type} numbers",
            _ => "an object",
        };
        var found = Find(row, path);
        return found == null ? $"expected {wanted}" : $"expected {wanted}, found {Describe(found.Value.ValueKind)} {Shorten(found.Value.GetRawText())}";
    }

    /// <summary>The value at a serializer path like "$.PAYMENT[1].QTY" inside the row; none when the path does not lead anywhere.</summary>
    private static JsonElement? Find(JsonElement row, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var at = row;
        foreach (var part in path.TrimStart('$').Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part;
            int bracket = name.IndexOf('[');
            var indices = bracket < 0 ? "" : name[bracket..];
            if (bracket >= 0) name = name[..bracket];
            if (name.Length > 0)
            {
                if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(name, out at)) return null;
            }
            foreach (var index in indices.Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries))
            {
                if (at.ValueKind != JsonValueKind.Array || !int.TryParse(index, out int i) || i < 0 || i >= at.GetArrayLength()) return null;
                at = at[i];
            }
        }
        return at;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
