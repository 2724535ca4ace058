/// <summary>Where analytics and attribution bodies go. Sends run off the main thread; the result says whether the
/// body may be dropped.</summary>
public interface IAnalyticsTransport
{
    Task<AnalyticsTransport.kRESULT> Send(string route, string body);
}

/// <summary>The game server, reached through the back end client.</summary>
public sealed class AnalyticsTransport : IAnalyticsTransport
{
    public enum kRESULT
    {
        /// <summary>The server kept it.</summary>
        Sent,
        /// <summary>No answer, or the server was busy or failing: send it again later.</summary>
        Retry,
        /// <summary>The server will never take it (malformed, or not allowed): drop it.</summary>
        Refused,
    }

    private readonly Func<BackendClient> m_Client;

    public AnalyticsTransport(Func<BackendClient>? client = null) => m_Client = client ?? (() => BackendClient.DefaultInstance);

    public async Task<kRESULT> Send(string route, string body) => ToResult(await m_Client().PostAnalytics(route, body).ConfigureAwait(false));

    /// <summary>What an HTTP status means for a queued body.</summary>
    public static kRESULT ToResult(int status) => status switch
    {
        >= 200 and < 300 => kRESULT.Sent,
        0 or 408 or 429 or >= 500 => kRESULT.Retry,
        _ => kRESULT.Refused,
    };
}
