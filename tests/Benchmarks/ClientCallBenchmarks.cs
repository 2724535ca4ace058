/*
 * Measures what a server call costs the client itself, with an in-memory handler in place of the
 * network. Setup builds one sign-in-sized answer, signs a guest in and keeps a finished result.
 * One benchmark sends the request through BackendClient; the other starts at the finished result
 * and measures only ServerCall's hand-over and parsing.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// The client's own share of a server call, without the network: the envelope and bearer going out, the answer's
/// shape check and server-time header coming back, and the hand-over record parsing a sign-in-sized answer.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ClientCallBenchmarks
{
    private BackendClient m_Client = null!;
    private string m_Request = null!;
    private string m_AnswerText = null!;
    /// <summary>
    /// A completed task made once, so that HandOverAndParse includes no client work.
    /// </summary>
    private Task<BackendResult<string>> m_Done = null!;

    /// <summary>Answers every request at once from memory, as a signed-in server would.</summary>
    private sealed class MemoryHandler(string functionAnswer) : HttpMessageHandler
    {
        private readonly byte[] m_Guest = Encoding.UTF8.GetBytes("""{"uid":"u0000000000000000000000000001","idToken":"a.b.c","refreshToken":"r","expiresIn":3600}""");
        /// <summary>
        /// The answer travels as a JSON string inside "result", so its quotes are escaped here.
        /// Encoding it once keeps that cost out of the measured calls.
        /// </summary>
        private readonly byte[] m_Function = Encoding.UTF8.GetBytes(new JsonObject { ["result"] = functionAnswer }.ToJsonString());

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.RequestUri!.AbsolutePath.StartsWith("/auth/", StringComparison.Ordinal) ? m_Guest : m_Function;
            // A new response for each request, because a response and its content are used up by
            // the call that reads them.
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
            response.Headers.Add(BackendClient.kSERVER_TIME_HEADER, "1700000000000");
            return Task.FromResult(response);
        }
    }

    [GlobalSetup]
    public async Task Setup()
    {
        // Console output would otherwise be part of the measured time.
        Log.WriteToConsole = false;
        var answer = new JsonObject { ["DT"] = 1, ["NAME"] = "Mina", ["ITEM"] = new JsonObject(), ["STORY"] = new JsonObject() };
        for (int i = 0; i < 40; i++) answer["ITEM"]!.AsObject()[(1000 + i).ToString()] = new JsonObject { ["ITEM_CODE"] = 1000 + i, ["QTY"] = i, ["DT"] = 1700000000000L };
        m_AnswerText = answer.ToJsonString();
        m_Request = """{"UUID":"u0000000000000000000000000001","LOCAL_DT":"1700000000000","API_TYPE":1,"SERVER_VERSION":8,"DT":"41"}""";
        m_Client = new BackendClient(new Uri("http://127.0.0.1:1/"), sessionFile: null, new MemoryHandler(m_AnswerText));
        // Signing in here gives the client its token before the measurement starts.
        await m_Client.SignInGuest();
        m_Done = Task.FromResult(BackendResult<string>.Ok(m_AnswerText));
    }

    [GlobalCleanup]
    public void Cleanup() => m_Client.Dispose();

    [Benchmark(Baseline = true)]
    public async Task<int> CallThroughClient() => (await m_Client.Call("user", m_Request)).Value!.Length;

    [Benchmark]
    public int HandOverAndParse()
    {
        var call = new ServerCall("user", parseAnswer: true);
        call.Start(() => m_Done);
        // Counts on Start finishing at once with a completed task; a call that is still pending
        // gives -1.
        return call.IsDone ? call.Answer!.Count : -1;
    }
}
