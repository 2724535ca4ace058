using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Reads a string table (a JSON array of {"INDEX": code, "SCRIPT": {"KOREAN": …, "ENGLISH": …}}) into a map,
/// keeping only one language's text. Never throws; faults are logged with the entry's position.
/// </summary>
public static class TextTableReader
{
    /// <summary>
    /// Adds the entries of <paramref name="json"/> to <paramref name="into"/>. A text that is not an array, broken
    /// JSON or an INDEX already in the map stops the load (false); what was added before stays. A malformed entry
    /// is reported and skipped; an entry without "SCRIPT" is skipped quietly; a missing language gives "".
    /// </summary>
    public static bool Load(string? json, string source, string languageKey, Dictionary<int, string> into)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"string table '{source}' is empty");
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes(json);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var reader = new Utf8JsonReader(span, ContentJson.ReaderOptions);
        var key = Encoding.UTF8.GetBytes(languageKey);
        int entry = 0;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                Log.Error($"string table '{source}' is not a JSON array; nothing loaded");
                return false;
            }
            for (; reader.Read() && reader.TokenType != JsonTokenType.EndArray; entry++)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Log.Warning($"string table '{source}': entry {entry} is not an object; skipped");
                    reader.Skip();
                    continue;
                }
                var (state, index, text) = ReadEntry(ref reader, key);
                switch (state)
                {
                    case EntryState.NoScript:
                        continue;
                    case EntryState.Malformed:
                        // Writers look texts up by their code, so name it too when it could be read.
                        var code = index is int known ? $" (INDEX {known})" : string.Empty;
                        Log.Warning($"string table '{source}': entry {entry}{code} is malformed ({text}); skipped");
                        continue;
                }
                if (!into.TryAdd(index!.Value, text))
                {
                    Log.Error($"string table '{source}': entry {entry} repeats INDEX {index}; load stopped, "
                        + "earlier entries kept");
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"string table '{source}': broken JSON at entry {entry} (line {e.LineNumber + 1}); load stopped, "
                + "earlier entries kept");
            return false;
        }
    }

    private enum EntryState { Ok, NoScript, Malformed }

    /// <summary>On Malformed the text is the reason and the index is the code when it could be read.</summary>
    private static (EntryState, int?, string) ReadEntry(ref Utf8JsonReader reader, byte[] languageKey)
    {
        int? index = null;
        string? problem = null;
        bool scriptSeen = false;
        string text = string.Empty;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("INDEX"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) index = value;
                else
                {
                    problem ??= $"INDEX is {ContentJson.Describe(reader.TokenType)}, not an int";
                    reader.Skip();
                }
            }
            else if (reader.ValueTextEquals("SCRIPT"u8))
            {
                scriptSeen = true;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problem ??= $"SCRIPT is {ContentJson.Describe(reader.TokenType)}, not an object";
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool wanted = reader.ValueTextEquals(languageKey);
                    reader.Read();
                    if (!wanted) { reader.Skip(); continue; }
                    if (reader.TokenType == JsonTokenType.String) text = reader.GetString() ?? string.Empty;
                    else if (reader.TokenType != JsonTokenType.Null)
                    {
                        problem ??= $"SCRIPT.{Encoding.UTF8.GetString(languageKey)} is {ContentJson.Describe(reader.TokenType)}, not a string";
                        reader.Skip();
                    }
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        // An entry without any "SCRIPT" is not a text (writers keep notes that way), whatever else it holds.
        if (!scriptSeen) return (EntryState.NoScript, null, string.Empty);
        if (problem != null) return (EntryState.Malformed, index, problem);
        if (index == null) return (EntryState.Malformed, null, "no INDEX");
        return (EntryState.Ok, index, text);
    }
}
