/*
 * Turns the argument array into an AppOptions object, or into one error message. CommandLine.Parse
 * walks the arguments once, filling a fresh AppOptions as it goes, and then checks which options
 * may stand together. Its answer is a ParseResult that carries either the options or the error, so
 * a caller looks at Ok before it touches Options. AppMain.Run prints the error and leaves with
 * ExitUsage when Ok is false; otherwise it handles help and the PNG check first and then starts
 * the run.
 */
using Engine.Backends;

namespace App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The Usage text repeats this number by hand as "default 60" and "60 frames", so a change here
    /// has to be made there too.
    /// </summary>
    public const int DefaultFrames = 60;

    /// <summary>
    /// Setting this also makes the run finite through EffectiveFrames. AppMain writes the PNG when
    /// the last frame ends, and a failed write turns the exit code into ExitFailed.
    /// </summary>
    public string? ScreenshotPath;
    /// <summary>Frames to run before exiting; null runs until the window closes (a headless run stops after <see cref="DefaultFrames"/>).</summary>
    public int? Frames;
    /// <summary>
    /// AppMain loads this file before it connects a server or opens a window, and a file that does
    /// not load ends the run with ExitFailed.
    /// </summary>
    public string? InputPath;
    /// <summary>
    /// Parse sets both or neither, so testing WindowWidth alone tells whether a size was given.
    /// </summary>
    public int? WindowWidth, WindowHeight;
    public bool Headless;
    /// <summary>--fullscreen / --windowed; null keeps the remembered state.</summary>
    public bool? FullScreen;
    /// <summary>
    /// Kept as typed; AppMain makes it absolute before using it as Application.PersistentDataPath,
    /// and null leaves that path alone.
    /// </summary>
    public string? DataDir;
    /// <summary>--content DIR: serve the content packages from this folder of loose files.</summary>
    public string? ContentDir;
    /// <summary>--content-source DIR: the content tree the embedded server builds and hosts (default: the checkout's content/).</summary>
    public string? ContentSource;
    /// <summary>--screen NAME: open one screen of the game over the title (see <see cref="CommandLine.Screens"/>).</summary>
    public string? Screen;
    /// <summary>--server URL: use that game server; no embedded one starts.</summary>
    public string? ServerUrl;
    /// <summary>--no-server: no game server at all; every call fails cleanly.</summary>
    public bool NoServer;
    /// <summary>
    /// Read only after the whole command line has parsed, so "--help --bogus" reports the unknown
    /// option instead of printing the help.
    /// </summary>
    public bool ShowHelp;
    /// <summary>--play SCRIPT: read a story script in the window instead of starting the game ("demo" for the shipped one).</summary>
    public string? PlayScript;
    /// <summary>--select FILE: the choice table for --play.</summary>
    public string? PlaySelect;
    /// <summary>--lang NAME: the language --play reads in.</summary>
    public string? PlayLanguage;
    /// <summary>Only check a PNG (--check-screenshot FILE) and exit; no window opens.</summary>
    public string? CheckScreenshotPath;

    /// <summary>Frames this run lasts, or null for "until closed".</summary>
    public int? EffectiveFrames => Frames ?? (ScreenshotPath != null || Headless ? DefaultFrames : null);
}

/// <summary>The result of reading the command line: options, or the reason they could not be read.</summary>
public sealed record ParseResult(AppOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of Options and Error, which is why AppMain can use Options without a
    /// null check once this is true.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Keeps no state between calls: Parse builds a new AppOptions each time, so one process can parse
/// several command lines.
/// </summary>
public static class CommandLine
{
    /// <summary>The screens --screen opens.</summary>
    public static readonly IReadOnlyList<string> Screens = ["bundle", "bundle-still"];

    /// <summary>
    /// A plain constant with nothing interpolated: option names, defaults, screen names and exit
    /// codes are copied here by hand and must be kept in step with Parse, Screens and AppMain's
    /// Exit constants.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project src/App -- [options]

          --window WxH         open the window at this size in pixels (e.g. 540x960); otherwise the size
                               of the last run, or one that fits the monitor
          --screenshot FILE    write the canvas as a PNG after --frames frames (default 60) and exit;
                               the exit code is non-zero when the PNG could not be written
          --frames N           run N frames, then exit
          --input FILE         replay timed input events, one per line: "FRAME EVENT ARGS", e.g.
                                 30 tap 360 1100     (x y in canvas pixels from the top-left)
                                 40 down 100 200 / 42 move 120 220 / 44 up 120 220
                                 50 key Enter / 60 back / 70 text 안녕 / 80 wheel -1
                               "#" starts a comment line; a malformed line stops the run
          --fullscreen         open full screen (F11 or Alt+Enter switches at any time)
          --windowed           open in a window even if the last run ended full screen
          --headless           run without a window (nothing is drawn; 60 frames unless --frames)
          --content DIR        take the content packages from DIR, one folder per package holding loose
                               files ("bg/Textures/BG/room.png"); the BRINDLE_CONTENT_DIR environment
                               variable does the same
          --content-source DIR the content tree the embedded game server builds and hosts (default: the
                               content/ folder of the checkout the game runs from; none, no content)
          --screen NAME        open a screen over the title: "bundle" runs the download screen against the
                               game server, "bundle-still" holds it mid-download to look at its layout
          --data-dir DIR       keep settings, caches and the embedded server's data in DIR (default:
                               the user's data folder, or the BRINDLE_DATA_DIR environment variable)
          --server URL         use the game server at URL (http or https) instead of starting one in
                               this process; the BRINDLE_SERVER_URL environment variable does the same
          --no-server          run without any game server (the title says it cannot reach one)
          --story SCRIPT       read a story script in the window instead of starting the game, with every
                               story layer: a JSON file, "demo" for the shipped episode or "layers" for
                               the tour of every effect; a tap advances, the back key quits
          --play SCRIPT        the same as --story
          --select FILE        the choice table for --play (default: SCRIPT's "_SELECT" file beside it)
          --lang NAME          the language --play reads in (Korean, English, German, …)
          --check-screenshot FILE
                               only check that FILE is a PNG that is not blank (one colour), then exit
          -h, --help           show this text

        Exit codes: 0 done, 1 failed (no display, no window, screenshot not written or blank,
        input file missing or malformed), 2 bad command line.
        """;

    /// <summary>
    /// Stops at the first bad argument. File and folder names are stored without checking that they
    /// exist; whoever uses them later reports that. For most options a repeat overwrites the
    /// earlier value.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // The index is shared with Value(), which moves it past an argument taken as a value, so
        // that argument is not read again as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                // An empty inline value counts as missing and does not fall through to the next
                // argument: "--frames= 5" fails with "got nothing".
                if (inline != null) return inline.Length > 0 ? inline : null;
                // Only a leading "--" marks the next argument as an option. A single dash is taken
                // as a value, so "--frames -5" is refused by the number check with "got '-5'". A
                // value that itself starts with "--" has to be written with "=".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                case "--headless":
                    // Refused rather than ignored, because "--headless=false" would otherwise
                    // switch headless on.
                    if (inline != null) return Fail("--headless takes no value");
                    o.Headless = true;
                    break;
                case "--fullscreen":
                case "--windowed":
                    if (inline != null) return Fail($"{name} takes no value");
                    bool full = name == "--fullscreen";
                    // Repeating the same switch is harmless; only the opposite one is an error,
                    // whichever came first.
                    if (o.FullScreen is bool before && before != full) return Fail("--fullscreen and --windowed do not go together");
                    o.FullScreen = full;
                    break;
                case "--check-screenshot":
                    o.CheckScreenshotPath = Value();
                    if (o.CheckScreenshotPath == null) return Fail("--check-screenshot needs a PNG file");
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (o.ScreenshotPath == null) return Fail("--screenshot needs a file name, e.g. --screenshot shot.png");
                    break;
                case "--input":
                    o.InputPath = Value();
                    if (o.InputPath == null) return Fail("--input needs a file of input events");
                    break;
                case "--server":
                {
                    var v = Value();
                    // The scheme test matters as well as the parse: "localhost:5080" is a valid
                    // absolute URI whose scheme is "localhost", so it gets past TryCreate and is
                    // refused here. The text is stored as typed; the parsed Uri serves only for
                    // this check.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--server needs an http or https address, e.g. http://127.0.0.1:5080 (got {(v == null ? "nothing" : $"'{v}'")})");
                    o.ServerUrl = v;
                    break;
                }
                case "--no-server":
                    if (inline != null) return Fail("--no-server takes no value");
                    o.NoServer = true;
                    break;
                case "--play":
                case "--story":
                    // Tested before Value() runs, so --play and --story share one slot and a
                    // second one is refused instead of overwriting the first.
                    if (o.PlayScript != null) return Fail("give one story script (--story or --play), not two");
                    o.PlayScript = Value();
                    if (o.PlayScript == null) return Fail($"{name} needs a script file, or demo");
                    break;
                case "--select":
                    o.PlaySelect = Value();
                    if (o.PlaySelect == null) return Fail("--select needs a choice table file");
                    break;
                case "--lang":
                    o.PlayLanguage = Value();
                    if (o.PlayLanguage == null) return Fail("--lang needs a language name, e.g. --lang Korean");
                    break;
                case "--content":
                    o.ContentDir = Value();
                    if (o.ContentDir == null) return Fail("--content needs a folder of content packages");
                    break;
                case "--content-source":
                    o.ContentSource = Value();
                    if (o.ContentSource == null) return Fail("--content-source needs a content tree folder");
                    break;
                case "--screen":
                {
                    var v = Value();
                    if (v == null || !Screens.Contains(v.ToLowerInvariant()))
                        return Fail($"--screen needs one of {string.Join(", ", Screens)} (got {(v == null ? "nothing" : $"'{v}'")})");
                    // Stored in lower case because AppMain.OpenScreen switches on the exact
                    // lower-case names. A new entry in Screens needs a case there, or it is
                    // accepted and opens nothing.
                    o.Screen = v.ToLowerInvariant();
                    break;
                }
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir == null) return Fail("--data-dir needs a folder");
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None allows digits only: "+5", " 5" and "1,000" fail, and so
                    // does a number too large for an int. "0" parses but falls to the n < 1 test.
                    if (v == null || !int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames needs a whole number of frames from 1 (got {(v == null ? "nothing" : $"'{v}'")})");
                    o.Frames = n;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!WindowSettings.TryParseSize(v, out int w, out int h))
                        return Fail($"--window needs WIDTHxHEIGHT in pixels, each {WindowSettings.MinSize}..{WindowSettings.MaxSize}, e.g. 540x960 (got {(v == null ? "nothing" : $"'{v}'")})");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                default:
                    // Quotes the whole argument, including any "=value" part, so the user sees
                    // what was typed.
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        // These checks wait until all arguments are read, so the order of options does not matter.
        // When several rules are broken, the first in this list is the one reported.
        if (o.Headless && o.WindowWidth != null) return Fail("--window and --headless do not go together");
        if (o.Headless && o.FullScreen != null) return Fail("--fullscreen/--windowed and --headless do not go together");
        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (o.NoServer && o.ServerUrl != null) return Fail("--server and --no-server do not go together");
        if (o.Screen != null && o.PlayScript != null) return Fail("--screen and --story do not go together");
        if (o.ContentSource != null && (o.NoServer || o.ServerUrl != null)) return Fail("--content-source is for the embedded server; it does not go with --server or --no-server");
        // Only the script preview reads these two, so without a script they would have no effect.
        if (o.PlayScript == null && (o.PlaySelect != null || o.PlayLanguage != null)) return Fail("--select and --lang go with --story");
        // Compares with true, so --windowed together with --window passes: a size makes sense for
        // a window but not for full screen.
        if (o.FullScreen == true && o.WindowWidth != null) return Fail("--window and --fullscreen do not go together");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Drops the partly filled AppOptions, so a failed parse hands no half-read settings to the
    /// caller.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, message);
}
