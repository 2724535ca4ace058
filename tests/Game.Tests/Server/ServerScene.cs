using System.Text.Json.Nodes;
using Game.Tests.Popup;

namespace Game.Tests.Server;

/// <summary>One call the game made, with the means to answer it from any thread.</summary>
internal sealed class FakeCall
{
    public required string Name { get; init; }
    public required string Data { get; init; }
    public int Frame { get; init; }
    // Continuations run inside SetResult, so the game's completion has run on the worker when the answer returns.
    public TaskCompletionSource<BackendResult<string>> Answer { get; } = new();

    /// <summary>Answers from a worker thread, the way the back end's completions arrive.</summary>
    public void AnswerFromWorker(string text) => Task.Run(() => Answer.SetResult(BackendResult<string>.Ok(text))).Wait();

    public void FailFromWorker(string code = BackendError.kNETWORK) =>
        Task.Run(() => Answer.SetResult(BackendResult<string>.Fail(code, "test failure"))).Wait();
}

/// <summary>A back end that records every call and leaves the answering to the test (or answers at once).</summary>
internal sealed class FakeFunctions : IBackendFunctions
{
    private readonly object m_Lock = new();
    private readonly List<FakeCall> m_Calls = new();

    public string Uid { get; set; } = "uid-test-0001";
    public bool IsSignedIn { get; set; } = true;
    public bool IsAnonymous { get; set; } = true;
    public IReadOnlyList<string> Providers { get; set; } = Array.Empty<string>();
    /// <summary>When set, every call is answered with this at once (on the calling thread).</summary>
    public string? Immediate;

    public IReadOnlyList<FakeCall> Calls
    {
        get { lock (m_Lock) return m_Calls.ToList(); }
    }

    /// <summary>The sign-in taken over from an account restore; only a whole one is taken.</summary>
    public System.Text.Json.Nodes.JsonObject? Adopted;

    public bool AdoptSignIn(System.Text.Json.Nodes.JsonObject signIn)
    {
        if (signIn["uid"] is not System.Text.Json.Nodes.JsonValue uid || signIn["idToken"] == null || signIn["refreshToken"] == null) return false;
        Adopted = signIn;
        Uid = uid.GetValue<string>();
        return true;
    }

    public Task<BackendResult<string>> Call(string name, string data)
    {
        var call = new FakeCall { Name = name, Data = data, Frame = Engine.Time.FrameCount };
        lock (m_Lock) m_Calls.Add(call);
        if (Immediate != null) call.Answer.SetResult(BackendResult<string>.Ok(Immediate));
        return call.Answer.Task;
    }
}

/// <summary>
/// The start scene with the pop-ups, the data manager on an in-memory preference store, and the network manager
/// talking to a fake back end.
/// </summary>
internal sealed class ServerScene : IDisposable
{
    public PopupScene Popups { get; } = new();
    public FakeFunctions Functions { get; } = new();
    public List<bool> Connects { get; } = new();
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    private readonly PreferenceStore m_Store = PreferenceStore.InMemory();
    private readonly Action<bool> m_OnConnect;

    public ServerScene()
    {
        PreferenceStore.Default = m_Store;
        TimeExtension.LocalZone = TimeZoneInfo.Utc;
        m_OnConnect = Connects.Add;
        NetworkManager.OnConnect.OnConnect += m_OnConnect;
        Network.FunctionsInstance = Functions;
    }

    public NetworkManager Network => NetworkManager.Instance;
    public DataManager Data => DataManager.Instance;
    public GameManager Game => Popups.Game;

    public void Frames(int count = 1, float dt = 1f / 60f) => Popups.App.Frames(count, dt);

    /// <summary>The request of the last call, parsed.</summary>
    public JsonObject LastRequest => JsonNode.Parse(Functions.Calls[^1].Data)!.AsObject();

    /// <summary>Answers the last call from a worker, as the real transport does, and lets the answer land.</summary>
    public void AnswerLast(string text = "{}", int frames = 1)
    {
        Functions.Calls[^1].AnswerFromWorker(text);
        Frames(frames);
    }

    /// <summary>Fails the last call as a lost network would, and lets the failure land.</summary>
    public void FailLast()
    {
        Functions.Calls[^1].FailFromWorker();
        Frames();
    }

    /// <summary>The start-up record (server version 8 for this build, the given server time) and a signed-in player.</summary>
    public ServerScene WithRecords(long serverDt = 1_700_000_000_000, string user = """{ "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 3 } } }""")
    {
        Data.SetServerData(JsonNode.Parse($$"""{ "DT": {{serverDt}}, "AOS": { "VERSION": [ { "SERVER_VERSION": 8, "VERSION_CODE": {{Constants.kVERSION}} } ] } }"""));
        Data.ServerDT = serverDt;
        Data.SetUserData(JsonNode.Parse(user), SettingData.kLOGIN_TYPE.Guest);
        return this;
    }

    public void Dispose()
    {
        NetworkManager.OnConnect.OnConnect -= m_OnConnect;
        DataManager.Services = new UserDataServices();
        if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
        if (NetworkManager.HasInstance) NetworkManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        PreferenceStore.UseDataFolder();
        Popups.Dispose();
    }
}
