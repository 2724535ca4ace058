using System.Text;
using System.Text.Json;

namespace ContentTools.Lint;

/// <summary>
/// One content file read for linting: its bytes, where each top-level element starts and ends, and where each key
/// of an element stands, so that a finding about a record can name the line of the very key it is about.
/// </summary>
internal sealed class JsonFile
{
    /// <summary>One element of the top-level array and the offset of every key path inside it ("SCRIPT.ENGLISH", "CHARACTER[1].CODE").</summary>
    public sealed class Element
    {
        public long Start;
        public long End;
        public JsonTokenType Kind;
        public readonly Dictionary<string, long> Keys = new(StringComparer.Ordinal);
        public readonly List<(string Key, long Offset)> Repeated = new();

        public bool Has(string key) => Keys.ContainsKey(key);
    }

    public readonly string Path;
    public readonly byte[] Bytes;
    public readonly LineIndex Lines;
    public readonly List<Element> Elements = new();
    public JsonTokenType RootKind = JsonTokenType.None;
    public bool IsBlank;
    /// <summary>Set when the file is not JSON (or cannot be read): the line and what is wrong there.</summary>
    public int BrokenLine;
    public string? BrokenMessage;
    /// <summary>Line of text found after the closing bracket, 0 when none.</summary>
    public int TrailingLine;

    public bool IsBroken => BrokenMessage != null;
    public bool IsArray => !IsBroken && RootKind == JsonTokenType.StartArray;

    private JsonFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
        Lines = new LineIndex(bytes);
    }

    public static JsonFile Load(string fullPath, string relativePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failed = new JsonFile(relativePath, Array.Empty<byte>()) { BrokenLine = 1, BrokenMessage = $"cannot be read: {e.Message}" };
            return failed;
        }
        return Parse(bytes, relativePath);
    }

    public static JsonFile Parse(byte[] bytes, string relativePath)
    {
        // Editors leave a byte-order mark; the game skips it, and it holds no line break, so lines stay true.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var file = new JsonFile(relativePath, bytes);
        file.Outline();
        return file;
    }

    /// <summary>Line of <paramref name="key"/> in element <paramref name="element"/>, or of the nearest enclosing key, or of the element.</summary>
    public int LineOf(int element, string? key = null)
    {
        if (element < 0 || element >= Elements.Count) return 1;
        var e = Elements[element];
        for (var k = key; !string.IsNullOrEmpty(k); k = Parent(k))
        {
            if (e.Keys.TryGetValue(k, out var offset)) return Lines.LineOf(offset);
            // A list written as one object has no "[0]" in its key paths.
            var single = k.Replace("[0]", string.Empty, StringComparison.Ordinal);
            if (single != k && e.Keys.TryGetValue(single, out offset)) return Lines.LineOf(offset);
        }
        return Lines.LineOf(e.Start);
    }

    /// <summary>Element <paramref name="index"/> as a one-element array, the form the game's readers take.</summary>
    public byte[] ElementAsArray(int index)
    {
        var e = Elements[index];
        var span = Bytes.AsSpan((int)e.Start, (int)(e.End - e.Start));
        var result = new byte[span.Length + 2];
        result[0] = (byte)'[';
        span.CopyTo(result.AsSpan(1));
        result[^1] = (byte)']';
        return result;
    }

    public string ElementText(int index) => Encoding.UTF8.GetString(ElementAsArray(index));

    private static string? Parent(string key)
    {
        int dot = key.LastIndexOf('.');
        int bracket = key.LastIndexOf('[');
        int cut = Math.Max(dot, bracket);
        return cut <= 0 ? null : key[..cut];
    }

    private void Outline()
    {
        if (IsWhiteSpace(Bytes)) { IsBlank = true; return; }
        var reader = new Utf8JsonReader(Bytes, ContentJson.ReaderOptions);
        try
        {
            if (!reader.Read()) { IsBlank = true; return; }
            RootKind = reader.TokenType;
            if (RootKind != JsonTokenType.StartArray)
            {
                reader.Skip();
            }
            else
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var element = new Element { Start = reader.TokenStartIndex, Kind = reader.TokenType };
                    Walk(ref reader, element, string.Empty);
                    element.End = reader.BytesConsumed;
                    Elements.Add(element);
                }
            }
        }
        catch (JsonException e)
        {
            BrokenLine = (int)(e.LineNumber ?? 0) + 1;
            BrokenMessage = $"not valid JSON: {Describe(e)}";
            return;
        }
        try
        {
            if (reader.Read()) TrailingLine = Lines.LineOf(reader.TokenStartIndex);
        }
        catch (JsonException e)
        {
            TrailingLine = (int)(e.LineNumber ?? 0) + 1;
        }
    }

    private static void Walk(ref Utf8JsonReader reader, Element element, string path)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString() ?? string.Empty;
                    var child = path.Length == 0 ? name : $"{path}.{name}";
                    if (!element.Keys.TryAdd(child, reader.TokenStartIndex)) element.Repeated.Add((child, reader.TokenStartIndex));
                    reader.Read();
                    Walk(ref reader, element, child);
                }
                break;
            case JsonTokenType.StartArray:
                for (int i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    var child = $"{path}[{i}]";
                    element.Keys.TryAdd(child, reader.TokenStartIndex);
                    Walk(ref reader, element, child);
                }
                break;
        }
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b != (byte)' ' && b != (byte)'\t' && b != (byte)'\r' && b != (byte)'\n') return false;
        return true;
    }

    /// <summary>The reader's message without its own position suffix (the line is given separately) but with the column.</summary>
    private static string Describe(JsonException e)
    {
        var text = e.Message;
        int cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) text = text[..cut];
        text = text.TrimEnd(' ', '.');
        return e.BytePositionInLine is long column ? $"{text} (column {column + 1})" : text;
    }
}
