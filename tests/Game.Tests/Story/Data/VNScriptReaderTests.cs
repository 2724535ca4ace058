/*
 * Pins how VNScriptReader turns story JSON into VNStoryData lines, through ReadLine for one object
 * and ReadStory for an array of them. One group of tests covers input that must read without
 * complaint, such as missing keys, unknown keys and a single object in place of a list. The other
 * covers mistyped values and broken JSON, where the reader keeps what it can and logs the rest.
 * Tests that care about the log open a LogCapture before the read, so that it is listening when
 * the messages come.
 */
using Xunit;
using Brindle;

namespace Game.Tests.Story.Data;

public class VNScriptReaderTests
{
    /// <summary>
    /// The values differ from the defaults of a blank line (0, false, empty text), so a key that is
    /// not read shows up in the test. ILLUST is a bare object and CHARACTER an array, which sends
    /// both accepted shapes through one read. The second character sets just two keys, to show what
    /// the left-out ones become.
    /// </summary>
    private const string kFullLine = """
        {
          "INDEX": 7, "VIB": 1, "ESCAPE": 2,
          "SOUND": { "BGM": "bgm_rain", "SFX": "door", "VOICE": "v_007" },
          "BG": { "IMAGE_NAME": "park_night", "EFFECT": 13, "DURATION": -1, "VALUE": 1.25 },
          "ILLUST": { "TYPE": 2, "IMAGE_NAME": "clip_01", "EFFECT": 18, "DURATION": 0.5, "POS_X": -40, "POS_Y": 120, "VALUE": 2 },
          "SCRIPT": {
            "SPEED": 2, "SELECT_TYPE": 3, "NAME_CODE": 1001, "FACE_CHIP": 12, "AUTO": true, "TYPE": 1,
            "KOREAN": "안녕", "ENGLISH": "Hello", "GERMAN": "Hallo", "FRENCH": "Bonjour", "SPANISH": "Hola",
            "PORTUGUESE": "Olá", "INDONESIAN": "Halo", "TURKISH": "Merhaba"
          },
          "SCREEN_EFFECT": { "IMAGE_NAME": "white", "EFFECT": 21, "DURATION": 1.5, "VALUE": 1.75 },
          "SELECT": { "GROUP_CODE": 40, "TIME_LIMIT": 10 },
          "CHARACTER": [
            { "CODE": 3, "BODY": 2, "FACE": 5, "MOUTH": true, "EMOTION": 4, "EFFECT": 8, "POSITION": 3, "DURATION": 0.25 },
            { "CODE": 9, "POSITION": 2 }
          ],
          "INFERENCE": { "GROUP_CODE": 6, "IMAGE_NAME": "desk", "TIME_LIMIT": 30 },
          "REWARD": { "TYPE": 1, "ITEM_CODE": 3, "QTY": 5 }
        }
        """;

    [Fact]
    public void Every_field_of_a_line_is_read_from_its_key()
    {
        using var log = new LogCapture();
        var line = VNScriptReader.ReadLine(kFullLine, "full.json");

        Assert.Empty(log.Warnings);
        Assert.Equal(7, line.INDEX);
        Assert.Equal(1, line.VIB);
        Assert.Equal(VNStoryData.kESCAPE.Failure, line.ESCAPE);
        Assert.Equal(("bgm_rain", "door", "v_007"), (line.SOUND.BGM, line.SOUND.SFX, line.SOUND.VOICE));
        Assert.Equal(("park_night", VNBackgroundData.kEFFECT.HorizontalRotate, -1f, 1.25f),
            (line.BG.IMAGE_NAME, line.BG.EFFECT, line.BG.DURATION, line.BG.VALUE));

        // ILLUST was written as a bare object and still arrives as a list, here with one entry.
        var illust = Assert.Single(line.ILLUST);
        Assert.Equal((VNIllustData.kTYPE.Video, "clip_01", VNIllustData.kEFFECT.AppearRight, 0.5f, -40, 120, 2f),
            (illust.TYPE, illust.IMAGE_NAME, illust.EFFECT, illust.DURATION, illust.POS_X, illust.POS_Y, illust.VALUE));

        var s = line.SCRIPT;
        Assert.Equal((2f, 3, 1001, 12, true, VNScriptData.kTYPE.BottomTalkBox),
            (s.SPEED, s.SELECT_TYPE, s.NAME_CODE, s.FACE_CHIP, s.AUTO, s.TYPE));
        Assert.Equal(["안녕", "Hello", "Hallo", "Bonjour", "Hola", "Olá", "Halo", "Merhaba"],
            [s.KOREAN, s.ENGLISH, s.GERMAN, s.FRENCH, s.SPANISH, s.PORTUGUESE, s.INDONESIAN, s.TURKISH]);

        Assert.Equal(("white", VNScreenData.kEFFECT.Shaking, 1.5f, 1.75f),
            (line.SCREEN_EFFECT.IMAGE_NAME, line.SCREEN_EFFECT.EFFECT, line.SCREEN_EFFECT.DURATION, line.SCREEN_EFFECT.VALUE));
        Assert.Equal((40, 10f), (line.SELECT.GROUP_CODE, line.SELECT.TIME_LIMIT));

        Assert.Equal(2, line.CHARACTER.Count);
        var c = line.CHARACTER[0];
        Assert.Equal((3, 2, 5, true, 4, VNCharacterData.kEFFECT.ZoomIn, VNCharacterData.kPOSITION.Torso, 0.25f),
            (c.CODE, c.BODY, c.FACE, c.MOUTH, c.EMOTION, c.EFFECT, c.POSITION, c.DURATION));
        // BODY is left out of the second entry, so it must be 0 and not the 2 carried over from
        // the first.
        Assert.Equal((9, VNCharacterData.kPOSITION.Right, 0), (line.CHARACTER[1].CODE, line.CHARACTER[1].POSITION, line.CHARACTER[1].BODY));

        Assert.Equal((6, "desk", 30f), (line.INFERENCE.GROUP_CODE, line.INFERENCE.IMAGE_NAME, line.INFERENCE.TIME_LIMIT));
        Assert.Equal((1, 3, 5), (line.REWARD.TYPE, line.REWARD.ITEM_CODE, line.REWARD.QTY));
    }

    [Fact]
    public void An_empty_object_is_a_blank_line_with_every_nested_record()
    {
        var line = VNScriptReader.ReadLine("{}");

        Assert.Equal(0, line.INDEX);
        Assert.Equal(0, line.VIB);
        Assert.Equal(VNStoryData.kESCAPE.None, line.ESCAPE);
        Assert.NotNull(line.SOUND);
        // Joined text is empty only when no part holds any text, so one comparison covers the
        // three names. The language columns below are checked in the same way.
        Assert.Equal("", line.SOUND.BGM + line.SOUND.SFX + line.SOUND.VOICE);
        Assert.Equal("", line.BG.IMAGE_NAME);
        Assert.Equal(VNBackgroundData.kEFFECT.None, line.BG.EFFECT);
        Assert.Equal("", line.SCRIPT.KOREAN + line.SCRIPT.ENGLISH + line.SCRIPT.GERMAN + line.SCRIPT.FRENCH
            + line.SCRIPT.SPANISH + line.SCRIPT.PORTUGUESE + line.SCRIPT.INDONESIAN + line.SCRIPT.TURKISH);
        Assert.Equal(0f, line.SCRIPT.SPEED);
        Assert.False(line.SCRIPT.AUTO);
        Assert.Equal("", line.SCREEN_EFFECT.IMAGE_NAME);
        Assert.Equal(0, line.SELECT.GROUP_CODE);
        Assert.Equal(0, line.INFERENCE.GROUP_CODE);
        Assert.Equal(0, line.REWARD.ITEM_CODE);
        Assert.Empty(line.CHARACTER);
        Assert.Empty(line.ILLUST);
    }

    [Fact]
    public void Blank_lines_do_not_share_nested_records()
    {
        // The player merges into a blank line and edits durations in place, so two lines must never alias.
        var lines = VNScriptReader.ReadStory("[{}, {}]", "two.json");
        Assert.Equal(2, lines.Count);
        // NotSame compares references: two blank records with equal contents pass as long as they
        // are separate objects.
        Assert.NotSame(lines[0].BG, lines[1].BG);
        Assert.NotSame(lines[0].SCRIPT, lines[1].SCRIPT);
        Assert.NotSame(lines[0].CHARACTER, lines[1].CHARACTER);
    }

    /// <summary>
    /// A missing key, a null and an empty array all mean no characters, and the empty log shows
    /// that none of them counts as a mistake. Entries keep the order of the array, so codes 4 and 2
    /// are not sorted.
    /// </summary>
    [Theory]
    [InlineData("""{"CHARACTER": {"CODE": 4}}""", new[] { 4 })]
    [InlineData("""{"CHARACTER": [{"CODE": 4}, {"CODE": 2}]}""", new[] { 4, 2 })]
    [InlineData("""{"CHARACTER": []}""", new int[0])]
    [InlineData("""{"INDEX": 1}""", new int[0])]
    [InlineData("""{"CHARACTER": null}""", new int[0])]
    public void Characters_come_as_one_object_or_an_array(string json, int[] codes)
    {
        using var log = new LogCapture();
        var line = VNScriptReader.ReadLine(json);
        Assert.Equal(codes, line.CHARACTER.Select(c => c.CODE));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The bare object becomes a list of one, and the last row, which has no ILLUST key at all,
    /// gives an empty list and not null.
    /// </summary>
    [Theory]
    [InlineData("""{"ILLUST": {"IMAGE_NAME": "a"}}""", new[] { "a" })]
    [InlineData("""{"ILLUST": [{"IMAGE_NAME": "a"}, {"IMAGE_NAME": "b"}, {"IMAGE_NAME": "c"}]}""", new[] { "a", "b", "c" })]
    [InlineData("""{"ILLUST": []}""", new string[0])]
    [InlineData("""{"BG": {"IMAGE_NAME": "x"}}""", new string[0])]
    public void Illustrations_come_as_one_object_or_an_array(string json, string[] names)
    {
        var line = VNScriptReader.ReadLine(json);
        Assert.Equal(names, line.ILLUST.Select(i => i.IMAGE_NAME));
    }

    /// <summary>
    /// An unknown value must be skipped whole, however deep it goes. In the first row that is an
    /// array with an object inside; in the second an object that holds known names, whose INDEX 99
    /// and "no" must not end up in the line. The third row puts the unknown key inside a known
    /// record, after a key that was read.
    /// </summary>
    [Theory]
    [InlineData("""{"INDEX": 3, "NOTE": "writer's memo", "SCRIPT": {"ENGLISH": "Hi", "COLOR": [1, 2, {"x": 3}]}}""")]
    [InlineData("""{"EXTRA": {"INDEX": 99, "SCRIPT": {"ENGLISH": "no"}}, "INDEX": 3, "SCRIPT": {"ENGLISH": "Hi"}}""")]
    [InlineData("""{"INDEX": 3, "SCRIPT": {"ENGLISH": "Hi"}, "BG": {"IMAGE_NAME": "", "SHAKE": true}}""")]
    public void Unknown_keys_are_passed_over_without_a_word(string json)
    {
        using var log = new LogCapture();
        var line = VNScriptReader.ReadLine(json);
        Assert.Equal(3, line.INDEX);
        Assert.Equal("Hi", line.SCRIPT.ENGLISH);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Enumerations_are_read_from_their_integer_values()
    {
        // A number gets its meaning from the enum of its own record: 13 is Bounce for the screen
        // effect here, but HorizontalRotate for the background in the full line above.
        var line = VNScriptReader.ReadLine("""{"ESCAPE": 1, "BG": {"EFFECT": 19}, "SCREEN_EFFECT": {"EFFECT": 13}, "SCRIPT": {"TYPE": 2}}""");
        Assert.Equal(VNStoryData.kESCAPE.Prologue, line.ESCAPE);
        Assert.Equal(VNBackgroundData.kEFFECT.LookAround, line.BG.EFFECT);
        Assert.Equal(VNScreenData.kEFFECT.Bounce, line.SCREEN_EFFECT.EFFECT);
        Assert.Equal(VNScriptData.kTYPE.NoneTalkBox, line.SCRIPT.TYPE);

        // 6 names no background effect; it is kept as written and plays as nothing.
        var gap = VNScriptReader.ReadLine("""{"BG": {"EFFECT": 6}}""");
        Assert.Equal(6, (int)gap.BG.EFFECT);
        // The cast to an enum does not check the number, so a caller that switches on EFFECT has
        // to cope with values that have no name.
        Assert.False(Enum.IsDefined(gap.BG.EFFECT));
    }

    /// <summary>
    /// 2.0 has no fraction and reads as 2, and null leaves the default 0, both without a warning.
    /// Compare 2.5 in WrongTypes, which is refused and not rounded.
    /// </summary>
    [Theory]
    [InlineData("""{"INDEX": 2.0}""", 2)]
    [InlineData("""{"INDEX": 12}""", 12)]
    [InlineData("""{"INDEX": null}""", 0)]
    public void Whole_numbers_written_as_decimals_still_read_as_ints(string json, int expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, VNScriptReader.ReadLine(json).INDEX);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// A number is accepted where a name is expected, and 1 gives the same text as "1". An object
    /// in a text field is refused instead, as the 'SCRIPT.ENGLISH' row of WrongTypes shows.
    /// </summary>
    [Fact]
    public void Sound_names_written_as_bare_numbers_keep_their_text()
    {
        var line = VNScriptReader.ReadLine("""{"SOUND": {"BGM": 1, "SFX": "1"}}""");
        Assert.Equal("1", line.SOUND.BGM);
        Assert.Equal("1", line.SOUND.SFX);
    }

    /// <summary>
    /// A bad value leaves its field at the default while its neighbours are still read, whether
    /// they come before or after it. Key paths join nested names with dots and count list entries
    /// from zero, as in 'CHARACTER[1].CODE'. A list entry that is not an object is dropped, so
    /// [{1}, 5, {2}] leaves two characters, but an entry with one bad field stays with the rest of
    /// its data. 1e40 is a number, yet too large for an int, so it is treated like a wrong type and
    /// gives 0.
    /// </summary>
    public static TheoryData<string, string, Func<VNStoryData, bool>> WrongTypes => new()
    {
        // json, key path named in the log, what must still have been read
        { """{"INDEX": "seven", "VIB": 1}""", "'INDEX'", l => l.INDEX == 0 && l.VIB == 1 },
        { """{"INDEX": 2.5, "VIB": 1}""", "'INDEX'", l => l.INDEX == 0 && l.VIB == 1 },
        { """{"INDEX": 4, "BG": {"DURATION": "long", "IMAGE_NAME": "park"}}""", "'BG.DURATION'", l => l.BG.DURATION == 0 && l.BG.IMAGE_NAME == "park" },
        { """{"INDEX": 4, "SCRIPT": "Hello"}""", "'SCRIPT'", l => l.SCRIPT.ENGLISH == "" && l.INDEX == 4 },
        { """{"INDEX": 4, "SCRIPT": {"AUTO": 1, "ENGLISH": "Hi"}}""", "'SCRIPT.AUTO'", l => !l.SCRIPT.AUTO && l.SCRIPT.ENGLISH == "Hi" },
        { """{"INDEX": 4, "SCRIPT": {"ENGLISH": {"text": "Hi"}, "KOREAN": "안녕"}}""", "'SCRIPT.ENGLISH'", l => l.SCRIPT.ENGLISH == "" && l.SCRIPT.KOREAN == "안녕" },
        { """{"INDEX": 4, "SELECT": {"GROUP_CODE": true}, "VIB": 2}""", "'SELECT.GROUP_CODE'", l => l.SELECT.GROUP_CODE == 0 && l.VIB == 2 },
        { """{"INDEX": 4, "CHARACTER": [{"CODE": 1}, 5, {"CODE": 2}]}""", "'CHARACTER[1]'", l => l.CHARACTER.Count == 2 && l.CHARACTER[1].CODE == 2 },
        { """{"INDEX": 4, "CHARACTER": [{"CODE": 1}, {"CODE": "x", "BODY": 3}]}""", "'CHARACTER[1].CODE'", l => l.CHARACTER.Count == 2 && l.CHARACTER[1].BODY == 3 },
        { """{"INDEX": 4, "ILLUST": "cg_01"}""", "'ILLUST'", l => l.ILLUST.Count == 0 && l.INDEX == 4 },
        { """{"INDEX": 4, "BG": [1, 2], "VIB": 3}""", "'BG'", l => l.BG.IMAGE_NAME == "" && l.VIB == 3 },
        { """{"INDEX": 4, "REWARD": {"QTY": 1e40}}""", "'REWARD.QTY'", l => l.REWARD.QTY == 0 },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_is_logged_with_file_element_and_key(string line, string keyPath,
        Func<VNStoryData, bool> stillRead)
    {
        using var log = new LogCapture();
        // The row is placed behind a good line, which makes it element 1 counted from zero, and
        // lines[1] is what the predicate receives. The doubled braces are literal braces in the
        // interpolated string.
        var lines = VNScriptReader.ReadStory($"[{{\"INDEX\": 1}}, {line}]", "ep_03.json");

        Assert.Equal(2, lines.Count);
        Assert.True(stillRead(lines[1]));
        // The file, the element and the key path are what a writer needs to find the bad value in
        // a long script, so the log has to give all three.
        log.SingleProblem("ep_03.json", "element 1", keyPath);
    }

    /// <summary>
    /// The JSON is valid here but its root has the wrong shape, so there are no lines to save. This
    /// is logged as an error, where a bad element inside an array is only a warning, and the
    /// message names both the expected array and the kind of value found.
    /// </summary>
    [Theory]
    [InlineData("""{"INDEX": 1}""", "an object")]
    [InlineData("\"hello\"", "a string")]
    [InlineData("42", "a number")]
    public void A_script_that_is_not_an_array_reads_as_empty_and_says_so(string json, string found)
    {
        using var log = new LogCapture();
        var lines = VNScriptReader.ReadStory(json, "ep_bad.json");
        Assert.Empty(lines);
        Assert.Contains(log.Errors, e => e.Contains("ep_bad.json") && e.Contains("array") && e.Contains(found));
    }

    [Fact]
    public void An_element_that_is_not_an_object_keeps_its_place_as_a_blank_line()
    {
        using var log = new LogCapture();
        var lines = VNScriptReader.ReadStory("""[{"INDEX": 1}, 7, {"INDEX": 3}, [1], {"INDEX": 5}]""", "ep.json");

        // Lines are also reached by position, so the lines after a broken one must not move up.
        Assert.Equal([1, 0, 3, 0, 5], lines.Select(l => l.INDEX));
        // One warning for each bad element, 7 at index 1 and [1] at index 3. The second is still
        // called element 3 because the blank line before it keeps its place in the count.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("ep.json") && w.Contains("element 1"));
        Assert.Contains(log.Warnings, w => w.Contains("ep.json") && w.Contains("element 3"));
    }

    /// <summary>
    /// Lines that were closed before the fault are kept. In the first row the third object is cut
    /// off inside its text, so it is dropped although its INDEX had been read; in the second a
    /// colon is missing. The third row lacks only the closing bracket and keeps both lines. In the
    /// last row the array is complete, so the text after it costs no line but is still reported as
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("""[{"INDEX": 1}, {"INDEX": 2}, {"INDEX": 3, "SCRIPT": {"ENGLISH": "cut""", 2)]
    [InlineData("""[{"INDEX": 1}, {"INDEX": 2}, {"INDEX" 3}]""", 2)]
    [InlineData("""[{"INDEX": 1}, {"INDEX": 2}""", 2)]
    [InlineData("""[{"INDEX": 1}] trailing""", 1)]
    public void Broken_json_keeps_the_lines_read_before_it(string json, int kept)
    {
        using var log = new LogCapture();
        var lines = VNScriptReader.ReadStory(json, "broken.json");
        // The good lines are numbered from 1 upward, so kept = 2 expects the INDEX values 1 and 2.
        Assert.Equal(Enumerable.Range(1, kept), lines.Select(l => l.INDEX));
        Assert.Contains(log.Errors, e => e.Contains("broken.json"));
    }

    /// <summary>
    /// A script without content is a normal case and gives an empty list, not null, since
    /// Assert.Empty would fail on null. The last row starts with a byte order mark, which must not
    /// be taken for broken JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \r\n ")]
    [InlineData("[]")]
    [InlineData("\uFEFF[]")]
    public void An_empty_or_missing_script_is_an_empty_list_without_a_fault(string? json)
    {
        using var log = new LogCapture();
        Assert.Empty(VNScriptReader.ReadStory(json, "empty.json"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Lines_keep_file_order_and_writers_comments_are_allowed()
    {
        // Three things strict JSON does not allow come together here: a leading byte order mark, a
        // // comment and a comma after the last element. The INDEX values are out of order on
        // purpose, so a reader that sorted by them would fail.
        var json = "\uFEFF[\n// opening\n{\"INDEX\": 3}, {\"INDEX\": 1}, {\"INDEX\": 2},\n]";
        // This goes in as UTF-8 bytes and not as a string, so the byte order mark arrives as its
        // three encoded bytes.
        var lines = VNScriptReader.ReadStory(System.Text.Encoding.UTF8.GetBytes(json), "ordered.json");
        Assert.Equal([3, 1, 2], lines.Select(l => l.INDEX));
    }

    /// <summary>
    /// For a list, the later key replaces the earlier entries and does not add to them: codes 1 and
    /// 2 followed by a single object with code 8 leave just 8.
    /// </summary>
    [Fact]
    public void The_last_of_a_repeated_key_wins()
    {
        var line = VNScriptReader.ReadLine("""{"CHARACTER": [{"CODE": 1}, {"CODE": 2}], "INDEX": 1, "CHARACTER": {"CODE": 8}, "INDEX": 2}""");
        Assert.Equal(2, line.INDEX);
        Assert.Equal([8], line.CHARACTER.Select(c => c.CODE));
    }
}
