/*
 * Runs FirebaseManager with a real BackendClient against FakeGameServer, covering sign-in,
 * linking, push topics, events and sign-out. HTTP work happens on worker threads while results are
 * reported during frames, so the tests start an operation and step the scene until its callback
 * arrives; Await wraps that and checks the thread. Each test gets its own server and data folder,
 * and the clients it makes share the session file in that folder unless they are built without
 * one. FirebaseManager is a singleton with static hooks, which is why Dispose has to take it down.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Server;

/// <summary>The accounts layer against a fake game server over loopback HTTP, stepped by the headless frame loop.</summary>
public sealed class FirebaseManagerTests : IDisposable
{
    private const string kCREDENTIAL = "mina@example.com:correct horse";

    private readonly ServerScene m_Scene = new();
    private readonly FakeGameServer m_Server = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name keeps one test
    /// from finding the stored sign-in of another.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-accounts-" + Guid.NewGuid().ToString("N"));
    private readonly List<BackendClient> m_Clients = new();
    /// <summary>
    /// Collects the cover signals in order; true then false means the screen was covered once and
    /// uncovered again.
    /// </summary>
    private readonly List<bool> m_Connects = new();

    public FirebaseManagerTests()
    {
        FirebaseManager.OnConnect.OnConnect += m_Connects.Add;
        Firebase.SetAuthInstance(NewClient());
    }

    private FirebaseManager Firebase => FirebaseManager.Instance;

    /// <summary>
    /// Clients made here use the same session file, so a second one starts with the sign-in the
    /// first one stored, as after a restart of the game. Passing a url lets it point at a server
    /// that is already gone.
    /// </summary>
    private BackendClient NewClient(Uri? url = null)
    {
        var client = new BackendClient(url ?? m_Server.Url, new BackendSessionFile(Path.Combine(m_Folder, BackendSessionFile.kFILE_NAME)));
        m_Clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        // Static, so a source left behind would answer the Google sign-in of a later test.
        FirebaseManager.GoogleCredentialSource = null;
        if (FirebaseManager.HasInstance) FirebaseManager.Instance.DisposeObject();
        // The clients go before the server they talk to, and the folder goes last, once nothing
        // here uses the session file in it any more.
        foreach (var c in m_Clients) c.Dispose();
        m_Server.Dispose();
        m_Scene.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    /// <summary>Steps frames until the condition holds; the HTTP work runs on worker threads meanwhile.</summary>
    private void FramesUntil(Func<bool> done)
    {
        // The limit is real time, not frame time, so an operation that never reports fails the
        // test instead of hanging it. The short sleep in the loop gives the worker threads room to
        // finish.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the operation never reported");
            m_Scene.Frames();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Starts an operation and returns what its callback reports. The struct constraint makes T? a
    /// true nullable, so null can mean "not reported yet" even when the result is false or the
    /// first enum value. A callback that runs inside start is accepted as well, but it must come on
    /// the main thread.
    /// </summary>
    private T Await<T>(Action<Action<T>> start) where T : struct
    {
        T? result = null;
        int thread = -1;
        start(r => { result = r; thread = Environment.CurrentManagedThreadId; });
        FramesUntil(() => result.HasValue);
        Assert.Equal(m_Scene.MainThread, thread);
        return result!.Value;
    }

    [Fact]
    public void The_start_up_check_reports_in_a_later_frame_and_then_at_once()
    {
        var results = new List<bool>();
        Firebase.CheckAndFixDependenciesAsync(results.Add);
        // Checked before a frame is stepped: the first check may not report inside its own call,
        // whereas the one after completion must.
        Assert.Empty(results);
        FramesUntil(() => results.Count > 0);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(FirebaseManager.kINIT_STATE.Complete, Firebase.InitState);

        Firebase.CheckAndFixDependenciesAsync(results.Add);
        Assert.Equal(new[] { true, true }, results); // in the same call
    }

    [Fact]
    public void A_server_that_is_down_fails_the_check_which_can_run_again()
    {
        m_Server.Healthy = false;
        Assert.False(Await<bool>(cb => Firebase.CheckAndFixDependenciesAsync(cb)));
        // A failed check returns to None and does not stay failed, which is what lets the next
        // call ask the server again.
        Assert.Equal(FirebaseManager.kINIT_STATE.None, Firebase.InitState);
        m_Server.Healthy = true;
        Assert.True(Await<bool>(cb => Firebase.CheckAndFixDependenciesAsync(cb)));
    }

    [Fact]
    public void Guest_sign_in_makes_one_account_and_later_keeps_it()
    {
        Assert.Equal(FirebaseManager.kAUTH_STATE.Success, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest));
        var uid = Firebase.GetUUID();
        Assert.True(m_Server.HasAccount(uid));
        Assert.Equal(new[] { true, false }, m_Connects);

        Assert.Equal(FirebaseManager.kAUTH_STATE.Success, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest));
        Assert.Equal(uid, Firebase.GetUUID());
        // The server saw one guest request for two sign-ins, so the second was settled with the
        // account already held.
        Assert.Single(m_Server.SeenAt("/auth/guest"));
    }

    [Fact]
    public void A_sign_in_the_server_ended_is_replaced_by_a_new_guest()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        var old = Firebase.GetUUID();
        // The id token still works on the server; only refreshing is refused. The new uid
        // therefore shows that a stored sign-in is tested by refreshing it.
        m_Server.RevokeAllRefreshTokens();
        Assert.Equal(FirebaseManager.kAUTH_STATE.Success, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest));
        Assert.NotEqual(old, Firebase.GetUUID());
    }

    [Fact]
    public void A_sign_in_that_cannot_be_checked_is_kept_and_the_sign_in_fails()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        var uid = Firebase.GetUUID();
        var url = m_Server.Url;
        m_Server.Dispose();
        // A client of the same data folder, as at the next start, with the server gone.
        Firebase.SetAuthInstance(NewClient(url));
        Assert.Equal(FirebaseManager.kAUTH_STATE.Failure, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest));
        // A server that cannot be reached proves nothing about the account, so the stored uid must
        // survive; replacing it with a new guest would cost the player the progress.
        Assert.Equal(uid, Firebase.GetUUID());
    }

    [Fact]
    public void A_guest_links_a_credential_keeps_its_id_and_signs_in_with_it_elsewhere()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        var uid = Firebase.GetUUID();
        Assert.True(Await<bool>(cb => Firebase.LinkWithCredential("password", kCREDENTIAL, cb)));
        Assert.Equal(uid, Firebase.GetUUID());
        Assert.Equal(new[] { "password" }, Firebase.GetAuthInstance().Providers);
        // The login type is read through the network layer, so that layer must be given the client
        // that holds the linked providers. A "password" link counts as the Google type here.
        m_Scene.Network.FunctionsInstance = Firebase.GetAuthInstance();
        Assert.Equal(SettingData.kLOGIN_TYPE.Google, m_Scene.Network.UpdateLoginType());

        // Another device: a data folder of its own, no stored sign-in.
        var other = new BackendClient(m_Server.Url, sessionFile: null);
        m_Clients.Add(other);
        Firebase.SetAuthInstance(other);
        FirebaseManager.GoogleCredentialSource = () => Task.FromResult<(string, string)?>(("password", kCREDENTIAL));
        Assert.Equal(FirebaseManager.kAUTH_STATE.Success, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInWithGoogle));
        // The second client never saw the first one's session, so the equal uid can only come from
        // the credential.
        Assert.Equal(uid, other.Uid);
    }

    [Theory]
    [InlineData("none configured")]
    [InlineData("dismissed")]
    [InlineData("wrong credential")]
    [InlineData("never answers")]
    public void A_Google_sign_in_without_a_usable_credential_fails_and_uncovers_the_screen(string how)
    {
        FirebaseManager.GoogleCredentialSource = how switch
        {
            "none configured" => null,
            "dismissed" => () => Task.FromResult<(string, string)?>(null),
            "wrong credential" => () => Task.FromResult<(string, string)?>(("password", "nobody@example.com:wrong password")),
            _ => () => new TaskCompletionSource<(string, string)?>().Task,
        };
        // The waiting time is counted in frames, so the count is taken before the sign-in starts.
        int frameBefore = Engine.Time.FrameCount;
        Assert.Equal(FirebaseManager.kAUTH_STATE.Failure, Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInWithGoogle));
        // However the attempt ends, the cover goes up once and comes down once.
        Assert.Equal(new[] { true, false }, m_Connects);
        Assert.False(Firebase.GetAuthInstance().IsSignedIn);
        // Given up after ten seconds of frame time (600 frames at 60 per second), not before.
        if (how == "never answers") Assert.InRange(Engine.Time.FrameCount - frameBefore, 600, 610);
    }

    [Theory]
    [InlineData(SettingData.kLOGIN_TYPE.PlayGames)]
    [InlineData(SettingData.kLOGIN_TYPE.Apple)]
    [InlineData(SettingData.kLOGIN_TYPE.GameCenter)]
    public void Sign_ins_this_platform_does_not_offer_fail_instead_of_waiting_for_ever(SettingData.kLOGIN_TYPE type)
    {
        // The callback's flag means failure: true here, and false in the test of a sign-in that
        // succeeds.
        Assert.True(Await<bool>(cb => m_Scene.Network.ReqSignIn(type, cb)));
        Assert.Empty(m_Scene.Functions.Calls);
    }

    [Fact]
    public void Signing_in_by_type_loads_the_user_record_after_the_provider_said_yes()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        // The credential has to be linked first, since the stored login is what the sign-in by
        // type then builds on.
        Assert.True(Await<bool>(cb => Firebase.LinkWithCredential("password", kCREDENTIAL, cb)));
        m_Scene.Network.FunctionsInstance = Firebase.GetAuthInstance();
        m_Server.Functions = (name, data, uid) => name == "user" ? """{ "DT": 7, "NAME": "Mina" }""" : "{}";

        Assert.False(Await<bool>(cb => m_Scene.Network.ReqSignIn(SettingData.kLOGIN_TYPE.Google, cb)));
        Assert.Equal("Mina", m_Scene.Data.UserData!.NAME);
        Assert.Equal(SettingData.kLOGIN_TYPE.Google, m_Scene.Data.SettingData.LOGIN_TYPE);
        // Parsed twice, because the request body carries its data as a text that is itself JSON.
        // Single also shows that the record was asked for once.
        var sent = JsonNode.Parse(JsonNode.Parse(m_Server.SeenAt("/functions/user").Single().Body)!["data"]!.GetValue<string>())!;
        Assert.Equal(Constants.kAPI_TYPE_USER_GET_ALL, sent["API_TYPE"]!.GetValue<int>());
    }

    [Fact]
    public void Push_topics_follow_the_language_and_switching_on_twice_subscribes_once()
    {
        var language = LocalizationSettings.Instance.GetCurrentLanguage();
        Firebase.SetPushable(true);
        Assert.Equal(language, Firebase.GetPushTopic());

        // A second switch-on is nothing: it does not move the subscription even when the language changed meanwhile.
        PreferenceStore.Default.SetString(FirebaseManager.kPUSH_TOPIC_KEY, "marker");
        Firebase.SetPushable(true);
        Assert.Equal("marker", Firebase.GetPushTopic());

        Firebase.SetPushable(false);
        Assert.Equal("", Firebase.GetPushTopic());
    }

    /// <summary>
    /// The first form that fits wins: "12" becomes the integer 12, "1.5" the number 1.5, and "abc"
    /// stays text. "NaN" stays text because JSON has no such number, true becomes the text "True",
    /// and null becomes an empty text.
    /// </summary>
    public static IEnumerable<object?[]> EventValues => new[]
    {
        new object?[] { "12", "12" },
        new object?[] { 7L, "7" },
        new object?[] { -3, "-3" },
        new object?[] { "1.5", "1.5" },
        new object?[] { 2.25, "2.25" },
        new object?[] { "abc", "\"abc\"" },
        new object?[] { "NaN", "\"NaN\"" },
        new object?[] { true, "\"True\"" },
        new object?[] { null, "\"\"" },
    };

    [Theory]
    [MemberData(nameof(EventValues))]
    public void Event_values_go_as_integers_then_numbers_then_text(object? value, string json)
    {
        var parameters = FirebaseManager.MakeEventParameters(new[] { new KeyValuePair<string, object?>("v", value) });
        Assert.Equal(json, parameters["v"]!.ToJsonString());
    }

    [Fact]
    public void Events_go_to_the_server_only_with_consent_and_a_server_without_the_route_changes_nothing()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        m_Server.TakesEvents = true;
        Firebase.SetAnalyticsConsent(false);
        // Sent before the permitted event, so the later check for a single request, with the name
        // story_clear, shows that this one was held back.
        Firebase.Event("withheld", new[] { new KeyValuePair<string, object?>("a", 1) });
        Firebase.SetAnalyticsConsent(true);
        Firebase.Event("story_clear", new[] { new KeyValuePair<string, object?>("INDEX", "101") });
        FramesUntil(() => m_Server.SeenAt("/analytics/events").Any());
        var seen = Assert.Single(m_Server.SeenAt("/analytics/events"));
        Assert.NotNull(seen.Bearer);
        var body = JsonNode.Parse(seen.Body)!;
        Assert.Equal("story_clear", body["name"]!.GetValue<string>());
        // INDEX was given as the text "101" and arrives as a number.
        Assert.Equal(101, body["params"]!["INDEX"]!.GetValue<long>());

        m_Server.TakesEvents = false;
        Firebase.Event("lost", null);
        // The fake server lists a request even when it answers 404, so the count reaches 2
        // although the event was not taken.
        FramesUntil(() => m_Server.SeenAt("/analytics/events").Count() == 2);
        Assert.True(Firebase.GetAuthInstance().IsSignedIn);
    }

    [Fact]
    public void Signing_out_ends_the_sign_in_here_and_on_the_server()
    {
        Await<FirebaseManager.kAUTH_STATE>(Firebase.SignInGuest);
        var uid = Firebase.GetUUID();
        Firebase.SignOut();
        // The local sign-in is gone within the call, while the server hears of it in the
        // background, so its tokens are checked over the following frames.
        Assert.Equal("", Firebase.GetUUID());
        FramesUntil(() => m_Server.LiveRefreshTokens(uid) == 0);
    }
}
