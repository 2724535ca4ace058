/*
 * Keeps a whole content folder in memory as relative path and text, and puts it on disk when
 * asked. A test creates one, alters Files directly or through Change, calls Write and hands the
 * returned folder to the linter; Dispose removes it afterwards. Changes made after Write reach the
 * disk only with another Write, and a key removed between two writes leaves its earlier file
 * behind.
 */
using System.Text;

namespace ContentTools.Tests.Lint;

/// <summary>
/// A small content tree that lints clean, written to a fresh folder per test. Each JSON record sits on its own
/// line (story line INDEX n on file line n + 1), except the choice table, whose keys each have a line, so that
/// tests can tell a key's line from its record's.
/// </summary>
internal sealed class LintTree : IDisposable
{
    /// <summary>
    /// The fresh Guid keeps tests that run side by side out of each other's folders. The folder
    /// doesn't exist until Write is called.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "lint-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Good builds a new dictionary for every instance, so a test may change its tree without
    /// touching another's.
    /// </summary>
    public readonly Dictionary<string, string> Files = Good();

    /// <summary>
    /// The good tree must carry a text in all of these; leaving out TURKISH or INDONESIAN, for
    /// example, is an error in the tests.
    /// </summary>
    private static readonly string[] s_Languages =
        ["KOREAN", "ENGLISH", "GERMAN", "FRENCH", "SPANISH", "PORTUGUESE", "INDONESIAN", "TURKISH"];

    /// <summary>One text in every language (the same words: the tests only care that each is there).</summary>
    public static string All(string text) =>
        string.Join(", ", s_Languages.Select(l => $"\"{l}\": \"{text}\""));

    private static Dictionary<string, string> Good() => new()
    {
        ["Scripts/STRING_SERVER.json"] = $$$"""
            [
              {"INDEX": 100, "SCRIPT": {{{{All("Minjun")}}}}},
              {"INDEX": 200, "SCRIPT": {{{{All("A rose")}}}}}
            ]
            """,
        ["Scripts/DIRECTION_SEQ.json"] = """
            [
              {"INDEX": 1, "DIRECTION_FILE": "EP_00", "TYPE": 0, "SCENE_NUMBER": {"CURRENT": 0, "NEXT": 1}},
              {"INDEX": 2, "DIRECTION_FILE": "EP_01", "TYPE": 4, "SCENE_NUMBER": {"CURRENT": 1, "NEXT": 2}}
            ]
            """,
        ["Scripts/ITEM.json"] = """
            [
              {"ITEM_TYPE": 2, "ITEM_CODE": 300, "ITEM_DESC": 200, "LOG_NAME": 200}
            ]
            """,
        ["atlas/Item.asset"] = """
            {"texture": "Item", "sprites": [{"name": "300", "x": 0, "y": 0, "w": 120, "h": 120}]}
            """,
        ["Scripts/GALLERY.json"] = """
            [
              {"ITEM_CODE": 300, "CHARACTER": 2, "REPLAY": {"IMAGE_NAME": "kiss", "DIRECTION_INDEX": 2, "TITLE_INDEX": 200}}
            ]
            """,
        ["Scripts/LOBBY_SCRIPT.json"] = $$$"""
            [
              {"INDEX": 1, "CHARACTER": {"CODE": 2, "BODY": 1, "FACE": 3}, "SCRIPT": {"NAME_CODE": 100, {{{All("Welcome back")}}}}}
            ]
            """,
        ["Scripts/SELECT.json"] = """
            [
              {
                "GROUP_CODE": 5,
                "SELECT_INDEX": 51,
                "BUTTON_INDEX": 3
              },
              {
                "GROUP_CODE": 5,
                "SELECT_INDEX": 52,
                "BUTTON_INDEX": 5
              }
            ]
            """,
        ["Scripts/Story/EP_00.json"] = $$$"""
            [
              {"INDEX": 1, "BG": {"IMAGE_NAME": "park"}, "SOUND": {"BGM": "theme"}, "SCRIPT": {{{{All("Welcome [b]home[/b].")}}}}},
              {"INDEX": 2, "CHARACTER": {"CODE": 2, "BODY": 1, "FACE": 3}, "SCRIPT": {"NAME_CODE": 100, {{{All("Hi, {0}.")}}}}},
              {"INDEX": 3, "ESCAPE": 1, "SCRIPT": {{{{All("Later that day")}}}}},
              {"INDEX": 4, "SCRIPT": {{{{All("The prologue goes on")}}}}}
            ]
            """,
        ["Scripts/Story/EP_01.json"] = $$$"""
            [
              {"INDEX": 1, "BG": {"IMAGE_NAME": "park"}, "SOUND": {"SFX": "door"}, "SCRIPT": {{{{All("A knock")}}}}},
              {"INDEX": 2, "SELECT": {"GROUP_CODE": 5}, "SCRIPT": {{{{All("Where to?")}}}}},
              {"INDEX": 3, "SCRIPT": {"SELECT_TYPE": 1, {{{All("The beach")}}}}},
              {"INDEX": 4, "ILLUST": {"IMAGE_NAME": "kiss"}, "SOUND": {"VOICE": "v1"}, "SCRIPT": {"SELECT_TYPE": 1, {{{All("Waves")}}}}},
              {"INDEX": 5, "SCRIPT": {"SELECT_TYPE": 2, {{{All("The city")}}}}},
              {"INDEX": 6, "SCREEN_EFFECT": {"IMAGE_NAME": "flash", "EFFECT": 7}, "SCRIPT": {"SELECT_TYPE": 2, {{{All("Lights")}}}}},
              {"INDEX": 7, "SOUND": {"BGM": "1"}, "SCRIPT": {{{{All("[FF0000]The end[-]")}}}}}
            ]
            """,
        ["bg/park.png"] = "png",
        ["bgm/theme.ogg"] = "ogg",
        ["sfx/door.wav"] = "wav",
        ["voice/v1.wav"] = "wav",
        ["character/Char_2/body_1.png"] = "png",
        ["character/Char_2/face_3.png"] = "png",
        ["illust/kiss.png"] = "png",
        ["illust/kiss_open.png"] = "png",
        ["illust/kiss_close.png"] = "png",
        ["screeneffect/flash.png"] = "png",
    };

    /// <summary>Replaces the one occurrence of <paramref name="find"/> in <paramref name="file"/>; a fixture that changed under a test fails it.</summary>
    public LintTree Change(string file, string find, string replace)
    {
        // An unknown file name throws here, so a mistyped path can't pass unnoticed.
        var text = Files[file];
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // The second search starts one character on, to find any further occurrence. Asking for
        // GROUP_CODE 5 in SELECT.json would throw, as both buttons have it.
        if (at < 0 || text.IndexOf(find, at + 1, StringComparison.Ordinal) >= 0)
            throw new ArgumentException($"'{find}' must occur exactly once in {file}");
        // The result goes back into the dictionary, so several changes to one file add up, and a
        // later one must match the text as it then stands.
        Files[file] = text[..at] + replace + text[(at + find.Length)..];
        return this;
    }

    /// <summary>
    /// Returns Root so that the call can stand directly as the linter's argument.
    /// </summary>
    public string Write()
    {
        foreach (var (path, text) in Files)
        {
            var full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Raw strings take their line endings from the source file, which may be CRLF on some
            // machines; with plain newlines and no byte order mark the tree has the same bytes
            // everywhere.
            File.WriteAllText(full, text.Replace("\r\n", "\n"), new UTF8Encoding(false));
        }
        // Makes sure the folder exists even if a test has emptied Files.
        Directory.CreateDirectory(Root);
        return Root;
    }

    public void Dispose()
    {
        // A tree that was never written has no folder, and that exception is an IOException too,
        // so disposing it stays quiet. A file still in use leaves the folder behind rather than
        // failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
