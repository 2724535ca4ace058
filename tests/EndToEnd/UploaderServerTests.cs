/*
 * Uploads platform version records with the developers' tool to a real server, then reads them
 * back through the tool and through the game's start-up call. One client serves the uploader and
 * the game, and the game's frame loop is what the test runs while it waits for answers. The upload
 * is tried first with a wrong admin key and then with the right one, so the later reads can only
 * find what the accepted upload stored.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace EndToEnd;

/// <summary>The developers' upload tools against the real server, which takes them only with its admin key.</summary>
public sealed class UploaderServerTests
{
    private const string kADMIN_KEY = "e2e-admin-key-0123456789abcdef";

    [Fact]
    public async Task A_platform_record_uploaded_with_the_admin_key_is_what_the_start_up_record_then_hands_out()
    {
        await using var server = await ServerUnderTest.StartAsync(settings: new Dictionary<string, string> { ["Admin:Key"] = kADMIN_KEY });
        // Made here and not through the server helper, which disposes only clients it created; the
        // finally block disposes this one.
        var client = new BackendClient(server.Url, sessionFile: null);
        using var game = new GameUnderTest(client);
        try
        {
            // A shared instance: the client and key set on it would outlast the test if it were
            // not disposed at the end.
            var uploader = PlatformDataUploader.Instance;
            uploader.Client = client;
            var setting = new PlatformVersionSetting { m_PlatformDataUploader = uploader };
            setting.m_AosEssentialVersion = 1;
            setting.m_AosReviewVersion = 2;
            setting.m_AosURL = "https://store.example/brindle";
            setting.m_ListOfAosVersionData.Add(new BaseVersionData { VERSION_NAME = "1.0.0", VERSION_CODE = 1, SERVER_VERSION = 1, BUNDLE_VERSION = 3, STATE = 0 });
            setting.m_ListOfAosVersionData.Add(new BaseVersionData { VERSION_NAME = "1.0.1", VERSION_CODE = 2, SERVER_VERSION = 1, BUNDLE_VERSION = 4, STATE = 1 });
            setting.m_IosEssentialVersion = 1;
            setting.m_IosReviewVersion = 1;
            setting.m_ListOfIosVersionData.Add(new BaseVersionData { VERSION_NAME = "1.0.0", VERSION_CODE = 1, SERVER_VERSION = 1, BUNDLE_VERSION = 3 });
            Assert.True(setting.CheckValidVersion(out _));

            // Without the key nothing is stored.
            uploader.AdminKey = "not-the-admin-key-at-all-000";
            setting.UploadServerPlatform("AOS", isInit: true);
            // The count rises for a refused upload too, so it tells that an answer came, and
            // m_IsUploadError tells which kind.
            game.FramesUntil(() => setting.m_CurrentUploadCount == 1, "the refused upload");
            Assert.True(setting.m_IsUploadError);

            uploader.AdminKey = kADMIN_KEY;
            setting.UploadServerPlatform();
            game.FramesUntil(() => setting.m_CurrentUploadCount == 2, "the uploads");
            Assert.False(setting.m_IsUploadError);

            // A fresh object with empty lists, so the values compared below come from the server
            // and not from what was typed in above.
            var read = new PlatformVersionSetting { m_PlatformDataUploader = uploader };
            read.UpdatePlatformData();
            game.FramesUntil(() => read.IsServerDataLoad, "the platform records");
            Assert.Equal((1, 2), (read.AOSEssentialVersion, read.AOSReviewVersion));
            Assert.Equal(new[] { "1.0.0", "1.0.1" }, read.m_ListOfAosVersionData.Select(v => v.VERSION_NAME));
            Assert.Equal(new[] { 0, 1 }, read.m_ListOfAosVersionData.Select(v => v.STATE));
            Assert.Equal(4, read.m_ListOfAosVersionData[1].BUNDLE_VERSION);

            // The game reads the same record at start-up: this build's version entry and the review flag.
            Assert.True(game.GetServerData());
            // Bundle version 3 belongs to the 1.0.0 entry; 4 would mean that the game had been
            // given the 1.0.1 entry.
            Assert.Equal(3, game.Data.ServerData!.VERSION.BUNDLE_VERSION);
        }
        finally
        {
            PlatformDataUploader.Instance.DisposeObject();
            client.Dispose();
        }
    }
}
