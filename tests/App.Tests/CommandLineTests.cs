/*
 * Feeds argument arrays to CommandLine.Parse and checks either the AppOptions or the error text
 * that comes back. Parsing starts nothing, so the files and servers named in the rows need not
 * exist. Accepted lines carry a delegate with their own asserts, while refused lines carry a
 * fragment of the expected message. A last test compares the usage text with a list of option
 * names.
 */
using App;
using Xunit;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Pairs a command line with the checks that suit it, since a different property matters from
    /// row to row. Values are accepted as "--frames 30" and as "--frames=5". EffectiveFrames is
    /// derived: it is null for an empty line, DefaultFrames when --screenshot or --headless comes
    /// without a count, and the given number otherwise, so "--screenshot=b.png --frames=5" yields
    /// 5.
    /// </summary>
    public static TheoryData<string[], Action<AppOptions>> GoodLines => new()
    {
        { [], o => { Assert.Null(o.ScreenshotPath); Assert.Null(o.EffectiveFrames); Assert.False(o.Headless); } },
        { ["--screenshot", "a.png"], o => { Assert.Equal("a.png", o.ScreenshotPath); Assert.Equal(AppOptions.DefaultFrames, o.EffectiveFrames); } },
        { ["--screenshot=b.png", "--frames=5"], o => { Assert.Equal("b.png", o.ScreenshotPath); Assert.Equal(5, o.EffectiveFrames); } },
        { ["--frames", "30"], o => Assert.Equal(30, o.Frames) },
        { ["--window", "540x960"], o => Assert.Equal((540, 960), (o.WindowWidth!.Value, o.WindowHeight!.Value)) },
        { ["--input", "clicks.txt", "--frames", "90"], o => { Assert.Equal("clicks.txt", o.InputPath); Assert.Equal(90, o.Frames); } },
        { ["--headless"], o => { Assert.True(o.Headless); Assert.Equal(AppOptions.DefaultFrames, o.EffectiveFrames); } },
        { ["--fullscreen"], o => Assert.True(o.FullScreen) },
        { ["--windowed", "--window", "600x1000"], o => Assert.False(o.FullScreen) },
        { ["--data-dir", "/tmp/x"], o => Assert.Equal("/tmp/x", o.DataDir) },
        { ["--content=packs"], o => Assert.Equal("packs", o.ContentDir) },
        { ["--check-screenshot", "shot.png"], o => Assert.Equal("shot.png", o.CheckScreenshotPath) },
        { ["--server", "http://10.0.0.5:5080"], o => { Assert.Equal("http://10.0.0.5:5080", o.ServerUrl); Assert.False(o.NoServer); } },
        { ["--server=https://play.example.org/api/"], o => Assert.Equal("https://play.example.org/api/", o.ServerUrl) },
        { ["--no-server"], o => { Assert.True(o.NoServer); Assert.Null(o.ServerUrl); } },
        { ["--play", "demo", "--lang", "Korean"], o => { Assert.Equal("demo", o.PlayScript); Assert.Equal("Korean", o.PlayLanguage); Assert.Null(o.PlaySelect); } },
        { ["--play", "ep1.json", "--select", "ep1_SELECT.json"], o => { Assert.Equal("ep1.json", o.PlayScript); Assert.Equal("ep1_SELECT.json", o.PlaySelect); } },
        { ["-h"], o => Assert.True(o.ShowHelp) },
        { ["--help"], o => Assert.True(o.ShowHelp) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_the_options(string[] args, Action<AppOptions> check)
    {
        var r = CommandLine.Parse(args);
        // Handing over r.Error makes a wrongly refused row print the parser's reason. This check
        // has to come before the next line, where the ! only silences the compiler and a null
        // Options would surface as a null reference inside the delegate.
        Assert.True(r.Ok, r.Error);
        check(r.Options!);
    }

    /// <summary>
    /// The reasons are fragments, so the wording around them may change freely. An option followed
    /// by another option counts as having no value: "--screenshot --frames 3" does not save to a
    /// file called "--frames". A negative number is still read as a value, so -3 gets the same
    /// range message as 0, while "ten" is quoted back. "10x10" has the right form and is refused as
    /// too small with the same WIDTHxHEIGHT text as "540".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a file")]
    [InlineData(new[] { "--frames", "0" }, "from 1")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--frames", "-3" }, "from 1")]
    [InlineData(new[] { "--window", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--input" }, "--input needs")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs")]
    [InlineData(new[] { "--content" }, "--content needs")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--headless", "--window", "540x960" }, "do not go together")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "do not go together")]
    [InlineData(new[] { "--fullscreen", "--window", "540x960" }, "do not go together")]
    [InlineData(new[] { "--server" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "ftp://host/" }, "'ftp://host/'")]
    [InlineData(new[] { "--server", "localhost:5080" }, "'localhost:5080'")]
    [InlineData(new[] { "--no-server=1" }, "takes no value")]
    [InlineData(new[] { "--no-server", "--server", "http://127.0.0.1:5080" }, "do not go together")]
    [InlineData(new[] { "--play" }, "--play needs")]
    [InlineData(new[] { "--lang", "Korean" }, "go with --story")]
    [InlineData(new[] { "--speed", "2" }, "unknown option '--speed'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    public void Refuses_a_bad_command_line_and_says_why(string[] args, string reason)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A refusal hands back no half-filled options, so a caller cannot go on with the part that
        // was read before the error.
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void The_usage_text_names_every_option()
    {
        // The names are written out by hand, not taken from the parser, so a new option is checked
        // here once it is added to this list.
        foreach (var option in new[] { "--window", "--screenshot", "--frames", "--input", "--fullscreen", "--windowed", "--headless", "--data-dir", "--server", "--no-server", "--check-screenshot", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
