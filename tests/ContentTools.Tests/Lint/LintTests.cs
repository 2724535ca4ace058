/*
 * Exercises the content linter against small folders on disk. A test builds a LintTree, spoils it
 * through Change or by editing Files, and calls Write to put it on disk; it then either passes the
 * folder to ContentLinter.Lint and looks through the report's messages, or goes through
 * LintCommand.Run to check exit code and printed text. Edits must come before Write, since the
 * linter reads the disk and not the dictionary. The tests lean on the layout of the good tree: a
 * story line with INDEX n sits on file line n + 1, and expected line numbers are counted from
 * that.
 */
using ContentTools.Lint;
using Xunit;

namespace ContentTools.Tests.Lint;

public class LintTests
{
    /// <summary>
    /// These paths serve both as keys into LintTree.Files and as the File value expected in
    /// messages, so they stay relative to the content folder and use forward slashes.
    /// </summary>
    private const string kEP_00 = "Scripts/Story/EP_00.json";
    private const string kEP_01 = "Scripts/Story/EP_01.json";
    private const string kSELECT = "Scripts/SELECT.json";
    private const string kDIRECTIONS = "Scripts/DIRECTION_SEQ.json";
    private const string kTEXTS = "Scripts/STRING_SERVER.json";
    private const string kLOBBY = "Scripts/LOBBY_SCRIPT.json";
    /// <summary>
    /// Severities are carried as text in the table of broken variants and turned into LintSeverity
    /// in the test; kE also appears in the failure message just as the linter would print it.
    /// </summary>
    private const string kE = "error";
    private const string kW = "warning";

    /// <summary>
    /// Runs the command in-process with string writers in place of the console, so exit code,
    /// findings and usage errors can be checked separately.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LintCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Used as the failure message of assertions, so that a failing test shows every finding and
    /// not just that a condition was false.
    /// </summary>
    private static string Dump(LintReport report) => string.Join("\n", report.Sorted());

    /// <summary>
    /// This is the baseline for the other tests: a finding in the untouched tree would make it
    /// unclear whether a broken variant's message came from its change.
    /// </summary>
    [Fact]
    public void GoodTreeIsClean()
    {
        using var tree = new LintTree();
        var report = ContentLinter.Lint(tree.Write());
        Assert.True(report.ErrorCount == 0 && report.WarningCount == 0, Dump(report));

        // Write has already run, so Root exists by now. With --strict a warning would also change
        // the exit code, so a clean exit here covers both severities.
        var (code, output, _) = Run(tree.Root, "--strict");
        Assert.Equal(LintCommand.kEXIT_CLEAN, code);
        Assert.Equal(string.Empty, output);
    }

    public static TheoryData<string, string, string, string, int, string, string> Broken => new()
    {
        // file, find, replace: the change; then where the finding must be and what it must say.
        { kEP_01, "\"INDEX\": 4,", "\"INDEX\": 9,", kEP_01, 5, kE, "INDEX is 9, expected 4" },
        { kEP_01, "\"INDEX\": 2,", "\"INDEX\": 3,", kEP_01, 3, kE, "INDEX is 3, expected 2" },
        { kEP_01, "\"INDEX\": 3,", "\"SPEED\": 3,", kEP_01, 4, kE, "line has no INDEX; expected 3" },
        { kEP_01, "\"INDEX\": 3,", "\"INDEX\": \"3\",", kEP_01, 4, kE, "INDEX: expected a number" },
        { kEP_01, "{\"INDEX\": 7,", "{\"INDEX\": 7,,", kEP_01, 8, kE, "not valid JSON" },
        { kSELECT, "\"BUTTON_INDEX\": 5", "\"BUTTON_INDEX\": 15", kSELECT, 10, kE, "BUTTON_INDEX 15 of choice group 5 names no line of Scripts/Story/EP_01.json" },
        { kSELECT, "\"BUTTON_INDEX\": 5", "\"BUTTON_INDEX\": 1", kSELECT, 10, kE, "is not after line 2" },
        { kSELECT, "\"BUTTON_INDEX\": 5", "\"BUTTON_INDEX\": 7", kEP_01, 8, kE, "starts at line 8, which does not exist" },
        { kSELECT, "\"SELECT_INDEX\": 52", "\"SELECT_INDEX\": 51", kSELECT, 9, kE, "SELECT_INDEX 51 is already used at line 4" },
        { kEP_01, "\"SELECT_TYPE\": 2, \"KOREAN\": \"The city\"", "\"SELECT_TYPE\": 1, \"KOREAN\": \"The city\"", kEP_01, 6, kE, "the tag of button 51's branch too" },
        { kEP_01, "\"SELECT_TYPE\": 1, \"KOREAN\": \"Waves\"", "\"SELECT_TYPE\": 2, \"KOREAN\": \"Waves\"", kEP_01, 4, kE, "the branch of button 51 (choice group 5) is empty" },
        { kEP_01, "\"SELECT_TYPE\": 1, \"KOREAN\": \"The beach\"", "\"SELECT_TYPE\": 0, \"KOREAN\": \"The beach\"", kEP_01, 4, kE, "has SELECT_TYPE 0; a label carries its branch's tag" },
        { kEP_01, "\"SELECT_TYPE\": 2, \"KOREAN\": \"Lights\"", "\"SELECT_TYPE\": 3, \"KOREAN\": \"Lights\"", kEP_01, 7, kW, "SELECT_TYPE 3 matches no button of choice group 5" },
        { kEP_01, "\"GROUP_CODE\": 5", "\"GROUP_CODE\": 6", kEP_01, 3, kE, "choice group 6 has no buttons in Scripts/SELECT.json" },
        { kEP_01, "\"GROUP_CODE\": 5", "\"GROUP_CODE\": 6", kSELECT, 3, kW, "choice group 5 is offered by no script" },
        { kEP_00, "{\"INDEX\": 4, \"SCRIPT\": {", "{\"INDEX\": 4, \"SCRIPT\": {\"SELECT_TYPE\": 3, ", kEP_00, 5, kE, "no choice leads to it" },
        { kEP_01, "{\"INDEX\": 2, ", "{\"INDEX\": 2, \"ESCAPE\": 2, ", kEP_01, 3, kE, "also ends the play (ESCAPE)" },
        { kEP_01, "{\"INDEX\": 1, ", "{\"INDEX\": 1, \"ESCAPE\": 2, ", kEP_01, 2, kW, "so line 2 after it is never played" },
        { kEP_01, "{\"INDEX\": 7, ", "{\"INDEX\": 7, \"ESCAPE\": 1, ", kEP_01, 8, kW, "prologue ESCAPE, but no prologue unit plays this script" },
        { kEP_01, "{\"INDEX\": 7, ", "{\"INDEX\": 7, \"ESCAPE\": 4, ", kEP_01, 8, kE, "ESCAPE 4 is not" },
        { kDIRECTIONS, "\"EP_01\"", "\"EP_02\"", kDIRECTIONS, 3, kE, "no Scripts/Story/EP_02.json" },
        { kDIRECTIONS, "\"EP_01\"", "\"EP_02\"", kEP_01, 1, kW, "no story unit of the direction sequence plays this script" },
        { kDIRECTIONS, "\"CURRENT\": 1", "\"CURRENT\": 4", kDIRECTIONS, 3, kW, "story unit 2 at scene 4 is never reached" },
        { kDIRECTIONS, "\"TYPE\": 0", "\"TYPE\": 1", kDIRECTIONS, 2, kE, "no Prologue unit" },
        { kEP_01, "\"IMAGE_NAME\": \"park\"", "\"IMAGE_NAME\": \"parc\"", kEP_01, 2, kE, "no bg/parc.png" },
        { kEP_01, "\"IMAGE_NAME\": \"park\"", "\"IMAGE_NAME\": \"../Scripts/SELECT\"", kEP_01, 2, kE, "is not a plain name inside bg/" },
        { kEP_00, "\"theme\"", "\"Theme\"", kEP_00, 2, kE, "(there is bgm/theme.ogg; names are case-sensitive)" },
        { kEP_01, "\"door\"", "\"bell\"", kEP_01, 2, kE, "no sfx/bell.wav" },
        { kEP_01, "\"v1\"", "\"v2\"", kEP_01, 5, kE, "no voice/v2.wav" },
        { kEP_01, "\"IMAGE_NAME\": \"kiss\"", "\"IMAGE_NAME\": \"kiss\", \"TYPE\": 2", kEP_01, 5, kE, "no illust/kiss.mp4 and no illust/kiss/clip.json" },
        { kEP_01, "\"flash\"", "\"flesh\"", kEP_01, 7, kE, "no screeneffect/flesh.png" },
        { kEP_00, "\"BODY\": 1", "\"BODY\": 4", kEP_00, 3, kE, "no character/Char_2/body_4.png" },
        { kEP_00, "\"FACE\": 3", "\"FACE\": 5", kEP_00, 3, kW, "no character/Char_2/face_5.png" },
        { kEP_00, "\"NAME_CODE\": 100", "\"NAME_CODE\": 101", kEP_00, 3, kE, "speaker NAME_CODE: text 101 is not in" },
        { kEP_01, ", \"TURKISH\": \"[FF0000]The end[-]\"", "", kEP_01, 8, kE, "line 7 has no TURKISH text" },
        { kEP_01, "\"GERMAN\": \"Where to?\"", "\"GERMAN\": \"\"", kEP_01, 3, kW, "line 2: GERMAN text is empty" },
        { kEP_00, "\"ENGLISH\": \"Welcome [b]home[/b].\"", "\"ENGLISH\": \"Welcome [b]home.\"", kEP_00, 2, kE, "ENGLISH markup: '[b]' is never closed" },
        { kEP_00, "\"FRENCH\": \"Welcome [b]home[/b].\"", "\"FRENCH\": \"Welcome home[/b].\"", kEP_00, 2, kE, "'[/b]' closes a '[b]' that was never opened" },
        { kEP_01, "\"KOREAN\": \"[FF0000]The end[-]\"", "\"KOREAN\": \"[FF0000]The end\"", kEP_01, 8, kE, "colour '[FF0000]' is never closed" },
        { kEP_01, "\"SPANISH\": \"[FF0000]The end[-]\"", "\"SPANISH\": \"The end[-]\"", kEP_01, 8, kE, "'[-]' closes a colour that was never opened" },
        { kTEXTS, "\"INDEX\": 200", "\"INDEX\": 100", kTEXTS, 3, kE, "INDEX 100 repeats the entry at line 2" },
        { kTEXTS, "\"ENGLISH\": \"A rose\"", "\"ENGLISH\": \"\"", kTEXTS, 3, kW, "text 200: ENGLISH text is empty" },
        { kTEXTS, ", \"INDONESIAN\": \"A rose\"", "", kTEXTS, 3, kE, "text 200 has no INDONESIAN text" },
        { "Scripts/ITEM.json", "\"ITEM_DESC\": 200", "\"ITEM_DESC\": 201", "Scripts/ITEM.json", 2, kE, "ITEM_DESC: text 201 is not in" },
        { "atlas/Item.asset", "\"name\": \"300\"", "\"name\": \"301\"", "Scripts/ITEM.json", 2, kE, "item 300 has no icon in atlas/Item.asset" },
        { "atlas/Item.asset", "\"sprites\"", "\"pictures\"", "atlas/Item.asset", 1, kE, "the item atlas cannot be read" },
        { "Scripts/GALLERY.json", "\"DIRECTION_INDEX\": 2", "\"DIRECTION_INDEX\": 9", "Scripts/GALLERY.json", 2, kE, "replays story unit 9" },
        { "Scripts/GALLERY.json", "\"kiss\"", "\"hug\"", "Scripts/GALLERY.json", 2, kE, "no illust/hug.png" },
        { kLOBBY, "\"CHARACTER\": {\"CODE\": 2, \"BODY\": 1, \"FACE\": 3}", "\"CHARACTER\": [{\"CODE\": 2, \"BODY\": 1, \"FACE\": 3}]", kLOBBY, 2, kE, "one object, not a list" },
        { kLOBBY, "\"BODY\": 1", "\"BODY\": 7", kLOBBY, 2, kE, "no character/Char_2/body_7.png" },
        { kLOBBY, "\"ENGLISH\": \"Welcome back\"", "\"ENGLISH\": \"[i]Welcome back\"", kLOBBY, 2, kE, "lobby line 1: ENGLISH markup: '[i]' is never closed" },
        { kDIRECTIONS, "\"TYPE\": 4", "\"TYPE\": \"ending\"", kDIRECTIONS, 3, kE, "(INDEX 2) field TYPE: expected one of the kTYPE numbers, found string \"ending\"; row skipped" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenVariantIsReportedWhereItIs(string file, string find, string replace, string atFile, int atLine,
        string severity, string fragment)
    {
        using var tree = new LintTree();
        // Change throws unless the find text occurs exactly once, so a row whose text has drifted
        // from the good tree fails here and not with a puzzling missing message.
        tree.Change(file, find, replace);
        var report = ContentLinter.Lint(tree.Write());
        // Anything other than kE counts as a warning, so a misspelt severity in a row would look
        // for a warning.
        var kind = severity == kE ? LintSeverity.Error : LintSeverity.Warning;
        // File, line, severity and fragment must all match in the same message. Further findings
        // are allowed, because one change can have several consequences: renaming EP_01 in the
        // direction sequence to EP_02 reports the missing script and also the script that is no
        // longer played.
        Assert.True(report.Sorted().Any(m => m.File == atFile && m.Line == atLine && m.Severity == kind
                && m.Text.Contains(fragment, StringComparison.Ordinal)),
            $"expected {atFile}:{atLine}: {severity}: …{fragment}… in\n{Dump(report)}");
    }

    /// <summary>
    /// Guards against a cascade. If the linter counted on from the wrong number, INDEX 9 in place
    /// of 4 would make it expect 10 at the next line, and the correct 5 there would be reported
    /// too. The cases cover a number that jumps ahead, one that repeats its predecessor and one
    /// that falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("\"INDEX\": 4,", "\"INDEX\": 9,")]
    [InlineData("\"INDEX\": 4,", "\"INDEX\": 3,")]
    [InlineData("\"INDEX\": 2,", "\"INDEX\": 0,")]
    public void OneStrayNumberGivesOneMessage(string find, string replace)
    {
        using var tree = new LintTree();
        tree.Change(kEP_01, find, replace);
        var report = ContentLinter.Lint(tree.Write());
        // Counts just the numbering messages by how they start, so other findings that follow from
        // the changed number don't disturb the count.
        Assert.Single(report.Sorted(), m => m.Text.StartsWith("INDEX is", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"INDEX\": 1}", 1, "must be a JSON array of objects, not an object")]
    [InlineData("[{\"GROUP_CODE\": 5, \"SELECT_INDEX\": 51, \"BUTTON_INDEX\": 3},\n 42\n]", 2, "button 2 is a number, not an object")]
    [InlineData("[{\"GROUP_CODE\": 5, \"SELECT_INDEX\": 51, \"BUTTON_INDEX\": 3}]\n]", 2, "text after the closing ']'")]
    public void ChoiceTableThatIsNoListOfObjectsIsAnError(string text, int line, string fragment)
    {
        using var tree = new LintTree();
        // Replaces the whole file rather than going through Change, because the outer shape of the
        // table is what is being tested. The shared checks on choices may add messages of their
        // own, so the test looks for one message among them.
        tree.Files[kSELECT] = text;
        var report = ContentLinter.Lint(tree.Write());
        Assert.Contains(report.Sorted(), m => m.File == kSELECT && m.Line == line && m.Severity == LintSeverity.Error && m.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the rule from both sides: the same EP_00 must give a message when it is not played as
    /// the prologue, and none when it is.
    /// </summary>
    [Fact]
    public void PrologueEscapeInThePrologueIsPassedOver()
    {
        // The good prologue has an ESCAPE 1 line followed by more lines; played elsewhere it would be a fault.
        using var tree = new LintTree();
        // Turns EP_00's unit into a non-prologue one. On its own this would also leave the
        // sequence with no prologue unit at all.
        tree.Change(kDIRECTIONS, "\"TYPE\": 0", "\"TYPE\": 1");
        // Adds a third unit of TYPE 0 that plays EP_01, so a prologue still exists. The table
        // holds a single closing bracket, which is why replacing that character appends exactly
        // one record.
        tree.Files[kDIRECTIONS] = tree.Files[kDIRECTIONS].Replace("]", ",\n  {\"INDEX\": 3, \"DIRECTION_FILE\": \"EP_01\", \"TYPE\": 0, \"SCENE_NUMBER\": {\"CURRENT\": 9, \"NEXT\": 0}}\n]");
        var report = ContentLinter.Lint(tree.Write());
        Assert.Contains(report.Sorted(), m => m.File == kEP_00 && m.Line == 4 && m.Text.Contains("never played", StringComparison.Ordinal));

        // The untouched tree plays EP_00 as TYPE 0, and there the same ESCAPE followed by another
        // line must pass without a word.
        using var good = new LintTree();
        Assert.DoesNotContain(ContentLinter.Lint(good.Write()).Sorted(), m => m.File == kEP_00);
    }

    /// <summary>
    /// Names that begin with an underscore are left out. The JSON one is deliberately unparsable,
    /// so reading it at all would produce an error and fail the test.
    /// </summary>
    [Fact]
    public void WritersWorkingFilesAreNotContent()
    {
        using var tree = new LintTree();
        tree.Files["Scripts/_select_W1.json"] = "{ not json";
        tree.Files["bg/_sketch.png"] = "png";
        var report = ContentLinter.Lint(tree.Write());
        Assert.True(report.ErrorCount == 0 && report.WarningCount == 0, Dump(report));
    }

    /// <summary>
    /// A line of TYPE 2 is satisfied by an mp4 or by a folder with clip.json. Both cases below have
    /// the same frame in the folder and differ only in clip.json, so that file decides the outcome.
    /// </summary>
    [Fact]
    public void AVideoIsAFolderOfFramesWithItsClipFile()
    {
        // Static, so it can't capture a tree: each call hands the caller a fresh one to dispose.
        static LintTree WithVideoLine()
        {
            var tree = new LintTree();
            // Replace does nothing when the text isn't found, unlike Change. The second case below
            // would notice, because it needs a message that names petals.
            tree.Files[kEP_01] = tree.Files[kEP_01].Replace("\"IMAGE_NAME\": \"kiss\"}", "\"IMAGE_NAME\": \"petals\", \"TYPE\": 2}");
            tree.Files["illust/petals/0001.png"] = "png";
            return tree;
        }
        using (var tree = WithVideoLine())
        {
            // Looks only for messages about petals, so findings on other content don't matter
            // here.
            tree.Files["illust/petals/clip.json"] = "{\"fps\": 12, \"frames\": 1}";
            Assert.DoesNotContain(ContentLinter.Lint(tree.Write()).Sorted(), m => m.Text.Contains("petals", StringComparison.Ordinal));
        }
        // Same tree without clip.json: the frame alone doesn't make a video, and the message must
        // name both places where one could have been.
        using (var tree = WithVideoLine())
        {
            Assert.Contains(ContentLinter.Lint(tree.Write()).Sorted(), m => m.File == kEP_01 && m.Severity == LintSeverity.Error
                && m.Text.Contains("no illust/petals.mp4 and no illust/petals/clip.json", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Three additions in one tree, told apart by file name in the assertions: a changed copy of an
    /// existing script, a copy with no counterpart in Scripts/Story, and a table under a name the
    /// game doesn't load.
    /// </summary>
    [Fact]
    public void ReviewVariantsAndStrayFilesAreLintedToo()
    {
        using var tree = new LintTree();
        tree.Files["Scripts/Story/Review/EP_01.json"] = tree.Files[kEP_01].Replace("\"park\"", "\"beach\"");
        tree.Files["Scripts/Story/Review/EP_09.json"] = tree.Files[kEP_00];
        tree.Files["Scripts/DIRECTON_SEQ.json"] = "[]";
        var found = ContentLinter.Lint(tree.Write()).Sorted();

        Assert.Contains(found, m => m.File == "Scripts/Story/Review/EP_01.json" && m.Line == 2 && m.Severity == LintSeverity.Error
            && m.Text.Contains("no bg/beach.png", StringComparison.Ordinal));
        Assert.Contains(found, m => m.File == "Scripts/Story/Review/EP_09.json" && m.Line == 1 && m.Severity == LintSeverity.Warning
            && m.Text.Contains("Scripts/Story/EP_09.json, which does not exist", StringComparison.Ordinal));
        Assert.Contains(found, m => m.File == "Scripts/DIRECTON_SEQ.json" && m.Text.Contains("not a table the game loads", StringComparison.Ordinal));
        // The review copy of a good script offers the same choice and is otherwise clean.
        Assert.DoesNotContain(found, m => m.File == "Scripts/Story/Review/EP_01.json" && !m.Text.Contains("beach", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the copy of the table under Scripts/Review is spoilt. The finding must therefore name
    /// that table together with the script under Story/Review, which shows that the two are paired.
    /// </summary>
    [Fact]
    public void ReviewScriptsUseTheReviewChoiceTableWhenThereIsOne()
    {
        using var tree = new LintTree();
        tree.Files["Scripts/Story/Review/EP_01.json"] = tree.Files[kEP_01];
        tree.Files["Scripts/Review/SELECT.json"] = tree.Files[kSELECT].Replace("\"BUTTON_INDEX\": 5", "\"BUTTON_INDEX\": 15");
        var found = ContentLinter.Lint(tree.Write()).Sorted();

        Assert.Contains(found, m => m.File == "Scripts/Review/SELECT.json" && m.Line == 10 && m.Severity == LintSeverity.Error
            && m.Text.Contains("BUTTON_INDEX 15 of choice group 5 names no line of Scripts/Story/Review/EP_01.json", StringComparison.Ordinal));
        // The ordinary table still serves the ordinary script and is unchanged, so a message
        // against it would mean that the two sets had been mixed.
        Assert.DoesNotContain(found, m => m.File == kSELECT);
    }

    [Fact]
    public void MessagesAreSortedByFileThenLineAndNameTheContentFolder()
    {
        using var tree = new LintTree();
        tree.Change(kEP_01, "\"v1\"", "\"v2\"");
        tree.Change(kEP_01, "\"door\"", "\"bell\"");
        tree.Change(kEP_00, "\"BODY\": 1", "\"BODY\": 4");
        var (code, output, _) = Run(tree.Write());

        Assert.Equal(LintCommand.kEXIT_FAULTS, code);
        // Line endings are evened out and the last newline dropped, so that splitting gives one
        // element per message and no empty one at the end.
        var lines = output.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        // The command prints the folder with forward slashes, while the temporary path has
        // backslashes on Windows.
        var root = tree.Root.Replace('\\', '/');
        // Compares whole lines, which fixes the form path:line: severity: text and also proves
        // that the three changes cause no fourth message.
        Assert.Equal(
            [
                $"{root}/{kEP_00}:3: error: character picture 'Char_2/body_4' not found: no character/Char_2/body_4.png",
                $"{root}/{kEP_01}:2: error: sound effect 'bell' not found: no sfx/bell.wav",
                $"{root}/{kEP_01}:5: error: voice clip 'v2' not found: no voice/v2.wav",
            ],
            lines);
    }

    /// <summary>
    /// FACE 5 has no picture, which is a warning and not an error. The same folder is linted twice,
    /// so the flag alone accounts for the different exit codes.
    /// </summary>
    [Fact]
    public void WarningsFailOnlyWhenStrict()
    {
        using var tree = new LintTree();
        tree.Change(kEP_00, "\"FACE\": 3", "\"FACE\": 5");
        var root = tree.Write();

        var (code, output, _) = Run(root);
        Assert.Equal(LintCommand.kEXIT_CLEAN, code);
        Assert.Contains(": warning: ", output, StringComparison.Ordinal);
        Assert.Equal(LintCommand.kEXIT_FAULTS, Run(root, "--strict").Code);
    }

    /// <summary>
    /// Covers no argument, an option the command doesn't accept, two folders, and one folder that
    /// doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--fast")]
    [InlineData("a b")]
    [InlineData("/no/such/content/folder")]
    public void BadUsageExitsWithTwo(string commandLine)
    {
        // Removing empty entries turns the empty string into no arguments at all, instead of one
        // empty argument.
        var (code, output, error) = Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(LintCommand.kEXIT_USAGE, code);
        Assert.Equal(string.Empty, output);
        // The complaint goes to standard error and nothing to standard output, so a usage fault
        // can't be taken for a finding.
        Assert.StartsWith("lint: ", error, StringComparison.Ordinal);
    }
}
