using System.Collections;
using System.Text.Json.Nodes;

/// <summary>The calls that come before every other: the start-up record and the sign-in load of the user record.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_GET_SERVER_DATA = BackendClient.kFUNCTION_GET_SERVER_DATA;
    public const string kFUNCTION_USER = "user";

    /// <summary>
    /// "onGetServerData" with no request object. On success the server record and its notices are set;
    /// <c>callback(isError)</c> runs on every outcome, and an answer that does not fit counts as an error.
    /// </summary>
    public void ReqGetServerData(Action<bool>? callback)
    {
        // Server time runs on from the moment of asking; the answer's DT is the server's clock at that moment.
        if (GameManager.HasInstance) GameManager.Instance.ClearTick();
        Request(kFUNCTION_GET_SERVER_DATA, null, (answer, isError) =>
        {
            bool failed = isError;
            if (!failed)
            {
                var data = DataManager.Instance;
                failed = !data.SetServerData(answer) || !data.ParseToNoticeData(answer);
                if (failed) SDebug.LogWarning("NetworkManager: the start-up record does not fit; it is treated as a failed call");
            }
            callback?.Invoke(failed);
        });
    }

    /// <summary>
    /// Signs in as a guest, or keeps the stored sign-in, then loads the user record ("user" get-all) into
    /// <see cref="DataManager"/>. <c>callback(isError)</c> runs on every outcome; the progress overlay shows throughout.
    /// </summary>
    public void ReqGuestSignIn(Action<bool>? callback) => StartCoroutine(GuestSignIn(callback));

    private IEnumerator GuestSignIn(Action<bool>? callback)
    {
        BeginConnect();
        var functions = FunctionsInstance;
        bool reused = functions.IsSignedIn;
        var state = new SignInState();
        if (!reused) yield return SignInGuest(functions, state);
        if (state.IsSignedIn) yield return LoadUser(state);
        // A stored sign-in that the server no longer knows (its data was reset) has been dropped by the client on
        // refusal; one new guest account is better than a player stuck at the title.
        if (reused && state.IsError && !functions.IsSignedIn)
        {
            SDebug.LogWarning("NetworkManager: the stored sign-in was refused; signing in as a new guest");
            state = new SignInState();
            yield return SignInGuest(functions, state);
            if (state.IsSignedIn) yield return LoadUser(state);
        }
        EndConnect();

        bool isError = state.IsError;
        if (!isError && !DataManager.Instance.SetUserData(state.Answer, UpdateLoginType()))
        {
            SDebug.LogWarning("NetworkManager: the user record does not fit; the sign-in counts as failed");
            isError = true;
        }
        if (callback == null) yield break;
        try { callback(isError); }
        catch (Exception e) { SDebug.LogError($"NetworkManager: the sign-in handler failed: {e}"); }
    }

    /// <summary>
    /// Signs in by the stored login type: Google (1), Play Games (2), Apple (6) and Game Center (7) through their
    /// providers, anything else as a guest; then loads the user record. <c>callback(isError)</c> runs on every outcome.
    /// </summary>
    public void ReqSignIn(SettingData.kLOGIN_TYPE type, Action<bool>? callback)
    {
        switch (type)
        {
            case SettingData.kLOGIN_TYPE.Google:
                FirebaseManager.Instance.SignInWithGoogle(state => ResSignIn(state, callback));
                break;
            case SettingData.kLOGIN_TYPE.PlayGames:
                FirebaseManager.Instance.SignInWithPlayGames(state => ResSignIn(state, callback));
                break;
            case SettingData.kLOGIN_TYPE.Apple:
                FirebaseManager.Instance.SignInWithApple(state => ResSignIn(state, callback));
                break;
            case SettingData.kLOGIN_TYPE.GameCenter:
                FirebaseManager.Instance.SignInWithGameCenter(state => ResSignIn(state, callback));
                break;
            default:
                ReqGuestSignIn(callback);
                break;
        }
    }

    /// <summary>After the provider's sign-in: on success the user record is loaded, otherwise the sign-in failed.</summary>
    public void ResSignIn(FirebaseManager.kAUTH_STATE state, Action<bool>? callback)
    {
        if (state != FirebaseManager.kAUTH_STATE.Success)
        {
            SDebug.LogWarning($"NetworkManager: sign-in ended with {state}");
            callback?.Invoke(true);
            return;
        }
        StartCoroutine(LoadSignedInUser(callback));
    }

    private IEnumerator LoadSignedInUser(Action<bool>? callback)
    {
        var state = new SignInState();
        yield return LoadUser(state);
        bool isError = state.IsError;
        if (!isError && !DataManager.Instance.SetUserData(state.Answer, UpdateLoginType()))
        {
            SDebug.LogWarning("NetworkManager: the user record does not fit; the sign-in counts as failed");
            isError = true;
        }
        if (callback == null) yield break;
        try { callback(isError); }
        catch (Exception e) { SDebug.LogError($"NetworkManager: the sign-in handler failed: {e}"); }
    }

    private sealed class SignInState
    {
        public bool IsSignedIn = true;
        public bool IsError = true;
        public JsonObject? Answer;
    }

    private static IEnumerator SignInGuest(IBackendFunctions functions, SignInState state)
    {
        var call = new ServerCall("guest sign-in", parseAnswer: false);
        call.Start(functions.SignInGuest);
        do yield return null;
        while (!call.IsDone);
        state.IsSignedIn = !call.IsError;
        if (call.IsError) SDebug.LogWarning($"NetworkManager: guest sign-in failed: {call.Problem}");
    }

    private IEnumerator LoadUser(SignInState state) =>
        RequestFunction(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL), (answer, isError) =>
        {
            state.Answer = answer;
            state.IsError = isError;
        });
}
