/*
 * Checks how the server builds content packages from a source folder and hosts them under /content
 * over HTTP. InitializeAsync writes a small source and starts a server on it, and since xUnit
 * makes a new instance for each test, no test sees another's changes. The tests then fetch the
 * built files and check signatures, byte ranges, ETags and refused paths. Those about rebuilding
 * change the source or the output and restart the server with the same Configure, because the
 * build runs at start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests;

public sealed class ContentHostingTests : IAsyncLifetime
{
    /// <summary>
    /// The random part of the name keeps tests that run side by side out of each other's folders.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brindle-hosting-" + Guid.NewGuid().ToString("N"));
    private ServerHarness m_Server = null!;

    private string Source => Path.Combine(m_Root, "content");
    private string KeyFolder => Path.Combine(m_Root, "keys");

    public async Task InitializeAsync()
    {
        // The source has to be on disk before the server starts, as the start builds from it. It
        // gives two packages, "scripts" and "bg", so a test can change one and watch the other.
        Write("Scripts/VALUE.json", """[{"INDEX": 1, "VALUE": 3}]""");
        // The fixed seed gives the same bytes on each run. Random data hardly compresses, so the
        // package stays long enough for the range that begins at byte 1000.
        var picture = new byte[40_000];
        new Random(5).NextBytes(picture);
        Directory.CreateDirectory(Path.Combine(Source, "bg"));
        File.WriteAllBytes(Path.Combine(Source, "bg", "room.png"), picture);
        m_Server = await ServerHarness.StartAsync(Configure);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its source and key folders are removed. A folder that can't
        // be deleted is left behind and doesn't fail the test.
        await m_Server.DisposeAsync();
        try { Directory.Delete(m_Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Also passed to RestartAsync, so a restarted server finds the same source, keys and version
    /// number and works on the earlier build.
    /// </summary>
    private void Configure(Backend.Hosting.GameServerOptions o)
    {
        o.Settings["Content:Source"] = Source;
        o.Settings["Content:KeyFolder"] = KeyFolder;
        o.Settings["Content:Version"] = "4";
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The path of a built file on the server's disk, which lets a test compare the served bytes
    /// with the file itself.
    /// </summary>
    private string Built(string name) => Path.Combine(m_Server.DataDirectory, "content-build", "AOS", "4", name);

    /// <summary>
    /// Loads the public key from the folder the server was given for its keys. If there is none to
    /// load, the test stops with the loader's own error text.
    /// </summary>
    private ContentPublicKey Key() => ContentPublicKey.LoadDefault(KeyFolder, out var error) ?? throw new InvalidOperationException(error);

    [Fact]
    public async Task The_built_folder_is_served_with_a_list_and_a_manifest_that_verify()
    {
        // Follows the chain of files: the list names the manifest, the manifest is read with the
        // public key, and each package is checked against its manifest entry. The error text
        // serves as the assertion message.
        var list = BundleJsonData.Parse(await m_Server.Http.GetByteArrayAsync("/content/AOS/4/BundleData.json"), out var error);
        Assert.True(list != null, error);
        var manifest = AssetBundleManifest.ReadPackage(await m_Server.Http.GetByteArrayAsync("/content/AOS/4/" + list.MANIFEST_NAME), Key(), out error);
        Assert.True(manifest != null, error);
        Assert.Equal(4, manifest.m_ContentVersion);
        foreach (var entry in manifest.m_ListOfBundle)
            Assert.True(PackageVerifier.Verify(await m_Server.Http.GetByteArrayAsync("/content/AOS/4/" + entry.NAME), entry, out error), error);
    }

    [Theory]
    [InlineData(10, 19)]
    [InlineData(0, 0)]
    [InlineData(1000, -1)]
    public async Task A_range_request_answers_206_with_exactly_those_bytes(int from, int toOrOpen)
    {
        // An attribute can't hold a null long, so -1 stands for an open range such as
        // "bytes=1000-".
        long? to = toOrOpen < 0 ? null : toOrOpen;
        var file = File.ReadAllBytes(Built("bg"));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/AOS/4/bg");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await m_Server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends of an HTTP range are inclusive, while the end of a C# range is exclusive,
        // hence the + 1 below. 10 to 19 becomes file[10..20], ten bytes, and 0 to 0 is one byte.
        // An open range ends at the last byte, Length - 1.
        long last = to ?? file.Length - 1;
        Assert.Equal(file[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(from, response.Content.Headers.ContentRange!.From);
        Assert.Equal(file.Length, response.Content.Headers.ContentRange.Length);
    }

    [Fact]
    public async Task A_range_past_the_end_is_refused_with_416()
    {
        long length = new FileInfo(Built("bg")).Length;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/AOS/4/bg");
        // The range starts ten bytes after the end, so no byte of it exists and there is nothing
        // to send partially.
        request.Headers.Range = new RangeHeaderValue(length + 10, null);
        using var response = await m_Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task An_unchanged_file_answers_304_to_its_etag_and_a_stale_etag_gets_the_file()
    {
        using var first = await m_Server.Http.GetAsync("/content/AOS/4/scripts");
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        // In HTTP, "no-cache" lets a client keep its copy but makes it ask again before use, which
        // is what leads to the 304 below.
        Assert.Equal("no-cache", first.Headers.CacheControl?.ToString());

        using var again = new HttpRequestMessage(HttpMethod.Get, "/content/AOS/4/scripts");
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await m_Server.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, "/content/AOS/4/scripts");
        // The inner quotes belong to the ETag syntax, and EntityTagHeaderValue throws without
        // them.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"stale\""));
        using var full = await m_Server.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
    }

    [Fact]
    public async Task On_restart_a_changed_source_is_rebuilt_and_served_and_an_unchanged_package_keeps_its_etag()
    {
        using var before = await m_Server.Http.GetAsync("/content/AOS/4/bg");
        var bgTag = before.Headers.ETag;
        var oldScripts = await m_Server.Http.GetByteArrayAsync("/content/AOS/4/scripts");

        // Only the script table changes, from 3 to 4, so "scripts" must come out different while
        // "bg" keeps its ETag.
        Write("Scripts/VALUE.json", """[{"INDEX": 1, "VALUE": 4}]""");
        await m_Server.RestartAsync(Configure);

        var newScripts = await m_Server.Http.GetByteArrayAsync("/content/AOS/4/scripts");
        Assert.NotEqual(oldScripts, newScripts);
        var manifest = AssetBundleManifest.ReadPackage(await m_Server.Http.GetByteArrayAsync("/content/AOS/4/manifest"), Key(), out var error);
        Assert.True(manifest != null, error);
        manifest.TryGetBundle("scripts", out var entry);
        Assert.True(PackageVerifier.Verify(newScripts, entry, out error), error);
        using var after = await m_Server.Http.GetAsync("/content/AOS/4/bg");
        Assert.Equal(bgTag, after.Headers.ETag);
    }

    [Fact]
    public async Task A_missing_output_is_built_again_on_start()
    {
        // Removes the packages but leaves the source as it was, so the start has to notice the
        // missing output and not just an unchanged source.
        Directory.Delete(Path.Combine(m_Server.DataDirectory, "content-build"), recursive: true);
        await m_Server.RestartAsync(Configure);
        using var response = await m_Server.Http.GetAsync("/content/AOS/4/BundleData.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The first three paths aim at the .build folder beside the platform folder: directly, through
    /// a parent step and with that step percent-encoded. The last one names a file that doesn't
    /// exist inside the served folder.
    /// </summary>
    [Theory]
    [InlineData("/content/.build/state-4.json")]
    [InlineData("/content/AOS/../.build/state-4.json")]
    [InlineData("/content/AOS/%2e%2e/.build/state-4.json")]
    [InlineData("/content/AOS/4/nothing")]
    public async Task Nothing_but_the_platform_folder_is_served(string path)
    {
        using var response = await m_Server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_broken_source_keeps_the_last_good_build_hosted_and_says_why()
    {
        var good = File.ReadAllBytes(Built("bg"));
        // On Linux a backslash is an ordinary character in a file name, so this gives one file
        // whose name the build rejects. The good bytes were read beforehand, to compare with what
        // is served after the failed build.
        File.Move(Path.Combine(Source, "bg", "room.png"), Path.Combine(Source, "bg", "ro\\om.png"));
        await m_Server.RestartAsync(Configure);

        Assert.Equal(good, await m_Server.Http.GetByteArrayAsync("/content/AOS/4/bg"));
        Assert.Contains(m_Server.Logs.Lines, l => l.Contains("Content build failed") && l.Contains("not a usable asset name"));
    }
}
