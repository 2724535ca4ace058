/*
 * Checks how the content folder for the embedded server is chosen:
 * EmbeddedServer.FindContentSource searches from the app's folder, and AppMain.ContentSourceOf
 * takes the one named by --content-source. The parsing rules for that option and for --screen are
 * checked too. Checkout layouts are built in a temp folder that is new for each test case and
 * deleted in Dispose.
 */
using App;
using Xunit;

namespace App.Tests;

/// <summary>Which content tree the embedded server hosts, and the options that name it.</summary>
public sealed class ContentWiringTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("brindle-wiring-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so it is left in the
        // temp directory.
        try { Directory.Delete(m_Dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true, true, "src/App/bin/Debug/net10.0", true)]
    [InlineData(true, false, "src/App/bin", false)]  // a folder named content, but no checkout around it
    [InlineData(false, true, "bin", false)]
    public void The_checkouts_content_folder_is_found_from_the_apps_folder(bool solution, bool content, string appFolder, bool found)
    {
        // An empty file will do, because its presence is what marks a checkout. With both markers
        // in m_Dir, a search starting five levels down in src/App/bin/Debug/net10.0 comes back up
        // to m_Dir; with one marker alone the result is null.
        if (solution) File.WriteAllText(Path.Combine(m_Dir, EmbeddedServer.kSOLUTION_FILE), "");
        if (content) Directory.CreateDirectory(Path.Combine(m_Dir, EmbeddedServer.kCONTENT_FOLDER));
        var app = Directory.CreateDirectory(Path.Combine(m_Dir, appFolder)).FullName;
        Assert.Equal(found ? Path.Combine(m_Dir, EmbeddedServer.kCONTENT_FOLDER) : null, EmbeddedServer.FindContentSource(app));
    }

    /// <summary>
    /// Errors are compared whole here, so rewording a message breaks its row. The null row is the
    /// accepted line, and its "Bundle" must come out as "bundle", which shows that screen names
    /// ignore case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--content-source", "content", "--screen", "Bundle" }, null)]
    [InlineData(new[] { "--screen", "lobby" }, "--screen needs one of bundle, bundle-still (got 'lobby')")]
    [InlineData(new[] { "--content-source" }, "--content-source needs a content tree folder")]
    [InlineData(new[] { "--content-source", "c", "--no-server" }, "--content-source is for the embedded server; it does not go with --server or --no-server")]
    [InlineData(new[] { "--screen", "bundle", "--story", "demo" }, "--screen and --story do not go together")]
    public void Content_and_screen_options_are_read_or_refused_with_a_reason(string[] args, string? error)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Equal(error, parsed.Error);
        if (error == null)
        {
            Assert.Equal("content", parsed.Options!.ContentSource);
            Assert.Equal("bundle", parsed.Options.Screen);
        }
    }

    [Fact]
    public void A_named_content_source_that_is_no_folder_hosts_nothing()
    {
        // A wrong path gives null instead of falling back to another folder, while an existing one
        // comes back unchanged.
        Assert.Null(AppMain.ContentSourceOf(new AppOptions { ContentSource = Path.Combine(m_Dir, "missing") }));
        Assert.Equal(m_Dir, AppMain.ContentSourceOf(new AppOptions { ContentSource = m_Dir }));
    }
}
