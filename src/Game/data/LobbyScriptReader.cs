/*
 * Walks the lobby table's JSON token by token and builds its list of lines. Read handles the outer
 * array and decides which rows stay, while ReadLine fills one row through the story script's field
 * readers. They share a VNReadContext, whose problem count tells Read whether a row had a fault. A
 * bad row costs only itself; broken JSON costs the whole table.
 */
using System.Text;
using System.Text.Json;
using Brindle;

/// <summary>
/// The lobby lines table. Its records are story-script records, so it is read with the story script's field readers;
/// a row with any fault is reported by the script reader and left out, like a broken row of any other table.
/// </summary>
internal static class LobbyScriptReader
{
    public static List<LobbyScriptData> Read(string table, string? json, Action<string> log)
    {
        var list = new List<LobbyScriptData>();
        if (string.IsNullOrWhiteSpace(json))
        {
            log($"table '{table}' is missing or empty; it loads as an empty table");
            return list;
        }
        // Utf8JsonReader rejects a byte order mark, so it is cut off before encoding.
        if (json[0] == '\uFEFF') json = json[1..];

        var context = new VNReadContext(table);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), ContentJson.ReaderOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                log($"table '{table}' is a JSON {ContentJson.Describe(reader.TokenType)}, not an array; it loads as an empty table");
                return list;
            }
            int row = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                context.Element = row;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    log($"table '{table}' row {row}: {ContentJson.Describe(reader.TokenType)}, not an object; row skipped");
                    // Moves past a nested array whole; otherwise its closing bracket would end the
                    // loop early. On a plain value it does nothing.
                    reader.Skip();
                }
                else
                {
                    // The count runs on over the whole table, so only a rise within this row
                    // matters: from 2 to 2 keeps it, from 2 to 3 drops it.
                    int problems = context.Problems;
                    var line = new LobbyScriptData();
                    ReadLine(ref reader, context, line);
                    if (context.Problems == problems) list.Add(line);
                    else log($"table '{table}' row {row}: does not fit its fields; row skipped");
                }
                // Skipped rows count too, so logged numbers match positions in the array, from 0.
                row++;
            }
        }
        catch (JsonException e)
        {
            log($"table '{table}' is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine}); it loads as an empty table");
            // A new list, so rows read before the fault are dropped as well.
            return new List<LobbyScriptData>();
        }
        return list;
    }

    private static void ReadLine(ref Utf8JsonReader r, VNReadContext c, LobbyScriptData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("INDEX"u8)) VNJsonField.Int(ref r, c, "INDEX", ref d.INDEX);
            else if (r.ValueTextEquals("CHARACTER"u8)) VNJsonField.Object(ref r, c, "CHARACTER", d.CHARACTER, VNStoryDataReader.ReadCharacter);
            else if (r.ValueTextEquals("SCRIPT"u8)) VNJsonField.Object(ref r, c, "SCRIPT", d.SCRIPT, VNStoryDataReader.ReadScript);
            else VNJsonField.Skip(ref r);
        }
    }
}
