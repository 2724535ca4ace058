using System.Collections;
using System.Text.Json.Nodes;

/// <summary>
/// The developers' upload calls: the same back end and call envelope as the game, but the functions that change
/// server data take the admin key of the developer's own configuration, never a key built into the game. The
/// answer is handed over as text; an empty answer counts as a failure, so that the routine always ends.
/// </summary>
public abstract class BaseDataUploader<T> : SingletonGameObject<T> where T : BaseDataUploader<T>, new()
{
    public const string kADMIN_KEY_VARIABLE = "BRINDLE_ADMIN_KEY";

    private BackendClient? m_Client;
    private string? m_AdminKey;

    /// <summary>The back end: the game's default client unless a tool or a test set another.</summary>
    public BackendClient Client
    {
        get => m_Client ??= BackendClient.DefaultInstance;
        set => m_Client = value;
    }

    /// <summary>The admin key; from the environment unless set.</summary>
    public string AdminKey
    {
        get => m_AdminKey ?? Environment.GetEnvironmentVariable(kADMIN_KEY_VARIABLE) ?? string.Empty;
        set => m_AdminKey = value;
    }

    public void Request(string function, JsonNode? node, Action<string, bool>? callback) =>
        StartCoroutine(RequestFunction(function, node, callback));

    public IEnumerator RequestFunction(string function, JsonNode? node, Action<string, bool>? callback)
    {
        var data = node?.ToJsonString() ?? string.Empty;
        var client = Client;
        var adminKey = AdminKey;
        var call = new ServerCall(function, parseAnswer: false);
        // The start-up record is public; everything else is a developer function.
        call.Start(() => function == BackendClient.kFUNCTION_GET_SERVER_DATA
            ? client.Call(function, data)
            : client.CallAdmin(function, data, adminKey));

        do yield return null;
        while (!call.IsDone);

        var text = call.Text ?? string.Empty;
        bool isError = call.IsError || text.Length == 0;
        if (call.IsError) SDebug.LogWarning($"{typeof(T).Name}: '{function}' failed: {call.Problem}");
        else if (isError) SDebug.LogWarning($"{typeof(T).Name}: '{function}' answered nothing; counted as failed");
        if (callback == null) yield break;
        try { callback(text, isError); }
        catch (Exception e) { SDebug.LogError($"{typeof(T).Name}: the answer handler of '{function}' failed: {e}"); }
    }
}
