using System.Text.Json;

/// <summary>
/// How content JSON is read and how its faults are worded, shared by the script reader, the string tables and the
/// content linter so that what the game accepts the linter accepts, and both name a fault the same way.
/// </summary>
public static class ContentJson
{
    /// <summary>Writers edit these files by hand; a stray comment or trailing comma should not cost a file.</summary>
    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A value's kind in the words load warnings use: "an object", "a string".</summary>
    public static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };
}
