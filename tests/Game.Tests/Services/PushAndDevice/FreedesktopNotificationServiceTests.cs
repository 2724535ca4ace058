/*
 * Checks how FreedesktopNotificationService builds its command, cleans its texts and finds its
 * program, without starting a process. The lookup test works on files in a temporary folder of its
 * own, which Dispose deletes.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The desktop notifier hands texts over as separate arguments, never through a shell.</summary>
public sealed class FreedesktopNotificationServiceTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-notify-" + Guid.NewGuid().ToString("N"));

    public FreedesktopNotificationServiceTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    [Theory]
    [InlineData("Café Brindle", "Yuna baked a new cake.")]
    [InlineData("--icon=/etc/passwd", "-u critical")]
    [InlineData("\"; rm -rf ~; echo \"", "$(reboot) `id` | tee x")]
    public void Title_and_text_travel_verbatim_after_the_end_of_options(string title, string text)
    {
        var service = new FreedesktopNotificationService("/usr/bin/notify-send", "Brindle");
        var psi = service.BuildStartInfo(title, text);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", psi.FileName);
        // ProcessStartInfo takes either Arguments or ArgumentList, so the string form has to stay
        // empty.
        Assert.Equal(string.Empty, psi.Arguments);
        // After "--" nothing is read as an option, so a title such as "--icon=/etc/passwd" stays
        // text. One list entry per argument needs no quoting.
        Assert.Equal(new[] { "--app-name=Brindle", "--", title, text }, psi.ArgumentList);
    }

    /// <summary>
    /// Line breaks survive; NUL and bell vanish without a space in their place, and null becomes an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("a\0b", "ab")]
    [InlineData("line\nnext", "line\nnext")]
    [InlineData("bell\u0007", "bell")]
    [InlineData(null, "")]
    public void Control_characters_are_dropped(string? input, string expected) =>
        Assert.Equal(expected, FreedesktopNotificationService.Clean(input));

    [Fact]
    public void Long_texts_are_cut() =>
        Assert.Equal(FreedesktopNotificationService.kMAX_TEXT_LENGTH, FreedesktopNotificationService.Clean(new string('x', 5000)).Length);

    [SkippableFact]
    public void The_program_is_found_only_in_rooted_folders_as_an_executable()
    {
        Skip.If(OperatingSystem.IsWindows(), "executable bits are a Unix matter");
        var plain = Path.Combine(m_Folder, "plain");
        var exec = Path.Combine(m_Folder, "exec");
        Directory.CreateDirectory(plain);
        Directory.CreateDirectory(exec);
        File.WriteAllText(Path.Combine(plain, "notify-send"), "");
        var program = Path.Combine(exec, "notify-send");
        File.WriteAllText(program, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var sep = Path.PathSeparator;
        // The relative folder is passed over, and the file in "plain" has no execute bit, so the
        // third entry wins.
        Assert.Equal(program, FreedesktopNotificationService.FindOnPath("notify-send", $"relative{sep}{plain}{sep}{exec}"));
        Assert.Null(FreedesktopNotificationService.FindOnPath("notify-send", $"{plain}"));
        Assert.Null(FreedesktopNotificationService.FindOnPath("notify-send", null));
    }
}
