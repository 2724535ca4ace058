using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>The route the sandbox store's client uses: a JSON call beside the game's functions, with the player's
/// token so that the store's receipts name the signed-in player.</summary>
public sealed partial class BackendClient
{
    [GeneratedRegex("^sandbox/[a-z]+/[a-z]+$")]
    private static partial Regex SandboxRoute();

    /// <summary>Posts <paramref name="body"/> to a sandbox route ("sandbox/store/purchase"); the answer's JSON text.</summary>
    public Task<BackendResult<string>> CallSandbox(string route, JsonObject body) =>
        Guard($"sandbox call '{route}'", async () =>
        {
            // The route becomes part of the address, so only the sandbox's own plain routes go out.
            if (route == null || !SandboxRoute().IsMatch(route))
                return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "not a sandbox route");
            var answer = await SendAuthorized(route, body.ToJsonString()).ConfigureAwait(false);
            if (answer.Error != null) return BackendResult<string>.Fail(answer.Error);
            return BackendResult<string>.Ok(answer.Body!.ToJsonString());
        });
}
