/// <summary>The analytics routes: event batches and attribution events, each with the player's token when someone
/// is signed in (the server takes the player from the token only).</summary>
public sealed partial class BackendClient
{
    public const string kATTRIBUTION_ROUTE = "analytics/attribution";

    /// <summary>
    /// Posts an analytics body and gives the answer's HTTP status, or 0 when no answer came. Analytics must never
    /// get in the game's way: a server without the route, or no server at all, is not worth a log line here.
    /// </summary>
    public async Task<int> PostAnalytics(string route, string body)
    {
        if (m_Http == null || route is not (kEVENT_ROUTE or kATTRIBUTION_ROUTE)) return 0;
        try
        {
            if (await ResolveAddress().ConfigureAwait(false) == null) return 0;
            var token = Session == null ? null : await GetFreshToken().ConfigureAwait(false);
            var answer = await Send(route, body, token).ConfigureAwait(false);
            return answer.Status;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or HttpRequestException or IOException)
        {
            return 0;
        }
    }
}
