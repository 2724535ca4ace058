using System.Text.Json;

/// <summary>
/// What the game's call layer needs of the back end: who is signed in and calling a function by name with one
/// data string. <see cref="BackendClient"/> is the real one; tests hand in their own. Tasks complete on worker
/// threads and never throw: failures come back as a result with an error.
/// </summary>
public interface IBackendFunctions
{
    /// <summary>The signed-in player's id, or the empty string.</summary>
    string Uid { get; }

    /// <summary>Whether someone is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Whether the signed-in account is a guest account with no linked credential.</summary>
    bool IsAnonymous { get; }

    /// <summary>The credential providers linked to the signed-in account ("password", …); empty for a guest.</summary>
    IReadOnlyList<string> Providers { get; }

    /// <summary>Signs in to a new guest account; answers with its id. A back end without guest accounts refuses.</summary>
    Task<BackendResult<string>> SignInGuest() =>
        Task.FromResult(BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "this back end offers no guest sign-in"));

    /// <summary>
    /// Keeps a sign-in the server handed over inside a function answer (an account restore) in place of the
    /// current one: the same fields as an auth answer ("uid", "idToken", "refreshToken", "expiresIn"). False when
    /// it is not a sign-in; the current one is then kept.
    /// </summary>
    bool AdoptSignIn(System.Text.Json.Nodes.JsonObject signIn) => false;

    /// <summary>Calls the function with one data string (usually JSON text) and answers with its answer string.</summary>
    Task<BackendResult<string>> Call(string name, string data);

    /// <summary>
    /// Calls the function with a flat map of strings. The transport carries one data string, so the map goes as
    /// the JSON text of an object holding its pairs in order.
    /// </summary>
    Task<BackendResult<string>> Call(string name, IReadOnlyList<KeyValuePair<string, string>> map) =>
        Call(name, SerializeMap(map));

    static string SerializeMap(IReadOnlyList<KeyValuePair<string, string>> map)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in map) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
