using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brindle;

/// <summary>
/// Reads episode scripts, the choice table and inference areas from JSON. Never throws: a fault is logged with
/// the file, the element and the key, and everything that could be read is kept in file order.
/// </summary>
public static class VNScriptReader
{
    public static List<VNStoryData> ReadStory(string? json, string file) =>
        ReadText<VNStoryData>(json, file, VNStoryDataReader.ReadLine, keepPlace: true);

    public static List<VNStoryData> ReadStory(ReadOnlySpan<byte> utf8, string file) =>
        ReadArray<VNStoryData>(utf8, file, VNStoryDataReader.ReadLine, keepPlace: true);

    public static List<VNSelectData> ReadSelect(string? json, string file) =>
        ReadText<VNSelectData>(json, file, VNSelectDataReader.ReadSelect, keepPlace: false);

    public static List<VNSelectData> ReadSelect(ReadOnlySpan<byte> utf8, string file) =>
        ReadArray<VNSelectData>(utf8, file, VNSelectDataReader.ReadSelect, keepPlace: false);

    public static List<VNInferenceData> ReadInference(string? json, string file) =>
        ReadText<VNInferenceData>(json, file, VNSelectDataReader.ReadInference, keepPlace: false);

    /// <summary>One line object on its own; "{}" gives the blank line with every nested record present.</summary>
    public static VNStoryData ReadLine(string? json, string file = "line")
    {
        var line = new VNStoryData();
        if (string.IsNullOrWhiteSpace(json)) return line;
        var context = new VNReadContext(file);
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, ContentJson.ReaderOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                context.Error($"a line must be a JSON object, found {ContentJson.Describe(reader.TokenType)}");
                return line;
            }
            VNStoryDataReader.ReadLine(ref reader, context, line);
        }
        catch (JsonException e)
        {
            context.Error($"broken JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine}; kept what came before");
        }
        return line;
    }

    private static List<T> ReadText<T>(string? json, string file, VNRecordReader<T> read, bool keepPlace)
        where T : new()
    {
        if (string.IsNullOrWhiteSpace(json)) return new List<T>();
        var chars = json.AsSpan();
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(chars));
        try
        {
            int length = Encoding.UTF8.GetBytes(chars, rented);
            return ReadArray(rented.AsSpan(0, length), file, read, keepPlace);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static List<T> ReadArray<T>(ReadOnlySpan<byte> utf8, string file, VNRecordReader<T> read, bool keepPlace)
        where T : new()
    {
        var list = new List<T>();
        // Text editors leave a byte-order mark; an empty file is an empty script, not a fault.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (IsBlank(utf8)) return list;

        var context = new VNReadContext(file);
        var reader = new Utf8JsonReader(utf8, ContentJson.ReaderOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                context.Error($"expected a JSON array of objects, found {ContentJson.Describe(reader.TokenType)}; nothing read");
                return list;
            }
            int index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                context.Element = index;
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    var record = new T();
                    read(ref reader, context, record);
                    list.Add(record);
                }
                else
                {
                    context.WarnElement($"expected an object, found {ContentJson.Describe(reader.TokenType)}; "
                        + (keepPlace ? "kept as a blank line" : "skipped"));
                    reader.Skip();
                    // Lines are also reached by list position (line n is element n - 1), so a broken line keeps
                    // its place instead of shifting every line after it.
                    if (keepPlace) list.Add(new T());
                }
                index++;
            }
        }
        catch (JsonException e)
        {
            context.Error($"broken JSON in element {context.Element} (line {e.LineNumber + 1}, byte {e.BytePositionInLine}); "
                + $"kept the {list.Count} elements before it");
            return list;
        }
        try
        {
            // Text after the closing bracket is usually a second paste of the file; the array itself is whole.
            if (reader.Read()) context.Error("text after the closing ']' ignored");
        }
        catch (JsonException)
        {
            context.Error($"text after the closing ']' ignored; kept all {list.Count} elements");
        }
        return list;
    }

    private static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        foreach (var b in utf8)
            if (b != (byte)' ' && b != (byte)'\t' && b != (byte)'\r' && b != (byte)'\n') return false;
        return true;
    }
}
