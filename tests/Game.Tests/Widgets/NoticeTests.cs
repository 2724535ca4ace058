/*
 * Checks the notice pop-up: which notices are shown, how their banners are stacked, and how
 * pictures are downloaded, cached and read back. A notice that passes UIBaseNotice.IsValid gets a
 * slot, which takes its picture from the cache folder or hands a packet to
 * UIBaseNoticeSlot.AddPacket. The constructor redirects that hook, the cache folder and the URL
 * opener, so tests collect packets and complete them by hand through Answer. One test puts the
 * real packet queue back and downloads from a local server. Dispose restores the three static
 * hooks and removes the folder.
 */
using Engine;
using Game.Tests.Popup;
using Xunit;

namespace Game.Tests.Widgets;

public sealed class NoticeTests : IDisposable
{
    /// <summary>
    /// The fixed present moment passed to the code under test, so periods are written relative to
    /// it and results do not depend on the real clock.
    /// </summary>
    private const long kNOW = 1_700_000_000_000;

    private readonly PopupScene m_Scene = new();
    /// <summary>
    /// A fresh name per test case keeps one test's cached pictures from being found by another.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Packets land here instead of being sent, in the order the slots asked for them.
    /// </summary>
    private readonly List<BytesPacket> m_Packets = new();
    private readonly List<string> m_Opened = new();
    private int m_Closed;

    public NoticeTests()
    {
        NoticeCache.Folder = () => m_Folder;
        UIBaseNoticeSlot.AddPacket = packet => m_Packets.Add((BytesPacket)packet);
        UtilManager.UrlOpener = url => { m_Opened.Add(url); return true; };
    }

    /// <summary>
    /// The folder is removed last, after the scene and its slots are gone. It exists only if
    /// something was written, and deleting a missing directory throws, hence the check.
    /// </summary>
    public void Dispose()
    {
        NoticeCache.Folder = static () => Path.Combine(Application.PersistentDataPath, NoticeCache.kFOLDER);
        UIBaseNoticeSlot.AddPacket = static packet => PacketManager.Instance.AddPacket(packet);
        UtilManager.UrlOpener = Application.OpenURL;
        m_Scene.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// The defaults describe a notice without a period or platform, which is valid, so a test names
    /// only the property it is about.
    /// </summary>
    private static NoticeData Notice(string image, int order = 0, long start = 0, long end = 0, string platform = "", string url = "") =>
        new() { IMAGE_PATH = image, ORDER_BY_ASC = order, STDT = start, EDDT = end, PLATFORM = platform, AOS_URL = url };

    /// <summary>
    /// Makes a real PNG, because the layout takes its heights from the decoded picture.
    /// </summary>
    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Texture2D(width, height));

    /// <summary>
    /// Looks the pop-up up again after UpdateUI instead of returning the pushed one, since UpdateUI
    /// closes it when no notice is valid; the result is then null.
    /// </summary>
    private UINotice? Open(List<NoticeData> notices)
    {
        var popup = m_Scene.Game.Push<UINotice>(Constants.kPREFAB_UI_NOTICE, () => m_Closed++);
        Assert.NotNull(popup);
        popup!.UpdateUI(notices, kNOW);
        return m_Scene.Game.GetObject<UINotice>();
    }

    /// <summary>
    /// Completes a download by hand. The packet must still have its result handler, which is gone
    /// once its slot has been disposed.
    /// </summary>
    private static void Answer(BytesPacket packet, byte[]? data, string? error = null) => packet.m_Result!(error, data);

    /// <summary>
    /// Both ends of the period count as inside, and two zeros mean no limit. The platform must be
    /// empty or exactly "AOS"; the lower-case form is refused.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, "", true)]
    [InlineData(kNOW - 1, kNOW, "", true)] // the end is included
    [InlineData(kNOW, kNOW + 1, "AOS", true)] // and the start
    [InlineData(kNOW + 1, kNOW + 9, "", false)]
    [InlineData(kNOW - 9, kNOW - 1, "", false)]
    [InlineData(1L, 0L, "", false)] // an end of 0 with a start never shows
    [InlineData(0L, 0L, "IOS", false)]
    [InlineData(0L, 0L, "aos", false)]
    public void A_notice_shows_for_this_platform_within_its_period(long start, long end, string platform, bool shown)
    {
        Assert.Equal(shown, UIBaseNotice.IsValid(Notice("https://cdn.example/b.png", start: start, end: end, platform: platform), kNOW));
    }

    /// <summary>
    /// The name is the text after the last slash, without query and .png ending, reduced to a small
    /// set of characters. "..\..\win.ini.png" loses its ending, then its dots and backslashes, and
    /// leaves "winini". Percent codes are not decoded, only the % sign is dropped. The ending
    /// matches in either case, and another ending or an empty address gives null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/notice/banner_01.png", "banner_01")]
    [InlineData("https://cdn.example/a/b.png?v=2", "b")]
    [InlineData("https://cdn.example/x/../../../etc/passwd.png", "passwd")]
    [InlineData("https://cdn.example/%2e%2e%2fevil.png", "2e2e2fevil")]
    [InlineData("https://cdn.example/..\\..\\win.ini.png", "winini")]
    [InlineData("https://cdn.example/배너 1.PNG", "1")]
    [InlineData("https://cdn.example/banner.jpg", null)]
    [InlineData("", null)]
    public void A_cache_name_keeps_only_safe_characters_of_the_last_segment(string address, string? name)
    {
        Assert.Equal(name, NoticeCache.BaseName(address));
    }

    /// <summary>
    /// With no usable character the name would be empty, so a prefix and 16 hex digits take its
    /// place. The digits depend on the whole address, query included, so the two addresses compared
    /// here get different names.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/....png")]
    [InlineData("https://cdn.example/한글.png")]
    public void A_name_with_no_safe_character_left_becomes_a_hash_of_the_address(string address)
    {
        var name = NoticeCache.BaseName(address)!;
        Assert.Matches("^notice_[0-9a-f]{16}$", name);
        Assert.NotEqual(name, NoticeCache.BaseName(address + "?other"));
    }

    /// <summary>
    /// The IOS notice drops out although it sorts first, and the others are requested in ascending
    /// order. A banner's position is the sum of the heights above it, so nothing below a missing
    /// picture can be placed.
    /// </summary>
    [Fact]
    public void Banners_stack_in_order_without_gaps_and_wait_for_a_missing_picture()
    {
        var popup = Open([
            Notice("https://cdn.example/c.png", order: 3),
            Notice("https://cdn.example/a.png", order: 1),
            Notice("https://cdn.example/hidden.png", order: 0, platform: "IOS"),
            Notice("https://cdn.example/b.png", order: 2),
        ])!;
        Assert.Equal(["https://cdn.example/a.png", "https://cdn.example/b.png", "https://cdn.example/c.png"], m_Packets.Select(p => p.GetPath()));
        // Reads the positions afresh on each call, so the same helper serves after each answer.
        float[] Ys() => popup.m_ListSlot.Select(s => s.CachedTransform.LocalPosition.Y).ToArray();

        Answer(m_Packets[1], Png(600, 200));
        Assert.Equal([0f, 0f, 0f], Ys()); // the first picture is not there yet

        Answer(m_Packets[0], Png(600, 300));
        // Both upper heights are known now: the second banner starts at -300 and the third at -300
        // - 200 = -500. The third picture's own height moves nothing.
        Assert.Equal([0f, -300f, -500f], Ys());
        Answer(m_Packets[2], Png(600, 100));
        Assert.Equal([0f, -300f, -500f], Ys());

        var slot = popup.m_ListSlot[0];
        Assert.Equal(new System.Numerics.Vector2(600, 300), slot.m_BoxCollider!.Size);
        // The collider's centre lies half the height below the slot's origin: 300 / 2 = 150
        // downwards.
        Assert.Equal(-150f, slot.m_BoxCollider.Transform.LocalPosition.Y); // hangs down from its top edge
    }

    /// <summary>
    /// A download leaves two files, a JSON record under the base name and the picture with _IMAGE
    /// added. The second opening must find both and need no packet.
    /// </summary>
    [Fact]
    public void A_downloaded_picture_is_kept_under_its_safe_name_and_read_from_there_next_time()
    {
        Open([Notice("https://cdn.example/notice/banner_01.png")]);
        Answer(m_Packets.Single(), Png(600, 240));
        Assert.True(File.Exists(Path.Combine(m_Folder, "banner_01")));
        Assert.True(File.Exists(Path.Combine(m_Folder, "banner_01_IMAGE")));
        Assert.Equal(["banner_01", "banner_01_IMAGE"], Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order());
        var record = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(m_Folder, "banner_01"))).RootElement;
        Assert.Equal(["WIDTH", "HEIGHT", "IMAGE_PATH"], record.EnumerateObject().Select(p => p.Name));
        Assert.Equal(240, record.GetProperty("HEIGHT").GetInt32());
        m_Scene.BackKey();
        m_Scene.Frames(2);
        Assert.Equal(1, m_Closed);

        // Cleared so that the check below sees only packets from the second opening.
        m_Packets.Clear();
        var again = Open([Notice("https://cdn.example/notice/banner_01.png")])!;

        Assert.Empty(m_Packets);
        Assert.Equal(240f, again.m_ListSlot.Single().PictureHeight);
    }

    /// <summary>
    /// Covers an error without data and an empty answer without an error. The first banner never
    /// gets a height, so the second stays at 0 even though its picture arrived, and only the good
    /// picture is written.
    /// </summary>
    [Theory]
    [InlineData("timeout", false)]
    [InlineData(null, true)] // no data at all
    public void A_failed_download_leaves_the_banner_empty_and_writes_nothing(string? error, bool empty)
    {
        var popup = Open([Notice("https://cdn.example/a.png"), Notice("https://cdn.example/b.png", order: 1)])!;
        Answer(m_Packets[0], empty ? Array.Empty<byte>() : null, error);
        Answer(m_Packets[1], Png(600, 120));

        Assert.Null(popup.m_ListSlot[0].PictureHeight);
        Assert.Equal([0f, 0f], popup.m_ListSlot.Select(s => s.CachedTransform.LocalPosition.Y));
        Assert.False(File.Exists(Path.Combine(m_Folder, "a")));
        Assert.True(File.Exists(Path.Combine(m_Folder, "b")));
    }

    /// <summary>
    /// The cache record names a picture outside the folder. The slot must look only for x_IMAGE
    /// beside the record, and since that is absent it asks for a download.
    /// </summary>
    [Fact]
    public void A_kept_record_pointing_elsewhere_is_not_followed()
    {
        // Lies beside the cache folder, so Dispose does not remove it and the test deletes it
        // itself.
        var outside = Path.Combine(m_Folder, "..", "outside-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(outside, Png(600, 999));
        try
        {
            Directory.CreateDirectory(m_Folder);
            File.WriteAllText(Path.Combine(m_Folder, "x"), $$"""{"WIDTH":600,"HEIGHT":999,"IMAGE_PATH":{{System.Text.Json.JsonSerializer.Serialize(outside)}}}""");
            Open([Notice("https://cdn.example/x.png")]);
            // Its own picture file is missing, so it is fetched again instead of showing the other file.
            Assert.Single(m_Packets);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// The banner still gets its slot, but an absolute path, a file address and an ftp address
    /// produce no request and no picture.
    /// </summary>
    [Theory]
    [InlineData("/etc/banner.png")]
    [InlineData("file:///home/player/banner.png")]
    [InlineData("ftp://cdn.example/banner.png")]
    public void A_picture_is_fetched_only_from_a_web_address(string address)
    {
        var popup = Open([Notice(address)])!;
        Assert.Empty(m_Packets);
        Assert.Null(popup.m_ListSlot.Single().PictureHeight);
    }

    /// <summary>
    /// An opener hears about an empty list in one of two ways. A pop-up pushed directly closes
    /// inside UpdateUI and runs its callback, while ShowNotice returns false and leaves the
    /// callback alone, so the count stays at 1.
    /// </summary>
    [Fact]
    public void With_nothing_to_show_the_pop_up_closes_at_once_and_its_opener_still_hears()
    {
        var popup = m_Scene.Game.Push<UINotice>(Constants.kPREFAB_UI_NOTICE, () => m_Closed++)!;
        popup.UpdateUI([Notice("https://cdn.example/a.png", platform: "IOS"), Notice("https://cdn.example/b.png", start: kNOW + 5, end: kNOW + 9)], kNOW);

        Assert.False(m_Scene.Game.HasKey<UINotice>());
        Assert.Equal(1, m_Closed);
        Assert.Empty(m_Packets);
        // The lobby's step does not wait on it at all.
        Assert.False(WidgetsInstall.ShowNotice([Notice("https://cdn.example/a.png", platform: "IOS")], kNOW, () => m_Closed++));
        Assert.Equal(1, m_Closed);
    }

    /// <summary>
    /// Disposing the slot clears the packet's handler, so a late answer can neither touch a closed
    /// banner nor write to the cache.
    /// </summary>
    [Fact]
    public void Closing_during_a_download_leaves_its_answer_with_nobody()
    {
        Open([Notice("https://cdn.example/late.png")]);
        var packet = m_Packets.Single();
        m_Scene.BackKey();
        m_Scene.Frames(2);

        Assert.Null(packet.m_Result); // the packet was disposed with its slot
        Assert.Equal(1, m_Closed);
        // The folder is tested first because listing a missing directory would throw.
        Assert.False(Directory.Exists(m_Folder) && Directory.GetFiles(m_Folder).Length > 0);
    }

    /// <summary>
    /// An empty link, a file address and a script address are ignored, so the opener is never
    /// called for them.
    /// </summary>
    [Theory]
    [InlineData("https://brindle.example/event", "https://brindle.example/event")]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void A_touch_on_a_banner_opens_its_web_link_only(string url, string? opened)
    {
        var popup = Open([Notice("https://cdn.example/a.png", url: url)])!;
        popup.m_ListSlot.Single().OnBtn();
        Assert.Equal(opened == null ? [] : [opened], m_Opened);
    }

    [Fact]
    public void A_banner_comes_down_through_the_packet_queue_once_and_is_kept()
    {
        using var server = new Game.Tests.Content.LocalContentServer();
        server.Put("banner/banner_01.png", Png(600, 180));
        // Undoes the constructor's redirection, so this packet really goes through PacketManager.
        UIBaseNoticeSlot.AddPacket = static packet => PacketManager.Instance.AddPacket(packet);
        var address = server.BaseUrl + "banner/banner_01.png";
        var popup = Open([Notice(address)])!;

        var slot = popup.m_ListSlot.Single();
        // The download runs in real time, not in frames, so each round sleeps a moment; the limit
        // of 5000 rounds ends the wait if the picture never comes.
        for (int i = 0; i < 5000 && slot.PictureHeight == null; i++)
        {
            m_Scene.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(180f, slot.PictureHeight);
        Assert.True(File.Exists(Path.Combine(m_Folder, "banner_01_IMAGE")));
        Assert.Single(server.Requests);
        m_Scene.BackKey();
        m_Scene.Frames(2);

        var again = Open([Notice(address)])!;
        Assert.Equal(180f, again.m_ListSlot.Single().PictureHeight);
        Assert.Single(server.Requests); // read from the device, not fetched again
    }
}
