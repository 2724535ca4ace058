/*
 * Times three HTTP calls to a game server running in the benchmark's own process. Setup starts the
 * server on a fresh temporary folder, signs in one guest and keeps its token; each benchmark then
 * goes through CallAsync, which sends that token and reads the whole reply. Cleanup must stop the
 * server before it deletes the folder.
 */
extern alias BackendServer;

using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

/// <summary>
/// One callable-function round trip on loopback against the embedded server with its SQLite file: the
/// start-up record (no database), the sign-in load (one locked read) and the activity report (one locked write).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ServerCallBenchmarks
{
    private RunningGameServer m_Server = null!;
    private HttpClient m_Http = null!;
    private string m_Folder = null!;
    private string m_Token = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "brindle-bench-" + Guid.NewGuid().ToString("N"));
        var options = new GameServerOptions { DataDirectory = m_Folder, LoggerProvider = NullLoggerProvider.Instance };
        // One guest on one address makes these calls back to back, so rate limits would otherwise
        // shape the timings.
        options.Settings["RateLimit:PerIpPerMinute"] = "0";
        options.Settings["RateLimit:PerUidPerMinute"] = "0";
        options.Settings["RateLimit:AuthPerIpPerMinute"] = "0";
        m_Server = await GameServer.StartAsync(options);
        m_Http = new HttpClient { BaseAddress = m_Server.Url };
        var guest = await m_Http.PostAsync("/auth/guest", new StringContent("{}", Encoding.UTF8, "application/json"));
        string text = await guest.Content.ReadAsStringAsync();
        m_Token = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("idToken").GetString()!;
        // A first load before timing keeps whatever a new guest's first call costs out of the
        // figures.
        await CallAsync("user", "{\"API_TYPE\":1}");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        // A file still held open raises IOException, which leaves the folder behind instead of
        // failing the run.
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    private async Task<int> CallAsync(string name, string request)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "/functions/" + name);
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_Token);
        // The request is JSON carried as a string inside JSON, for example
        // {"data":"{\"API_TYPE\":1}"}.
        string data = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = request });
        message.Content = new StringContent(data, Encoding.UTF8, "application/json");
        using var response = await m_Http.SendAsync(message);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Baseline = true)]
    public Task<int> ServerData() => CallAsync("onGetServerData", "");

    [Benchmark]
    public Task<int> UserGetAll() => CallAsync("user", "{\"API_TYPE\":1,\"LOCAL_DT\":\"0\"}");

    [Benchmark]
    public Task<int> ActivityReport() => CallAsync("onUpdateActiveDT", "{\"PACKET\":\"0\"}");
}
