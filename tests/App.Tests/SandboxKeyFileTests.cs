using App;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>The embedded server's sandbox keys: made once, kept owner-only, reused, and a damaged file turns the
/// sandboxes off without keeping the server down.</summary>
public sealed class SandboxKeyFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "brindle-sandbox-keys-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Logs = new();

    public SandboxKeyFileTests()
    {
        Directory.CreateDirectory(m_Dir);
        Log.AddSink(Sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Dir, recursive: true); }
        catch (IOException) { }
    }

    private void Sink(LogLevel level, string text)
    {
        lock (m_Logs) m_Logs.Add(text);
    }

    private string KeyFile => Path.Combine(m_Dir, SandboxKeyFile.kFILE_NAME);

    [Fact]
    public void The_keys_are_made_once_for_the_owner_only_and_then_reused()
    {
        var first = SandboxKeyFile.LoadOrCreate(m_Dir);
        var second = SandboxKeyFile.LoadOrCreate(m_Dir);
        Assert.NotNull(first);
        Assert.Equal(first, second);
        Assert.NotEqual(first!.Value.Store, first.Value.Offerwall);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        lock (m_Logs) Assert.DoesNotContain(m_Logs, l => l.Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_is_told_the_public_halves_it_trusts_and_the_private_ones_only_for_the_sandboxes()
    {
        var settings = new Dictionary<string, string?>();
        SandboxKeyFile.Configure(m_Dir, settings);
        Assert.Contains("PRIVATE KEY", settings["Sandbox:StorePrivateKey"]);
        Assert.Contains("PRIVATE KEY", settings["Sandbox:OfferwallPrivateKey"]);
        Assert.Contains("PUBLIC KEY", settings["Store:PublicKey"]);
        Assert.DoesNotContain("PRIVATE", settings["Store:PublicKey"]);
        Assert.NotEqual(settings["Store:PublicKey"], settings["Offerwall:PublicKey"]);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"store": "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"}""")]
    [InlineData("""{"store": 1, "offerwall": 2}""")]
    public void A_damaged_file_leaves_the_sandboxes_off_and_is_kept_for_a_person_to_look_at(string text)
    {
        File.WriteAllText(KeyFile, text);
        var settings = new Dictionary<string, string?>();
        SandboxKeyFile.Configure(m_Dir, settings);
        Assert.Empty(settings);
        Assert.Equal(text, File.ReadAllText(KeyFile));
        lock (m_Logs) Assert.Contains(m_Logs, l => l.Contains("sandbox store and offerwall are off", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_embedded_server_opens_the_sandbox_store_with_those_keys()
    {
        var server = EmbeddedServer.Start(m_Dir);
        try
        {
            var url = await server.Url;
            Assert.NotNull(url);
            using var http = new HttpClient { BaseAddress = new Uri(url!) };
            using var response = await http.PostAsync("/sandbox/store/products",
                new StringContent("""{"language":"ENGLISH"}""", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Contains("com.brindle.gem_60", await response.Content.ReadAsStringAsync());
            Assert.True(File.Exists(KeyFile));
            // The game's own receipt check trusts the same store key the server does.
            var settings = new Dictionary<string, string?>();
            SandboxKeyFile.Configure(m_Dir, settings);
            Assert.Equal(settings[SandboxKeyFile.kSTORE_PUBLIC_KEY], server.StorePublicKey);
        }
        finally { server.Stop(); }
    }
}
