/*
 * Calls AppMain.Run in the test process with real command lines and checks the exit code together
 * with the errors it logs. The constructor makes a fresh temp folder and hooks Sink into the
 * engine's static log, so error messages land in _errors for the asserts. Dispose unhooks the sink
 * first, since one left behind would keep collecting from later tests, and then removes the
 * folder. Runs that open a window or go headless get the folder as --data-dir.
 */
using App;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>The executable's refusals: each ends the run with a non-zero code before any window opens.</summary>
public sealed class AppMainTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindle-app-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();

    public AppMainTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(Sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Drops info and warnings, so Assert.Empty(_errors) still holds for a run that logs its normal
    /// progress.
    /// </summary>
    private void Sink(LogLevel level, string message) { if (level == LogLevel.Error) _errors.Add(message); }

    [Fact]
    public void A_bad_command_line_exits_with_the_usage_code()
    {
        Assert.Equal(AppMain.ExitUsage, AppMain.Run(["--frames", "none"]));
    }

    [Fact]
    public void A_missing_input_file_stops_the_run()
    {
        var path = Path.Combine(_dir, "missing.txt");
        Assert.Equal(AppMain.ExitFailed, AppMain.Run(["--headless", "--input", path, "--data-dir", _dir]));
        // ExitFailed is also what a malformed file or a blank screenshot gives, so the message is
        // what tells this refusal apart.
        Assert.Contains(_errors, e => e.Contains(path) && e.Contains("does not exist"));
    }

    [Fact]
    public void A_malformed_input_file_stops_the_run_and_names_the_line()
    {
        var path = Path.Combine(_dir, "bad.txt");
        // The first line is valid and the second has a word where a coordinate belongs, so the
        // error must start with the path and ":2: ", counting lines from 1.
        File.WriteAllText(path, "1 tap 10 10\n2 tap ten 10\n");
        Assert.Equal(AppMain.ExitFailed, AppMain.Run(["--headless", "--input", path, "--data-dir", _dir]));
        Assert.Contains(_errors, e => e.StartsWith($"{path}:2: "));
    }

    [Fact]
    public void Play_reads_the_shipped_demo_without_a_server_or_errors()
    {
        Assert.Equal(AppMain.ExitOk, AppMain.Run(["--headless", "--play", "demo", "--lang", "Korean", "--frames", "30", "--data-dir", _dir]));
        Assert.Empty(_errors);
        Assert.False(Directory.Exists(Path.Combine(_dir, "server")));
    }

    [Fact]
    public void Play_of_a_script_that_is_not_there_is_reported()
    {
        var path = Path.Combine(_dir, "nothing.json");
        // Unlike a missing --input file, a missing script is logged without failing the run, so
        // the exit code is still ExitOk.
        Assert.Equal(AppMain.ExitOk, AppMain.Run(["--headless", "--play", path, "--frames", "5", "--data-dir", _dir]));
        Assert.Contains(_errors, e => e.Contains("--story") && e.Contains("nothing.json"));
    }

    [SkippableFact]
    public void A_display_that_does_not_answer_is_reported_instead_of_taking_the_process_down()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 displays are a Linux matter");
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block puts the old value back;
        // window tests that run later need the real display.
        Environment.SetEnvironmentVariable("DISPLAY", ":4321");
        try
        {
            var problem = Engine.Backends.RaylibBackend.DisplayProblem();
            Assert.NotNull(problem);
            Assert.Contains(":4321", problem);
            Assert.Equal(AppMain.ExitFailed, AppMain.Run(["--window", "360x640", "--frames", "1", "--data-dir", _dir]));
            Assert.Contains(_errors, e => e.Contains(":4321"));
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Fact]
    public void Checking_a_blank_screenshot_fails_and_a_real_one_passes()
    {
        var blank = new Texture2D(4, 4);
        // All 16 pixels get one colour, which must fail. Changing the single pixel at (1, 1) below
        // is enough for the same picture to pass.
        blank.PixelSpan.Fill(new Color32(9, 9, 9, 255));
        var blankPath = Path.Combine(_dir, "blank.png");
        ImageCodec.SavePng(blank, blankPath);
        Assert.Equal(AppMain.ExitFailed, AppMain.Run(["--check-screenshot", blankPath]));

        blank.SetPixel(1, 1, new Color32(200, 9, 9, 255));
        var realPath = Path.Combine(_dir, "real.png");
        ImageCodec.SavePng(blank, realPath);
        Assert.Equal(AppMain.ExitOk, AppMain.Run(["--check-screenshot", realPath]));
    }
}
