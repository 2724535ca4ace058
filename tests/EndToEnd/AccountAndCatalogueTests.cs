/*
 * Plays the accounts layer and a few catalogue requests of the game against a server started for
 * the test. Each test builds a client on that server and hands it to a GameUnderTest, whose frames
 * it runs while it waits for callbacks. FirebaseManager.Instance is shared state, so a test that
 * gives it a client disposes it in a finally block. Another device is played by a second
 * BackendClient without a session file, and the account tests compare its Uid with the first
 * one's.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace EndToEnd;

/// <summary>The accounts layer and catalogue requests of the game against the real game server.</summary>
public sealed class AccountAndCatalogueTests
{
    private const string kCREDENTIAL = "mina@example.com:correct horse battery";

    /// <summary>
    /// Turns a callback request into a plain return value: start is given a callback that fills
    /// result, and frames run until it has. The struct constraint makes T? a Nullable, so a false
    /// answer still counts as arrived and only a missing one keeps the wait going.
    /// </summary>
    private static T Await<T>(GameUnderTest game, Action<Action<T>> start, string what) where T : struct
    {
        T? result = null;
        start(r => result = r);
        game.FramesUntil(() => result.HasValue, what);
        return result!.Value;
    }

    [Fact]
    public async Task A_guest_links_a_credential_and_another_device_signs_in_to_the_same_account()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        using var game = new GameUnderTest(client);
        var accounts = FirebaseManager.Instance;
        accounts.SetAuthInstance(client);
        try
        {
            Assert.True(Await<bool>(game, accounts.CheckAndFixDependenciesAsync, "the start-up check"));
            // The flag of ReqSignIn has the opposite sense to that of the link calls below: false
            // goes with a sign-in that worked, true with a link that worked.
            Assert.False(Await<bool>(game, cb => game.Network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest, cb), "the guest sign-in"));
            var uid = accounts.GetUUID();
            Assert.Equal(SettingData.kLOGIN_TYPE.Guest, game.Data.SettingData.LOGIN_TYPE);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.SessionPath));

            Assert.False(Await<bool>(game, cb => accounts.LinkWithCredential("password", "mina@example.com:short", cb), "a refused link"));
            Assert.True(Await<bool>(game, cb => accounts.LinkWithCredential("password", kCREDENTIAL, cb), "the link"));
            Assert.Equal(uid, accounts.GetUUID());

            // Another device: nothing stored, the credential from the sign-in form.
            var other = new BackendClient(server.Url, sessionFile: null);
            try
            {
                accounts.SetAuthInstance(other);
                // The accounts layer and the request layer are given their client separately, so
                // both must move to the other device; with only one switched, sign-in and requests
                // would speak through different clients.
                game.Network.FunctionsInstance = other;
                FirebaseManager.GoogleCredentialSource = () => Task.FromResult<(string, string)?>(("password", kCREDENTIAL));
                Assert.False(Await<bool>(game, cb => game.Network.ReqSignIn(SettingData.kLOGIN_TYPE.Google, cb), "the credential sign-in"));
                Assert.Equal(uid, other.Uid);
                Assert.Equal(SettingData.kLOGIN_TYPE.Google, game.Data.SettingData.LOGIN_TYPE);
            }
            finally
            {
                FirebaseManager.GoogleCredentialSource = null;
                other.Dispose();
            }
            Assert.Equal(0, game.Errors());
        }
        finally { accounts.DisposeObject(); }
    }

    [Fact]
    public async Task Catalogue_requests_the_server_serves_are_applied_and_those_it_refuses_stop_quietly()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        using var game = new GameUnderTest(client);
        Assert.True(game.GetServerData());
        Assert.True(game.SignIn());

        int cleared = 0;
        game.Network.ReqTutorialClear(() => cleared++);
        game.FramesUntil(() => game.Network.ConnectCount == 0, "the tutorial clear");
        Assert.Equal(1, cleared);

        // An unknown day of attendance: the server refuses it, the caller's continuation does not run.
        int attended = 0;
        game.Network.ReqAttendance(999, false, _ => attended++);
        // The continuation is expected not to run, so it cannot be waited for. The wait is for the
        // count of open requests to reach zero, and two more frames then give a late callback the
        // chance to show.
        game.FramesUntil(() => game.Network.ConnectCount == 0, "the refused attendance");
        game.Frames(2);
        Assert.Equal(0, attended);

        // Analytics must never get in the way, even while the server has no route for it.
        var accounts = FirebaseManager.Instance;
        accounts.SetAuthInstance(client);
        try
        {
            accounts.SetAnalyticsConsent(true);
            accounts.Event("tutorial_clear", new[] { new KeyValuePair<string, object?>("STEP", 1) });
            // Event gives no callback to wait for, so a few frames are run for a failure to
            // surface in the sign-in state or the error count.
            game.Frames(5);
            Assert.True(client.IsSignedIn);
        }
        finally { accounts.DisposeObject(); }
        Assert.Equal(0, game.Errors());
    }
}

public sealed class AccountRestoreTests
{
    [Fact]
    public async Task A_second_device_takes_an_account_over_with_its_recovery_code_and_signs_in_to_it()
    {
        await using var server = await ServerUnderTest.StartAsync();
        // Only these two strings leave the block below; the first game is disposed before the
        // second one is built, so the two devices do not run side by side.
        string owner, code;
        using (var first = new GameUnderTest(server.NewClient()))
        {
            Assert.True(first.SignIn());
            owner = first.Network.GetUUID();
            string? issued = null;
            // A separate flag marks the answer, because a null code is a possible answer; waiting
            // on issued alone could not tell it from no answer yet.
            bool answered = false;
            first.Network.ReqIssueRecoveryCode(c => { issued = c; answered = true; });
            first.FramesUntil(() => answered, "the recovery code");
            Assert.False(string.IsNullOrEmpty(issued));
            code = issued!;
        }

        var other = new BackendClient(server.Url, sessionFile: null);
        try
        {
            using var second = new GameUnderTest(other);
            Assert.True(second.SignIn());
            Assert.NotEqual(owner, other.Uid);

            // A wrong code is refused and this device stays on its own account.
            bool done = false;
            second.Network.ReqRestoreAccount(owner, "not-the-code", () => done = true);
            second.FramesUntil(() => second.Network.ConnectCount == 0, "the refused restore");
            Assert.False(done);
            Assert.NotEqual(owner, other.Uid);

            second.Network.ReqRestoreAccount(owner, code, () => done = true);
            second.FramesUntil(() => done, "the restore");
            Assert.Equal(owner, other.Uid);
            // After the restart the sign-in load brings the restored account's record.
            Assert.True(second.SignIn());
            Assert.Equal(owner, second.Network.GetUUID());
        }
        finally { other.Dispose(); }
    }
}
