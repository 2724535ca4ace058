/*
 * Checks how banner pictures from a content tree reach the client: as files under
 * /content/notice/, and as the demo notices that link to them. Setup writes a small tree to a
 * temporary folder, with one banner, one file beside it that must stay hidden and one table
 * outside the notice folder, and only then starts a server on it.
 */
using System.Net;

namespace Backend.Tests;

public sealed class NoticePicturesTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each one its own
    /// tree.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brindle-notice-host-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not a complete picture, only bytes that begin like one. The tests compare them one for one,
    /// so they must be passed on unchanged.
    /// </summary>
    private readonly byte[] m_Banner = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5];
    private ServerHarness m_Server = null!;

    private string Source => Path.Combine(m_Root, "content");

    public async Task InitializeAsync()
    {
        var notice = Path.Combine(Source, "app", "Notice");
        Directory.CreateDirectory(notice);
        File.WriteAllBytes(Path.Combine(notice, "banner_01.png"), m_Banner);
        File.WriteAllText(Path.Combine(notice, "notes.json"), """{"secret": true}""");
        Directory.CreateDirectory(Path.Combine(Source, "Scripts"));
        File.WriteAllText(Path.Combine(Source, "Scripts", "VALUE.json"), """[{"INDEX": 1, "VALUE": 3}]""");
        m_Server = await ServerHarness.StartAsync(o =>
        {
            o.Settings["Content:Source"] = Source;
            o.Settings["Content:KeyFolder"] = Path.Combine(m_Root, "keys");
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the tree being deleted. A folder that
        // still cannot be removed is left behind without failing the test.
        await m_Server.DisposeAsync();
        try { Directory.Delete(m_Root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_banner_of_the_content_tree_is_served_as_a_png()
    {
        using var response = await m_Server.Http.GetAsync("/content/notice/banner_01.png");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(m_Banner, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A file of another type beside the banner, a banner that does not exist, and the path up to
    /// Scripts written plainly and percent-encoded. Any status but OK passes, so the test does not
    /// fix which error is given.
    /// </summary>
    [Theory]
    [InlineData("/content/notice/notes.json")]
    [InlineData("/content/notice/missing.png")]
    [InlineData("/content/notice/../Scripts/VALUE.json")]
    [InlineData("/content/notice/%2e%2e/%2e%2e/Scripts/VALUE.json")]
    public async Task Nothing_but_the_banners_is_served_from_there(string path)
    {
        using var response = await m_Server.Http.GetAsync(path);

        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_demo_notices_name_each_banner_on_this_server_for_every_language_and_pass_the_admin_check()
    {
        var notices = Backend.ContentHosting.ContentHost.DemoNotices(Source, m_Server.Http.BaseAddress!)!;

        Assert.Equal(Backend.ContentHosting.ContentHost.kDEMO_NOTICE_LANGUAGES, notices.Select(p => p.Key));
        // Single fails unless there is exactly one notice, so notes.json must not have become a
        // second one.
        var first = notices["English"]!.AsArray().Single()!;
        var address = first["IMAGE_PATH"]!.GetValue<string>();
        Assert.Equal(new Uri(m_Server.Http.BaseAddress!, "/content/notice/banner_01.png").AbsoluteUri, address);
        Assert.Equal(m_Banner, await m_Server.Http.GetByteArrayAsync(address));
        // A null problem means that the admin check accepted the notices in the form they were
        // generated.
        var (canonical, problem) = Backend.Admin.ServerDataStore.CanonicalNotices(notices);
        Assert.Null(problem);
        Assert.NotNull(canonical);
    }

    [Fact]
    public void A_tree_without_banners_has_no_demo_notices()
    {
        // A missing folder gives null, not an empty object.
        Assert.Null(Backend.ContentHosting.ContentHost.DemoNotices(Path.Combine(m_Root, "elsewhere"), new Uri("http://127.0.0.1:1/")));
    }
}
