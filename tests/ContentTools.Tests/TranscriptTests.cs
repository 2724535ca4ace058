/*
 * Plays story scripts through TranscriptCommand.Run and compares the printed transcript with
 * stored text files. Play turns a command line written as one string into arguments, puts the
 * fixture folder in front of script names and returns exit code, output and error text. The tests
 * cover complete transcripts, resuming with earlier picks, plays that meet a broken choice or have
 * to stop, and input that is refused before anything is played.
 */
using ContentTools.Transcript;
using Xunit;

// The engine keeps its scene in static state, so plays of one assembly run one after another.

namespace ContentTools.Tests;

public class TranscriptTests
{
    /// <summary>
    /// The fixtures are read from beside the built test assembly, so they must be copied to the
    /// output folder.
    /// </summary>
    private static readonly string s_Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    private static (int Code, string Output, string Error) Play(string args)
    {
        // The folder is added after splitting at spaces, so its own path may contain spaces, but
        // fixture names and option values may not.
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(s_Fixtures, a) : a)
            .ToList();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = TranscriptCommand.Run(list, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Evens out line endings and trailing newlines, which depend on the machine and the editor;
    /// any other difference still fails.
    /// </summary>
    private static string Normalise(string text) => text.Replace("\r\n", "\n").TrimEnd('\n');

    /// <summary>
    /// A row gives the name of the expected text, the command line and the exit code. Picks are
    /// button numbers from 1, used up choice by choice: with --pick 2,1 the first choice takes its
    /// second button and the next its first. Rows with code 1 have a stored transcript as well,
    /// since the output is compared there too.
    /// </summary>
    [Theory]
    [InlineData("branches.first", "branches.json --select branches.select.json", 0)]
    [InlineData("branches.pick21.korean", "branches.json --select branches.select.json --pick 2,1 --lang Korean", 0)]
    [InlineData("branches.auto", "branches.json --select branches.select.json --auto --pick 2,2", 0)]
    [InlineData("branches.skip-in-branch", "branches.json --select branches.select.json --skip-at 4", 0)]
    [InlineData("branches.resume-picked", "branches.json --select branches.select.json --resume 14 --picked 2,3", 0)]
    [InlineData("branches.resume-in-branch", "branches.json --select branches.select.json --resume 5 --picked 1 --pick 2", 0)]
    [InlineData("branches.no-table", "branches.json", 1)]
    [InlineData("doors.skip-to-choice", "doors.json --select doors.select.json --skip-at 3", 0)]
    [InlineData("doors.skip-second-branch", "doors.json --select doors.select.json --pick 2 --skip-at 6", 0)]
    [InlineData("doors.skip-on-escape", "doors.json --select doors.select.json --skip-at 12 --pick 1,2 --auto", 0)]
    [InlineData("broken.missing-label", "broken.json --select broken.select.json", 0)]
    [InlineData("broken.missing-next", "broken.json --select broken.select.json --pick 2", 0)]
    // A button whose branch leads back to its question: given picks are followed, the default pick stops.
    [InlineData("goround.default", "goround.json --select goround.select.json", 1)]
    [InlineData("goround.picked", "goround.json --select goround.select.json --pick 1,1,2", 0)]
    // Hangul lines with the reader's name: particles follow the name's last syllable (final consonant, vowel,
    // final ㄹ before (으)로); English takes the name and is otherwise left alone.
    [InlineData("seoul.minjun", "seoul.json --select seoul.select.json --lang Korean --name 민준", 0)]
    [InlineData("seoul.jiho", "seoul.json --select seoul.select.json --lang Korean --name 지호 --pick 2", 0)]
    [InlineData("seoul.haneul-auto", "seoul.json --select seoul.select.json --lang Korean --name 하늘 --pick 2 --auto", 0)]
    [InlineData("seoul.english", "seoul.json --select seoul.select.json --name Alex --pick 2", 0)]
    public void APlay_PrintsTheExpectedTranscript(string expected, string args, int code)
    {
        var result = Play(args);
        var want = File.ReadAllText(Path.Combine(s_Fixtures, expected + ".expected.txt"));
        // The text is compared before the code, so a failing play shows first where its transcript
        // departs from the stored one.
        Assert.Equal(Normalise(want), Normalise(result.Output));
        Assert.Equal(code, result.Code);
    }

    [Fact]
    public void ResumingWithDifferentPicks_MergesDifferentBranches()
    {
        var second = Play("branches.json --select branches.select.json --resume 14 --picked 2,3").Output;
        var first = Play("branches.json --select branches.select.json --resume 14 --picked 1,3").Output;
        var none = Play("branches.json --select branches.select.json --resume 14").Output;
        Assert.Contains("14 | 1 | Home again. | music crowd | bg room", second);
        Assert.Contains("14 | 1 | Home again. | music water | bg room", first);
        Assert.Contains("14 | 1 | Home again. | music night | bg room", none);
    }

    /// <summary>
    /// A fault in the choice data is told on standard error, naming the line, while the transcript
    /// goes on to its closing line.
    /// </summary>
    [Fact]
    public void ABrokenChoice_IsReportedOnStandardError_AndThePlayStillEnds()
    {
        var result = Play("broken.json --select broken.select.json");
        Assert.Contains("line 41", result.Error);
        Assert.Contains("end: None", result.Output);
    }

    [Fact]
    public void APlayThatCannotGoOn_SaysWhyOnStandardError()
    {
        var result = Play("branches.json --select branches.select.json --pick 3");
        Assert.Equal(TranscriptCommand.kEXIT_STOPPED, result.Code);
        Assert.Contains("pick 3 at line 2, which has 2 buttons", result.Error);
    }

    /// <summary>
    /// Apart from the first three rows, which are about a missing script or path, the cases cover
    /// unreadable content, unknown options and values, and options that lack a value or a partner.
    /// Buttons count from 1, so 0 is refused just like a word.
    /// </summary>
    [Theory]
    [InlineData("", "no script given")]
    [InlineData("missing.json", "is not a file")]
    [InlineData("Fixtures", "is not a file")]
    [InlineData("notjson.txt", "is not JSON")]
    [InlineData("object.txt", "must hold a JSON array")]
    [InlineData("branches.json --select notjson.txt", "choice table")]
    [InlineData("branches.json --frob", "unknown option '--frob'")]
    [InlineData("branches.json --lang Klingon", "unknown language 'Klingon'")]
    [InlineData("branches.json --pick 0", "--pick takes button numbers")]
    [InlineData("branches.json --pick two", "--pick takes button numbers")]
    [InlineData("branches.json --resume", "needs a value")]
    [InlineData("branches.json --picked 1", "--picked needs --resume")]
    [InlineData("branches.json doors.json", "more than one script")]
    public void BadInput_GivesAClearMessageAndExitCodeTwo(string args, string message)
    {
        // Differs from Play in placing any argument with a dot in the fixture folder, which takes
        // in the .txt files. Fixtures itself is joined to the base directory, so it names a real
        // folder and tests a path that exists but is no file.
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Contains('.') || a == "Fixtures" ? Path.Combine(a == "Fixtures" ? AppContext.BaseDirectory : s_Fixtures, a) : a)
            .ToList();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = TranscriptCommand.Run(list, output, error);

        Assert.Equal(TranscriptCommand.kEXIT_BAD_INPUT, code);
        Assert.Contains(message, error.ToString());
        // Nothing may be printed before the input has been accepted, so a caller never receives
        // half a transcript along with exit code two.
        Assert.Equal("", output.ToString());
    }
}
