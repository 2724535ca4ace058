/*
 * Tests how ServerContent loads its tables from a folder, and how it reports what it can't use.
 * Load constructs the object directly, with no server, and sends its log to m_Logs, so a test can
 * check both the loaded rows and the logged lines. The content is either the shared fixture or a
 * folder that Folder writes from the test's own texts. In these cases bad input leads to a log
 * line and to missing rows, not to an exception.
 */
using Backend.Content;
using Backend.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly LogCapture m_Logs = new();
    private readonly List<string> m_Folders = new();

    public void Dispose()
    {
        // Only folders made by Folder are in the list, so the shared fixture is never deleted
        // here.
        foreach (string folder in m_Folders)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private ServerContent Load(string? folder) =>
        new(folder, new ServerClock(TimeProvider.System), m_Logs.CreateLogger("Backend.Content"));

    /// <summary>A content folder made of the given files (path under the folder → text).</summary>
    private string Folder(params (string Path, string Text)[] files)
    {
        string root = ServerHarness.NewFolder();
        m_Folders.Add(root);
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return root;
    }

    [Fact]
    public void The_fixture_loads_its_units_and_each_units_choices()
    {
        var content = Load(Fixtures.Content());
        Assert.Equal(9, content.Directions.Count);
        Assert.Equal(DirectionData.kTYPE.Special, content.GetDirection(103)!.TYPE);
        Assert.Equal([11, 12, 13, 14], content.GetChoices(101).Select(c => c.SelectIndex));
        var paid = content.FindChoice(101, 12)!;
        Assert.True(paid.IsPaid);
        // Choice 12 costs 5 of item 200.
        Assert.Equal((200, 5), (paid.PayItem, paid.PayQty));
        Assert.True(content.FindChoice(101, 13)!.Ad);
        Assert.Equal(StoryChoiceReward.kTYPE_ILLUST, content.FindChoice(101, 14)!.Rewards.Single().Type);
        // Without a table of its own a unit takes the shared rows of the choices its script offers, and only those.
        Assert.Equal([21, 22], content.GetChoices(102).Select(c => c.SelectIndex));
        Assert.Null(content.FindChoice(102, 31));
        Assert.Null(content.FindChoice(101, 21));
        Assert.Empty(content.GetChoices(100));
        Assert.Equal(10, content.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD));
        Assert.Equal(2, content.Attendance.Count);
    }

    [Fact]
    public void A_script_name_that_leaves_the_folder_is_reported_and_offers_no_choices()
    {
        var content = Load(Fixtures.Content());
        // Unit 108 has the script name "../outside". The unit gets no choices, and the log line
        // quotes the name so that the faulty row can be found.
        Assert.Empty(content.GetChoices(108));
        Assert.Contains(m_Logs.Lines, l => l.Contains("\"../outside\"") && l.Contains("not a plain file name"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_folder_every_table_is_empty_and_that_is_said_once(string? folder)
    {
        var content = Load(folder);
        Assert.Empty(content.Directions);
        Assert.Empty(content.GetChoices(101));
        Assert.Null(content.GetItem(200));
        // Exactly one line, although several tables stay empty: the missing setting is reported
        // once and not per table.
        Assert.Single(m_Logs.Lines);
        Assert.Contains("Content:Path", m_Logs.Lines.Single());
    }

    [Fact]
    public void A_missing_folder_is_an_error_line_and_empty_tables()
    {
        var content = Load(Path.Combine(ServerHarness.NewFolder(), "nowhere"));
        Assert.Empty(content.Directions);
        Assert.Contains(m_Logs.Lines, l => l.StartsWith("Error") && l.Contains("does not exist"));
    }

    /// <summary>
    /// The cases are text that isn't JSON, an object where an array belongs, and an array of mixed
    /// rows: a number, a string, a good row, its duplicate and a row without SELECT_INDEX.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"GROUP_CODE\": 1}")]
    [InlineData("[1, \"x\", {\"GROUP_CODE\": 1, \"SELECT_INDEX\": 7}, {\"GROUP_CODE\": 1, \"SELECT_INDEX\": 7}, {\"GROUP_CODE\": 1}]")]
    public void A_broken_choice_table_is_reported_and_keeps_only_its_sound_rows(string table)
    {
        string folder = Folder(
            ("Scripts/DIRECTION_SEQ.json", "[{\"INDEX\": 1, \"DIRECTION_FILE\": \"one\", \"TYPE\": 0}]"),
            ("Scripts/Story/one_SELECT.json", table));
        var content = Load(folder);
        // The broken choice table must not take its unit along: the row in DIRECTION_SEQ still
        // loads.
        Assert.Single(content.Directions);
        // Assert.All also passes on an empty sequence, so this holds for the tables that give no
        // rows at all. Where rows are kept, only index 7 may appear.
        Assert.All(content.GetChoices(1), c => Assert.Equal(7, c.SelectIndex));
        Assert.Contains(m_Logs.Lines, l => l.Contains("one_SELECT"));
    }

    [Fact]
    public void A_broken_table_loads_its_good_rows_and_names_the_bad_one()
    {
        string folder = Folder(("Scripts/DIRECTION_SEQ.json",
            "[{\"INDEX\": 1, \"TYPE\": 0}, {\"INDEX\": \"two\"}, {\"INDEX\": 3, \"TYPE\": 1}]"));
        var content = Load(folder);
        Assert.Equal([1, 3], content.Directions.Select(d => d.INDEX));
        // Rows are counted from 0 in the log, so "row 1" is the second one, whose INDEX is the
        // text "two". The rows before and after it still load.
        Assert.Contains(m_Logs.Lines, l => l.Contains("DIRECTION_SEQ") && l.Contains("row 1"));
    }
}
