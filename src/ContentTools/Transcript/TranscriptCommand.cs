using System.Text.Json;
using Brindle;

namespace ContentTools.Transcript;

/// <summary>"play": checks the command line and the files, then plays the script and prints its transcript.</summary>
public static class TranscriptCommand
{
    public const int kEXIT_FINISHED = 0;
    public const int kEXIT_STOPPED = 1;
    public const int kEXIT_BAD_INPUT = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = TranscriptOptions.Parse(args, out var message);
        if (options == null)
        {
            error.WriteLine($"play: {message}");
            error.WriteLine(TranscriptOptions.kUSAGE);
            return kEXIT_BAD_INPUT;
        }
        if (!TryReadArray(options.ScriptPath, "script", error, out var scriptText)) return kEXIT_BAD_INPUT;
        string? selectText = null;
        if (options.SelectPath != null && !TryReadArray(options.SelectPath, "choice table", error, out selectText))
            return kEXIT_BAD_INPUT;

        var runner = new TranscriptRunner(options, output, error);
        return runner.Run(scriptText, selectText);
    }

    private static readonly JsonDocumentOptions s_JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The file must exist and hold a JSON array. Anything past that (a wrong field, a broken line) is the
    /// reader's to report: it keeps what it can and the play shows what a reader would get.
    /// </summary>
    private static bool TryReadArray(string path, string what, TextWriter error, out string text)
    {
        text = string.Empty;
        if (!File.Exists(path))
        {
            error.WriteLine($"play: the {what} '{path}' is not a file");
            return false;
        }
        try
        {
            text = File.ReadAllText(path);
            using var document = JsonDocument.Parse(text, s_JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error.WriteLine($"play: the {what} '{path}' must hold a JSON array, not {document.RootElement.ValueKind.ToString().ToLowerInvariant()}");
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            error.WriteLine($"play: the {what} '{path}' is not JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine}): {e.Message}");
            return false;
        }
        catch (IOException e)
        {
            error.WriteLine($"play: the {what} '{path}' cannot be read: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine($"play: the {what} '{path}' cannot be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the checked texts into records; the reader logs what it had to leave out.</summary>
    internal static (List<VNStoryData> Lines, List<VNSelectData>? Choices) Read(TranscriptOptions options, string scriptText, string? selectText) =>
        (VNScriptReader.ReadStory(scriptText, options.ScriptPath),
         selectText == null ? null : VNScriptReader.ReadSelect(selectText, options.SelectPath ?? "select"));
}
