using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The game's side of accounts: the start-up check that the game server is there, guest accounts, signing in and
/// linking with a credential, sign-out, the player's id, analytics consent and events, and the push topic of the
/// player's language. The client's tasks finish on worker threads; every result reaches the caller on the main
/// thread, handed over through a record that the worker publishes and a routine here polls.
/// </summary>
public sealed class FirebaseManager : SingletonGameObject<FirebaseManager>
{
    public enum kINIT_STATE { None = 0, Ing = 1, Complete = 2 }

    public enum kAUTH_STATE { Failure = 0, Success = 1, Cancel = 2, CallGameCenter = 3 }

    /// <summary>A Google sign-in that never answers is given up after this many seconds of frame time.</summary>
    public const float kGOOGLE_TIMEOUT = 10f;
    /// <summary>The stored push subscription: the topic subscribed to, empty for none.</summary>
    public const string kPUSH_TOPIC_KEY = "PushTopic";
    public const string kWEB_CLIENT_ID_VARIABLE = "BRINDLE_OAUTH_CLIENT_ID";

    /// <summary>
    /// Where a "Google" credential comes from: the sign-in flow of the configured identity provider, or the account
    /// screen's own form. It yields (provider, credential), or none when the player dismissed it. None configured
    /// means there is no such sign-in on this build.
    /// </summary>
    public static Func<Task<(string Provider, string Credential)?>>? GoogleCredentialSource;

    /// <summary>How long the Google credential may take, in seconds of frame time; a browser flow needs longer.</summary>
    public static float GoogleTimeout = kGOOGLE_TIMEOUT;

    /// <summary>The Apple identity bridge; there is none on the desktop.</summary>
    public static Func<Task<string?>>? AppleIdentityTokenSource;

    /// <summary>The overlay's event list for sign-in and link steps.</summary>
    public static ConnectSource OnConnect => ConnectSources.Backend;

    private int m_InitState;
    private int m_CheckFailed;
    public Action<bool>? m_ActionOfInitFirebase;
    private BackendClient? m_FirebaseAuth;
    public string m_WebClientId = string.Empty;
    public bool m_IsPush;
    public bool m_IsAnalyticsConsent;
    public Func<PreferenceStore> m_Preferences = static () => PreferenceStore.Default;

    public kINIT_STATE InitState => (kINIT_STATE)Volatile.Read(ref m_InitState);

    protected override void Awake()
    {
        base.Awake();
        Initialization();
    }

    /// <summary>The client id of the identity provider is a deployment setting; empty when none is configured.</summary>
    public void Initialization() =>
        m_WebClientId = Environment.GetEnvironmentVariable(kWEB_CLIENT_ID_VARIABLE) ?? string.Empty;

    /// <summary>The authentication client: the game's default one unless a test or tool set another.</summary>
    public BackendClient GetAuthInstance() => m_FirebaseAuth ??= BackendClient.DefaultInstance;

    public void SetAuthInstance(BackendClient? client) => m_FirebaseAuth = client;

    // ---- start-up check ----

    /// <summary>
    /// Whether the game server answers. Once it has, later checks answer true at once, in the same call; otherwise
    /// the answer comes in a later frame, and a failed check can be run again.
    /// </summary>
    public void CheckAndFixDependenciesAsync(Action<bool>? callback)
    {
        if (InitState == kINIT_STATE.Complete)
        {
            callback?.Invoke(true);
            return;
        }
        m_ActionOfInitFirebase = callback;
        var auth = GetAuthInstance();
        auth.CheckServer().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result) Volatile.Write(ref m_InitState, (int)kINIT_STATE.Ing);
            else Volatile.Write(ref m_CheckFailed, 1);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override void Update()
    {
        if (Volatile.Read(ref m_CheckFailed) == 1)
        {
            Volatile.Write(ref m_CheckFailed, 0);
            RunInit(false);
        }
        if (Interlocked.CompareExchange(ref m_InitState, (int)kINIT_STATE.Complete, (int)kINIT_STATE.Ing) == (int)kINIT_STATE.Ing)
            RunInit(true);
    }

    private void RunInit(bool isSuccess)
    {
        var callback = m_ActionOfInitFirebase;
        m_ActionOfInitFirebase = null;
        if (!isSuccess) SDebug.LogWarning("FirebaseManager: the game server is not reachable");
        try { callback?.Invoke(isSuccess); }
        catch (Exception e) { SDebug.LogError($"FirebaseManager: the start-up check's handler failed: {e}"); }
    }

    // ---- sign-in ----

    public string GetUUID() => GetAuthInstance().Uid;

    /// <summary>
    /// Keeps the stored sign-in when the server still honours it, else makes a new guest account. A stored sign-in
    /// that only could not be checked (no connection) is kept and the sign-in fails: a new guest account then would
    /// leave the player's progress behind for good.
    /// </summary>
    public void SignInGuest(Action<kAUTH_STATE>? callback) => StartCoroutine(SignInGuestRoutine(callback));

    private IEnumerator SignInGuestRoutine(Action<kAUTH_STATE>? callback)
    {
        var auth = GetAuthInstance();
        var reload = new ReloadOutcome();
        yield return Reload(auth, reload);
        if (reload.IsSuccess) { Report(callback, kAUTH_STATE.Success); yield break; }
        if (auth.IsSignedIn)
        {
            Report(callback, kAUTH_STATE.Failure);
            yield break;
        }
        ExecuteConnectedDBCallback(true);
        yield return Call("guest sign-in", auth.SignInGuest, ok => Report(callback, AuthState(ok)));
    }

    /// <summary>The stored sign-in if it holds, else the account of the identity provider's credential.</summary>
    public void SignInWithGoogle(Action<kAUTH_STATE>? callback) => StartCoroutine(SignInWithGoogleRoutine(callback));

    private IEnumerator SignInWithGoogleRoutine(Action<kAUTH_STATE>? callback)
    {
        var auth = GetAuthInstance();
        var reload = new ReloadOutcome();
        yield return Reload(auth, reload);
        if (reload.IsSuccess) { Report(callback, kAUTH_STATE.Success); yield break; }
        ExecuteConnectedDBCallback(true);
        var credential = new CredentialOutcome();
        yield return GetGoogleCredential(credential);
        if (credential.Value is not { } value)
        {
            ExecuteConnectedDBCallback(false);
            Report(callback, kAUTH_STATE.Failure);
            yield break;
        }
        yield return Call("credential sign-in", () => auth.SignInWithCredential(value.Provider, value.Credential),
            ok => Report(callback, AuthState(ok)));
    }

    /// <summary>Signs in with a credential of the game's own (provider "password", "email:password").</summary>
    public void SignInWithCredential(string provider, string credential, Action<kAUTH_STATE>? callback) =>
        StartCoroutine(CredentialRoutine(auth => auth.SignInWithCredential(provider, credential), ok => Report(callback, AuthState(ok))));

    /// <summary>Play Games sign-in is not offered.</summary>
    public void SignInWithPlayGames(Action<kAUTH_STATE>? callback) => Report(callback, kAUTH_STATE.Failure);

    // A stored Apple or Game Center login type would otherwise wait for ever at the title; failing sends the
    // player to the guest or credential sign-in instead.
    public void SignInWithApple(Action<kAUTH_STATE>? callback) => Report(callback, kAUTH_STATE.Failure);

    public void SignInWithGameCenter(Action<kAUTH_STATE>? callback) => Report(callback, kAUTH_STATE.Failure);

    // ---- linking ----

    /// <summary>Adds the identity provider's credential to this account; the account keeps its id.</summary>
    public void LinkWithGoogle(Action<bool>? successCallback) => StartCoroutine(LinkWithGoogleRoutine(successCallback));

    private IEnumerator LinkWithGoogleRoutine(Action<bool>? successCallback)
    {
        ExecuteConnectedDBCallback(true);
        var credential = new CredentialOutcome();
        yield return GetGoogleCredential(credential);
        if (credential.Value is not { } value)
        {
            ExecuteConnectedDBCallback(false);
            Report(successCallback, false);
            yield break;
        }
        var auth = GetAuthInstance();
        yield return Call("link", () => auth.Link(value.Provider, value.Credential), ok => Report(successCallback, ok));
    }

    /// <summary>Links a credential of the game's own (provider "password", "email:password").</summary>
    public void LinkWithCredential(string provider, string credential, Action<bool>? successCallback) =>
        StartCoroutine(CredentialRoutine(auth => auth.Link(provider, credential), ok => Report(successCallback, ok)));

    /// <summary>An Apple identity needs the device bridge; without one the link fails.</summary>
    public void LinkWithApple(Action<bool>? successCallback) => StartCoroutine(LinkWithAppleRoutine(successCallback));

    private IEnumerator LinkWithAppleRoutine(Action<bool>? successCallback)
    {
        ExecuteConnectedDBCallback(true);
        var source = AppleIdentityTokenSource;
        var task = source?.Invoke() ?? Task.FromResult<string?>(null);
        while (!task.IsCompleted) yield return null;
        var token = task.IsCompletedSuccessfully ? task.Result : null;
        if (string.IsNullOrEmpty(token))
        {
            ExecuteConnectedDBCallback(false);
            Report(successCallback, false);
            yield break;
        }
        var auth = GetAuthInstance();
        yield return Call("link", () => auth.Link("apple.com", token), ok => Report(successCallback, ok));
    }

    private IEnumerator CredentialRoutine(Func<BackendClient, Task<BackendResult<string>>> operation, Action<bool> done)
    {
        ExecuteConnectedDBCallback(true);
        var auth = GetAuthInstance();
        yield return Call("credential", () => operation(auth), done);
    }

    /// <summary>Runs one account call, waits for its answer, takes the busy overlay down and tells whether it succeeded.</summary>
    private IEnumerator Call(string function, Func<Task<BackendResult<string>>> operation, Action<bool> done)
    {
        var call = new ServerCall(function, parseAnswer: false);
        call.Start(operation);
        while (!call.IsDone) yield return null;
        ExecuteConnectedDBCallback(false);
        done(!call.IsError);
    }

    private static kAUTH_STATE AuthState(bool ok) => ok ? kAUTH_STATE.Success : kAUTH_STATE.Failure;

    private sealed class CredentialOutcome
    {
        public (string Provider, string Credential)? Value;
    }

    /// <summary>
    /// The identity provider's credential, polled each frame against a deadline counted in frame time. The flow may
    /// finish on any thread; the task's own completion is the hand-over.
    /// </summary>
    private static IEnumerator GetGoogleCredential(CredentialOutcome outcome)
    {
        var source = GoogleCredentialSource;
        if (source == null)
        {
            SDebug.Log("FirebaseManager: no identity provider is configured for this sign-in");
            yield break;
        }
        Task<(string Provider, string Credential)?> task;
        try { task = source(); }
        catch (Exception e)
        {
            SDebug.LogWarning($"FirebaseManager: the identity provider could not start ({e.GetType().Name})");
            yield break;
        }
        float remain = GoogleTimeout;
        while (true)
        {
            if (remain < 0f)
            {
                SDebug.LogWarning("FirebaseManager: the identity provider did not answer in time");
                yield break;
            }
            if (task.IsCompleted)
            {
                if (task.IsCompletedSuccessfully && task.Result is { } value
                    && !string.IsNullOrEmpty(value.Provider) && !string.IsNullOrEmpty(value.Credential))
                    outcome.Value = value;
                yield break;
            }
            remain -= Time.DeltaTime;
            yield return null;
        }
    }

    // ---- the signed-in user ----

    private sealed class ReloadOutcome
    {
        public bool IsSuccess;
    }

    /// <summary>Whether the stored sign-in still holds (a token refresh the server accepts); false when nobody is signed in.</summary>
    public void ReloadUser(Action<bool>? callback) => StartCoroutine(ReloadRoutine(callback));

    private IEnumerator ReloadRoutine(Action<bool>? callback)
    {
        var outcome = new ReloadOutcome();
        yield return Reload(GetAuthInstance(), outcome);
        Report(callback, outcome.IsSuccess);
    }

    private static IEnumerator Reload(BackendClient auth, ReloadOutcome outcome)
    {
        if (!auth.IsSignedIn) yield break;
        var call = new ServerCall("reload", parseAnswer: false);
        call.Start(auth.Refresh);
        while (!call.IsDone) yield return null;
        outcome.IsSuccess = !call.IsError;
    }

    /// <summary>Ends the sign-in here at once and on the server in the background.</summary>
    public void SignOut()
    {
        var auth = GetAuthInstance();
        _ = auth.SignOut();
    }

    // ---- analytics ----

    /// <summary>Analytics events are kept only while the player consents; until the consent step says so, they are not.</summary>
    public void SetAnalyticsConsent(bool isConsent) => m_IsAnalyticsConsent = isConsent;

    /// <summary>
    /// Sends an analytics event. Each value goes as an integer when its text is one, else as a number when it is
    /// one, else as text. Delivery is best-effort and never reported.
    /// </summary>
    public void Event(string eventName, IEnumerable<KeyValuePair<string, object?>>? param)
    {
        if (!m_IsAnalyticsConsent || string.IsNullOrEmpty(eventName)) return;
        var parameters = MakeEventParameters(param);
        _ = GetAuthInstance().SendEvent(eventName, parameters);
    }

    public static JsonObject MakeEventParameters(IEnumerable<KeyValuePair<string, object?>>? param)
    {
        var parameters = new JsonObject();
        if (param == null) return parameters;
        foreach (var (key, value) in param)
        {
            if (string.IsNullOrEmpty(key)) continue;
            var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer)) parameters[key] = integer;
            else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real)) parameters[key] = real;
            else parameters[key] = text;
        }
        return parameters;
    }

    // ---- push topics ----

    /// <summary>
    /// Subscribes to the push topic of the current language, or to none. Switching drops every language's topic
    /// first, so a player never hears two languages.
    /// </summary>
    public void SetPushable(bool isActive)
    {
        if (isActive == m_IsPush) return;
        var preferences = m_Preferences();
        var previous = preferences.GetString(kPUSH_TOPIC_KEY, string.Empty);
        if (previous.Length > 0) SDebug.Log($"FirebaseManager: unsubscribed from push topic '{previous}'");
        preferences.SetString(kPUSH_TOPIC_KEY, string.Empty);
        m_IsPush = isActive;
        if (!isActive) return;
        var topic = LocalizationSettings.Instance.GetCurrentLanguage();
        preferences.SetString(kPUSH_TOPIC_KEY, topic);
        SDebug.Log($"FirebaseManager: subscribed to push topic '{topic}'");
    }

    /// <summary>The push topic subscribed to, empty for none.</summary>
    public string GetPushTopic() => m_Preferences().GetString(kPUSH_TOPIC_KEY, string.Empty);

    // ---- events and disposal ----

    public void ExecuteConnectedDBCallback(bool connected) => OnConnect.Raise(connected);

    private static void Report<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { SDebug.LogError($"FirebaseManager: a sign-in handler failed: {e}"); }
    }

    public override void DisposeObject()
    {
        OnConnect.Clear();
        m_FirebaseAuth = null;
        base.DisposeObject();
    }
}
