using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The game's only way to the server: builds request objects with the common fields, calls a function by name,
/// waits for the answer across frames without blocking one, applies the answer to the user record and reports to
/// the caller on the main thread. It also keeps the server time that every time rule uses. It keeps no queue:
/// every call is independent and several may be in flight.
/// </summary>
public sealed partial class NetworkManager : SingletonGameObject<NetworkManager>
{
    public const int kTEXT_PURCHASE_COMPLETE = 5019;
    public const string kFUNCTION_UPDATE_USER_DATA = "onUpdateUserData";

    /// <summary>The overlay's event list for back-end calls; raised on the main thread only.</summary>
    public static ConnectSource OnConnect => ConnectSources.Backend;

    private IBackendFunctions? m_FunctionsInstance;
    /// <summary>How the player signed in last (found at sign-in).</summary>
    public SettingData.kLOGIN_TYPE m_LoginType = SettingData.kLOGIN_TYPE.None;
    private int m_ConnectCount;

    /// <summary>The back end's function client: the default one, fetched on first use and kept.</summary>
    public IBackendFunctions FunctionsInstance
    {
        get => m_FunctionsInstance ??= BackendClient.DefaultInstance;
        set => m_FunctionsInstance = value;
    }

    /// <summary>The signed-in player's id, or the empty string.</summary>
    public string GetUUID() => FunctionsInstance.Uid;

    /// <summary>Calls in flight that show the progress overlay.</summary>
    public int ConnectCount => m_ConnectCount;

    // ---- calling ----

    /// <summary>Calls <paramref name="function"/> with the node's JSON text; <c>callback(answer, isError)</c> runs in a later frame.</summary>
    public void Request(string function, JsonNode? node, Action<JsonObject?, bool>? callback) =>
        StartCoroutine(RequestFunction(function, node, callback));

    /// <summary>Sends <paramref name="node"/> to "onUpdateUserData"; its answer goes to <c>callback(answer, isError, endCallback)</c>.</summary>
    public void RequestUpdate(JsonNode? node, Action<JsonObject?, bool, Action?> callback, Action? endCallback) =>
        Request(kFUNCTION_UPDATE_USER_DATA, node, (answer, isError) => callback(answer, isError, endCallback));

    /// <summary>
    /// The waiting routine of one call. The overlay shows from the first call in flight to the end of the last, so
    /// that one call ending does not uncover the screen while another still runs.
    /// </summary>
    public IEnumerator RequestFunction(string function, JsonNode? node, Action<JsonObject?, bool>? callback)
    {
        BeginConnect();
        var data = node?.ToJsonString() ?? string.Empty;
        var functions = FunctionsInstance;
        var call = new ServerCall(function, parseAnswer: true);
        call.Start(() => functions.Call(function, data));

        // At least one frame passes, so the callback never runs inside the caller's own frame step.
        do yield return null;
        while (!call.IsDone);

        EndConnect();
        if (call.IsError) SDebug.LogWarning($"NetworkManager: '{function}' failed: {call.Problem}");
        if (callback == null) yield break;
        try { callback(call.IsError ? null : call.Answer, call.IsError); }
        catch (Exception e) { SDebug.LogError($"NetworkManager: the answer handler of '{function}' failed: {e}"); }
    }

    private void BeginConnect()
    {
        if (m_ConnectCount++ == 0) OnConnect.Raise(true);
    }

    private void EndConnect()
    {
        if (m_ConnectCount == 0) return;
        if (--m_ConnectCount == 0) OnConnect.Raise(false);
    }

    protected override void OnDestroy()
    {
        // Routines die with the object; the overlay must not stay up for calls nobody waits for any more.
        if (m_ConnectCount > 0)
        {
            m_ConnectCount = 0;
            OnConnect.Raise(false);
        }
        base.OnDestroy();
    }

    // ---- request objects ----

    /// <summary>The fields every request object starts with, in this order.</summary>
    public JsonObject GetDefaultNode(int apiType)
    {
        var data = DataManager.Instance;
        var version = data.ServerData;
        var node = new JsonObject
        {
            ["UUID"] = GetUUID(),
            ["LOCAL_DT"] = GetLocalCurrentTime().ToString(CultureInfo.InvariantCulture),
            ["API_TYPE"] = apiType,
            ["SERVER_VERSION"] = version == null ? null : JsonValue.Create(version.VERSION.SERVER_VERSION),
        };
        var user = data.UserData;
        if (user != null) node["DT"] = user.DT.ToString(CultureInfo.InvariantCulture);
        return node;
    }

    public JsonObject AddChildNode(JsonObject node, string key, JsonNode? value)
    {
        // A node already in another tree cannot be moved into this one; a copy goes instead.
        node[key] = value?.Parent != null ? value.DeepClone() : value;
        return node;
    }

    public JsonObject MakeChildNode(string key, JsonNode? value) => AddChildNode(new JsonObject(), key, value);

    // ---- answers ----

    /// <summary>
    /// Applies an answer to the user record. Transport errors and error answers stop here silently, except
    /// duplicate access, which blocks the game; <paramref name="callback"/> runs only after a successful application.
    /// </summary>
    public void ResUpdateUserData(JsonObject? answer, bool isError, Action? callback)
    {
        if (isError || answer == null) return;
        if (CheckError(answer)) return;
        if (!DataManager.Instance.ApplyAnswer(answer, isShowEffect: true))
        {
            SDebug.LogWarning("NetworkManager: the answer could not be applied; the caller is not told");
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Detaches "ERROR" from the answer; true when it held one (the code is handed to the error pop-up).</summary>
    public static bool CheckError(JsonObject answer)
    {
        if (!answer.TryGetPropertyValue("ERROR", out var error)) return false;
        answer.Remove("ERROR");
        int code = ReadErrorCode(error);
        // The server says why in a line of its own; it is only logged, never shown (players see the code's text).
        string? reason = error is JsonObject o && o["MESSAGE"] is JsonValue m && m.TryGetValue<string>(out var text) ? text : null;
        SDebug.Log(reason == null ? $"NetworkManager: the server answered error {code}" : $"NetworkManager: the server answered error {code}: {Clip(reason)}");
        ServerErrorPopup.CheckErrorCode(code);
        return true;
    }

    private static string Clip(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 200 ? line : line[..200] + "…";
    }

    private static int ReadErrorCode(JsonNode? error)
    {
        if (error is JsonObject obj && obj["CODE"] is JsonValue value)
        {
            if (value.TryGetValue<int>(out var number)) return number;
            if (value.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            if (value.TryGetValue<string>(out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        }
        SDebug.LogWarning("NetworkManager: an error answer without a readable code");
        return 0;
    }

    // ---- sign-in type ----

    /// <summary>Which of the game's login types the signed-in account is.</summary>
    public SettingData.kLOGIN_TYPE UpdateLoginType()
    {
        var functions = FunctionsInstance;
        m_LoginType = !functions.IsSignedIn ? SettingData.kLOGIN_TYPE.None
            : functions.IsAnonymous ? SettingData.kLOGIN_TYPE.Guest
            : LoginTypeOf(functions.Providers);
        return m_LoginType;
    }

    private static SettingData.kLOGIN_TYPE LoginTypeOf(IReadOnlyList<string> providers)
    {
        foreach (var provider in providers)
        {
            switch (provider.ToLowerInvariant())
            {
                // The game's own e-mail credential takes the place of a Google account on platforms without one.
                case "google": case "google.com": case "password": case BackendClient.kPROVIDER_OIDC: return SettingData.kLOGIN_TYPE.Google;
                case "playgames": case "playgames.google.com": return SettingData.kLOGIN_TYPE.PlayGames;
                case "apple": case "apple.com": return SettingData.kLOGIN_TYPE.Apple;
                case "gamecenter": case "gc.apple.com": return SettingData.kLOGIN_TYPE.GameCenter;
            }
        }
        return SettingData.kLOGIN_TYPE.None;
    }
}
